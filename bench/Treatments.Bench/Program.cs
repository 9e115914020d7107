using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Clinic.App;
using Clinic.Bench;
using Clinic.Desktop;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;

namespace Clinic.TreatmentsBench;

/*
 * A treatment scene at 1920x1080 during its busiest stretch: the squeeze flask held and dripping
 * beside the patient, so drops fall and splash all the time (for the cat, after its swab has
 * wiped every spot; the other animals at theirs, see BenchPlayer). It prints the engine's frame alone (logic, physics, rendering model)
 * headless, then whole frames of the real (offscreen) desktop window (engine, drawing,
 * presenting, read-back) at up to 240 fps, each followed by the process's memory.
 * dotnet run -c Release --project bench/Treatments.Bench -- _Heal_Cat [--rgba-textures]
 * (--rgba-textures keeps pictures uncompressed, to compare what compression costs a frame.)
 */
public static class Program
{
    public const int Width = 1920, Height = 1080;
    const int Warm = 60;
    static int Measured = 600;

    public static int Main(string[] args)
    {
        var scene = args.Length > 0 ? args[0] : "_Heal_Cat";
        if (!scene.StartsWith("_Heal_", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: a treatment scene, _Heal_NAME (default _Heal_Cat)");
            return 2;
        }
        var busiest = scene is "_Heal_Cat" or "_Heal_Spider" ? "dripping" : "busiest stretch";
        // The egg falls apart in about four seconds (warm-up included); then the scene moves on.
        if (scene == "_Heal_Snakey") Measured = 150;
        var headless = new List<double>();
        using (var rt = MakeRuntime(scene, out var player))
        {
            rt.Audio.Backend = null;
            while (!player.busiest && rt.Time.frameCount < 60 * 60)
            {
                rt.Tick();
                rt.Rendering.BuildFrame(Width, Height);
            }
            for (var i = 0; i < Warm + Measured; i++)
            {
                var sw = Stopwatch.StartNew();
                rt.Tick();
                var f = rt.Rendering.BuildFrame(Width, Height);
                if (i >= Warm) headless.Add(sw.Elapsed.TotalMilliseconds);
                if (i == Warm) Console.WriteLine($"  drawn items {f.passes.Sum(p => p.items.Count)}, drops {EngineObject.FindObjectsOfType<Drop>().Count}");
            }
            Game_Controller.ResetState();
        }
        Report($"engine frames ({scene}, {Width}x{Height}, {busiest}, headless)", headless);
        ReportMemory(scene);

        var window = new List<double>();
        using (var rt = MakeRuntime(scene, out var player))
        {
            var clock = Stopwatch.StartNew();
            var last = 0.0;
            var seen = 0;
            var options = new DesktopOptions
            {
                VSync = false,
                CompressTextures = !args.Contains("--rgba-textures"),
                AfterFrame = _ =>
                {
                    var now = clock.Elapsed.TotalMilliseconds;
                    if (player.busiest && seen++ >= Warm) window.Add(now - last);
                    last = now;
                    if (window.Count >= Measured) rt.Quit();
                },
            };
            DesktopHost.Run(rt, options);
            Game_Controller.ResetState();
        }
        Report($"window frames ({scene}, {Width}x{Height}, {busiest})", window);
        ReportMemory(scene);
        return 0;
    }

    static string Busiest(string scene) => scene switch
    {
        "_Heal_Grodilainen" => "cream rubbed",
        "_Heal_Mus" => "bubbles drifting",
        "_Heal_Snakey" => "egg falling apart",
        _ => "dripping",
    };

    static Runtime MakeRuntime(string scene, out BenchPlayer player)
    {
        var cl = CommandLine.Parse(new[] { "--fixed-step", "--seed", "3", "--screen", $"{Width}x{Height}" });
        var rt = Boot.CreateRuntime(cl, useUserFolders: false);
        rt.Types.Add(typeof(Program).Assembly);
        if (!Boot.StartFirstScene(rt, scene)) throw new InvalidOperationException("no scene " + scene);
        Application.targetFrameRate = 240;
        player = new GameObject("BenchPlayer").AddComponent<BenchPlayer>();
        return rt;
    }

    static void ReportMemory(string scene)
    {
        var me = Process.GetCurrentProcess();
        me.Refresh();
        Console.WriteLine($"  memory ({scene}): managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB, working set {me.WorkingSet64 / 1048576.0:0} MiB, peak {me.PeakWorkingSet64 / 1048576.0:0} MiB");
    }

    static void Report(string what, List<double> ms)
    {
        Console.WriteLine(Stats.FrameLine(what, ms));
    }
}

/// <summary>
/// Plays the scene by touch up to its busiest stretch and keeps it there: the dripping flask held
/// beside the patient; the toothbrush scrubbing in the guinea pig's mouth, foaming, beside the food;
/// the budgie's gum strand pulled back and forth short of its snap; the worm's head pushed to and
/// fro short of a step.
/// </summary>
public sealed class BenchPlayer : Behaviour
{
    /// <summary>True once the busiest stretch is on.</summary>
    public bool busiest;

