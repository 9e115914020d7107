/*
 * Measures a runtime in this process and, given a program path, a child process, and prints a line
 * for each measurement. FrameCost and SceneLoad build their runtimes through NewRuntime over one
 * temporary folder, which is made first and deleted in the finally block even when a step throws.
 * FrameCost creates its objects in code, while SceneLoad writes the scene files it then loads;
 * both use Spinner as the component.
 */
using System.Diagnostics;
using System.Text;
using Clinic.Bench;
using Clinic.Engine;

// Engine figures: the frame cost of many updating objects, loading a large scene description,
// and (when given the path of the clinic program) the start of the automation driver.

var dir = Path.Combine(Path.GetTempPath(), "clinic-bench-" + Environment.ProcessId);
Directory.CreateDirectory(Path.Combine(dir, "scenes"));
try
{
    FrameCost(dir);
    SceneLoad(dir);
    if (args.Length > 0) StartToFirstAnswer(args[0]);
    else Console.WriteLine("start-to-first-answer: pass the clinic program (e.g. app/bin/Release/net10.0/clinic) to measure");
}
finally
{
    Directory.Delete(dir, true);
}

// Spinner's assembly is registered so that the type name in the generated scene can be found; the
// caller disposes the runtime.
static Runtime NewRuntime(string dir) => new(new RuntimeOptions
{
    FixedStep = true,
    LogToStandardError = false,
    Content = new ContentPaths(dir, Path.Combine(dir, "build")),
    ComponentAssemblies = { typeof(Spinner).Assembly },
});

static void FrameCost(string dir)
{
    using var rt = NewRuntime(dir);
    for (var i = 0; i < 2000; i++) new GameObject("o" + i).AddComponent<Spinner>();
    for (var i = 0; i < 120; i++) rt.Tick(); // warm up
    var samples = new List<double>();
    var sw = new Stopwatch();
    for (var i = 0; i < 600; i++)
    {
        sw.Restart();
        rt.Tick();
        samples.Add(sw.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"frame, 2000 objects with one updating component: median {Stats.Percentile(samples, 0.5):0.000} ms, p99 {Stats.Percentile(samples, 0.99):0.000} ms");
}

static void SceneLoad(string dir)
{
    var sb = new StringBuilder("{ \"scenes\": [\"_Big\"] }");
    File.WriteAllText(Path.Combine(dir, "scenes", "build.json"), sb.ToString());
    sb.Clear().Append("{ \"objects\": [");
    for (var i = 0; i < 2000; i++)
    {
        if (i > 0) sb.Append(',');
        // Doubled braces print as single ones. Object 8 gets position [8, 1, 0], speed 8 % 7 = 1
        // and label x8.
        sb.Append($"{{ \"name\": \"o{i}\", \"position\": [{i}, 1, 0], \"components\": [ {{ \"type\": \"Spinner\", \"speed\": {i % 7}, \"label\": \"x{i}\" }} ] }}");
    }
    sb.Append("] }");
    File.WriteAllText(Path.Combine(dir, "scenes", "_Big.scene.json"), sb.ToString());
    var times = new List<double>();
    for (var k = 0; k < 8; k++)
    {
        // Each pass loads into a fresh runtime, built before the watch starts. The first load also
        // carries one-off costs such as JIT compilation, so it is printed apart.
        using var rt = NewRuntime(dir);
        var sw = Stopwatch.StartNew();
        var op = rt.Scenes.LoadSceneNow("_Big");
        times.Add(sw.Elapsed.TotalMilliseconds);
        if (!op.succeeded) throw new InvalidOperationException(op.error);
    }
    Console.WriteLine($"scene load, 2000 objects: first {times[0]:0.0} ms, best of rest {times.Skip(1).Min():0.0} ms");
}

static void StartToFirstAnswer(string program)
{
    var psi = new ProcessStartInfo(program) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
    psi.ArgumentList.Add("--headless");
    psi.ArgumentList.Add("--automation");
    var sw = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    // Standard error is redirected, so it must be drained: a full pipe would block the child.
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    p.StandardInput.WriteLine("{\"cmd\":\"scene\"}");
    // Blocks until the child's first line; the watch started before the process did, so launch
    // time counts.
    var answer = p.StandardOutput.ReadLine();
    var ms = sw.Elapsed.TotalMilliseconds;
    p.StandardInput.WriteLine("{\"cmd\":\"quit\"}");
    p.WaitForExit(10000);
    Console.WriteLine($"start of clinic --headless --automation to its first answer: {ms:0} ms ({answer})");
}

sealed class Spinner : Behaviour
{
    public float speed = 1;
    public string label = "";
    float angle;

    protected override void Update() => angle += speed * Time.deltaTime;
}
