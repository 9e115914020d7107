using System.Diagnostics;
using System.Numerics;
using Clinic.App;
using Clinic.Bench;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Grab;
using Clinic.Game.Input;
using Clinic.Game.Treatments;

namespace Clinic.TurtleBench;

/*
 * A model child turns the turtle over, headless and in fixed steps, from many seeds: it takes a
 * leg (aiming up to 40 px off), pulls it some way (over, sideways, down, up, along the bottom
 * edge, anywhere) at its hand's speed, holds a while, lets go (sometimes past the window's edge),
 * pauses up to 5 s, and now and then flings wildly. It prints, per hand and screen, the share of
 * runs finished within 120 s of game time, the median and worst time, and every run in which the
 * turtle's pose left the finite, the physics had to put a body back, or an exception was logged.
 * dotnet run -c Release --project bench/Turtle.Bench -- [seeds per row (20)] [first seed (1)]
 * With --pulls instead: single held pulls (gesture x leg x steady speed) on a fresh turtle at
 * 1920x1080, each cell "over" or the furthest turn reached (0 on its feet, 1 on its back).
 */
public static class Program
{
    public const float Limit = 120f;

    public static int Main(string[] args)
    {
        if (args.Contains("--pulls")) return HeldPulls.Run();
        var seeds = args.Length > 0 ? int.Parse(args[0]) : 20;
        var first = args.Length > 1 ? int.Parse(args[1]) : 1;
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
        var rows = new (string hand, Hand h, int w, int hgt)[]
        {
            ("slow 300-800 px/s", Hand.Slow, 1920, 1080),
            ("slow 300-800 px/s", Hand.Slow, 1024, 768),
            ("slow, never flung", Hand.SlowOnly, 1920, 1080),
            ("slow, never flung", Hand.SlowOnly, 1024, 768),
            ("quick 1000-3000 px/s", Hand.Quick, 1920, 1080),
            ("quick 1000-3000 px/s", Hand.Quick, 1024, 768),
        };
        var clock = Stopwatch.StartNew();
        var bad = 0;
        Console.WriteLine($"| hand | screen | runs | finished | median s | worst s | non-finite | put back | exceptions |");
        Console.WriteLine($"|---|---|---|---|---|---|---|---|---|");
        foreach (var (name, hand, w, h) in rows)
        {
            var results = new List<RunResult>();
            for (var s = first; s < first + seeds; s++) results.Add(new ChildRun(s, hand, w, h).Run());
            var done = results.Where(r => r.Finished).Select(r => r.Seconds).OrderBy(t => t).ToList();
            var median = done.Count > 0 ? Stats.Median(done.Select(t => (double)t)).ToString("0.0") : "-";
            var worst = results.All(r => r.Finished) ? done[^1].ToString("0.0") : $">{Limit:0}";
            var nonFinite = results.Count(r => r.NonFinite);
            var exceptions = results.Count(r => r.Exceptions > 0);
            var putBack = results.Count(r => r.PutBack);
            Console.WriteLine($"| {name} | {w}x{h} | {results.Count} | {done.Count} ({100.0 * done.Count / results.Count:0}%) | {median} | {worst} | {nonFinite} | {putBack} | {exceptions} |");
            foreach (var r in results.Where(r => !r.Finished || r.NonFinite || r.PutBack || r.Exceptions > 0))
            {
                bad++;
                Console.WriteLine($"    seed {r.Seed}: {(r.Finished ? $"finished in {r.Seconds:0.0} s" : "not finished")}, best turn {r.BestTurn:0.00}, {r.Pulls} pulls{(r.NonFinite ? ", non-finite pose" : "")}{(r.PutBack ? ", a body put back" : "")}{(r.Exceptions > 0 ? $", {r.Exceptions} exceptions: {r.FirstException}" : "")}");
            }
        }
        Console.WriteLine($"wall time {clock.Elapsed.TotalSeconds:0} s");
        return bad == 0 ? 0 : 1;
    }
}

