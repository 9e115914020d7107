using System.Numerics;
using System.Reflection;
using Clinic.App;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Host;

namespace Clinic.Monkey;

/// <summary>Never opens anything: the monkey must not start a browser.</summary>
sealed class NoBrowser : IBrowser
{
    public int Opened;
    public bool Open(Uri address)
    {
        Opened++;
        return true;
    }
}

/// <summary>What a monkey run saw.</summary>
public sealed class MonkeyReport
{
    public long Frames;
    public int Actions;
    public int Runs;
    public int Quits;
    public readonly Dictionary<string, int> ActionCounts = new();
    public readonly Dictionary<string, int> ScenesSeen = new();
    public readonly List<string> Exceptions = new();
    public readonly List<string> Errors = new();
    public readonly List<string> StuckInputs = new();
    public int PagesOpened;

    public IEnumerable<string> Lines()
    {
        yield return $"frames {Frames}, actions {Actions}, runs {Runs} (quits by Escape on the menu: {Quits})";
        yield return "actions: " + string.Join(", ", ActionCounts.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}"));
        yield return "scenes (frames): " + string.Join(", ", ScenesSeen.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}"));
        yield return $"web pages the host would have opened: {PagesOpened}";
        yield return $"exceptions: {Exceptions.Count}";
        foreach (var e in Exceptions.Take(20)) yield return "  " + e;
        yield return $"stuck inputs: {StuckInputs.Count}";
        foreach (var s in StuckInputs.Take(20)) yield return "  " + s;
        yield return $"errors logged: {Errors.Count}";
        foreach (var e in Errors.Distinct().Take(20)) yield return "  " + e;
    }
}

/// <summary>
/// Random input from the start-up scene on: taps, drags, two-finger swipes, mouse clicks, the
/// back key, going to the background and back, and idle spells, all from one seed. After every
/// action, once every finger is up, nothing may still hold a touch, and the game's input block
/// may not last longer than any transition or finale does. Escape on the menu quits the game, as
/// on a device; the monkey then starts it again.
/// </summary>
public sealed class MonkeyRun
{
    /// <summary>Longer than the longest scene switch or finale: an input block past this is stuck.</summary>
    public const float MaxBusySeconds = 60f;

