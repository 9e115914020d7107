/*
 * Checks the immediate-mode GUI: which commands a frame records, the order they are drawn in, and
 * where textures and text land. Tests about frames add Drawer components and call rt.Tick(), which
 * runs their OnGUI; the label tests call rt.Gui.Label directly and read the recorded command
 * without a tick. xUnit builds a new instance of the class for each test, so each one starts with
 * its own 800 by 600 Runtime.
 */
namespace Clinic.Engine.Tests.Rendering;

public sealed class GuiTests : IDisposable
{
    readonly Runtime rt = TestRuntime.Create(800, 600);

    public void Dispose() => rt.Dispose();

    sealed class Drawer : Behaviour
    {
        public int guiDepth;
        public string label = "";
        public Texture? tex;

        protected override void OnGUI()
        {
            Gui.depth = guiDepth;
            Gui.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), tex);
            Gui.Label(new Rect(10, 10, 100, 20), label);
        }
    }

    Drawer Add(string name, int depth)
    {
        var d = new GameObject(name).AddComponent<Drawer>();
        d.guiDepth = depth;
        d.label = name;
        d.tex = new Texture2D(1, 1) { name = name };
        return d;
    }

    [Fact]
    public void Larger_depth_is_drawn_first_and_equal_depths_keep_call_order()
    {
        // Depths 0, 1, -5 and 0 are added out of drawing order. From largest to smallest they give
        // veil, panel, panel2, front, and a sort that swapped equal depths would fail on the two
        // panels.
        Add("panel", 0);
        Add("veil", 1);
        Add("front", -5);
        Add("panel2", 0);
        rt.Tick();
        // A texture command is named by its texture and a label by its text; Add gives both the
        // object's name.
        var order = rt.Gui.InDrawOrder().Select(c => $"{c.kind} {(c.texture?.name ?? c.text)}");
        Assert.Equal(new[]
        {
            "Texture veil", "Label veil",
            "Texture panel", "Label panel", "Texture panel2", "Label panel2",
            "Texture front", "Label front",
        }, order);
    }

    [Fact]
    public void Commands_last_one_frame_and_depth_and_colour_reset_each_frame()
    {
        var d = Add("a", 3);
        rt.Tick();
        Assert.Equal(2, rt.Gui.Commands.Count);
        rt.Gui.color = new Color(1, 0, 0, 1);
        // With the only Drawer disabled, nothing sets the depth in the second tick, so a 3 or a
        // red seen afterwards could only be left over from before.
        d.enabled = false;
        rt.Tick();
        Assert.Empty(rt.Gui.Commands);
        Assert.Equal(0, rt.Gui.depth);
        Assert.Equal(Color.white, rt.Gui.color);
    }

    [Fact]
    public void A_texture_over_the_whole_screen_uses_top_left_screen_rectangles()
    {
        Add("white", 0);
        rt.Tick();
        var c = rt.Gui.Commands[0];
        Assert.Equal(new Rect(0, 0, 800, 600), c.drawRect);
        Assert.Equal(new Rect(0, 0, 1, 1), c.sourceUV);
    }

    [Theory]
    [InlineData(ScaleMode.ScaleToFit, 0, 25, 100, 50, 0, 0, 1, 1)]
    [InlineData(ScaleMode.ScaleAndCrop, 0, 0, 100, 100, 0.25f, 0, 0.5f, 1)]
    [InlineData(ScaleMode.StretchToFill, 0, 0, 100, 100, 0, 0, 1, 1)]
    public void Scale_modes_place_a_wide_texture_in_a_square(ScaleMode mode, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        // The texture is 200 by 100. Fitting halves it to 100 by 50 with 25 above; cropping fills
        // the square with the middle half of its width, u from 0.25 to 0.75.
        var (draw, uv) = GuiState.Fit(new Rect(0, 0, 100, 100), 200, 100, mode);
        Assert.Equal(new Rect(x, y, w, h), draw);
        Assert.Equal(new Rect(u, v, uw, vh), uv);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 12, 20)]
    [InlineData(TextAnchor.MiddleCenter, 55, 37.5f)]
    [InlineData(TextAnchor.LowerRight, 98, 55)]
    public void A_label_is_aligned_inside_its_padded_rectangle(TextAnchor anchor, float x, float y)
    {
        // Approximate measure: 4 glyphs of 0.5 em at 20 px = 40 px wide, one line 25 px high.
        var style = new GuiStyle { fontSize = 20, alignment = anchor, padding = new RectOffset(2, 2, 10, 30) };
        // The padding leaves an area from (12, 20) to (138, 80). Centred text starts at 12 + (126
        // - 40) / 2 = 55 and 20 + (60 - 25) / 2 = 37.5.
        rt.Gui.Label(new Rect(10, 10, 130, 100), "abcd", style);
        var c = rt.Gui.Commands.Single();
        Assert.Equal(new System.Numerics.Vector2(x, y), c.textOrigin);
        Assert.Equal(new System.Numerics.Vector2(40, 25), c.layout!.size);
    }

    [Fact]
    public void A_label_keeps_its_colour_runs_and_a_copy_of_the_style()
    {
        var style = new GuiStyle { fontSize = 10 };
        style.normal.textColor = Color.black;
        rt.Gui.Label(new Rect(0, 0, 400, 50), "swipe <color=#05c805ff>up</color>", style);
        style.fontSize = 99;
        var c = rt.Gui.Commands.Single();
        Assert.Equal(10, c.style!.fontSize);
        Assert.Equal(new[] { "swipe ", "up" }, c.layout!.runs.Select(r => r.text));
        Assert.Null(c.layout.runs[0].color);
        Assert.Equal("#05C805FF", c.layout.runs[1].color!.Value.ToHex());
        Assert.Equal(30f, c.layout.runs[1].offset.X); // after "swipe " (6 glyphs of 5 px)
    }

    [Fact]
    public void Word_wrap_breaks_lines_between_words()
    {
        var style = new GuiStyle { fontSize = 10, wordWrap = true };
        // A glyph is 5 px wide here, so 60 px hold at most 12: "one two three" has 13 and must
        // break, "three four" has 10.
        rt.Gui.Label(new Rect(0, 0, 60, 100), "one two three four", style);
        var lines = rt.Gui.Commands.Single().layout!.runs.GroupBy(r => r.offset.Y).Select(g => string.Concat(g.Select(r => r.text))).ToList();
        Assert.Equal(new[] { "one two", "three four" }, lines);
    }
}
