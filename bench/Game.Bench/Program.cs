using System.Diagnostics;
using System.Text.Json;
using Clinic.App;
using Clinic.Desktop;
using Clinic.Engine;
using Clinic.Engine.Automation;
using Clinic.Game.Bench;
using Clinic.Game.Flow;

// Game figures in the real window at 1920x1080 (the game's waiting room when it has one): the frame time (engine frame plus drawing) of
// the menu and through each curtain transition, with screenshots of the menu, every curtain
// half closed and the loader counting the animals. Run under a display (xvfb-run works):
//   dotnet run -c Release --project bench/Game.Bench -- [screenshot folder]

var shots = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "clinic-game-bench");
Directory.CreateDirectory(shots);
var repo = ContentPaths.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("run inside the repository");
var dir = Path.Combine(Path.GetTempPath(), "clinic-game-bench-" + Environment.ProcessId);
var content = Path.Combine(dir, "content");
Directory.CreateDirectory(Path.Combine(content, "scenes"));
foreach (var d in Directory.GetDirectories(Path.Combine(repo, "content")))
    if (Path.GetFileName(d) is not ("scenes" or "art" or "sound")) Directory.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(d)), d);
foreach (var f in Directory.GetFiles(Path.Combine(repo, "content", "scenes"), "*.scene.json")) File.Copy(f, Path.Combine(content, "scenes", Path.GetFileName(f)));
// The game's own scenes where they exist; the bench's small stand-ins for the others.
foreach (var (name, text) in BenchScenes.All())
{
    var file = Path.Combine(content, "scenes", name + ".scene.json");
    if (!File.Exists(file)) File.WriteAllText(file, text);
}
File.WriteAllText(Path.Combine(content, "scenes", "build.json"), """{ "scenes": ["_Startup", "_Menu", "_Loader", "_CharacterSelect", "_Feeding"] }""");
Environment.SetEnvironmentVariable("CLINIC_CONTENT_DIR", content);
Environment.SetEnvironmentVariable("CLINIC_CONTENT_BUILD_DIR", Path.Combine(repo, "build", "content"));
Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "null");

try
{
    var cl = CommandLine.Parse(new[] { "--automation", "--seed", "3", "--screen", "1920x1080" });
    using var rt = Boot.CreateRuntime(cl, useUserFolders: false);
    rt.Logger.WriteToStandardError = false;
    rt.Types.Add(typeof(BenchSlot).Assembly);
    if (!Boot.StartFirstScene(rt, "_Menu")) return 1;
    rt.Audio.Backend = Clinic.Desktop.Audio.DesktopAudioBackend.TryCreate();
    var answers = new AnswerCounter();
    var script = new BenchScript(shots, answers);
    var code = DesktopHost.Run(rt, new DesktopOptions
    {
        VSync = false,
        Automation = new AutomationDriver(rt),
        CommandInput = script,
        CommandOutput = answers,
    });
    script.Report();
    foreach (var e in rt.Logger.Snapshot().Where(e => e.type is LogType.Error or LogType.Exception)) Console.WriteLine("log: " + e.text);
    return code;
}
finally
{
    try { Directory.Delete(dir, true); } catch (IOException) { }
}

/// <summary>Counts the driver's answers, so the script can wait for each command to be done.</summary>
sealed class AnswerCounter : TextWriter
{
    int answers;
    public int Answers => Volatile.Read(ref answers);
    public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
    public override void WriteLine(string? value) => Interlocked.Increment(ref answers);
    public override void Write(char value) { }
}

/// <summary>
/// Feeds the driver one command at a time (each after the previous one's answer), looking at
/// the game between them. A timed "step N" gives the mean frame time (the engine's frame and
/// the window's drawing of it) over its N frames.
/// </summary>
sealed class BenchScript : TextReader
{
    readonly string shots;
    readonly AnswerCounter answers;
    readonly IEnumerator<string> commands;
    readonly Stopwatch clock = Stopwatch.StartNew();
    int issued;
    (string label, int frames, double started)? timing;
    readonly List<(string label, int frames, double ms)> results = new();

    public BenchScript(string shots, AnswerCounter answers)
    {
        this.shots = shots;
        this.answers = answers;
        commands = Commands().GetEnumerator();
    }

