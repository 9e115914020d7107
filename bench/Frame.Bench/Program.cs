/*
 * Runs the game and the bare program as child processes, reads figures from their standard output
 * and prints a table of medians. Main decides whether this process is a game child, a launcher for
 * a virtual display or the bench itself. In the bench, Run goes through the rounds, Game and Bare
 * build the command lines, and Start turns a child's output into a RunOutput. Run stores each
 * number with Add under a text key and Print looks the same keys up through Median, so a key must
 * be spelled alike on both sides or its cell shows a dash. The game's frames run comes before the
 * other children, because they are handed files it writes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Clinic.BareWindow;

namespace Clinic.FrameBench;

/*
 * The game against a bare MonoGame program drawing the same sprites, side by side in one run:
 * each round starts the game and the bare program (bench/Bare.Window) as processes of their
 * own, one after the other, first the one then the other in turn, and the table gives the
 * medians over the rounds:
 *   - unpaced frames (median and p99) in the waiting room while a finger swipes it, the turtle's
 *     treatment and feeding, the bare program drawing the sprites the game drew there;
 *   - start to the first frame shown, and (the game) to the menu taking a tap;
 *   - CPU over 30 s in the idle menu (the bare program drawing the menu's sprites every frame,
 *     and only clearing), with the game's window left for another, and on a still picture;
 *   - resident memory per scene.
 * One command, with a display or without (it then runs itself under xvfb-run):
 *   dotnet run -c Release --project bench/Frame.Bench -- [--runs N] [--seconds S] [--frames N] [--only startup,frames,cpu]
 * The machine's load average is printed with the table: on a shared machine, read the ratios.
 */
public static class Program
{
    public static int Main(string[] args)
    {
        // Checked before the display, so a child started by Bench.Game goes straight to its work.
        // The slice drops the switch itself: "--game cpu A B 30" reaches GameChild as "cpu A B
        // 30".
        if (args.Length >= 2 && args[0] == "--game") return GameChild.Run(args[1..]);
        // The variable marks a process that UnderXvfb has already relaunched. Without that test, a
        // relaunch that still found no display would start another one, and so on without end.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Environment.GetEnvironmentVariable("FRAME_BENCH_XVFB") is null)
            return UnderXvfb(args);
        return new Bench(args).Run();
    }

