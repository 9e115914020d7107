using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Clinic.App;
using Clinic.Bench;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.WaitingRoom;

namespace Clinic.ScenesBench;

/*
 * Memory and switch hitches of every scene in the real window, unpaced (no vsync, no fixed step),
 * so a frame lasts what it costs. One process per screen size tours the game the way a child
 * does, through the game's own scene switches: menu, the loader, the waiting room (on entry and
 * after a finger has swiped it from end to end and back), feeding, every treatment scene of the
 * build, then twenty rounds of room, treatment, feeding. Per scene it prints the resident memory
 * once the scene has settled, the highest seen while it was on, the decoded texture bytes the
 * window keeps, the worst frame of the switch into it, and the median frame from the switch on
 * (unpaced, so under 16.7 ms means the scene keeps 60 frames a second with time to spare).
 *   dotnet build -c Release bench/Scenes.Bench && dotnet run -c Release --no-build --project bench/Scenes.Bench [WxH ...] [--list]
 * --list also prints, per scene, every texture kept and every renderer drawing a large variant.
 * --hd prints, per atlas, the most screen pixels one of its normal texels covered in any frame of
 * the tour (its large variant is drawn above PictureVariants.HDAbove).
 * Without a display the window uses SDL's offscreen driver; under xvfb-run it draws through X.
 */
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--child") return Child(args[1], args.Contains("--list"), args.Contains("--hd"));
        var list = args.Contains("--list");
        var hd = args.Contains("--hd");
        var given = args.Where(a => a is not "--list" and not "--hd").ToArray();
        var sizes = given.Length > 0 ? given : new[] { "1920x1080", "1280x800" };
        var self = typeof(Program).Assembly.Location;
        var code = 0;
        foreach (var size in sizes)
        {
            // A fresh process per size, so one size's memory does not carry into the next.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = false, RedirectStandardError = true };
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("--child");
            psi.ArgumentList.Add(size);
            if (list) psi.ArgumentList.Add("--list");
            if (hd) psi.ArgumentList.Add("--hd");
            psi.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
            using var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.WaitForExit();
            if (p.ExitCode != 0) code = p.ExitCode;
        }
        return code;
    }

    static int Child(string size, bool list, bool hd)
    {
        var cl = CommandLine.Parse(new[] { "--unpaced", "--seed", "3", "--screen", size });
        var rt = Boot.CreateRuntime(cl, useUserFolders: false);
        rt.Types.Add(typeof(Program).Assembly);
        if (!Boot.StartFirstScene(rt, null)) return 1;
        var probe = new Probe(rt) { largeVariants = hd ? new() : null };
        var tour = new GameObject("BenchTour").AddComponent<Tour>();
        EngineObject.DontDestroyOnLoad(tour.gameObject);
        tour.probe = probe;
        tour.size = size;
        tour.list = list;
        // The program's own window path, its sound included, so the memory is what a player's game holds.
        var exit = Boot.RunWindow(rt, cl, o => o.FrameDrawn = _ => probe.Frame());
        Game_Controller.ResetState();
        probe.largeVariants?.Print(size);
        return tour.failed ? 1 : exit;
    }
}

/// <summary>Frame times and resident memory, sampled after every drawn frame.</summary>
public sealed class Probe
{
    readonly Runtime rt;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double last = -1;
    public double worstMs;
    public long peakRss;
    readonly List<double> frames = new();

    /// <summary>The median frame since the last mark, ms: what the scene costs once it is on.</summary>
    public double MedianMs => Clinic.Bench.Stats.Median(frames);

    public Probe(Runtime rt) => this.rt = rt;

    /// <summary>With --hd: what the atlases are drawn at, every frame.</summary>
    public LargeVariants? largeVariants;

    public void Frame()
    {
        var now = clock.Elapsed.TotalMilliseconds;
        if (last >= 0)
        {
            worstMs = Math.Max(worstMs, now - last);
            frames.Add(now - last);
        }
        last = now;
        peakRss = Math.Max(peakRss, Rss());
        largeVariants?.Watch(rt.Scenes.activeScene.name);
    }

    /// <summary>Starts a new stretch of worst frame and peak memory.</summary>
    public void Mark()
    {
        worstMs = 0;
        frames.Clear();
        peakRss = Rss();
    }

    public long TextureBytes => rt.Rendering.Textures.ResidentBytes;
    public TextureStats Stats => rt.Rendering.Textures;

