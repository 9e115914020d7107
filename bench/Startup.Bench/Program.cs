using System.Diagnostics;
using System.Text.Json.Nodes;
using Clinic.Bench;

// dotnet run -c Release --project bench/Startup.Bench -- PROGRAM [runs]
// Starts a published game (PROGRAM: its executable or launcher) in a real window again and
// again and prints the medians of: the first frame shown, the menu ready, the first entry into
// the turtle's scene from the menu (the switch up to the scene's first frame), and a start
// straight into the turtle's scene up to its first frame. Run it under a display (xvfb-run -a).
if (args.Length < 1 || !File.Exists(args[0]))
{
    Console.Error.WriteLine("usage: Startup.Bench PROGRAM [runs]   (PROGRAM: a published clinic)");
    return 2;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("Startup.Bench: no display; run it under xvfb-run -a");
    return 2;
}
var program = Path.GetFullPath(args[0]);
var runs = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 7;

var firstFrame = new List<double>();
var menu = new List<double>();
var entry = new List<double>();
var turtle = new List<double>();
for (var i = 0; i < runs; i++)
{
    var (frame, ready, entered) = Time(program, null);
    var (turtleFrame, _, _) = Time(program, "_Heal_Turtle");
    firstFrame.Add(frame);
    menu.Add(ready);
    entry.Add(entered);
    turtle.Add(turtleFrame);
    Console.WriteLine($"run {i + 1}: first frame {frame:F0} ms, menu ready {ready:F0} ms, turtle entered from the menu {entered:F0} ms, started in the turtle's scene {turtleFrame:F0} ms");
}
Console.WriteLine($"median of {runs}: first frame {Stats.Median(firstFrame):F0} ms, menu ready {Stats.Median(menu):F0} ms, turtle entered from the menu {Stats.Median(entry):F0} ms, started in the turtle's scene {Stats.Median(turtle):F0} ms");
return 0;

// Milliseconds from the start to the first stepped frame being shown; from the start-up scene
// also to the menu, and from a switch there to the turtle's scene's first frame. The user's
// folders are fresh each time.
static (double FirstFrame, double Menu, double Entry) Time(string program, string? scene)
{
    var home = Directory.CreateTempSubdirectory("clinic-startup-").FullName;
    var psi = new ProcessStartInfo(program)
    {
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
        WorkingDirectory = home,
    };
    psi.ArgumentList.Add("--automation");
    if (scene is not null) { psi.ArgumentList.Add("--scene"); psi.ArgumentList.Add(scene); }
    psi.Environment["HOME"] = home;
    foreach (var (name, sub) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_STATE_HOME", "state") })
        psi.Environment[name] = Path.Combine(home, sub);
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + program);
    _ = p.StandardError.ReadToEndAsync();
    JsonNode Ask(string line)
    {
        p.StandardInput.WriteLine(line);
        p.StandardInput.Flush();
        return JsonNode.Parse(p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the game closed"))!;
    }
    // Steps one frame at a time until the scene has loaded and shown a frame; NaN if it never does.
    double StepUntil(string name)
    {
        for (var i = 0; i < 1200; i++)
        {
            var s = Ask("""{"cmd":"scene"}""");
            if ((string?)s["name"] == name && !(bool)s["loading"]!)
            {
                Ask("""{"cmd":"step","frames":1}""");
                return clock.Elapsed.TotalMilliseconds;
            }
            Ask("""{"cmd":"step","frames":1}""");
        }
        return double.NaN;
    }
    try
    {
        Ask("""{"cmd":"step","frames":1}""");
        var first = clock.Elapsed.TotalMilliseconds;
        double ready = double.NaN, entry = double.NaN;
        if (scene is null)
        {
            ready = StepUntil("_Menu");
            var switched = clock.Elapsed.TotalMilliseconds;
            Ask("""{"cmd":"switch","scene":"_Heal_Turtle","transition":"Fade"}""");
            entry = StepUntil("_Heal_Turtle") - switched;
        }
        Ask("""{"cmd":"quit"}""");
        if (!p.WaitForExit(30_000)) p.Kill(true);
        return (first, ready, entry);
    }
    finally
    {
        if (!p.HasExited) p.Kill(true);
        try { Directory.Delete(home, true); } catch (IOException) { }
    }
}
