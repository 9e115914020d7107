using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Physics;
using Clinic.TestKit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.Treatments.Tests;

/// <summary>
/// A fresh engine with 2D physics, an orthographic camera (half-height 5 at 1280x720: 72 pixels a
/// unit, the origin at (640, 360)), the touch dispatcher and a tiny atlas of ten frames, stepped
/// in fixed 1/60 s frames. Objects are built inactive, set up, then switched on, so their
/// creation sees their settings.
/// </summary>
public sealed class ToolWorld : EngineRun
{
    public Camera Cam { get; }
    public const float PixelsPerUnit = 72;

    public ToolWorld()
        : base(new ScratchContent("clinic-treatment-tests", write: WriteContent), s => Options(s.Paths,
            components: [typeof(Game_Controller).Assembly, typeof(Rigidbody2D).Assembly, typeof(ToolWorld).Assembly]))
    {
        Rt.InstallModules();
        Cam = Cameras.Main();
        new GameObject("Touch").AddComponent<VirtualTouch>();
    }

    static void WriteContent(string content)
    {
        Game_Controller.ResetState();
        Write(content, "Resources/Layers.json", File.ReadAllText(Path.Combine(TestContent.Source, "Resources", "Layers.json")));
        TenFrameAtlas(content);
        // A medicine drop like the game's: a small ball on the drops' layer with a splash child.
        Write(content, "Resources/TestDrop.template.json", """
            { "name": "TestDrop", "layer": "Drops",
              "components": [ { "type": "Rigidbody2D" }, { "type": "CircleCollider2D", "radius": 0.1 }, { "type": "Drop" } ],
              "children": [ { "name": "Splash", "components": [
                { "type": "SpriteRenderer" }, { "type": "SpriteAnimation", "atlas": "ten" },
                { "type": "SpriteAnimsHelper", "makePixelPerfect": false, "AtlasAnimations": [
                  { "AnimationName": "Drop", "AnimStartFrame": 0, "AnimEndFrame": 1, "AnimFPS": 10, "AnimLoop": true },
                  { "AnimationName": "Splat", "AnimStartFrame": 2, "AnimEndFrame": 6, "AnimFPS": 10 } ] },
                { "type": "AudioSource", "playOnAwake": false, "volume": 0.5 } ] } ] }
            """);
        // Where a finale's switch goes, so it can run to its end.
        const string plain = """{ "objects": [ { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] } ] }""";
        Write(content, "scenes/_Loader.scene.json", plain);
        Write(content, "scenes/_Feeding.scene.json", plain);
        Write(content, "scenes/build.json", """{ "scenes": ["_Start", "_Menu", "_Loader", "_CharacterSelect", "_Feeding"] }""");
    }

    /// <summary>An atlas "ten" of frames "f0".."f9" (only the page's size is read, so a bare PNG header does).</summary>
    static void TenFrameAtlas(string root)
    {
        var frames = string.Join(",", Enumerable.Range(0, 10).Select(i =>
            $"\"f{i}\": {{ \"frame\": {{ \"x\": {i * 4}, \"y\": 0, \"w\": 4, \"h\": 4 }}, \"sourceSize\": {{ \"w\": 4, \"h\": 4 }} }}"));
        Write(root, "atlases/ten.json", $$"""{ "frames": { {{frames}} }, "meta": { "image": "ten.png", "size": { "w": 40, "h": 4 } } }""");
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        png.AddRange("IHDR"u8.ToArray());
        png.AddRange(BitConverter.GetBytes(40).Reverse());
        png.AddRange(BitConverter.GetBytes(4).Reverse());
        png.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        File.WriteAllBytes(Path.Combine(root, "atlases", "ten.png"), png.ToArray());
    }

    static void Write(string root, string relative, string text) => TestContent.Write(root, relative, text);

    /// <summary>Seconds to frames, a hair under so a whole number of frames is not rounded up.</summary>
    protected override int FramesOf(float seconds) => (int)MathF.Ceiling(seconds * 60 - 1e-3f);

    /// <summary>Steps until the condition holds; the frames it took, or -1 when it never did.</summary>
    public int StepUntil(Func<bool> condition, float maxSeconds = 10) => Frames.Until(Rt, condition, (int)MathF.Ceiling(maxSeconds * 60));

    public static Vector2 ScreenOf(float x, float y) => new(640 + PixelsPerUnit * x, 360 + PixelsPerUnit * y);

    public void Down(float x, float y, int finger = 0) { Rt.InputFeed.Touch(finger, TouchPhase.Began, ScreenOf(x, y)); Step(); }
    public void Move(float x, float y, int finger = 0) { Rt.InputFeed.Touch(finger, TouchPhase.Moved, ScreenOf(x, y)); Step(); }
    public void Up(float x, float y, int finger = 0) { Rt.InputFeed.Touch(finger, TouchPhase.Ended, ScreenOf(x, y)); Step(); }
    public void DownPx(Vector2 px) { Rt.InputFeed.Touch(0, TouchPhase.Began, px); Step(); }
    public void MovePx(Vector2 px) { Rt.InputFeed.Touch(0, TouchPhase.Moved, px); Step(); }
    public void UpPx(Vector2 px) { Rt.InputFeed.Touch(0, TouchPhase.Ended, px); Step(); }

    /// <summary>Holds the finger still for that long (the touch stays down, unmoved).</summary>
    public void Hold(float seconds) => Seconds(seconds);

    /// <summary>Grabs at the piece where it is, carries it to (x, y) and holds still a second while it catches up; then lets go unless told not to.</summary>
    public void CarryTo(Component piece, float x, float y, bool release = true)
    {
        var p = piece.transform.position;
        Fingers.Carry(Rt, ScreenOf(p.X, p.Y), ScreenOf(x, y), FramesOf(1), release);
    }

    /// <summary>An object built inactive, set up, then switched on (so its creation sees the settings).</summary>
    public static T Make<T>(string name, Vector3 at, Action<T>? set = null, Action<GameObject>? before = null, bool activate = true) where T : Component
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at;
        before?.Invoke(go);
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        if (activate) go.SetActive(true);
        return c;
    }

    public static Transform Marker(string name, float x, float y, float z = 0, float turn = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, z);
        go.transform.rotation = Mathx.Euler(0, 0, turn);
        return go.transform;
    }

    public static SpriteAnimsHelper.AnimationFrameRange Range(string name, int start, int end, int fps = 10, bool loop = false) =>
        new() { AnimationName = name, AnimStartFrame = start, AnimEndFrame = end, AnimFPS = fps, AnimLoop = loop };

    /// <summary>A frame-animated child over the fixture atlas with those ranges.</summary>
    public static SpriteAnimsHelper AnimChild(GameObject parent, string name, params SpriteAnimsHelper.AnimationFrameRange[] ranges)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<SpriteAnimation>().atlas = Atlases.Get("ten");
        var h = go.AddComponent<SpriteAnimsHelper>();
        h.makePixelPerfect = false;
        h.AtlasAnimations = ranges.ToList();
        go.SetActive(true);
        return h;
    }

    public static Vector3 XY(Component c) => c.transform.position with { Z = 0 };

    public static float TurnZ(Transform t)
    {
        var z = Mathx.EulerAngles(t.rotation).Z;
        return z > 180 ? z - 360 : z;
    }

    protected override void AfterDispose() => Game_Controller.ResetState();
}
