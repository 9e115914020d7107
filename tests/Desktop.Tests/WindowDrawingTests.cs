using System.Numerics;
using Clinic.Desktop.Drawing;
using Clinic.Engine;

namespace Clinic.Desktop.Tests;

/*
 * Draws a small scene through the real window backend (MonoGame on software GL; with no
 * display SDL's offscreen driver is used) and reads the finished picture back.
 *
 * Screen 320 x 240, orthographic camera of size 5: 24 pixels per world unit, world (0, 0) at
 * screen (160, 120).
 */
[Collection("window")]
public sealed class WindowDrawingTests : IDisposable
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    readonly Runtime rt = new(new RuntimeOptions
    {
        ScreenWidth = 320,
        ScreenHeight = 240,
        FixedStep = true,
        LogToStandardError = false,
        Content = new ContentPaths(Content, Content),
    });

    public void Dispose() => rt.Dispose();

    static GameObject Block(string name, Vector3 pos, Sprite sprite, float unitsPerPixel, int order = 0, Material? mat = null)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = new Vector3(unitsPerPixel, unitsPerPixel, 1);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        r.sharedMaterial = mat;
        return go;
    }

    sealed class Overlay : Behaviour
    {
        public Texture? tex;

        protected override void OnGUI()
        {
            Gui.depth = 0;
            Gui.DrawTexture(new Rect(0, 0, 40, 20), tex);
        }
    }

    void BuildScene()
    {
        rt.InstallModules();
        var camGo = new GameObject("Camera");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5;
        cam.backgroundColor = new Engine.Color(0.1f, 0.1f, 0.1f, 1);

        var atlas = rt.Atlases.Get("blocks")!;
        // Red 16 px block shown 1 unit (24 px) wide, centred at world (-4, 2).
        Block("red", new Vector3(-4, 2, 0), atlas.GetSprite("red")!, 1 / 16f);
        // A blue block on top of part of it, by sorting order though it is farther away.
        Block("blueOnTop", new Vector3(-4.5f, 2, 5), atlas.GetSprite("blue")!, 1 / 32f, order: 1);
        // The green frame was trimmed from the right half of a 32 x 16 source: only x 0..1 is drawn.
        Block("green", new Vector3(0, 2, 0), atlas.GetSprite("green")!, 1 / 16f);

        // A white picture with a tinted material turns blue under a blue global tint; an unlit one stays white.
        var white = new Engine.Texture2D(2, 2) { name = "white" };
        white.Apply();
        Shader.SetGlobalColor("_GlobalColorTint", new Engine.Color(0, 0, 1, 1));
        Block("tinted", new Vector3(3, -2, 0), Sprite.FromTexture(white), 0.5f, mat: new Material("tint") { shading = ShadingKind.Tinted });
        Block("unlit", new Vector3(5, -2, 0), Sprite.FromTexture(white), 0.5f, mat: new Material("plain") { shading = ShadingKind.Unlit });

        // A quad with a colour at each corner, from world (-6, -4) to (-2, -1).
        var mesh = new Mesh("corners")
        {
            vertices = new[] { new Vector3(-6, -4, 0), new Vector3(-2, -4, 0), new Vector3(-2, -1, 0), new Vector3(-6, -1, 0) },
            colors = new[] { new Engine.Color(1, 0, 0, 1), new Engine.Color(0, 1, 0, 1), new Engine.Color(0, 0, 1, 1), new Engine.Color(1, 1, 1, 1) },
        };
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        var mgo = new GameObject("mesh");
        mgo.AddComponent<MeshFilter>().sharedMesh = mesh;
        mgo.AddComponent<MeshRenderer>();

        // Text, white, 48 px high glyphs at 1 px = 1 screen pixel, centred on world (0, -3) = screen (160, 48).
        var tgo = new GameObject("text");
        tgo.transform.position = new Vector3(0, -3, 0);
        var text = tgo.AddComponent<TextRenderer>();
        text.text = "Hello";
        text.fontSize = 48;
        text.characterSize = 1 / 24f;
        text.anchor = TextAnchor.MiddleCenter;

        var yellow = new Engine.Texture2D(1, 1) { name = "yellow" };
        yellow.SetPixel(0, 0, new Engine.Color(1, 1, 0, 1));
        yellow.Apply();
        new GameObject("gui").AddComponent<Overlay>().tex = yellow;
    }

    static void AssertColor(FramePixels p, int x, int y, int r, int g, int b, string what, int tolerance = 40)
    {
        var c = p.AtScreen(x, y);
        Assert.True(Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance,
            $"{what}: expected about ({r}, {g}, {b}) at ({x}, {y}), found ({c.r}, {c.g}, {c.b})");
    }

    [Fact]
    public void A_small_scene_is_drawn_where_the_model_says()
    {
        BuildScene();
        FramePixels? last = null;
        var shot = Path.Combine(Path.GetTempPath(), "clinic-window-test.png");
        var code = DesktopHost.Run(rt, new DesktopOptions
        {
            Offscreen = NativeEnvironmentHasNoDisplay(),
            MaxFrames = 3,
            VSync = false,
            ScreenshotPath = shot,
            ScreenshotFrames = 3,
            AfterFrame = p => last = p,
        });
        Assert.Equal(0, code);
        var p = last!;
        Assert.Equal((320, 240), (p.width, p.height));
        Assert.True(File.Exists(shot));

        AssertColor(p, 300, 200, 26, 26, 26, "background");
        AssertColor(p, 68, 168, 255, 0, 0, "red block (right part, not under the blue one)");
        AssertColor(p, 52, 168, 0, 0, 255, "blue block drawn over the red one by sorting order");
        AssertColor(p, 172, 168, 0, 255, 0, "green trimmed frame");
        AssertColor(p, 148, 168, 26, 26, 26, "the trimmed-away half of the green frame");
        AssertColor(p, 232, 72, 0, 0, 255, "white picture under a blue tint");
        AssertColor(p, 280, 72, 255, 255, 255, "white picture with an unlit material");
        AssertColor(p, 20, 28, 255, 0, 0, "mesh corner near its red vertex", tolerance: 70);
        AssertColor(p, 100, 28, 0, 255, 0, "mesh corner near its green vertex", tolerance: 70);
        AssertColor(p, 100, 92, 0, 0, 255, "mesh corner near its blue vertex", tolerance: 70);
        AssertColor(p, 10, 230, 255, 255, 0, "GUI texture at the top-left");

        // The text: bright pixels inside its box (about 110 x 60 px around (160, 48)), none far outside it.
        int Bright(int x0, int y0, int x1, int y1)
        {
            var n = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                    if (p.AtScreen(x, y).r > 200) n++;
            return n;
        }
        Assert.True(Bright(120, 20, 200, 76) > 300, "the text should be drawn around (160, 48)");
        Assert.Equal(0, Bright(120, 90, 220, 110));
    }

    [Theory]
    [InlineData(320, 240, 640, 480, 0, 0, 640, 480)]
    [InlineData(320, 240, 1000, 480, 180, 0, 640, 480)]
    [InlineData(320, 240, 320, 480, 0, 120, 320, 240)]
    public void The_picture_keeps_its_aspect_in_a_resized_window(int pw, int ph, int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(pw, ph, ww, wh);
        Assert.Equal((x, y, w, h), (box.x, box.y, box.width, box.height));
        // The window's top-left corner of the picture is the screen's top-left: (0, height) in engine coordinates.
        Assert.Equal(new Vector2(0, ph), box.WindowToScreen(x, y));
        Assert.Equal(new Vector2(pw, 0), box.WindowToScreen(x + w, y + h));
    }

    static bool NativeEnvironmentHasNoDisplay() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
