using System.Diagnostics;
using Clinic.Bench;
using Clinic.ChildBench;

// Model children play every animal's treatment and feeding by touch, many seeds each, and the
// table says per animal how many visits finished and how long they took (game time).
//   dotnet run -c Release --project bench/Child.Bench -- [seeds per animal (40)] [--screen WxH] [--hd] [ANIMAL...]
// --hd also prints, per atlas, the most screen pixels one of its normal texels covered in any frame.
// Goal: every visit finished, the worst within 120 s.

var seeds = 40;
int width = 1920, height = 1080;
var animals = new List<string>();
LargeVariants? largeVariants = null;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--screen" && i + 1 < args.Length)
    {
        var wh = args[++i].Split('x');
        width = int.Parse(wh[0]);
        height = int.Parse(wh[1]);
    }
    else if (args[i] == "--hd") largeVariants = new();
    else if (int.TryParse(args[i], out var n)) seeds = n;
    else animals.Add(args[i]);
}
if (animals.Count == 0) animals.AddRange(ChildRun.Animals);
ChildRun.AfterFrame = largeVariants is null ? null : largeVariants.Watch;
Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");

Console.WriteLine($"child bench: {seeds} seeds per animal at {width}x{height}; slow hands {Child.SlowestPx:0}-{Child.FastestPx:0} px/s, aim off up to {Child.AimPx:0} px, pauses up to {Child.LongestPause:0} s, " +
    $"{Child.LetGoElsewhere:P0} of carries let go elsewhere ({Child.OutsideShare:P0} of those outside the window), {Child.FlingShare:P0} flung; a visit gives up after {ChildRun.GiveUpSeconds:0} s");
Console.WriteLine($"{"animal",-12} {"finished",9} {"median s",9} {"worst s",8} {"treatment median s",19}");
var clock = Stopwatch.StartNew();
var failures = new List<ChildResult>();
foreach (var animal in animals)
{
    var results = Enumerable.Range(1, seeds).Select(seed => ChildRun.Play(animal, seed, width, height)).ToList();
    var done = results.Where(r => r.Finished).ToList();
    failures.AddRange(results.Where(r => !r.Finished));
    // A visit not finished counts at the give-up time for the median and the worst.
    var times = results.Select(r => r.Finished ? r.TotalSeconds : ChildRun.GiveUpSeconds).OrderBy(t => t).ToList();
    var treatments = results.Where(r => r.TreatmentSeconds >= 0).Select(r => r.TreatmentSeconds).OrderBy(t => t).ToList();
    var worst = done.Count == results.Count ? $"{times[^1],8:0.0}" : $"{"> " + ChildRun.GiveUpSeconds.ToString("0"),8}";
    Console.WriteLine($"{animal,-12} {done.Count,4}/{results.Count,-4} {Median(times),9:0.0} {worst} {(treatments.Count > 0 ? Median(treatments).ToString("0.0") : "-"),19}");
}
Console.WriteLine($"wall time {clock.Elapsed.TotalSeconds:0} s");
largeVariants?.Print($"{width}x{height}");
foreach (var f in failures) Console.WriteLine("  " + f);
return failures.Count == 0 ? 0 : 1;

static double Median(List<float> xs) => Stats.Median(xs.Select(x => (double)x));
