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
 * wiped every spot); in the scenes without a flask a piece (a bone, a patch, the ice bag) is
 * held and circled over the patient. It prints the engine's frame alone (logic, physics,
 * rendering model) headless, then whole frames of the real (offscreen) desktop window (engine,
 * drawing, presenting, read-back) at up to 240 fps, and the memory the process holds.
 * dotnet run -c Release --project bench/Treatments.Bench -- _Heal_Cat
 */
public static class Program
{
    public const int Width = 1920, Height = 1080;
    const int Warm = 60, Measured = 600;

    public static int Main(string[] args)
    {
        var scene = args.Length > 0 ? args[0] : "_Heal_Cat";
        if (scene is not ("_Heal_Cat" or "_Heal_Spider" or "_Heal_Kanin" or "_Heal_Duva" or "_Heal_Kanarie"))
        {
            Console.Error.WriteLine("usage: _Heal_Cat | _Heal_Spider | _Heal_Kanin | _Heal_Duva | _Heal_Kanarie");
            return 2;
        }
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
        Report($"engine frames ({scene}, {Width}x{Height}, busiest, headless)", headless);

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
                    if (player.busiest && seen++ >= Warm) window.Add(now - last);
                    last = now;
                    if (window.Count >= Measured) rt.Quit();
                },
            };
            DesktopHost.Run(rt, options);
            Game_Controller.ResetState();
        }
        Report($"window frames ({scene}, {Width}x{Height}, busiest)", window);
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"memory ({scene}): working set peak {self.PeakWorkingSet64 / (1024 * 1024)} MB, managed heap {GC.GetTotalMemory(true) / (1024 * 1024)} MB");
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

/// <summary>Plays the scene by touch up to its busiest stretch (the dripping flask beside the patient, or a piece circled over it) and keeps it there.</summary>
public sealed class BenchPlayer : Behaviour
{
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
        if (FindObjectOfType<FlaskNew>(true) == null)
        {
            TreatmentTool? piece = FindObjectOfType<Bone>();
            piece ??= FindObjectOfType<DragDropObject>();
            if (piece != null) yield return Circle(piece!);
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
}