    public static long Rss()
    {
        // Resident pages: the second figure of /proc/self/statm.
        try
        {
            var f = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(f[1]) * Environment.SystemPageSize;
        }
        catch (IOException) { return Process.GetCurrentProcess().WorkingSet64; }
    }
}

/// <summary>Walks the game through its scenes by its own switches and prints what each costs.</summary>
public sealed class Tour : Behaviour
{
    public Probe probe = null!;
    public string size = "";
    public bool list;
    public bool failed;
    const float Settle = 4f;
    const int Rounds = 20;

    static string Mb(long b) => $"{b / 1e6,7:0}";

    protected override void Start() => StartRoutine(Run());

    static bool Switching => Game_Controller.isLoading || (GUI_Controller.GUIController?.IsSwitching ?? false) || Runtime.Current.Scenes.IsLoading;

    static string Active => Runtime.Current.Scenes.activeScene.name;

    void Row(string what, double switchMs)
    {
        if (list) ListTextures(what);
        Console.WriteLine($"  {what,-26} {Mb(Probe.Rss())} {Mb(probe.peakRss)} {Mb(probe.TextureBytes)} {switchMs,9:0.0} {probe.MedianMs,9:0.0}");
    }

    /// <summary>With --list: every texture the window keeps, and the renderers drawing a large variant.</summary>
    void ListTextures(string what)
    {
        var res = Runtime.Current.Rendering.Residency!;
        var entries = res.GetType().GetField("entries", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(res) as System.Collections.IDictionary;
        foreach (System.Collections.DictionaryEntry kv in entries ?? new Dictionary<int, int>())
        {
            var gpu = kv.Value!.GetType().GetField("gpu")!.GetValue(kv.Value) as Microsoft.Xna.Framework.Graphics.Texture2D;
            if (gpu is not null) Console.WriteLine($"      [{what}] {((Texture)kv.Key).name} {gpu.Width}x{gpu.Height} {gpu.Format} {(gpu.Format == Microsoft.Xna.Framework.Graphics.SurfaceFormat.Dxt5 ? 1.0 : 4.0) * gpu.Width * gpu.Height / 1e6:0.0} MB");
        }
        var drawn = typeof(Renderer).GetProperty("DrawnTexture", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        foreach (var r in EngineObject.FindObjectsOfType<Renderer>())
            if (r.isVisible && drawn.GetValue(r) is Texture t && PictureVariants.IsHD(t.name)) Console.WriteLine($"      [{what}] large variant: {r.gameObject.name} draws {t.name} at scale {r.transform.lossyScale}");
    }

    IEnumerator Switch(string scene, GUI_Controller.TransitionType how, Action<double>? onLoader = null)
    {
        probe.Mark();
        GUI_Controller.SwitchScene(scene, how, false, true);
        yield return null;
        var sawLoader = false;
        while (Switching || Active != scene)
        {
            if (!sawLoader && Active == "_Loader")
            {
                sawLoader = true;
                onLoader?.Invoke(probe.worstMs);
            }
            yield return null;
        }
    }

    IEnumerator Run()
    {
        Console.WriteLine($"Scenes at {size}, unpaced: resident memory settled {Settle} s after entry, the peak while on, decoded textures kept, worst frame of the switch in, median frame (MB, MB, MB, ms, ms)");
        Console.WriteLine($"  {"scene",-26} {"rss",7} {"peak",7} {"tex",7} {"switch",9} {"median",9}");
        probe.Mark();
        yield return Wait.Until(() => Active == "_Menu" && !Switching);
        var intoMenu = probe.worstMs;
        yield return Wait.RealSeconds(Settle);
        Row("_Menu", intoMenu);

        double loaderWorst = 0;
        long loaderRss = 0, loaderTex = 0;
        yield return Switch("_CharacterSelect", GUI_Controller.TransitionType.Fade, w =>
        {
            loaderWorst = w;
            loaderRss = Probe.Rss();
            loaderTex = probe.TextureBytes;
        });
        var intoRoom = probe.worstMs;
        Console.WriteLine($"  {"_Loader",-26} {Mb(loaderRss)} {Mb(loaderRss)} {Mb(loaderTex)} {loaderWorst,9:0.0}");
        yield return Wait.RealSeconds(Settle);
        Row("_CharacterSelect entry", intoRoom);

        probe.Mark();
        yield return SwipeEndToEnd();
        var swipeWorst = probe.worstMs;
        Row("_CharacterSelect swiped", swipeWorst);
        yield return Wait.RealSeconds(Settle);
        Row("  and settled", swipeWorst);

        var treatments = Runtime.Current.Scenes.BuildList.Where(s => s.StartsWith("_Heal_", StringComparison.Ordinal)).ToList();
        Game_Controller.SelectedCharacter = treatments.Count > 0 ? treatments[0]["_Heal_".Length..] : "Cat";
        yield return Switch("_Feeding", GUI_Controller.TransitionType.Stars);
        var intoFeeding = probe.worstMs;
        yield return Wait.RealSeconds(Settle);
        Row("_Feeding", intoFeeding);

        foreach (var t in treatments)
        {
            Game_Controller.SelectedCharacter = t["_Heal_".Length..];
            yield return Switch(t, GUI_Controller.TransitionType.Curtain);
            var into = probe.worstMs;
            yield return Wait.RealSeconds(Settle);
            Row(t, into);
        }

        Console.WriteLine($"  rounds of room, treatment, feeding: the room's resident memory after each (MB), worst switch frame of the round (ms)");
        double worstOfAll = 0;
        var line = new List<string>();
        for (var round = 0; round < Rounds && treatments.Count > 0; round++)
        {
            double worst = 0;
            yield return Switch("_CharacterSelect", GUI_Controller.TransitionType.Clouds);
            worst = Math.Max(worst, probe.worstMs);
            yield return Wait.RealSeconds(1f);
            var roomRss = Probe.Rss();
            var t = treatments[round % treatments.Count];
            Game_Controller.SelectedCharacter = t["_Heal_".Length..];
            yield return Switch(t, GUI_Controller.TransitionType.Curtain);
            worst = Math.Max(worst, probe.worstMs);
            yield return Wait.RealSeconds(1f);
            yield return Switch("_Feeding", GUI_Controller.TransitionType.Stars);
            worst = Math.Max(worst, probe.worstMs);
            yield return Wait.RealSeconds(1f);
            worstOfAll = Math.Max(worstOfAll, worst);
            line.Add($"{roomRss / 1e6:0}");
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine($"    round {round + 1,2}: room {roomRss / 1e6,6:0} MB (managed heap {gc.HeapSizeBytes / 1e6:0} MB, committed {gc.TotalCommittedBytes / 1e6:0} MB, decodes {probe.Stats.Decodes}, decoded pixels held {probe.Stats.DecodedBytesHeld / 1e6:0} MB, allocated {GC.GetTotalAllocatedBytes() / 1e6:0} MB), worst switch frame {worst,6:0.0} ms");
        }
        Console.WriteLine($"  room after each round (MB): {string.Join(" ", line)}; worst switch frame {worstOfAll:0.0} ms");
        Runtime.Current.Quit();
    }

    /// <summary>A finger drags the room to its left end, then to its right end, stroke by stroke.</summary>
    IEnumerator SwipeEndToEnd()
    {
        var cam = CharacterSelect_Camera.CamScript;
        if (cam == null)
        {
            Console.WriteLine("  (no room camera to swipe)");
            failed = true;
            yield break;
        }
        var limits = cam!.WaitingRoomLimits;
        foreach (var (towards, direction) in new[] { (limits.X, 1f), (limits.Y, -1f) })
        {
            for (var stroke = 0; stroke < 30 && Math.Abs(cam.transform.position.X - towards) > 0.05f; stroke++)
            {
                var w = Screen.width;
                var y = Screen.height * 0.5f;
                var from = new Vector2(w * (direction > 0 ? 0.2f : 0.8f), y);
                var to = new Vector2(w * (direction > 0 ? 0.8f : 0.2f), y);
                yield return Stroke(from, to);
            }
        }
    }

    /// <summary>One finger stroke from one screen point to another over twelve frames, then two frames lifted.</summary>
    public static IEnumerator Stroke(Vector2 from, Vector2 to)
    {
        var feed = Runtime.Current.InputFeed;
        feed.Touch(0, TouchPhase.Began, from);
        yield return null;
        for (var i = 1; i <= 12; i++)
        {
            feed.Touch(0, TouchPhase.Moved, Vector2.Lerp(from, to, i / 12f));
            yield return null;
        }
        feed.Touch(0, TouchPhase.Ended, to);
        yield return null;
        yield return null;
    }
}
