using System.Numerics;
using Clinic.App;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Host;
using Clinic.TestKit;

namespace Pelo.Hubkit.Tests;

/// <summary>The game as the program runs it, with the desktop host's files in a temporary folder and no browser.</summary>
public sealed class GameRun : ProgramRun
{
    sealed class NoBrowser : IBrowser
    {
        public readonly List<Uri> Opened = new();
        public bool Open(Uri address)
        {
            Opened.Add(address);
            return true;
        }
    }

    readonly NoBrowser browser = new();
    // Set before the engine exists: the base constructor makes it.
    readonly Dictionary<string, string?> savedEnvironment = WithoutServers();

    public HostStandIn Host { get; private set; } = null!;
    public IReadOnlyList<Uri> BrowserOpened => browser.Opened;

    /// <summary>The program's engine (Boot.CreateRuntime), with the host installed first so that its files go here.</summary>
    public GameRun() : base(TestContent.Game, new ScratchContent("pelo-kit-e2e"))
    {
        Assert.True(Boot.StartFirstScene(Rt, null));
    }

    /// <summary>No tester's server: the promo tile stays off and nothing leaves the machine.</summary>
    static Dictionary<string, string?> WithoutServers()
    {
        var saved = new Dictionary<string, string?>();
        foreach (var v in new[] { ServiceEndpoints.ReleaseVariable, ServiceEndpoints.StagingVariable })
        {
            saved[v] = Environment.GetEnvironmentVariable(v);
            Environment.SetEnvironmentVariable(v, null);
        }
        AndroidSettings.Clear();
        return saved;
    }

    protected override string? PrefsPath => Path.Combine(Dir, "prefs.json");

    protected override void BeforeModules(Runtime rt)
    {
        rt.App.persistentDataPath = Dir;
        Host = HostModule.InstallInto(rt, new HostSettings
        {
            ConfigDirectory = Path.Combine(Dir, "config"),
            DataDirectory = Path.Combine(Dir, "data"),
            Browser = browser,
        });
    }

    public bool StepUntil(Func<bool> condition, int limit = 3000) => Frames.Until(Rt, condition, limit) >= 0;

    /// <summary>A finger tap on a rectangle of the host's (top-left origin), down in one frame and up two frames later.</summary>
    public void Tap(Rect gui, int finger = 0)
    {
        var at = new Vector2(gui.x + gui.width / 2, Rt.Screen.height - (gui.y + gui.height / 2));
        Rt.InputFeed.Touch(finger, TouchPhase.Began, at);
        Step(2);
        Rt.InputFeed.Touch(finger, TouchPhase.Ended, at);
        Step(3);
    }

    /// <summary>Two fingers side by side, moved together 240 px and lifted, well above the Play button; then the lock's closing.</summary>
    public void TwoFingerSwipe(SwipeDirection d)
    {
        Fingers.TwoFingerSwipe(Rt, d, first: 7, from: new Vector2(560, 450));
        Step(40);
    }

    public List<string> LockImpressions() => Host.Events
        .Where(e => e.name == Controller.EventLockScreenImpression)
        .Select(e => e.properties!.ToJsonString())
        .ToList();

    protected override void AfterDispose()
    {
        base.AfterDispose();
        AndroidSettings.Clear();
        foreach (var (k, v) in savedEnvironment) Environment.SetEnvironmentVariable(k, v);
    }
}

