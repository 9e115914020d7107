using System.Text.Json.Nodes;
using Clinic.Engine;

namespace Clinic.Host;

/// <summary>
/// The desktop stand-in for the maker's Android host plugin: answers the kit's host calls by
/// class and method name, draws the tiles, settings screen and intro above the game, takes the
/// taps meant for them, and calls the kit back by name. The kit cannot tell it from a device.
///
/// Each frame: at its start (after input is read, before host callbacks are delivered) a
/// requested settings screen opens, then the intro, the settings screen, an open web view or the
/// tiles take their input, hiding it from the game; at its end the host draws, and a mouse
/// button hidden this frame is handed back to the input reader.
/// </summary>
public sealed class HostStandIn
{
    public const string KitObject = "PeloHubkit";
    public const string BridgeObject = "Native";

    public const string BridgeClass = "com.peloviru.NativeBridge";
    public const string DeviceInfoClass = "com.peloviru.plugin.AndroidDeviceInfo";
    public const string AnalyticsManagerClass = "com.peloviru.plugin.AnalyticsManager";
    public const string AdjustHelperClass = "com.peloviru.plugin.AdjustHelper";
    public const string LoggingClass = "com.peloviru.Logging";

    readonly Pointers pointers;
    readonly IHostCanvas canvas;
    readonly List<(string name, JsonObject? properties)> events = new();
    string? installationId;
    readonly HashSet<int> swallowed = new();

    internal HostStandIn(Runtime rt, HostSettings settings)
    {
        Runtime = rt;
        HostSettings = settings;
        pointers = new Pointers(rt);
        canvas = settings.Canvas ?? new GuiCanvas(rt);
        Tiles = new TileBar(this);
        WebView = new WebViewer(this);
        PageFailed = new PageFailedCard(this);
        Settings = new SettingsScreen(this);
        Intro = new IntroPlayer(this);
        AnalyticsFile = new EventFile(settings.AnalyticsPath);
        AttributionFile = new EventFile(settings.AttributionPath);
        CrashFile = new EventFile(settings.CrashPath);
        RunToken = Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N");
    }

    public Runtime Runtime { get; }
    public HostSettings HostSettings { get; }
    public TileBar Tiles { get; }
    public WebViewer WebView { get; }
    /// <summary>The card that gives the address of a page that could not be opened.</summary>
    public PageFailedCard PageFailed { get; }
    public SettingsScreen Settings { get; }
    public IntroPlayer Intro { get; }
    public EventFile AnalyticsFile { get; }
    public EventFile AttributionFile { get; }
    public EventFile CrashFile { get; }
    public LoggingClass Logging { get; } = new();

    /// <summary>The installation id (also the Firebase installation id and the device's vendor id), read or made on first use.</summary>
    public string InstallationIdValue => installationId ??= InstallationId.LoadOrCreate(HostSettings.InstallationIdPath);

    /// <summary>The Firebase token of this run.</summary>
    public string RunToken { get; }

    /// <summary>Product events sent so far in this run, in order.</summary>
    public IReadOnlyList<(string name, JsonObject? properties)> Events => events;

    /// <summary>Something full-screen is over the tiles.</summary>
    public bool CoversTiles => Intro.IsPlaying || Settings.IsOpen;

    internal void Install()
    {
        var reg = Runtime.Host;
        var activity = new HostActivity();
        reg.Register(HostRegistry.PlayerClass, new PlayerClass(activity));
        reg.Register(BridgeClass, new SingletonClass(new ReflectedHostTarget(new NativeBridge(this), BridgeClass)));
        reg.Register(DeviceInfoClass, new AndroidDeviceInfo(this));
        reg.Register(AnalyticsManagerClass, new SingletonClass(new ReflectedHostTarget(new AnalyticsManager(this), AnalyticsManagerClass)));
        reg.Register(AdjustHelperClass, new SingletonClass(new ReflectedHostTarget(new AdjustHelper(this), AdjustHelperClass)));
        reg.Register(LoggingClass, Logging);

        // An Android device: the kit takes its Android paths. Cameras and sensors: none.
        Runtime.App.platform = RuntimePlatform.Android;
        var d = reg.Device;
        d.supportsAccelerometer = d.supportsGyroscope = d.supportsLocationService = d.supportsVibration = false;

        Runtime.FrameStarted += OnFrameStarted;
        Runtime.FrameEnded += OnFrameEnded;
        Runtime.PauseChanged += paused =>
        {
            // Coming back from the browser closes its web view.
            if (!paused && WebView.IsOpen) WebView.Close("");
        };
        Runtime.Commands.Register("host", (_, _) => Describe());
    }

