using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Clinic.App;
using Clinic.BareWindow;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.WaitingRoom;

namespace Clinic.FrameBench;

/*
 * The game's side: the program as it starts (its own boot, window, sound and user folders),
 * with a script object that walks it through what is measured and prints result lines:
 *   frames SCENES MENU N   unpaced: the menu, the waiting room while a finger swipes it, the
 *                          turtle's treatment, feeding; per scene "frames NAME MEDIAN P99
 *                          SPRITES TEXTURES CPU_MS" (CPU of the process per frame) and "rss
 *                          NAME BYTES TEXTURE_BYTES HEAP COMMITTED"; writes the sprite lists
 *   startup SCENES MENU    "first-frame" when the first frame is drawn, "menu-ready" when the
 *                          menu takes a tap, then quits
 *   cpu SCENES MENU S      the idle menu, a still picture (the settings panel over it), the
 *                          window left for another, then the room, the turtle and feeding left
 *                          alone: per stretch "cpu NAME PERCENT DRAWN TICKS"
 */
static class GameChild
{
    public static int Run(string[] args)
    {
        // As the program starts: its start-up JIT profile first.
        Boot.StartJitProfile();
        var mode = args[0];
        var argv = new List<string> { "--screen", "1920x1080" };
        if (mode == "frames") argv.Add("--unpaced");
        var cl = CommandLine.Parse(argv.ToArray());
        var rt = Boot.CreateRuntime(cl);
        rt.Types.Add(typeof(GameChild).Assembly);
        if (!Boot.StartFirstScene(rt, null)) return 1;
        var script = new GameObject("FrameBench").AddComponent<Script>();
        EngineObject.DontDestroyOnLoad(script.gameObject);
        script.mode = mode;
        script.scenesFile = args[1];
        script.menuFile = args[2];
        script.number = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 0;
        var exit = Boot.RunWindow(rt, cl, o => o.FrameDrawn = script.Drawn);
        Game_Controller.ResetState();
        return exit;
    }
}

public sealed class Script : Behaviour
{
    public string mode = "", scenesFile = "", menuFile = "";
    public double number;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<double> frameMs = new();
    double last = -1;
    bool timing;
    int drawn, ticks;
    bool firstSeen, readySeen;

    public void Drawn(int count)
    {
        drawn++;
        var now = clock.Elapsed.TotalMilliseconds;
        if (timing && last >= 0) frameMs.Add(now - last);
        last = now;
        if (!firstSeen)
        {
            firstSeen = true;
            Say("first-frame");
            Say("renderer " + Clinic.Desktop.Drawing.GlRenderer.Name());
        }
        if (!readySeen && MenuTakesATap())
        {
            Volatile.Write(ref readySeen, true);
            Say("menu-ready");
            if (mode == "startup")
            {
                Say($"rss menu {Rss()}");
                Runtime.Current.Quit();
            }
        }
    }

    static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    protected override void Start()
    {
        if (mode == "frames") StartRoutine(Frames());
        else if (mode == "cpu") new Thread(CpuRun) { IsBackground = true, Name = "frame bench" }.Start();
    }

    protected override void Update()
    {
        ticks++;
        Volatile.Write(ref settledIn, Switching ? "" : Active);
    }

    static bool Switching => Game_Controller.isLoading || (GUI_Controller.GUIController?.IsSwitching ?? false) || Runtime.Current.Scenes.IsLoading;

    static string Active => Runtime.Current.Scenes.activeScene.name;

    /// <summary>The menu is on, no switch is under way and its Play button would answer a tap now.</summary>
    static bool MenuTakesATap()
    {
        if (Active != "_Menu" || Switching || Game.Input.VirtualTouch.inputBusy) return false;
        var play = FindObjectOfType<GUI_Button_Play>();
        return play != null && play!.isActiveAndEnabled && !play.Busy && Time.time > play.activateDelay;
    }

    IEnumerator Switch(string scene, GUI_Controller.TransitionType how)
    {
        GUI_Controller.SwitchScene(scene, how, false, true);
        yield return null;
        while (Switching || Active != scene) yield return null;
    }

