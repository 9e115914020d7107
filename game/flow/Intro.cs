using System.Collections;
using Clinic.Engine;

namespace Clinic.Game.Flow;

/// <summary>
/// The start-up scene's component: sets the frame rate, hooks crash reporting, picks the intro
/// video for the screen, loads the menu and tells the kit the application has started. Until the
/// menu is in, it paints the screen with <see cref="white"/>.
/// </summary>
public class Intro : Behaviour
{
    public const string IntroSmall = "Hollin_566.mp4";
    public const string IntroMedium = "Hollin_1134.mp4";
    public const string IntroLarge = "Hollin_1514.mp4";

    public Texture? white;

    /// <summary>The engine's own usage analytics and performance reporting stay off; the game's go through the kit.</summary>
    [RunOnLoad]
    static void DisableRunaAnalytics()
    {
        EngineAnalytics.initializeOnStartup = false;
        EngineAnalytics.deviceStatsEnabled = false;
        EngineAnalytics.limitUserTracking = true;
        EngineAnalytics.enabled = false;
        EngineAnalytics.performanceReportingEnabled = false;
    }

    /// <summary>The intro video that suits a screen of that height in pixels.</summary>
    public static string IntroFileFor(int screenHeight) =>
        screenHeight > 1200 ? IntroLarge : screenHeight > 801 ? IntroMedium : IntroSmall;

    protected override void Start() => StartRoutine(StartUp());

    IEnumerator StartUp()
    {
        LogHandler.Init();
        Application.targetFrameRate = 60;
        var file = IntroFileFor(Screen.height);
        yield return Wait.Seconds(0.1f);
        var load = SceneManager.LoadSceneAsync(GUI_Controller.MenuScene);
        Safely(KitEntry.OnApplicationStart);
        if (!string.IsNullOrEmpty(file)) Safely(() => KitEntry.PlayIntroMovie(file));
        yield return load;
        if (!load.succeeded)
        {
            // Without the menu there is no game: say why (the error names the file) and stop, rather than a white screen for ever.
            Log.Error($"The game cannot start without its menu: {load.error}");
            Application.Quit(1);
        }
    }

    /// <summary>A kit that fails (its platform data is broken, say) must not stop the start: the game runs without it.</summary>
    static void Safely(Action kitCall)
    {
        try { kitCall(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    protected override void OnGUI()
    {
        Gui.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), white);
    }
}