/// <summary>Slow: 300-800 px/s and a wild fling one pull in ten; SlowOnly: never a fling; Quick: 1000-3000 px/s and the flings.</summary>
public enum Hand { Slow, Quick, SlowOnly }

public sealed record RunResult(int Seed, bool Finished, float Seconds, float BestTurn, int Pulls, bool NonFinite, bool PutBack, int Exceptions, string? FirstException);

/// <summary>One model child with one seed on a fresh turtle scene.</summary>
public sealed class ChildRun
{
    readonly int seed;
    readonly Hand hand;
    readonly int width, height;
    readonly Random random;
    Runtime rt = null!;
    Heal_Turtle turtle = null!;
    float startTime;
    float bestTurn = 1;
    bool nonFinite, putBack;
    int exceptions;
    string? firstException;
    int logIndex;
    int pulls;

    public ChildRun(int seed, Hand hand, int width, int height)
    {
        this.seed = seed;
        this.hand = hand;
        this.width = width;
        this.height = height;
        random = new Random(seed * 7919 + (int)hand * 31 + width);
    }

    bool Done => turtle.IsBusy || rt.Scenes.activeScene.name != "_Heal_Turtle";
    float Elapsed => rt.Time.time - startTime;
    bool OutOfTime => Elapsed > Program.Limit;

    public RunResult Run()
    {
        Game_Controller.ResetState();
        var cl = CommandLine.Parse(new[] { "--headless", "--fixed-step", "--seed", seed.ToString(), "--screen", $"{width}x{height}" });
        rt = Boot.CreateRuntime(cl, useUserFolders: false);
        rt.Logger.WriteToStandardError = false;
        try
        {
            if (!Boot.StartFirstScene(rt, "_Heal_Turtle")) throw new InvalidOperationException("the turtle's scene did not load");
            turtle = EngineObject.FindObjectOfType<Heal_Turtle>()!;
            Frames(30);
            startTime = rt.Time.time;
            while (!Done && !OutOfTime) Attempt();
            var finished = turtle.IsBusy;
            var seconds = Elapsed;
            Frames(5);
            return new RunResult(seed, finished, seconds, bestTurn, pulls, nonFinite, putBack, exceptions, firstException);
        }
        finally
        {
            rt.Dispose();
            Game_Controller.ResetState();
        }
    }