    protected override void Start() => StartRoutine(Play());

    static Vector2 Screen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    static void Touch(TouchPhase phase, Vector2 at) => Runtime.Current.InputFeed.Touch(0, phase, at);

    static IEnumerator AtRest(TreatmentTool tool)
    {
        while (!tool.gameObject.activeInHierarchy || Vector3.Distance(tool.transform.position, tool.InTransform!.position) > 0.01f) yield return null;
    }

    IEnumerator Play()
    {
        if (FindObjectOfType<Clinic.Game.Grab.GrabJoint>() is { } leg) return SwingLeg(leg);
        if (FindObjectsOfType<Clinic.Game.Flies.LeguanFly>().Count > 0) return CarryFly();
        if (FindObjectOfType<CreamTube>() is { } tube) return RubCream(tube);
        if (FindObjectOfType<Heal_Mus>() != null) return WatchBubbles();
        if (FindObjectOfType<Heal_Snakey>() is { } snake) return BreakEgg(snake);
        // The flea hunt and the snail have no flask: their busiest stretch is a flea or a worm in
        // the finger, swung about while the others hop or lie about.
        if (FindObjectOfType<Clinic.Game.Treatments.Heal_Dog>() != null) return Swing<Clinic.Game.Bugs.Bug>(4f);
        if (FindObjectOfType<Clinic.Game.Treatments.Heal_Snigel>() != null) return Swing<Clinic.Game.Snail.Snailworm>(2f);
        if (FindObjectOfType<ToothPasteButton>() is { } paste) return Brushing(paste);
        if (FindObjectOfType<Heal_Undulat>() is { } bird) return Pulling(bird);
        if (FindObjectOfType<Heal_Worm>() is { } worm) return Pushing(worm);
        // Without a flask a piece (a bone, a patch, the ice bag) is held and circled over the patient.
        if (FindObjectOfType<FlaskNew>(true) == null && ((TreatmentTool?)FindObjectOfType<Bone>() ?? FindObjectOfType<DragDropObject>()) is { } piece)
            return Circle(piece);
        return Dripping();
    }

    IEnumerator Swing<T>(float wait) where T : Component
    {
        yield return Wait.Seconds(wait);
        var held = FindObjectOfType<T>()!;
        var at = Screen(held.transform.position);
        Touch(TouchPhase.Began, at);
        yield return null;
        busiest = true;
        var centre = new Vector2(Program.Width / 2f, Program.Height / 2f);
        for (var i = 0; ; i++)
        {
            var a = i * 0.05f;
            Touch(TouchPhase.Moved, centre + new Vector2(MathF.Cos(a) * 400, MathF.Sin(a) * 200));
            yield return null;
        }
    }

    IEnumerator Brushing(ToothPasteButton paste)
    {
        yield return Wait.Seconds(1f);
        var tube = Screen(paste.transform.Find("TubeMiddle")!.position);
        Touch(TouchPhase.Began, tube);
        yield return null;
        Touch(TouchPhase.Ended, tube);
        var brush = FindObjectOfType<Toothbrush>(true)!;
        while (!brush.gameObject.activeInHierarchy) yield return null;
        yield return null;
        var from = Screen(brush.transform.position);
        // The head beside the food, inside the mouth, so the foam flies and nothing comes loose.
        var mouth = FindObjectOfType<Heal_Marsvin>()!.Mouth!.position;
        var to = Screen(mouth + new Vector3(1.3f, 0.2f, 0) + (brush.transform.position - brush.Tip!.position));
        Touch(TouchPhase.Began, from);
        yield return null;
        for (var i = 1; i <= 20; i++)
        {
            Touch(TouchPhase.Moved, Vector2.Lerp(from, to, i / 20f));
            yield return null;
        }
        busiest = true;
        for (var i = 0; ; i++)
        {
            Touch(TouchPhase.Moved, to + new Vector2(i % 2 == 0 ? 24 : -24, 0));
            yield return null;
        }
    }

    IEnumerator Pulling(Heal_Undulat bird)
    {
        yield return Wait.Seconds(1f);
        var gum = Screen(bird.TuggummiGrabSpot!.position);
        var pull = Screen(bird.TuggummiGrabSpot.position + new Vector3(bird.PullLength, 0, 0)).X - gum.X;
        Touch(TouchPhase.Began, gum);
        yield return null;
        busiest = true;
        for (var i = 0; ; i++)
        {
            var reach = pull * (0.55f + 0.3f * MathF.Sin(i * 0.1f));
            Touch(TouchPhase.Moved, gum + new Vector2(0.7f, -0.7f) * reach);
            yield return null;
        }
    }