public class EndToEndTests
{
    [Fact]
    public void From_the_menu_through_the_lock_to_the_settings_screen_and_the_music_switch()
    {
        using var run = new GameRun();
        var tiles = run.Host.Tiles;

        // The menu's Play button brings the kit's tiles up.
        Assert.True(run.StepUntil(() => tiles.Shows(TileBar.Tile.Settings)), "the settings tile never appeared");
        Assert.Equal("_Menu", SceneManager.GetActiveScene().name);
        Assert.Equal(ControllerState.Visible, Controller.Instance!.State);
        Assert.True(tiles.Shows(TileBar.Tile.Grownups));
        var gui = GUI_Controller.GUIController!;
        Assert.True(run.StepUntil(() => gui.Music_SoundSource is { isPlaying: true }), "the menu's music never started");

        // A tap opens the lock; a wrong swipe closes it and opens nothing.
        run.Tap(tiles.RectOf(TileBar.Tile.Settings));
        Assert.True(ParentalLock.visible);
        Assert.False(tiles.Enabled);
        var asked = EngineObject.FindObjectOfType<ParentalLock>()!.direction;
        run.TwoFingerSwipe(Fingers.Other(asked));
        Assert.False(ParentalLock.visible);
        Assert.Equal(new[] { """{"unlocks":"no","context":"settings"}""" }, run.LockImpressions());
        Assert.False(run.Host.Settings.IsOpen);
        Assert.False(run.Host.WebView.IsOpen);
        Assert.Empty(run.BrowserOpened);
        Assert.True(tiles.Shows(TileBar.Tile.Settings));
        Assert.Equal("_Menu", SceneManager.GetActiveScene().name);

        // A right one opens the host's settings screen, which pauses the game.
        run.Tap(tiles.RectOf(TileBar.Tile.Settings));
        asked = EngineObject.FindObjectOfType<ParentalLock>()!.direction;
        run.TwoFingerSwipe(asked);
        Assert.Equal("""{"unlocks":"yes","context":"settings"}""", run.LockImpressions().Last());
        Assert.True(run.Host.Settings.IsOpen);
        Assert.False(run.Rt.App.isFocused);
        var keys = run.Host.Settings.Rows.Select(r => r.Key).ToList();
        Assert.Equal(new[] { "music_enabled", "parents_enabled", "cross_promotion_enabled" }, keys);

        // Music off, screen closed: the game hears of it after the resume.
        run.Tap(run.Host.Settings.RowRect(keys.IndexOf("music_enabled")));
        Assert.Equal(0, run.Rt.Prefs.GetInt("music_enabled", 1));
        run.Tap(run.Host.Settings.CloseRect);
        Assert.False(run.Host.Settings.IsOpen);
        Assert.True(run.Rt.App.isFocused);
        Assert.True(gui.MusicEnabled);
        Assert.True(run.StepUntil(() => !gui.MusicEnabled, 120), "the game never heard that music is off");
        Assert.False(gui.Music_SoundSource!.isPlaying);
        Assert.Equal("_Menu", SceneManager.GetActiveScene().name);
        Assert.True(tiles.Shows(TileBar.Tile.Settings));
        Assert.DoesNotContain(run.Rt.Logger.Snapshot(), l => l.type is LogType.Error or LogType.Exception);
    }

    /// <summary>The music as it is heard now: its voice's volume, gain and all (0 when silent).</summary>
    static float MusicHeard(GameRun run) =>
        run.Rt.Audio.Voices.Where(v => v.source == GUI_Controller.GUIController!.Music_SoundSource && v.Audible(run.Rt.Audio.dspTime)).Select(v => v.volume).DefaultIfEmpty(0f).Max();

    [Fact]
    public void The_music_goes_quiet_under_the_lock_and_the_settings_screen_and_comes_back_when_they_close()
    {
        using var run = new GameRun();
        var tiles = run.Host.Tiles;
        var gui = GUI_Controller.GUIController!;
        Assert.True(run.StepUntil(() => tiles.Shows(TileBar.Tile.Settings)), "the settings tile never appeared");
        Assert.True(run.StepUntil(() => MusicHeard(run) >= gui.musicMinVolume - 1e-3f, 400), "the menu's music never came up");
        var full = MusicHeard(run);

        // Under the lock it goes down within half a second, and stays playing.
        run.Tap(tiles.RectOf(TileBar.Tile.Settings));
        Assert.True(ParentalLock.visible);
        run.Seconds(0.5f);
        Assert.Equal(full * gui.musicCoveredGain, MusicHeard(run), 3);
        Assert.True(gui.Music_SoundSource!.isPlaying);

        // Through the lock to the settings screen: still quiet, no bump between the two.
        var asked = EngineObject.FindObjectOfType<ParentalLock>()!.direction;
        run.TwoFingerSwipe(asked);
        Assert.True(run.Host.Settings.IsOpen);
        Assert.False(ParentalLock.visible);
        Assert.Equal(full * gui.musicCoveredGain, MusicHeard(run), 3);
        run.Seconds(1f);
        Assert.Equal(full * gui.musicCoveredGain, MusicHeard(run), 3);

        // Closed: back to where it was.
        run.Tap(run.Host.Settings.CloseRect);
        Assert.False(run.Host.Settings.IsOpen);
        run.Seconds(0.5f);
        Assert.Equal(full, MusicHeard(run), 3);

        // A lock closed by a wrong swipe gives the music back too.
        run.Tap(tiles.RectOf(TileBar.Tile.Grownups));
        run.Seconds(0.5f);
        Assert.True(MusicHeard(run) < full);
        run.TwoFingerSwipe(Fingers.Other(EngineObject.FindObjectOfType<ParentalLock>()!.direction));
        Assert.False(ParentalLock.visible);
        run.Seconds(0.5f);
        Assert.Equal(full, MusicHeard(run), 3);
        Assert.DoesNotContain(run.Rt.Logger.Snapshot(), l => l.type is LogType.Error or LogType.Exception);
    }
}
