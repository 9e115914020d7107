using System.Diagnostics;
using System.Text.Json;

// Frame time of every scene in the real window: the clinic program runs under the automation
// driver with its window open, and each "step" of one frame is timed from command to answer. The
// window keeps its 60 a second pacing, so 16.7 ms means the scene keeps up.
//   dotnet build -c Release app && dotnet run -c Release --project bench/Scenes.Bench [WxH] [clinic.dll]
// Without a display the window uses SDL's offscreen driver; under xvfb-run it draws through X.

var size = args.Length > 0 ? args[0] : "1920x1080";
var program = args.Length > 1 ? args[1] : FindProgram();
var scenes = new[] { "_Menu", "_Loader", "_CharacterSelect", "_Feeding", "_Heal_Cat", "_Heal_Spider", "_Heal_Dog", "_Heal_Snigel", "_Heal_Marsvin", "_Heal_Undulat", "_Heal_Worm" };
Console.WriteLine($"Scene frame times at {size}, one frame a step, 180 steps after 120 to settle ({program}):");
foreach (var scene in scenes) Console.WriteLine(Measure(program, scene, size));

static string FindProgram()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
    {
        var p = Path.Combine(d.FullName, "app", "bin", "Release", "net10.0", "clinic.dll");
        if (File.Exists(p)) return p;
    }
    throw new FileNotFoundException("build the program first: dotnet build -c Release app");
}

static string Measure(string program, string scene, string size)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { program, "--automation", "--screen", size, "--scene", scene }) psi.ArgumentList.Add(a);
    psi.Environment["ALSOFT_DRIVERS"] = Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null";
    using var p = Process.Start(psi)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    string Ask(string line)
    {
        p.StandardInput.WriteLine(line);
        return p.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"{scene}: the program stopped answering");
    }
    var first = JsonDocument.Parse(Ask("{\"cmd\":\"step\",\"frames\":120}")).RootElement;
    if (!first.GetProperty("ok").GetBoolean()) return $"  {scene}: {first}";
    var times = new List<double>();
    var sw = new Stopwatch();
    for (var i = 0; i < 180; i++)
    {
        sw.Restart();
        Ask("{\"cmd\":\"step\",\"frames\":1}");
        times.Add(sw.Elapsed.TotalMilliseconds);
    }
    Ask("{\"cmd\":\"quit\"}");
    p.WaitForExit(10000);
    times.Sort();
    return $"  {scene,-18} median {times[90],5:0.0} ms   p90 {times[162],5:0.0} ms   p99 {times[178],5:0.0} ms";
}
