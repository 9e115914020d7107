/*
 * Tests two answers of FrameMemory: whether a frame matches the one remembered, and from which GUI
 * command on a frame can still be seen. Scene builds the objects and must run before Frame, which
 * ticks the engine and returns its camera passes and ordered GUI commands. The first test
 * remembers a frame, makes one change and compares the next; the second lays a panel over the
 * caption and asks for an index.
 */
using System.Numerics;
using Clinic.Desktop.Drawing;
using Clinic.Engine;

namespace Clinic.Desktop.Tests;

/*
 * The window draws a frame only when it would look different from the one it shows: the
 * comparison, on the rendering model's own frames (no window here; the window's loop is in
 * Frames.Tests, as MonoGame opens one window per process).
 */
public sealed class FrameMemoryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each has its own engine and no
    /// change leaks into the next.
    /// </summary>
    readonly Runtime rt = FixtureContent.Runtime(320, 240);

    public void Dispose() => rt.Dispose();

    sealed class Caption : Behaviour
    {
        public string text = "Hello";
        public Engine.Texture? picture;
        public Engine.Color tint = Engine.Color.white;

        protected override void OnGUI()
        {
            Gui.Label(new Rect(10, 10, 200, 40), text);
            // Set after the label is issued, so within this call the tint reaches only the
            // picture.
            Gui.color = tint;
            if (picture is not null) Gui.DrawTexture(new Rect(0, 200, 40, 40), picture);
        }
    }

    (GameObject block, Camera cam, Caption caption, Engine.Texture2D pixels) Scene()
    {
        rt.InstallModules();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.orthographicSize = 5;
        var pixels = new Engine.Texture2D(2, 2) { name = "made" };
        var block = new GameObject("block");
        block.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        block.AddComponent<SpriteRenderer>().sprite = Sprite.FromTexture(pixels);
        var caption = new GameObject("caption").AddComponent<Caption>();
        caption.picture = pixels;
        return (block, cam, caption, pixels);
    }

    static readonly Letterbox Full = Letterbox.Fit(320, 240, 320, 240);

    (IReadOnlyList<CameraPass> passes, List<GuiCommand> gui) Frame()
    {
        // The tick comes first so that changes made to the scene since the last call are in the
        // passes and commands returned.
        rt.Tick();
        return (rt.Rendering.BuildFrame(320, 240).passes, rt.Gui.InDrawOrder());
    }

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("the same text laid out again", false)]
    [InlineData("a block moved", true)]
    [InlineData("a block tinted", true)]
    [InlineData("pixels made in code changed", true)]
    [InlineData("the camera's background", true)]
    [InlineData("the camera moved", true)]
    [InlineData("a label's text", true)]
    [InlineData("a GUI picture's tint", true)]
    [InlineData("the window resized", true)]
    public void A_frame_counts_as_the_one_shown_only_while_nothing_drawn_in_it_changed(string change, bool differs)
    {
        var (block, cam, caption, pixels) = Scene();
        var memory = new FrameMemory();
        var (passes, gui) = Frame();
        memory.Remember(passes, gui, Full, 320, 240);
        var (w, h) = (320, 240);
        // "nothing" matches no case, so its second frame comes from an untouched scene.
        switch (change)
        {
            // Builds a separate string object with equal characters, so this case passes only if
            // text is compared by value and not by reference.
            case "the same text laid out again": caption.text = new string("Hello".ToCharArray()); break;
            case "a block moved": block.transform.position = new Vector3(0.01f, 0, 0); break;
            case "a block tinted": block.GetComponent<SpriteRenderer>()!.color = new Engine.Color(1, 0.5f, 1, 1); break;
            case "pixels made in code changed":
                // The sprite and the caption keep the same texture object, so the change has to be
                // noticed through its contents.
                pixels.SetPixel(0, 0, new Engine.Color(1, 0, 0, 1));
                pixels.Apply();
                break;
            case "the camera's background": cam.backgroundColor = new Engine.Color(0, 0, 0, 1); break;
            case "the camera moved": cam.transform.position = new Vector3(0, 0.5f, -10); break;
            case "a label's text": caption.text = "Hello!"; break;
            case "a GUI picture's tint": caption.tint = new Engine.Color(1, 1, 1, 0.5f); break;
            // The frame itself is still built at 320 x 240; only the letterbox and window size
            // handed to Same differ.
            case "the window resized": (w, h) = (400, 240); break;
        }
        (passes, gui) = Frame();
        Assert.Equal(!differs, memory.Same(passes, gui, Letterbox.Fit(320, 240, w, h), w, h));
        // Once forgotten (the window lost its picture), nothing is the same.
        memory.Forget();
        Assert.False(memory.Same(passes, gui, Letterbox.Fit(320, 240, w, h), w, h));
    }

    sealed class Panel : Behaviour
    {
        public Engine.Texture? picture;
        public Rect where = new(0, 0, 320, 240);
        public float alpha = 1;
        public bool twice;

        protected override void OnGUI()
        {
            Gui.depth = -10;
            Gui.color = new Engine.Color(1, 1, 1, alpha);
            Gui.DrawTexture(where, picture);
            Gui.color = Engine.Color.white;
            Gui.Label(new Rect(20, 20, 100, 30), "Settings");
            // Issued after the label, so this second picture covers the first one and the text.
            if (twice) Gui.DrawTexture(where, picture);
        }
    }

    /// <summary>
    /// The expected number is an index into the ordered GUI commands: 0 is the caption's label, 1
    /// the panel's picture, 2 its "Settings" label and 3 the second picture. The topmost picture
    /// that hides everything gives the answer, so drawing twice moves it from 1 to 3; -1 means no
    /// picture does.
    /// </summary>
    [Theory]
    [InlineData("opaque, the whole screen", 1)]
    [InlineData("a second one over the first", 3)]
    [InlineData("see-through tint", -1)]
    [InlineData("a see-through pixel", -1)]
    [InlineData("short of the right edge", -1)]
    [InlineData("a picture file", -1)]
    public void An_opaque_panel_over_the_whole_screen_hides_what_is_under_it(string panel, int visibleFrom)
    {
        var (_, _, caption, _) = Scene();
        // Without its picture the caption issues one command, which keeps the panel's picture at
        // index 1.
        caption.picture = null;
        var plain = new Engine.Texture2D(4, 4) { name = "panel" };
        var p = new GameObject("panel").AddComponent<Panel>();
        p.picture = plain;
        switch (panel)
        {
            case "a second one over the first": p.twice = true; break;
            case "see-through tint": p.alpha = 0.99f; break;
            case "a see-through pixel":
                // A single pixel of the sixteen at half alpha is enough to stop the panel from
                // hiding what is below.
                plain.SetPixel(3, 3, new Engine.Color(1, 1, 1, 0.5f));
                plain.Apply();
                break;
            // 319 of 320 leaves a strip one unit wide uncovered.
            case "short of the right edge": p.where = new Rect(0, 0, 319, 240); break;
            // Size and tint stay full here; only the source of the texture differs, an atlas
            // instead of code, and the expected answer is still -1.
            case "a picture file": p.picture = rt.Atlases.Get("blocks")!.GetSprite("red")!.texture; break;
        }
        var (_, gui) = Frame();
        // The caption (depth 0) is drawn first, under the panel (depth -10).
        Assert.Equal("Hello", gui[0].text);
        // A new FrameMemory will do, as this question needs no remembered frame.
        Assert.Equal(visibleFrom, new FrameMemory().VisibleFrom(gui, 320, 240));
    }
}
