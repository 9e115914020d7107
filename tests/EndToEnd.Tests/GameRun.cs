using System.Numerics;
using Clinic.App;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.EndToEnd.Tests;

/// <summary>
/// The real program, in-process and in fixed steps: the game's content with a small waiting room
/// and feeding scene of the tests' own (two animal slots) at their places in the build list.
/// </summary>
public sealed class GameRun : IDisposable
{
    static readonly string RepoRoot = ContentPaths.FindRepoRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("The tests run inside the repository.");

    public Runtime Rt { get; }
    public string Dir { get; }
    public KitRecorder Kit { get; } = new();

    public GameRun(string? scene = null, int width = 1280, int height = 720, string[]? buildList = null, Action<PrefsStore>? prefs = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "clinic-e2e", Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        foreach (var dir in Directory.GetDirectories(Path.Combine(RepoRoot, "content")))
        {
            var name = Path.GetFileName(dir);
            if (name is "scenes" or "art" or "sound") continue;
            Directory.CreateSymbolicLink(Path.Combine(content, name), dir);
        }
        foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot, "content", "scenes"), "*.scene.json"))
            File.Copy(f, Path.Combine(content, "scenes", Path.GetFileName(f)));
        foreach (var (name, text) in TestScenes.All) File.WriteAllText(Path.Combine(content, "scenes", name + ".scene.json"), text);
        var list = buildList ?? new[] { "_Startup", "_Menu", "_Loader", "_CharacterSelect", "_Feeding", "_Heal_Cat" };
        File.WriteAllText(Path.Combine(content, "scenes", "build.json"), "{ \"scenes\": [" + string.Join(", ", list.Select(s => $"\"{s}\"")) + "] }");

        Environment.SetEnvironmentVariable("CLINIC_CONTENT_DIR", content);
        Environment.SetEnvironmentVariable("CLINIC_CONTENT_BUILD_DIR", Path.Combine(RepoRoot, "build", "content"));
        try
        {
            var cl = CommandLine.Parse(new[] { "--headless", "--fixed-step", "--screen", $"{width}x{height}" });
            Rt = Boot.CreateRuntime(cl, useUserFolders: false);
        }
        finally
        {
            Environment.SetEnvironmentVariable("CLINIC_CONTENT_DIR", null);
            Environment.SetEnvironmentVariable("CLINIC_CONTENT_BUILD_DIR", null);
        }
        Rt.Logger.WriteToStandardError = false;
        Rt.Types.Add(typeof(GameRun).Assembly);
        prefs?.Invoke(Rt.Prefs);
        KitEntry.Target = Kit;
        if (!Boot.StartFirstScene(Rt, scene))
        {
            var why = string.Join("; ", Errors.Select(e => e.text));
            Dispose();
            throw new InvalidOperationException("the first scene did not load: " + why);
        }
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Tick();
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s * 60));

    /// <summary>Steps until the condition holds; fails the test when it never does within the limit.</summary>
    public int StepUntil(Func<bool> condition, float maxSeconds = 20, Action? eachFrame = null)
    {
        var frames = 0;
        while (!condition())
        {
            Assert.True(frames < maxSeconds * 60, $"not reached within {maxSeconds} s; scene '{Scene}', log: {string.Join(" | ", Errors.Select(e => e.text))}");
            Rt.Tick();
            eachFrame?.Invoke();
            frames++;
        }
        return frames;
    }

    public string Scene => Rt.Scenes.activeScene.name;

    /// <summary>What the host stand-in shows now (the driver's "host" answer).</summary>
    public System.Text.Json.Nodes.JsonObject Host()
    {
        Assert.True(Rt.Commands.TryGet("host", out var host), "no host stand-in in this run");
        using var none = System.Text.Json.JsonDocument.Parse("{}");
        return host(Rt, none.RootElement);
    }

    public GUI_Controller Gui => GUI_Controller.GUIController ?? throw new InvalidOperationException("no transition controller");

    public IEnumerable<LogEntry> Errors => Rt.Logger.Snapshot().Where(e => e.type is LogType.Error or LogType.Exception);

    /// <summary>A tap: down, held a few frames, up at the same place.</summary>
    public void Tap(Vector2 at, int finger = 0)
    {
        Rt.InputFeed.Touch(finger, TouchPhase.Began, at);
        Step(3);
        Rt.InputFeed.Touch(finger, TouchPhase.Ended, at);
        Step();
    }

    /// <summary>Taps a button and waits out its release animation, after which it acts.</summary>
    public void Press(GUI_Button_Abstract button)
    {
        Tap(TouchPoint(button));
        Seconds(button.ButtonAnimationCrossfadeTime + 0.05f);
    }

    /// <summary>Where a screen element takes its touches.</summary>
    public static Vector2 TouchPoint(GUI_Element e) => new(e.OnScreenPos.X, e.OnScreenPos.Y);

    public void Key(KeyCode key)
    {
        Rt.InputFeed.Key(key, true);
        Rt.InputFeed.Key(key, false);
        Step();
    }

    /// <summary>Waits for a switch that is under way to finish; input must be blocked until then.</summary>
    public void FinishSwitch(float maxSeconds = 10)
    {
        StepUntil(() => !Gui.IsSwitching, maxSeconds, () =>
        {
            if (Gui.IsSwitching) Assert.True(VirtualTouch.inputBusy, "input was free during a switch");
        });
    }

    public void Dispose()
    {
        Rt.Dispose();
        Game_Controller.ResetState();
        Pelo.Hubkit.ParentalLock.visible = false;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Writes down what the game tells the kit, in order, and passes it on to the kit.</summary>
public sealed class KitRecorder : IKitEntryPoints
{
    public readonly List<string> Calls = new();
    public void OnApplicationStart() { Calls.Add("OnApplicationStart"); KitEntry.Kit.OnApplicationStart(); }
    public void PlayIntroMovie(string filename) { Calls.Add("PlayIntroMovie " + filename); KitEntry.Kit.PlayIntroMovie(filename); }
    public void ShowGUI(bool animated, bool hidePromo) { Calls.Add($"ShowGUI {animated} {hidePromo}"); KitEntry.Kit.ShowGUI(animated, hidePromo); }
    public void HideGUI(bool animated) { Calls.Add($"HideGUI {animated}"); KitEntry.Kit.HideGUI(animated); }
    public void SendDetailsToCrashLytics(string text) { Calls.Add("Crash " + text); KitEntry.Kit.SendDetailsToCrashLytics(text); }
    public bool ParentalLockVisible => KitEntry.Kit.ParentalLockVisible;
}