    static readonly FieldInfo TouchSlots = typeof(Touchable_Abstract).GetField("MyTouchIndexes", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("Touchable_Abstract keeps its touches elsewhere now");

    readonly int seed;
    readonly Random random;
    readonly string dir;
    readonly MonkeyReport report = new();
    readonly NoBrowser browser = new();
    Runtime? rt;
    HostStandIn? host;
    int logIndex;
    float busySince = -1;
    bool busyReported;

    public MonkeyRun(int seed)
    {
        this.seed = seed;
        random = new Random(seed);
        dir = Path.Combine(Path.GetTempPath(), "clinic-monkey", Guid.NewGuid().ToString("N"));
    }

    int W => rt!.Screen.width;
    int H => rt!.Screen.height;

    public MonkeyReport Run(long frames)
    {
        try
        {
            Start();
            while (report.Frames < frames)
            {
                Act();
                report.Actions++;
                CheckTouchesReleased();
            }
        }
        finally
        {
            Stop();
            report.PagesOpened = browser.Opened;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return report;
    }

    void Start()
    {
        var cl = CommandLine.Parse(new[] { "--headless", "--fixed-step", "--seed", (seed + report.Runs).ToString(), "--screen", "1280x720" });
        rt = Boot.CreateRuntime(cl, useUserFolders: false, beforeModules: r => host = HostModule.InstallInto(r, new HostSettings
        {
            ConfigDirectory = Path.Combine(dir, "config"),
            DataDirectory = Path.Combine(dir, "data"),
            Browser = browser,
        }));
        rt.Logger.WriteToStandardError = false;
        logIndex = 0;
        busySince = -1;
        busyReported = false;
        report.Runs++;
        if (!Boot.StartFirstScene(rt, null)) throw new InvalidOperationException("the start-up scene did not load: " + string.Join("; ", rt.Logger.Snapshot().Select(l => l.text)));
    }

    void Stop()
    {
        if (rt is null) return;
        Collect();
        rt.Dispose();
        rt = null;
        Game_Controller.ResetState();
        Pelo.Hubkit.ParentalLock.visible = false;
    }

    /// <summary>One frame, with the checks that hold on every frame.</summary>
    void Frame()
    {
        if (!rt!.IsRunning)
        {
            // The back key on the menu quits, as it does on a device: start again. Stopping because it cannot go on is a failure.
            report.Quits++;
            if (rt.App.exitCode != 0) report.Exceptions.Add($"frame {report.Frames}: the game stopped with status {rt.App.exitCode} in '{rt.Scenes.activeScene.name}'");
            Stop();
            Start();
        }
        rt!.Tick();
        report.Frames++;
        var scene = rt.Scenes.activeScene.name;
        report.ScenesSeen[scene] = report.ScenesSeen.GetValueOrDefault(scene) + 1;
        if (VirtualTouch.inputBusy)
        {
            if (busySince < 0) busySince = rt.Time.time;
            else if (!busyReported && rt.Time.time - busySince > MaxBusySeconds)
            {
                busyReported = true;
                report.StuckInputs.Add($"frame {report.Frames}: input blocked for over {MaxBusySeconds} s in '{scene}'" + Recent);
            }
        }
        else
        {
            busySince = -1;
            busyReported = false;
        }
        if ((report.Frames & 63) == 0) Collect();
    }

    void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    void Collect()
    {
        if (rt is null) return;
        var lines = new List<LogEntry>();
        logIndex = rt.Logger.Read(logIndex, lines);
        foreach (var l in lines)
        {
            var at = $"frame {report.Frames} in '{rt.Scenes.activeScene.name}': {l.text}";
            if (l.type == LogType.Exception) report.Exceptions.Add(at + "\n" + l.stackTrace);
            else if (l.type is LogType.Error or LogType.Assert) report.Errors.Add(l.text);
        }
    }

    Vector2 Anywhere() => new(random.NextSingle() * W, random.NextSingle() * H);

    readonly Queue<string> recent = new();

    void Count(string action)
    {
        report.ActionCounts[action] = report.ActionCounts.GetValueOrDefault(action) + 1;
        recent.Enqueue($"{report.Frames}:{action}{(VirtualTouch.inputBusy ? " (input blocked)" : "")}");
        if (recent.Count > 6) recent.Dequeue();
    }

    /// <summary>The last few actions, to tell how a stuck input came about.</summary>
    string Recent => " after " + string.Join(", ", recent) + $" [lock {Pelo.Hubkit.ParentalLock.visible}, host {(host is null ? "" : $"settings {host.Settings.IsOpen} intro {host.Intro.IsPlaying} web {host.WebView.IsOpen}")}]";

    void Act()
    {
        var roll = random.Next(100);
        if (roll < 38) Tap();
        else if (roll < 62) Drag();
        else if (roll < 72) TwoFingerSwipe();
        else if (roll < 80) MouseClick();
        else if (roll < 85) Escape();
        else if (roll < 90) PauseAndResume();
        else Idle();
        Frames(random.Next(0, 20));
    }

    void Tap()
    {
        Count("tap");
        var at = Anywhere();
        var finger = random.Next(3);
        rt!.InputFeed.Touch(finger, TouchPhase.Began, at);
        Frames(random.Next(1, 10));
        rt!.InputFeed.Touch(finger, TouchPhase.Ended, at);
        Frames(1);
    }

    void Drag()
    {
        Count("drag");
        var from = Anywhere();
        var to = Anywhere();
        var steps = random.Next(5, 40);
        rt!.InputFeed.Touch(0, TouchPhase.Began, from);
        Frames(1);
        for (var i = 1; i <= steps; i++)
        {
            rt!.InputFeed.Touch(0, TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }
        // Now and then the system takes the touch away instead of it lifting.
        rt!.InputFeed.Touch(0, random.Next(10) == 0 ? TouchPhase.Canceled : TouchPhase.Ended, to);
        Frames(1);
    }

    void TwoFingerSwipe()
    {
        Count("two-finger swipe");
        var centre = Anywhere();
        var angle = random.NextSingle() * MathF.Tau;
        var travel = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (150 + random.NextSingle() * 400);
        var apart = new Vector2(-travel.Y, travel.X) / travel.Length() * 60;
        var steps = random.Next(6, 20);
        rt!.InputFeed.Touch(0, TouchPhase.Began, centre - apart);
        rt!.InputFeed.Touch(1, TouchPhase.Began, centre + apart);
        Frames(1);
        for (var i = 1; i <= steps; i++)
        {
            var d = travel * (i / (float)steps);
            rt!.InputFeed.Touch(0, TouchPhase.Moved, centre - apart + d);
            rt!.InputFeed.Touch(1, TouchPhase.Moved, centre + apart + d);
            Frames(1);
        }
        rt!.InputFeed.Touch(0, TouchPhase.Ended, centre - apart + travel);
        rt!.InputFeed.Touch(1, TouchPhase.Ended, centre + apart + travel);
        Frames(1);
    }

    void MouseClick()
    {
        Count("mouse click");
        var at = Anywhere();
        rt!.InputFeed.MouseButton(true, at);
        Frames(random.Next(1, 8));
        rt!.InputFeed.MouseButton(false, at);
        Frames(1);
    }

    void Escape()
    {
        Count("escape");
        rt!.InputFeed.Key(KeyCode.Escape, true);
        rt!.InputFeed.Key(KeyCode.Escape, false);
        Frames(1);
    }

    void PauseAndResume()
    {
        Count("pause and resume");
        rt!.SetPaused(true);
        Frames(random.Next(1, 30));
        if (!rt!.IsRunning) return;
        rt!.SetPaused(false);
        Frames(1);
    }

    void Idle()
    {
        Count("idle");
        Frames(random.Next(1, 180));
    }

    /// <summary>
    /// Every finger is up: two frames on, no enabled touchable may still hold one. While the game
    /// blocks input the dispatcher is silent by design (a finger lifted then is not told, and the
    /// scene being left takes its objects along); the check waits for a free dispatcher.
    /// </summary>
    void CheckTouchesReleased()
    {
        Frames(2);
        if (rt is null || !rt.IsRunning || VirtualTouch.inputBusy) return;
        foreach (var t in EngineObject.FindObjectsOfType<Touchable_Abstract>())
        {
            if (t == null || !t.isActiveAndEnabled) continue;
            if (TouchSlots.GetValue(t) is int[] slots && slots.Any(s => s != -1))
                report.StuckInputs.Add($"frame {report.Frames}: '{t.transform.GetPath()}' ({t.GetType().Name}) still holds touch {string.Join(",", slots)} with no finger down, in '{rt.Scenes.activeScene.name}'" + Recent);
        }
    }
}