    internal void Callback(string objectName, string method, string arg) => Runtime.Host.SendMessage(objectName, method, arg);

    internal void RecordEvent(string name, JsonObject? properties)
    {
        events.Add((name, properties));
        AnalyticsFile.Append(new JsonObject { ["event"] = name, ["properties"] = properties?.DeepClone() });
    }

    void OnFrameStarted()
    {
        Settings.OpenPending();
        Tiles.Poll();
        var frame = pointers.Read();
        var fullScreen = Intro.IsPlaying || Settings.IsOpen || WebView.IsOpen || PageFailed.IsShown;
        if (!fullScreen)
        {
            // A press that a full-screen layer had stays the host's until it lifts, even once the layer is gone.
            var present = frame.Select(p => p.id).ToHashSet();
            foreach (var p in frame.Where(p => swallowed.Contains(p.id)).ToArray())
            {
                pointers.Hide(p.id);
                frame.Remove(p);
                if (p.ended) swallowed.Remove(p.id);
            }
            swallowed.RemoveWhere(id => !present.Contains(id));
        }
        if (Intro.IsPlaying) Intro.Advance(Runtime.Time.unscaledDeltaTime, frame, pointers);
        else if (Settings.IsOpen) Settings.HandleInput(frame, pointers);
        else if (WebView.IsOpen) WebView.HandleInput(frame, pointers);
        else if (PageFailed.IsShown) PageFailed.HandleInput(frame, pointers);
        else Tiles.HandleInput(frame, pointers);
        if (fullScreen)
            foreach (var p in frame.Where(p => !p.ended)) swallowed.Add(p.id);
    }

    void OnFrameEnded()
    {
        canvas.Begin();
        Draw(canvas);
        Runtime.Input.RestoreHiddenMouse();
    }

    /// <summary>Everything the host shows, bottom to top.</summary>
    public void Draw(IHostCanvas canvas)
    {
        Tiles.Draw(canvas);
        if (Settings.IsOpen) Settings.Draw(canvas);
        PageFailed.Draw(canvas);
        Intro.Draw(canvas);
    }

    /// <summary>What the "host" automation command answers.</summary>
    public JsonObject Describe()
    {
        var analytics = new JsonArray();
        foreach (var (name, props) in events)
        {
            var e = new JsonObject { ["event"] = name };
            if (props is not null) e["properties"] = props.DeepClone();
            analytics.Add(e);
        }
        var rows = new JsonArray();
        foreach (var r in Settings.Rows)
            rows.Add(new JsonObject
            {
                ["key"] = r.Key,
                ["kind"] = r.Kind.ToString(),
                ["value"] = r.Kind == SettingsScreen.RowKind.Text ? Settings.TextOf(r) : Settings.IsOn(r),
            });
        return new JsonObject
        {
            ["tiles"] = new JsonObject
            {
                ["settings"] = Tiles.Shows(TileBar.Tile.Settings),
                ["grownups"] = Tiles.Shows(TileBar.Tile.Grownups),
                ["promo"] = Tiles.Shows(TileBar.Tile.Promo),
                ["closeButton"] = Tiles.Shows(TileBar.Tile.Close),
                ["enabled"] = Tiles.Enabled,
                ["promoImageLoaded"] = Tiles.PromoImage is not null,
            },
            ["webViewOpen"] = WebView.IsOpen,
            ["webViewUrl"] = WebView.Url,
            ["pageFailedUrl"] = PageFailed.Url,
            ["settingsOpen"] = Settings.IsOpen,
            ["settings"] = Settings.IsOpen ? rows : new JsonArray(),
            ["introPlaying"] = Intro.IsPlaying,
            ["intro"] = Intro.IsPlaying ? Intro.Name : null,
            ["analytics"] = analytics,
        };
    }
}