    void Frame()
    {
        rt.Tick();
        var p = turtle.transform.position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(turtle.myCurAngDot)) nonFinite = true;
        else bestTurn = MathF.Min(bestTurn, turtle.myCurAngDot);
        var lines = new List<LogEntry>();
        logIndex = rt.Logger.Read(logIndex, lines);
        foreach (var l in lines)
        {
            if (l.type == LogType.Warning && (l.text.Contains("put back", StringComparison.Ordinal) || l.text.Contains("non-finite pose", StringComparison.Ordinal))) putBack = true;
            if (l.type != LogType.Exception) continue;
            exceptions++;
            firstException ??= l.text;
        }
    }

    void Frames(int n)
    {
        for (var i = 0; i < n && !Done; i++) Frame();
    }

    void Seconds(float s) => Frames((int)(s * 60));

    float R(float lo, float hi) => lo + random.NextSingle() * (hi - lo);

    Vector2 Screen(Vector3 world) => Camera.main is { } cam ? ToV2(cam.WorldToScreenPoint(world)) : Vector2.Zero;

    static Vector2 ToV2(Vector3 v) => new(v.X, v.Y);

    Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));

    /// <summary>One try: a pause, a leg taken (or missed), a pull, a hold and a letting go.</summary>
    void Attempt()
    {
        Seconds(R(0.3f, 5f));
        if (Done || OutOfTime) return;
        if (VirtualTouch.inputBusy)
        {
            Frames(10);
            return;
        }
        var legs = EngineObject.FindObjectsOfType<GrabJoint>();
        var leg = legs[random.Next(legs.Count)];
        var aimOff = Dir(R(0, 360)) * (MathF.Sqrt(random.NextSingle()) * 40);
        var start = Screen(leg.grabPos!.position) + aimOff;
        rt.InputFeed.Touch(0, TouchPhase.Began, start);
        Frame();
        pulls++;
        var wild = hand != Hand.SlowOnly && random.Next(10) == 0;
        var speed = wild ? R(2500, 4000) : hand == Hand.Quick ? R(1000, 3000) : R(300, 800);
        var path = Gesture(start, wild);
        var finger = start;
        foreach (var to in path)
        {
            finger = Slide(finger, to, speed);
            if (Done) break;
        }
        if (!Done)
        {
            // Holds on, mostly briefly, sometimes a long while.
            var hold = random.Next(5) == 0 ? R(2, 5) : R(0, 1.5f);
            for (var i = 0; i < (int)(hold * 60) && !Done; i++)
            {
                rt.InputFeed.Touch(0, TouchPhase.Moved, finger + Dir(R(0, 360)) * R(0, 2));
                Frame();
            }
        }
        rt.InputFeed.Touch(0, TouchPhase.Ended, finger);
        Frame();
    }

    /// <summary>The finger from <paramref name="from"/> to <paramref name="to"/> at about <paramref name="speed"/> px/s, a little unsteady.</summary>
    Vector2 Slide(Vector2 from, Vector2 to, float speed)
    {
        var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / (speed / 60)));
        var at = from;
        for (var i = 1; i <= n && !Done; i++)
        {
            at = Vector2.Lerp(from, to, i / (float)n) + Dir(R(0, 360)) * R(0, 3);
            rt.InputFeed.Touch(0, TouchPhase.Moved, at);
            Frame();
        }
        return at;
    }

    /// <summary>Where the finger goes, in the child's own manner; a tenth of the time it ends past the window's edge.</summary>
    List<Vector2> Gesture(Vector2 start, bool wild)
    {
        var s = height / 1080f;
        var side = random.Next(2) == 0 ? -1f : 1f;
        var path = new List<Vector2>();
        var roll = random.Next(100);
        if (wild) path.Add(start + Dir(R(0, 360)) * R(300, 700) * s);
        else if (roll < 30)
        {
            // Up and over to a side, the way a shell is turned.
            var up = R(100, 250) * s;
            var across = R(250, 600) * s;
            path.Add(start + new Vector2(side * across * 0.3f, up));
            path.Add(start + new Vector2(side * across * 0.8f, up * 0.6f));
            path.Add(start + new Vector2(side * across, -R(50, 250) * s));
        }
        else if (roll < 50) path.Add(start + new Vector2(side * R(300, 900) * s, R(-40, 40) * s));
        else if (roll < 65) path.Add(start + Dir(R(-150, -30)) * R(200, 600) * s);
        else if (roll < 75) path.Add(start + Dir(R(60, 120)) * R(200, 500) * s);
        else if (roll < 87)
        {
            // Down to the bottom edge, then along it.
            var y = R(2, 20);
            path.Add(new Vector2(start.X + side * R(0, 100) * s, y));
            path.Add(new Vector2(start.X + side * R(400, 900) * s, y));
        }
        else path.Add(start + Dir(R(0, 360)) * R(200, 800) * s);
        if (random.Next(10) == 0)
        {
            // On past the edge, and let go out there.
            var last = path[^1];
            var from = path.Count > 1 ? path[^2] : start;
            var d = last - from;
            if (d.LengthSquared() > 1) path.Add(last + Vector2.Normalize(d) * (width + height));
            path[^1] = Vector2.Clamp(path[^1], new Vector2(-80, -80), new Vector2(width + 80, height + 80));
        }
        return path;
    }
}

