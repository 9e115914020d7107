using System.Diagnostics;
using Clinic.Monkey;

// The monkey run: random taps, drags, two-finger swipes, mouse clicks, Escape, pause and resume
// and idle spells on the real game from its start-up scene, headless and in fixed steps, from
// one seed. It prints what it did, every exception and every stuck input; the exit code is 1
// when there was any.
//   dotnet run -c Release --project bench/Monkey.Bench -- [frames (100000)] [seed (22)]

var frames = args.Length > 0 ? long.Parse(args[0]) : 100_000;
var seed = args.Length > 1 ? int.Parse(args[1]) : 22;
Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");
var clock = Stopwatch.StartNew();
var report = new MonkeyRun(seed).Run(frames);
clock.Stop();
Console.WriteLine($"monkey: seed {seed}");
foreach (var line in report.Lines()) Console.WriteLine(line);
Console.WriteLine($"wall time {clock.Elapsed.TotalSeconds:0.0} s ({clock.Elapsed.TotalMilliseconds / Math.Max(1, report.Frames):0.000} ms a frame), peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
return report.Exceptions.Count == 0 && report.StuckInputs.Count == 0 ? 0 : 1;
