using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Clinic.App;
using Clinic.Desktop;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;

namespace Clinic.TreatmentsBench;

/*
 * A treatment scene at 1920x1080 during its busiest stretch: the squeeze flask held and dripping
 * beside the patient, so drops fall and splash all the time (for the cat, after its swab has
 * wiped every spot); the frog's cream held and rubbed round and round with its sparkle trail;
 * the mouse's six bubbles drifting and bouncing; the snake's egg falling apart. It prints the
 * engine's frame alone (logic, physics, rendering model) headless, then whole frames of the real
 * (offscreen) desktop window (engine, drawing, presenting, read-back) at up to 240 fps, and the
 * process's memory.
 * dotnet run -c Release --project bench/Treatments.Bench -- _Heal_Cat
 */
public static class Program
{
    public const int Width = 1920, Height = 1080;
    const int Warm = 60;
    static int Measured = 600;

    public static int Main(string[] args)
    {
        var scene = args.Length > 0 ? args[0] : "_Heal_Cat";
        if (scene is not ("_Heal_Cat" or "_Heal_Spider" or "_Heal_Grodilainen" or "_Heal_Mus" or "_Heal_Snakey"))
        {
            Console.Error.WriteLine("usage: _Heal_Cat | _Heal_Spider | _Heal_Grodilainen | _Heal_Mus | _Heal_Snakey");
            return 2;
        }
        // The egg falls apart in about four seconds (warm-up included); then the scene moves on.
        if (scene == "_Heal_Snakey") Measured = 150;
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
            Game_Controller.ResetState();
        }
        Report($"engine frames ({scene}, {Width}x{Height}, {Busiest(scene)}, headless)", headless);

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
            Game_Controller.ResetState();
        }
        Report($"window frames ({scene}, {Width}x{Height}, {Busiest(scene)})", window);
        using var me = Process.GetCurrentProcess();
        Console.WriteLine($"memory: working set {me.WorkingSet64 / (1024 * 1024)} MiB, peak {me.PeakWorkingSet64 / (1024 * 1024)} MiB, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MiB");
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

/// <summary>Plays the scene by touch up to its busiest stretch and keeps it there ("dripping" is set from then on).</summary>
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
        if (FindObjectOfType<CreamTube>() is { } tube) return RubCream(tube);
        if (FindObjectOfType<Heal_Mus>() != null) return WatchBubbles();
        if (FindObjectOfType<Heal_Snakey>() is { } snake) return BreakEgg(snake);
        return Drip();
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
        dripping = true;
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
        dripping = true;
    }

    IEnumerator BreakEgg(Heal_Snakey snake)
    {
        yield return Wait.Seconds(1f);
        while (!snake.IsBusy)
        {
            var whole = snake.Pieces.FirstOrDefault(p => !Heal_Snakey.IsCracked(p));
            if (whole == null) break;
            if (snake.PiecesToCrack == 1) dripping = true;
            var at = Screen(whole.transform.position);
            Touch(TouchPhase.Began, at);
            yield return null;
            Touch(TouchPhase.Ended, at);
            yield return Wait.Seconds(0.2f);
        }
    }

    IEnumerator Drip()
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
        dripping = true;
    }
}