/// <summary>
/// Single held pulls on a fresh turtle: each gesture with each leg at steady speeds, held a
/// second at its end and let go; whether the turtle is over (on its feet and done within 6 s
/// of letting go) and how far it turned (0 on its feet, 1 on its back).
/// </summary>
public static class HeldPulls
{
    static readonly (string name, Vector2[] path)[] Gestures =
    {
        ("up and over", new[] { new Vector2(100, 150), new(300, 250), new(500, 150), new(600, -100) }),
        ("sideways", new[] { new Vector2(600, 0) }),
        ("sideways far", new[] { new Vector2(1000, 0) }),
        ("down at 45", new[] { new Vector2(350, -350) }),
        ("along the bottom", new[] { new Vector2(60, -1000), new(700, -1000) }),
        ("down-left at 45", new[] { new Vector2(-350, -350) }),
        ("down-left, short", new[] { new Vector2(-230, -230) }),
    };

    public static int Run()
    {
        var speeds = new[] { 300f, 500f, 800f, 1200f, 2000f, 3000f };
        Console.WriteLine("| gesture | leg | " + string.Join(" | ", speeds.Select(v => $"{v:0} px/s")) + " |");
        Console.WriteLine("|---|---|" + string.Concat(speeds.Select(_ => "---|")));
        foreach (var (name, path) in Gestures)
            foreach (var near in new[] { true, false })
            {
                var cells = new List<string>();
                foreach (var v in speeds)
                {
                    var (over, best, bad) = One(path, near, v);
                    cells.Add((over ? "over" : $"{best:0.00}") + (bad ? " NaN" : ""));
                }
                Console.WriteLine($"| {name} | {(near ? "near" : "far")} | " + string.Join(" | ", cells) + " |");
            }
        return 0;
    }

    /// <summary>To the right: the near leg is the right one, the far leg the left.</summary>
    static (bool over, float best, bool bad) One(Vector2[] path, bool near, float speed)
    {
        Game_Controller.ResetState();
        var cl = CommandLine.Parse(new[] { "--headless", "--fixed-step", "--seed", "3", "--screen", "1920x1080" });
        var rt = Boot.CreateRuntime(cl, useUserFolders: false);
        rt.Logger.WriteToStandardError = false;
        try
        {
            Boot.StartFirstScene(rt, "_Heal_Turtle");
            var turtle = EngineObject.FindObjectOfType<Heal_Turtle>()!;
            var best = 1f;
            var bad = false;
            void Frame()
            {
                rt.Tick();
                if (!float.IsFinite(turtle.myCurAngDot) || !float.IsFinite(turtle.transform.position.X)) bad = true;
                else best = MathF.Min(best, turtle.myCurAngDot);
            }
            for (var i = 0; i < 60; i++) Frame();
            var cam = Camera.main!;
            var legs = EngineObject.FindObjectsOfType<GrabJoint>().OrderBy(l => l.grabPos!.position.X).ToList();
            var leg = near ? legs[^1] : legs[0];
            var w = cam.WorldToScreenPoint(leg.grabPos!.position);
            var start = new Vector2(w.X, w.Y);
            rt.InputFeed.Touch(0, TouchPhase.Began, start);
            Frame();
            var finger = start;
            foreach (var step in path)
            {
                var to = Vector2.Max(start + step, new Vector2(-1e4f, 4));
                var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(finger, to) / (speed / 60)));
                var from = finger;
                for (var i = 1; i <= n; i++)
                {
                    rt.InputFeed.Touch(0, TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)n));
                    Frame();
                }
                finger = to;
            }
            for (var i = 0; i < 60; i++) Frame();
            rt.InputFeed.Touch(0, TouchPhase.Ended, finger);
            for (var i = 0; i < 360 && !turtle.IsBusy; i++) Frame();
            return (turtle.IsBusy, best, bad);
        }
        finally
        {
            rt.Dispose();
            Game_Controller.ResetState();
        }
    }
}
