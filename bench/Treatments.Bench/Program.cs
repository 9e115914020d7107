using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Clinic.App;
using Clinic.Desktop;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Tools;

namespace Clinic.TreatmentsBench;

/*
 * A treatment scene at 1920x1080 during its busiest stretch: the squeeze flask held and dripping
 * beside the patient, so drops fall and splash all the time (for the cat, after its swab has
 * wiped every spot); for the turtle a leg held and swung round so the body tumbles on its
 * spring; for the iguana a fly carried round in circles while the others buzz. It prints the engine's frame alone (logic, physics, rendering model)
 * headless, then whole frames of the real (offscreen) desktop window (engine, drawing,
 * presenting, read-back) at up to 240 fps.
 * dotnet run -c Release --project bench/Treatments.Bench -- _Heal_Cat
 * After each run it prints the managed heap and the process's working set.
 */
public static class Program
{
    public const int Width = 1920, Height = 1080;
    const int Warm = 60, Measured = 600;

    public static int Main(string[] args)
    {
        var scene = args.Length > 0 ? args[0] : "_Heal_Cat";
        if (scene is not ("_Heal_Cat" or "_Heal_Spider" or "_Heal_Turtle" or "_Heal_Leguan"))
        {
            Console.Error.WriteLine("usage: _Heal_Cat | _Heal_Spider | _Heal_Turtle | _Heal_Leguan");
            return 2;
        }
        var headless = new List<double>();
        using (var rt = MakeRuntime(scene, out var player))
        {
            rt.Audio.Backend = null;
            while (!player.dripping && rt.Time.frameCount < 60 * 60)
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
            Memory(scene + ", headless");
            Game_Controller.ResetState();
        }
        Report($"engine frames ({scene}, {Width}x{Height}, dripping, headless)", headless);

        var window = new List<double>();
        using (var rt = MakeRuntime(scene, out var player))
        {
            var clock = Stopwatch.StartNew();
            var last = 0.0;
            var seen = 0;
            var options = new DesktopOptions
            {
                VSync = false,
                AfterFrame = _ =>
                {
                    var now = clock.Elapsed.TotalMilliseconds;
                    if (player.dripping && seen++ >= Warm) window.Add(now - last);
                    last = now;
                    if (window.Count >= Measured) rt.Quit();
                },
            };
            DesktopHost.Run(rt, options);
            Memory(scene + ", window");
            Game_Controller.ResetState();
        }
        Report($"window frames ({scene}, {Width}x{Height}, dripping)", window);
        return 0;
    }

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

    static void Memory(string what)
    {
        var heap = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        using var me = Process.GetCurrentProcess();
        Console.WriteLine($"memory ({what}): managed heap {heap:0.0} MiB, working set {me.WorkingSet64 / (1024.0 * 1024.0):0.0} MiB, peak {me.PeakWorkingSet64 / (1024.0 * 1024.0):0.0} MiB");
    }

    static void Report(string what, List<double> ms)
    {
        if (ms.Count == 0)
        {
            Console.WriteLine($"{what}: no frames");
            return;
        }
        var s = ms.OrderBy(x => x).ToList();
        double P(double p) => s[Math.Clamp((int)Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1)];
        Console.WriteLine($"{what}: {s.Count} frames, median {P(0.5):0.00} ms, p95 {P(0.95):0.00} ms, p99 {P(0.99):0.00} ms, mean {s.Average():0.00} ms");
    }
}

/// <summary>Plays the scene by touch up to the dripping flask, then holds it there beside the patient.</summary>
public sealed class BenchPlayer : Behaviour
{
    public bool dripping;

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
        if (FindObjectOfType<Clinic.Game.Grab.GrabJoint>() is { } leg)
        {
            yield return SwingLeg(leg);
            yield break;
        }
        if (FindObjectsOfType<Clinic.Game.Flies.LeguanFly>().Count > 0)
        {
            yield return CarryFly();
            yield break;
        }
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
        dripping = true;
    }

    /// <summary>Takes a leg and swings it round in a wide circle over the turtle, never letting go.</summary>
    IEnumerator SwingLeg(Clinic.Game.Grab.GrabJoint leg)
    {
        for (var i = 0; i < 60; i++) yield return null;
        var at = Screen(leg.grabPos!.position);
        Touch(TouchPhase.Began, at);
        yield return null;
        dripping = true;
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
        dripping = true;
        var centre = new Vector2(Program.Width / 2f, Program.Height * 0.7f);
        for (var i = 0; ; i++)
        {
            var a = i * 0.04f;
            Touch(TouchPhase.Moved, centre + new Vector2(MathF.Cos(a) * 600, MathF.Sin(a) * 180));
            yield return null;
        }
    }
}
