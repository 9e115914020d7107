/*
 * Answers the plugin calls the game makes, mostly by forwarding them to one shared HostStandIn
 * (tiles, web view, settings, intro player, local files) or to MachineFacts. Methods that take
 * JSON text or read it from a file check its shape first and report bad input as a HostException
 * carrying a Java exception name, so the caller meets the kind of error it would get from Java.
 * The activity arguments are accepted but never read. LoggingClass is the exception to the
 * forwarding: it holds its own flag and does not touch the host.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Clinic.Engine;

namespace Clinic.Host;

// The plugin's classes as the bridge sees them: public methods named as on the Java side.
// Each answers from the stand-in; none of them keeps state of its own.

/// <summary>The engine player's current activity: an opaque object the kit passes back.</summary>
public sealed class HostActivity
{
    /// <summary>
    /// Asks the current runtime on each call, so a runtime must be current by then; the classes
    /// below go through the host they were given.
    /// </summary>
    public string getPackageName() => Runtime.Current.App.identifier;
}

/// <summary>
/// Keeps the activity given at construction for its whole life, so each read returns the same
/// object.
/// </summary>
public sealed class PlayerClass
{
    public PlayerClass(HostActivity activity) { currentActivity = activity; }
    public HostActivity currentActivity { get; }
}

/// <summary>A class whose static field "INSTANCE" holds its one object.</summary>
public sealed class SingletonClass
{
    public SingletonClass(object instance) { INSTANCE = instance; }
    /// <summary>
    /// An ordinary property here: the wrapper object plays the class, and this property plays its
    /// static field.
    /// </summary>
    public object INSTANCE { get; }
}

/// <summary>com.peloviru.NativeBridge: tiles, web views, the settings screen, videos, crash details, remote configuration, tokens.</summary>
public sealed class NativeBridge
{
    readonly HostStandIn host;
    public NativeBridge(HostStandIn host) { this.host = host; }

    /// <summary>
    /// The toggles only set state on the host's tiles, so repeating a call with the same value is
    /// harmless.
    /// </summary>
    public void ToggleGuiEnabled(bool enabled) => host.Tiles.Enabled = enabled;
    public void ToggleSettings(bool on) => host.Tiles.Settings = on;
    public void ToggleGrownups(bool on) => host.Tiles.Grownups = on;
    public void TogglePromo(bool on, string imageUrl) => host.Tiles.SetPromo(on, imageUrl);
    /// <summary>
    /// Only switches the button on; nothing in this class switches it off again.
    /// </summary>
    public void ShowFlightCloseButton() => host.Tiles.CloseButton = true;

    /// <summary>
    /// Only the address and the two callback names are passed on; the three flags have no effect
    /// here.
    /// </summary>
    public void OpenWebView(string url, string appearCallback, string disappearCallback, bool a, bool b, bool c) =>
        host.WebView.Open(url, appearCallback, disappearCallback);

    public void ShowSettings(string settingsJson, string kitVersion, string crossPromoMode, string parentsPath) =>
        host.Settings.Request(settingsJson, kitVersion, crossPromoMode, parentsPath);

    /// <summary>
    /// Passes null for the colour, where the PlayMovieAsView overloads build one from their four
    /// components.
    /// </summary>
    public void PlayIntroMovie(string filename) => host.Intro.Play(filename, null);

    /// <summary>
    /// Only the path and colour reach the player; start time, aspect and the streaming flag are not
    /// used.
    /// </summary>
    public void PlayMovieAsView(string path, float r, float g, float b, float a, float startTime, int aspect, bool isStreamingAsset) =>
        host.Intro.Play(path, new Color(r, g, b, a));

    /// <summary>
    /// Told apart from the shorter overload by its four extra flags, which are not passed on, so
    /// both forms play a film in the same way.
    /// </summary>
    public void PlayMovieAsView(string path, float r, float g, float b, float a, float startTime, int aspect, bool isStreamingAsset,
        bool closeButton, bool closeOnTouch, bool closeOnFinish, bool showMediaControls) =>
        host.Intro.Play(path, new Color(r, g, b, a));

    /// <summary>
    /// The text goes in as one JSON string, where line breaks are escaped, so a long stack trace
    /// still fits a record of one line.
    /// </summary>
    public void SendDetailsToCrashLytics(string details) =>
        host.CrashFile.Append(new JsonObject { ["details"] = details });

    /// <summary>The remote configuration from the local file; none gives an empty object, a broken one is the host's error.</summary>
    public string GetRemoteConfigs(object activity)
    {
        // The file is read again on every call, so an edit to it is seen at the next request
        // without a restart.
        var path = host.HostSettings.RemoteConfigPath;
        if (!File.Exists(path)) return "{}";
        // The read is limited to 1 MiB (1,048,576), and a null result becomes an exception that
        // carries the reason.
        var text = BoundedFile.TryReadText(path, 1024 * 1024, out var why)
            ?? throw new HostException("java.io.IOException", "the remote configuration file cannot be read: " + why);
        try
        {
            // An array, or the bare text null (which parses to a null node), is valid JSON but
            // fails this test. An object is written out again, so the caller gets it without the
            // file's spacing and line breaks.
            return JsonNode.Parse(text) is JsonObject o ? o.ToJsonString()
                : throw new HostException("org.json.JSONException", "the remote configuration is not a JSON object");
        }
        catch (JsonException ex)
        {
            throw new HostException("org.json.JSONException", "the remote configuration file is not valid JSON: " + ex.Message);
        }
    }

    /// <summary>
    /// Nothing to do: GetRemoteConfigs reads the file afresh each time, so there is no fetched copy
    /// to activate.
    /// </summary>
    public void qaToolFetchAndActivateRemoteConfig(object activity) { }

    /// <summary>
    /// The same value as getAndroidId gives, so both identifiers agree within a run.
    /// </summary>
    public string GetFirebaseInstallationID(object activity) => host.InstallationIdValue;

    public string GetFirebaseInstallationToken(object activity) => host.RunToken;
}

/// <summary>com.peloviru.plugin.AndroidDeviceInfo: static device questions, answered from the real machine.</summary>
public sealed class AndroidDeviceInfo
{
    readonly HostStandIn host;
    public AndroidDeviceInfo(HostStandIn host) { this.host = host; }

    /// <summary>
    /// Language and country both come from this culture, the one used for formatting and not the
    /// one for interface texts.
    /// </summary>
    static System.Globalization.CultureInfo Culture => System.Globalization.CultureInfo.CurrentCulture;

    public long totalMemory(object activity) => MachineFacts.TotalMemory();
    public long availableMemory(object activity) => MachineFacts.AvailableMemory();
    public bool isLowMemory(object activity) => MachineFacts.IsLowMemory();
    public string getAppVersionName(object activity) => host.Runtime.App.version;
    /// <summary>
    /// Derived from the same version text that getAppVersionName returns, so the two cannot drift
    /// apart.
    /// </summary>
    public int getAppVersionCode(object activity) => MachineFacts.VersionCode(host.Runtime.App.version);
    public string getAppDisplayName(object activity) => host.Runtime.App.productName;
    /// <summary>Not installed from a store.</summary>
    public string? getAppStoreName(object activity) => null;
    public string getLanguage() => MachineFacts.Language(Culture);
    public string getCountry() => MachineFacts.Country(Culture);
    public int getOSVersion() => MachineFacts.OsVersion();
    public string getTimeZone() => MachineFacts.TimeZone();
    public string getAndroidId() => host.InstallationIdValue;
    public string getArchitecture() => MachineFacts.Architecture();
    public string getBoard() => MachineFacts.Board();
    public string getManufacturer() => MachineFacts.Manufacturer();
    /// <summary>
    /// Brand and manufacturer are one answer here.
    /// </summary>
    public string getBrand() => MachineFacts.Manufacturer();
    /// <summary>
    /// The three camera answers are fixed and must agree: a front or rear camera without any camera
    /// would contradict itself.
    /// </summary>
    public bool hasCamera(object activity) => false;
    public bool hasFrontCamera(object activity) => false;
    public bool hasRearCamera(object activity) => false;

    /// <summary>The same records back, none installed: the maker's Android apps are not on a desktop.</summary>
    public string getInstalledAppsWithPackageNames(object activity, string appsJson)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(appsJson); }
        catch (JsonException ex) { throw new HostException("org.json.JSONException", ex.Message); }
        if (node is not JsonArray apps) throw new HostException("org.json.JSONException", "expected a JSON array of apps");
        // Changes the parsed records in place, adding the key or overwriting it; order, count and
        // other keys stay. For example [{"id":"x","installed":true},5] comes back as
        // [{"id":"x","installed":false},5], since entries that are not objects pass through
        // untouched.
        foreach (var app in apps)
            if (app is JsonObject o) o["installed"] = false;
        return apps.ToJsonString();
    }
}

/// <summary>com.peloviru.plugin.AnalyticsManager: product events, kept in a local file.</summary>
public sealed class AnalyticsManager
{
    readonly HostStandIn host;
    public AnalyticsManager(HostStandIn host) { this.host = host; }

    /// <summary>
    /// Null marks an event without properties, as opposed to one with an empty object.
    /// </summary>
    public void trackEvent(string name) => host.RecordEvent(name, null);

    public void trackEventWithProperties(string name, string propertiesJson)
    {
        JsonNode? props;
        try { props = JsonNode.Parse(propertiesJson); }
        catch (JsonException ex) { throw new HostException("org.json.JSONException", ex.Message); }
        // Checked before recording, so an event with unusable properties leaves no record at all.
        if (props is not JsonObject o) throw new HostException("org.json.JSONException", "event properties must be a JSON object");
        host.RecordEvent(name, o);
    }
}

/// <summary>com.peloviru.plugin.AdjustHelper: attribution events, kept in a local file.</summary>
public sealed class AdjustHelper
{
    readonly HostStandIn host;
    public AdjustHelper(HostStandIn host) { this.host = host; }

    public void trackAdjustEvent(string token) =>
        host.AttributionFile.Append(new JsonObject { ["event"] = token });

    /// <summary>
    /// Uses the same "event" key as a plain event; the revenue and currency keys are what tell a
    /// purchase apart in the file.
    /// </summary>
    public void trackAdjustPurchaseEvent(string token, double revenue, string currency) =>
        host.AttributionFile.Append(new JsonObject { ["event"] = token, ["revenue"] = revenue, ["currency"] = currency });
}

/// <summary>com.peloviru.Logging: the plugin's own debug switch.</summary>
public sealed class LoggingClass
{
    /// <summary>
    /// Starts false and changes only through the two methods below; calling either twice has no
    /// further effect.
    /// </summary>
    public bool Enabled { get; private set; }
    public void enableDebugging() => Enabled = true;
    public void disableDebugging() => Enabled = false;
    public bool isDebuggingEnabled() => Enabled;
}