    IEnumerator Frames()
    {
        var described = new List<SpriteScene>();
        yield return Wait.Until(MenuTakesATap);
        yield return Wait.RealSeconds(4f);
        yield return Measure("menu", described, slides: false, null);

        yield return Switch("_CharacterSelect", GUI_Controller.TransitionType.Fade);
        yield return Wait.RealSeconds(2f);
        var swiping = true;
        StartRoutine(Swipe(() => swiping));
        yield return Measure("room", described, slides: true, null);
        swiping = false;

        Game_Controller.SelectedCharacter = "Turtle";
        yield return Switch("_Heal_Turtle", GUI_Controller.TransitionType.Curtain);
        yield return Wait.RealSeconds(2f);
        yield return Measure("turtle", described, slides: false, null);

        yield return Switch("_Feeding", GUI_Controller.TransitionType.Stars);
        yield return Wait.RealSeconds(2f);
        yield return Measure("feeding", described, slides: false, null);

        var json = new JsonSerializerOptions(SpriteScene.Json);
        File.WriteAllText(menuFile, JsonSerializer.Serialize(described.Take(1).ToList(), json));
        File.WriteAllText(scenesFile, JsonSerializer.Serialize(described, json));
        Runtime.Current.Quit();
    }

    IEnumerator Measure(string name, List<SpriteScene> described, bool slides, Func<bool>? until)
    {
        var gc = GC.GetGCMemoryInfo();
        Say($"rss {name} {Rss()} {Runtime.Current.Rendering.Textures.ResidentBytes} {gc.HeapSizeBytes} {gc.TotalCommittedBytes}");
        frameMs.Clear();
        last = -1;
        timing = true;
        var start = drawn;
        var cpu = ProcessCpu();
        SpriteScene? picture = null;
        while (drawn - start < number)
        {
            // The sprite list halfway through, when a swipe is in full motion.
            if (picture is null && drawn - start >= number / 2) picture = Describe(name, slides);
            yield return null;
        }
        timing = false;
        var cpuMs = (ProcessCpu() - cpu).TotalMilliseconds / Math.Max(1, drawn - start);
        picture ??= Describe(name, slides);
        described.Add(picture);
        var median = Clinic.Bench.Stats.Median(frameMs);
        var p99 = Clinic.Bench.Stats.Percentile(frameMs, 0.99);
        Say(FormattableString.Invariant($"frames {name} {median:0.000} {p99:0.000} {picture.sprites.Count} {picture.textures.Count} {cpuMs:0.000}"));
    }

    /// <summary>A finger drags the room towards one end and then the other, stroke by stroke, until told to stop.</summary>
    IEnumerator Swipe(Func<bool> going)
    {
        var cam = CharacterSelect_Camera.CamScript;
        if (cam == null) yield break;
        var direction = 1f;
        while (going())
        {
            var limits = cam!.WaitingRoomLimits;
            var towards = direction > 0 ? limits.X : limits.Y;
            if (Math.Abs(cam.transform.position.X - towards) <= 0.05f) direction = -direction;
            var w = Screen.width;
            var y = Screen.height * 0.5f;
            var from = new Vector2(w * (direction > 0 ? 0.2f : 0.8f), y);
            var to = new Vector2(w * (direction > 0 ? 0.8f : 0.2f), y);
            yield return Clinic.ScenesBench.Tour.Stroke(from, to);
        }
    }

    /// <summary>What the frame draws as sprites in window pixels: each drawn item's bounds, each GUI picture.</summary>
    static SpriteScene Describe(string name, bool slides)
    {
        var rt = Runtime.Current;
        var scene = new SpriteScene { name = name, slides = slides };
        var index = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var white = new object();
        int Tex(Texture? t)
        {
            var key = (object?)t ?? white;
            if (!index.TryGetValue(key, out var i))
            {
                index[key] = i = scene.textures.Count;
                scene.textures.Add(t is null ? new[] { 1, 1 } : new[] { t.width, t.height });
            }
            return i;
        }
        var h = Screen.height;
        var frame = rt.Rendering.BuildFrame(Screen.width, Screen.height);
        foreach (var pass in frame.passes)
        {
            var r = pass.view.pixelRect;
            var vp = pass.view.viewProjection;
            var verts = pass.vertices;
            foreach (var it in pass.items)
            {
                if (it.text is not null || it.indexCount == 0) continue;
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                float u0 = 1, v0 = 1, u1 = 0, v1 = 0;
                for (var k = it.vertexStart; k < it.vertexStart + it.vertexCount; k++)
                {
                    var c = Vector4.Transform(new Vector4(verts[k].position, 1), vp);
                    if (c.W == 0) continue;
                    var px = r.x + (c.X / c.W + 1) / 2 * r.width;
                    var py = h - (r.y + (c.Y / c.W + 1) / 2 * r.height);
                    (x0, x1, y0, y1) = (Math.Min(x0, px), Math.Max(x1, px), Math.Min(y0, py), Math.Max(y1, py));
                    var uv = verts[k].uv;
                    (u0, u1, v0, v1) = (Math.Min(u0, uv.X), Math.Max(u1, uv.X), Math.Min(v0, uv.Y), Math.Max(v1, uv.Y));
                }
                if (x1 < x0) continue;
                var t = Tex(it.texture);
                var (tw, th) = (scene.textures[t][0], scene.textures[t][1]);
                scene.sprites.Add(new[] { t, x0, y0, x1 - x0, y1 - y0, u0 * tw, v0 * th, Math.Max(1, (u1 - u0) * tw), Math.Max(1, (v1 - v0) * th) });
            }
        }
        foreach (var c in rt.Gui.Commands)
        {
            if (c.kind != GuiCommandKind.Texture || c.texture is null) continue;
            var t = Tex(c.texture);
            var d = c.drawRect;
            var uv = c.sourceUV;
            scene.sprites.Add(new[] { t, d.x, d.y, d.width, d.height, uv.x * c.texture.width, uv.y * c.texture.height, Math.Max(1, uv.width * c.texture.width), Math.Max(1, uv.height * c.texture.height) });
        }
        return scene;
    }

