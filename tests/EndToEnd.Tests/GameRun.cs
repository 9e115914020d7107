using System.Numerics;
using Clinic.App;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.TestKit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.EndToEnd.Tests;

/// <summary>
/// The real program, in-process and in fixed steps: the game's content with a small waiting room
/// and feeding scene of the tests' own (two animal slots) at their places in the build list.
/// </summary>
public sealed class GameRun : ProgramRun
{
    public KitRecorder Kit { get; } = new();

    public GameRun(string? scene = null, int width = 1280, int height = 720, string[]? buildList = null, Action<PrefsStore>? prefs = null)
        : base(Content(buildList), width, height)
    {
        Rt.Types.Add(typeof(GameRun).Assembly);
        prefs?.Invoke(Rt.Prefs);
        KitEntry.Target = Kit;
        Start(scene);
    }

    /// <summary>The game's content with the tests' scenes and build list, over the built art.</summary>
    static ScratchContent Content(string[]? buildList)
    {
        var scratch = new ScratchContent("clinic-e2e", builtContent: TestContent.Built);
        TestContent.MirrorGame(scratch.Source);
        foreach (var (name, text) in TestScenes.All) scratch.Write("scenes/" + name + ".scene.json", text);
        TestContent.WriteBuildList(scratch.Source, buildList ?? new[] { "_Startup", "_Menu", "_Loader", "_CharacterSelect", "_Feeding", "_Heal_Cat" });
        return scratch;
    }

    /// <summary>Steps until the condition holds; fails the test when it never does within the limit.</summary>
    public int StepUntil(Func<bool> condition, float maxSeconds = 20, Action? eachFrame = null) =>
        Frames.UntilOrFail(Rt, condition, maxSeconds, eachFrame: eachFrame);

    public string Scene => Rt.Scenes.activeScene.name;

    /// <summary>What the host stand-in shows now (the driver's "host" answer).</summary>
    public System.Text.Json.Nodes.JsonObject Host()
    {
        Assert.True(Rt.Commands.TryGet("host", out var host), "no host stand-in in this run");
        using var none = System.Text.Json.JsonDocument.Parse("{}");
        return host(Rt, none.RootElement);
    }

    public GUI_Controller Gui => GUI_Controller.GUIController ?? throw new InvalidOperationException("no transition controller");

    /// <summary>A tap holds a few frames before it lets go.</summary>
    protected override int TapHoldFrames => 3;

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