    public override string? ReadLine()
    {
        while (answers.Answers < issued) Thread.Sleep(1);
        if (timing is { } t)
        {
            results.Add((t.label, t.frames, clock.Elapsed.TotalMilliseconds - t.started));
            timing = null;
        }
        if (!commands.MoveNext()) return null;
        issued++;
        return commands.Current;
    }

    string Timed(string label, int frames)
    {
        timing = (label, frames, clock.Elapsed.TotalMilliseconds);
        return Steps(frames);
    }

    static string Steps(int n) => $$"""{"cmd":"step","frames":{{n}}}""";

    static string Switch(string scene, string transition) => $$"""{"cmd":"switch","scene":"{{scene}}","transition":"{{transition}}"}""";

    string Shot(string name) => $$"""{"cmd":"screenshot","path":{{JsonSerializer.Serialize(Path.Combine(shots, name + ".png"))}}}""";

    static GUI_Controller Gui => GUI_Controller.GUIController!;

    /// <summary>Runs a switch a frame at a time with screenshots half way and of the loader; returns its length in frames through <paramref name="length"/>.</summary>
    IEnumerable<string> Watched(string scene, string transition, float halfway, int[] length)
    {
        yield return Switch(scene, transition);
        var name = transition.ToLowerInvariant();
        var frames = 0;
        var loaderShot = false;
        do
        {
            yield return Steps(1);
            frames++;
            if (frames == (int)(halfway * 60)) yield return Shot(name + "_half");
            var loader = Gui.LoaderNoColor!.gameObject.activeSelf ? Gui.LoaderNoColor : Gui.LoaderColor!;
            if (!loaderShot && loader.gameObject.activeSelf && loader.GetCurrentFrame() == 8)
            {
                loaderShot = true;
                yield return Shot("loader_after_" + name);
            }
        } while (Gui.IsSwitching);
        length[0] = frames;
    }

    IEnumerable<string> Commands()
    {
        yield return Steps(150);
        yield return Shot("menu");
        yield return Timed("menu", 600);
        var title = GameObject.Find("Title")!;
        var play = GameObject.Find("PlayButton")!;
        title.SetActive(false);
        yield return Timed("menu without title", 300);
        title.SetActive(true);
        play.SetActive(false);
        yield return Timed("menu without Play", 300);
        play.SetActive(true);

        var len = new int[1];
        foreach (var c in Watched("_CharacterSelect", "Curtain", 0.45f, len)) yield return c;
        yield return Steps(30);
        yield return Shot("waiting_room");
        yield return Timed("waiting room", 300);
        yield return Switch("_Menu", "Fade");
        yield return Steps(120);
        yield return Switch("_CharacterSelect", "Curtain");
        yield return Timed("curtain transition", len[0]);
        yield return Steps(30);

        foreach (var c in Watched("_Feeding", "Stars", 0.6f, len)) yield return c;
        yield return Steps(30);
        yield return Switch("_CharacterSelect", "Curtain");
        yield return Steps(200);
        yield return Switch("_Feeding", "Stars");
        yield return Timed("star transition", len[0]);
        yield return Steps(30);

        foreach (var c in Watched("_CharacterSelect", "Clouds", 0.35f, len)) yield return c;
        yield return Steps(30);
        yield return Switch("_Feeding", "Stars");
        yield return Steps(200);
        yield return Switch("_CharacterSelect", "Clouds");
        yield return Timed("cloud transition", len[0]);
        yield return Steps(30);

        yield return Switch("_Menu", "Fade");
        var fade = new int[1];
        foreach (var c in Watched("_CharacterSelect", "Fade", 0.4f, fade)) yield return c;
        yield return """{"cmd":"quit"}""";
    }

    public void Report()
    {
        Console.WriteLine("mean frame time at 1920x1080 (engine frame + window drawing):");
        foreach (var (label, frames, ms) in results)
            Console.WriteLine($"  {label,-20} {frames,4} frames  {ms / frames,6:0.00} ms/frame  ({1000 * frames / ms,5:0} frames/s)");
        Console.WriteLine("screenshots in " + shots);
    }
}