    /// <summary>
    /// Measured on a thread of its own: in the background the engine stands still, and so
    /// would a routine.
    /// </summary>
    void CpuRun()
    {
        var rt = Runtime.Current;
        while (!Volatile.Read(ref readySeen)) Thread.Sleep(50);
        // The intro over the menu is done by then, and the kit's tiles are up.
        Thread.Sleep(8000);
        Cpu("menu");
        // A still picture: the host's settings panel over the menu, opened as the grown-ups' lock opens it.
        rt.RunOnMainThread(Pelo.Hubkit.Facade.ShowSettings);
        Thread.Sleep(2000);
        Cpu("still");
        var self = Xdotool("search", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)).Split('\n').FirstOrDefault() ?? "";
        // Escape closes it, held for a few frames as a finger on a key is.
        Xdotool("windowfocus", "--sync", self);
        Xdotool("keydown", "Escape");
        Thread.Sleep(150);
        Xdotool("keyup", "Escape");
        Thread.Sleep(1000);
        // The player goes to another window (here the X server's root takes the focus); first
        // the window is given the focus as a player's click would, so it was one the player was in.
        var window = Xdotool("search", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture)).Split('\n').FirstOrDefault() ?? "";
        var root = Xdotool("search", "--maxdepth", "0", "--name", ".*").Split('\n').FirstOrDefault() ?? "";
        foreach (var w in new[] { root, window, root })
        {
            Xdotool("windowfocus", "--sync", w);
            Thread.Sleep(500);
        }
        Thread.Sleep(1500);
        Cpu("background");
        Xdotool("windowfocus", "--sync", window);
        // Each scene left alone: what it draws and costs when no one touches it.
        foreach (var (scene, name, animal) in new[] { ("_CharacterSelect", "room", ""), ("_Heal_Turtle", "turtle", "Turtle"), ("_Feeding", "feeding", "Turtle") })
        {
            rt.RunOnMainThread(() =>
            {
                if (animal.Length > 0) Game_Controller.SelectedCharacter = animal;
                GUI_Controller.SwitchScene(scene, GUI_Controller.TransitionType.Fade, false, true);
            });
            while (Volatile.Read(ref settledIn) != scene) Thread.Sleep(50);
            Thread.Sleep(4000);
            Cpu("rest-" + name, number / 3);
        }
        rt.RunOnMainThread(rt.Quit);
    }

    /// <summary>The scene the game is in with no switch under way (read by the bench's thread).</summary>
    string settledIn = "";

    /// <summary>CPU of the whole process over the bench's stretch of seconds, in real time.</summary>
    void Cpu(string name) => Cpu(name, number);

    void Cpu(string name, double seconds)
    {
        var wall = Stopwatch.StartNew();
        var cpu = ProcessCpu();
        var (d, t) = (Volatile.Read(ref drawn), Volatile.Read(ref ticks));
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var used = (ProcessCpu() - cpu).TotalMilliseconds / wall.Elapsed.TotalMilliseconds * 100;
        Say(FormattableString.Invariant($"cpu {name} {used:0.00} {Volatile.Read(ref drawn) - d} {Volatile.Read(ref ticks) - t}"));
    }

    static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var s = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return s.Trim();
    }

    static TimeSpan ProcessCpu()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    static long Rss() => Clinic.ScenesBench.Probe.Rss();
}