    IEnumerator Pushing(Heal_Worm worm)
    {
        yield return Wait.Seconds(1f);
        var head = Screen(GameObject.Find("Worm/HeadSpot")!.transform.position);
        Touch(TouchPhase.Began, head);
        yield return null;
        busiest = true;
        for (var i = 0; ; i++)
        {
            Touch(TouchPhase.Moved, head - new Vector2(0, worm.StepDistance * 0.45f * (1 - MathF.Cos(i * 0.12f))));
            yield return null;
        }
    }

    IEnumerator RubCream(CreamTube tube)
    {
        while (tube.IsBusy) yield return null;
        var at = Screen(tube.InPosition);
        Touch(TouchPhase.Began, at);
        yield return null;
        Touch(TouchPhase.Ended, at);
        while (tube.LastCream == null || tube.LastCream!.IsBusy) yield return null;
        var cream = tube.LastCream!;
        // Round and round beside the frog, clear of its spots, so the cream is never used up.
        var middle = Screen(cream.transform.position + new Vector3(0, 1.2f, 0));
        Touch(TouchPhase.Began, Screen(cream.transform.position));
        yield return null;
        busiest = true;
        for (var i = 0; ; i++)
        {
            var a = i * 0.15f;
            Touch(TouchPhase.Moved, middle + 70 * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            yield return null;
        }
    }

    IEnumerator WatchBubbles()
    {
        yield return Wait.Seconds(1f);
        busiest = true;
    }

    IEnumerator BreakEgg(Heal_Snakey snake)
    {
        yield return Wait.Seconds(1f);
        while (!snake.IsBusy)
        {
            var whole = snake.Pieces.FirstOrDefault(p => !Heal_Snakey.IsCracked(p));
            if (whole == null) break;
            if (snake.PiecesToCrack == 1) busiest = true;
            var at = Screen(whole.transform.position);
            Touch(TouchPhase.Began, at);
            yield return null;
            Touch(TouchPhase.Ended, at);
            yield return Wait.Seconds(0.2f);
        }
    }

    IEnumerator Dripping()
    {
        var cotton = FindObjectOfType<Cotton>();
        if (cotton != null)
        {
            yield return AtRest(cotton!);
            var at = Screen(cotton.transform.position);
            Touch(TouchPhase.Began, at);
            yield return null;
            foreach (var spot in FindObjectsOfType<DirtSpots>())
            {
                var p = Screen(spot.transform.position);
                for (var i = 0; spot && i < 400; i++)
                {
                    Touch(TouchPhase.Moved, p + new Vector2(i % 2 == 0 ? 20 : -20, 0));
                    at = p;
                    yield return null;
                }
            }
            Touch(TouchPhase.Ended, at);
        }
        var flask = FindObjectOfType<FlaskNew>(true)!;
        yield return AtRest(flask);
        var from = Screen(flask.transform.position);
        // Beside the patient, so the drops fall past it onto the mat and keep coming.
        var to = Screen(flask.InTransform!.position + new Vector3(-1.2f, 0.4f, 0));
        Touch(TouchPhase.Began, from);
        yield return null;
        for (var i = 1; i <= 20; i++)
        {
            Touch(TouchPhase.Moved, Vector2.Lerp(from, to, i / 20f));
            yield return null;
        }
        busiest = true;
    }

    /// <summary>Takes the piece and circles it over the patient for good.</summary>
    IEnumerator Circle(TreatmentTool piece)
    {
        yield return AtRest(piece);
        var from = Screen(piece.transform.position);
        Touch(TouchPhase.Began, from);
        yield return null;
        var centre = Screen(Vector3.Zero);
        for (var i = 0; ; i++)
        {
            var a = i * 0.05f;
            Touch(TouchPhase.Moved, centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 260);
            busiest = true;
            yield return null;
        }
    }

    IEnumerator SwingLeg(Clinic.Game.Grab.GrabJoint leg)
    {
        for (var i = 0; i < 60; i++) yield return null;
        var at = Screen(leg.grabPos!.position);
        Touch(TouchPhase.Began, at);
        yield return null;
        busiest = true;
        for (var i = 0; ; i++)
        {
            var a = i * 0.05f;
            Touch(TouchPhase.Moved, at + new Vector2(MathF.Sin(a) * 380, 200 + MathF.Cos(a) * 160));
            yield return null;
        }
    }

    /// <summary>Takes the first fly and carries it round a circle high over the iguana.</summary>
    IEnumerator CarryFly()
    {
        for (var i = 0; i < 60; i++) yield return null;
        var fly = FindObjectsOfType<Clinic.Game.Flies.LeguanFly>()[0];
        var at = Screen(fly.transform.position);
        Touch(TouchPhase.Began, at);
        yield return null;
        busiest = true;
        var centre = new Vector2(Program.Width / 2f, Program.Height * 0.7f);
        for (var i = 0; ; i++)
        {
            var a = i * 0.04f;
            Touch(TouchPhase.Moved, centre + new Vector2(MathF.Cos(a) * 600, MathF.Sin(a) * 180));
            yield return null;
        }
    }
}