    /// <summary>Runs the bench again inside a virtual X server of 1920x1080.</summary>
    static int UnderXvfb(string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so the screen setting with its spaces
        // reaches xvfb-run whole, as the value of -s. The -a lets xvfb-run pick a free display
        // number.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", typeof(Program).Assembly.Location }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["FRAME_BENCH_XVFB"] = "1";
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>One child run's result lines: "KEY WORDS..." as the child printed them.</summary>
sealed class RunOutput
{
    /// <summary>
    /// Each entry is one printed line split at spaces, so index 0 is the key and the data start at
    /// index 1.
    /// </summary>
    public readonly List<string[]> lines = new();
    /// <summary>
    /// Seconds from just before the process was started until a one-word line such as "first-frame"
    /// was first read, by the parent's clock.
    /// </summary>
    public readonly Dictionary<string, double> seenAt = new();

    public IEnumerable<string[]> Lines(string key) => lines.Where(l => l.Length > 0 && l[0] == key);
}

sealed class Bench
{
    readonly int runs = 5, frames = 300;
    readonly double seconds = 30;
    readonly HashSet<string> only = new() { "startup", "frames", "cpu" };
    readonly string scratch = Directory.CreateTempSubdirectory("frame-bench").FullName;
    readonly string bare;
    /// <summary>
    /// Samples by key, such as "game menu median", gathered over the rounds.
    /// </summary>
    readonly Dictionary<string, List<double>> figures = new();

    /// <summary>
    /// Reads options as name and value pairs. Numbers are parsed with the invariant culture, so
    /// "2.5" means the same under any locale. An unknown name or an unreadable number throws before
    /// any child starts.
    /// </summary>
    public Bench(string[] args)
    {
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--runs": runs = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--only": only = v.Split(',').ToHashSet(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // bench/Frame.Bench/bin/CONFIG/TFM/ beside bench/Bare.Window/bin/CONFIG/TFM/
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        // Swapping only the project folder keeps configuration and framework the same on both
        // sides: a Release bench looks for a Release bare program. Run checks that the resulting
        // path exists.
        bare = Path.Combine(here.Replace(Path.Combine("bench", "Frame.Bench"), Path.Combine("bench", "Bare.Window")), "Clinic.Bare.Window.dll");
    }

    void Add(string key, double value)
    {
        if (!figures.TryGetValue(key, out var l)) figures[key] = l = new();
        l.Add(value);
    }

    /// <summary>
    /// Null means that no sample was recorded, which Print shows as a dash and so keeps apart from
    /// a measured zero.
    /// </summary>
    double? Median(string key)
    {
        if (!figures.TryGetValue(key, out var l) || l.Count == 0) return null;
        return Clinic.Bench.Stats.Median(l);
    }

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes. The file exists on
    /// Linux only.
    /// </summary>
    static string Load() => string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    /// <summary>
    /// Returns 1 when the bare program is absent and 0 once the table is printed. A child that
    /// exits with an error does not end the rounds: Start reports it, and figures it did not print
    /// are missing from the medians.
    /// </summary>
    public int Run()
    {
        if (!File.Exists(bare))
        {
            Console.Error.WriteLine($"The bare program is not built: {bare}");
            return 1;
        }
        var started = Load();
        Console.WriteLine($"Frame bench: {runs} rounds, game and bare program alternating; load average at the start {started}");
        var menu = Path.Combine(scratch, "menu.json");
        var scenes = Path.Combine(scratch, "scenes.json");
        try
        {
            for (var round = 0; round < runs; round++)
            {
                // Who goes first swaps each round, so neither always runs on the warmer machine.
                var gameFirst = round % 2 == 0;
                Console.Error.WriteLine($"round {round + 1}/{runs}, load {Load()}");
                // Round 0 runs this whatever --only says, since the startup and cpu children need
                // the menu file. With "--only cpu" the game's frame rows therefore hold a single
                // sample and the bare ones none.
                if (only.Contains("frames") || round == 0)
                {
                    // The game's frames run also writes the sprite lists the bare program draws.
                    var g = Game("frames", scenes, menu, frames.ToString(CultureInfo.InvariantCulture));
                    foreach (var l in g.Lines("frames"))
                    {
                        Add($"game {l[1]} median", D(l[2]));
                        Add($"game {l[1]} p99", D(l[3]));
                        Add($"game {l[1]} sprites", D(l[4]));
                        Add($"game {l[1]} textures", D(l[5]));
                        Add($"game {l[1]} cpu", D(l[6]));
                    }
                    foreach (var l in g.Lines("rss"))
                    {
                        Add($"game {l[1]} rss", D(l[2]));
                        Add($"game {l[1]} tex", D(l[3]));
                    }
                    foreach (var l in g.Lines("renderer")) rendererLine = string.Join(" ", l[1..]);
                    if (only.Contains("frames"))
                    {
                        // Always after the game, even in rounds where the bare program goes first
                        // elsewhere, because it reads the scenes file the game has just written.
                        var b = Bare("frames", scenes, frames.ToString(CultureInfo.InvariantCulture));
                        foreach (var l in b.Lines("frames"))
                        {
                            Add($"bare {l[1]} median", D(l[2]));
                            Add($"bare {l[1]} p99", D(l[3]));
                            Add($"bare {l[1]} rss", D(l[4]));
                            Add($"bare {l[1]} cpu", D(l[5]));
                        }
                    }
                }
                if (only.Contains("startup"))
                {
                    for (var k = 0; k < 2; k++)
                    {
                        // Two passes, one per program. In round 0 gameFirst is true, so k = 0 runs
                        // the game and k = 1 the bare program; in round 1 it is false, so k = 0
                        // gives false and the bare program leads.
                        if ((k == 0) == gameFirst)
                        {
                            var g = Game("startup", scenes, menu);
                            if (g.seenAt.TryGetValue("first-frame", out var f)) Add("game first frame", f);
                            if (g.seenAt.TryGetValue("menu-ready", out var m)) Add("game menu ready", m);
                        }
                        else
                        {
                            var b = Bare("startup", menu);
                            if (b.seenAt.TryGetValue("first-frame", out var f)) Add("bare first frame", f);
                        }
                    }
                }
                if (only.Contains("cpu"))
                {
                    for (var k = 0; k < 2; k++)
                    {
                        if ((k == 0) == gameFirst)
                        {
                            var g = Game("cpu", scenes, menu, seconds.ToString(CultureInfo.InvariantCulture));
                            foreach (var l in g.Lines("cpu"))
                            {
                                Add($"game cpu {l[1]}", D(l[2]));
                                Add($"game cpu {l[1]} drawn", D(l[3]));
                                Add($"game cpu {l[1]} ticks", D(l[4]));
                            }
                        }
                        else
                        {
                            var b = Bare("cpu", menu, seconds.ToString(CultureInfo.InvariantCulture));
                            foreach (var l in b.Lines("cpu"))
                            {
                                Add($"bare cpu {l[1]}", D(l[2]));
                                Add($"bare cpu {l[1]} drawn", D(l[3]));
                            }
                        }
                    }
                }
            }
        }
        finally
        {
            // Runs even when a round throws. A failed delete is swallowed so that it neither hides
            // that exception nor costs the table.
            try { Directory.Delete(scratch, true); }
            catch (IOException) { }
        }
        Print(started, Load());
        return 0;
    }

    string rendererLine = "";

    /// <summary>
    /// Throws on text that is not a number, which ends the whole bench rather than recording a
    /// wrong sample.
    /// </summary>
    static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts this same assembly again with --game in front, which Main hands to GameChild.
    /// </summary>
    RunOutput Game(string mode, string scenes, string menu, params string[] more)
    {
        var args = new List<string> { Self, "--game", mode, scenes, menu };
        args.AddRange(more);
        return Start("dotnet", args, "game " + mode);
    }

    RunOutput Bare(string mode, string file, params string[] more)
    {
        var args = new List<string> { bare, mode, file };
        args.AddRange(more);
        return Start("dotnet", args, "bare " + mode);
    }

    static string Self => typeof(Program).Assembly.Location;

    /// <summary>
    /// Runs one child to its end and blocks meanwhile, so two measured programs never overlap.
    /// </summary>
    RunOutput Start(string file, List<string> args, string what)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The game's settings and log go to a scratch home, never the user's.
        foreach (var (key, sub) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_STATE_HOME", "state") })
        {
            var dir = Path.Combine(scratch, "home", sub);
            Directory.CreateDirectory(dir);
            psi.Environment[key] = dir;
        }
        // A driver chosen by the caller wins; otherwise OpenAL Soft gets its null output, which
        // needs no sound device.
        psi.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
        var output = new RunOutput();
        // Started before the process, so start-up figures include creating it and loading the .NET
        // runtime.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errors = new List<string>();
        // Standard error is drained in the background, since a child blocks once an unread pipe is
        // full. The handler runs on another thread, hence the lock. "rror" matches both "Error"
        // and "error".
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.Contains("rror", StringComparison.Ordinal))
                lock (errors) errors.Add(line);
        };
        p.BeginErrorReadLine();
        string? l;
        while ((l = p.StandardOutput.ReadLine()) is not null)
        {
            var words = l.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            // TryAdd keeps the first time a marker appears; later repeats do not move it.
            if (words.Length == 1) output.seenAt.TryAdd(words[0], clock.Elapsed.TotalSeconds);
            output.lines.Add(words);
        }
        // Without a timeout, this also waits until the error handler has received its last line.
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"  {what} exited with {p.ExitCode}");
            lock (errors) foreach (var e in errors.Take(10)) Console.Error.WriteLine("    " + e);
        }
        return output;
    }

    void Print(string startLoad, string endLoad)
    {
        string F(double? v, string format) => v is { } x ? x.ToString(format, CultureInfo.InvariantCulture) : "-";
        // A dash when either side has no samples or the bare median is zero, which would divide by
        // zero. Medians of 6.5 and 5.0 give "1.30x".
        string Ratio(string a, string b) => Median(a) is { } x && Median(b) is { } y && y > 0 ? (x / y).ToString("0.00", CultureInfo.InvariantCulture) + "x" : "-";
        // An empty bare key marks a row with no counterpart: its ratio stays blank. The goal is
        // only printed, not compared with the figures. The scale divides both columns but not the
        // ratio, where it would cancel out.
        void Row(string what, string game, string bare, string format, string goal, double scale = 1)
        {
            var g = Median(game) is { } x ? x / scale : (double?)null;
            var b = bare.Length > 0 && Median(bare) is { } y ? y / scale : (double?)null;
            Console.WriteLine($"  {what,-38} {F(g, format),9} {F(b, format),9} {(bare.Length > 0 ? Ratio(game, bare) : ""),7}  {goal}");
        }
        Console.WriteLine();
        Console.WriteLine($"Game against the bare program, 1920x1080, {rendererLine}; medians of {runs} runs each");
        Console.WriteLine($"load average at the start {startLoad}, at the end {endLoad}");
        Console.WriteLine($"  {"",-38} {"game",9} {"bare",9} {"ratio",7}  goal");
        foreach (var s in new[] { "menu", "room", "turtle", "feeding" })
        {
            var what = s == "room" ? "room while swiping" : s;
            Row($"{what}: frame median (ms)", $"game {s} median", $"bare {s} median", "0.00", "<= 1.3x");
            Row($"{what}: frame p99 (ms)", $"game {s} p99", $"bare {s} p99", "0.00", "<= 1.3x");
            Row($"{what}: CPU per frame (ms)", $"game {s} cpu", $"bare {s} cpu", "0.0", "");
            Console.WriteLine($"  {$"  ({F(Median($"game {s} sprites"), "0")} sprites from {F(Median($"game {s} textures"), "0")} textures)",-38}");
        }
        Row("start to first frame (s)", "game first frame", "bare first frame", "0.00", "<= 1.5x");
        Row("start to the menu taking a tap (s)", "game menu ready", "", "0.00", "<= 2 s");
        Row("idle menu, CPU over 30 s (% of a core)", "game cpu menu", "bare cpu sprites", "0.0", "<= bare");
        Row("  frames drawn in it", "game cpu menu drawn", "bare cpu sprites drawn", "0", "");
        // The same game figure as the idle menu row, set against the bare program's cheaper loop.
        Row("  a loop that only clears (% of a core)", "game cpu menu", "bare cpu clear", "0.0", "");
        Row("window left (% of a core)", "game cpu background", "", "0.00", "< 2 %");
        Row("  frames drawn in it", "game cpu background drawn", "", "0", "");
        Row("still picture: settings panel (%)", "game cpu still", "", "0.00", "< 2 %");
        Row("  frames drawn in it", "game cpu still drawn", "", "0", "");
        foreach (var s in new[] { "room", "turtle", "feeding" })
        {
            Row($"{s} left alone (% of a core)", $"game cpu rest-{s}", "", "0", "idle loops draw");
            // The goal column carries the median count of frames run here, so it can be read
            // beside the frames drawn.
            Row("  frames drawn / frames run", $"game cpu rest-{s} drawn", "", "0", F(Median($"game cpu rest-{s} ticks"), "0"));
        }
        foreach (var s in new[] { "menu", "room", "turtle", "feeding" })
        {
            // The samples are in bytes and 1e6 makes them decimal megabytes: 250,000,000 prints as
            // 250.
            Row($"resident memory, {s} (MB)", $"game {s} rss", $"bare {s} rss", "0", "<= 300 MB", 1e6);
            Row("  of which pictures (MB)", $"game {s} tex", "", "0", "", 1e6);
        }
    }
}
