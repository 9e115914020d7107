/*
 * Forwards the kit's requests to Android through host objects that are looked up on first use and
 * then kept in fields shared by the whole class. Showing or hiding a tile does two things: it
 * sends a toggle through Bridge and records the request in a visibility flag. Readiness is tracked
 * apart from visibility, in flags raised either by the PreLoad methods or by the ReadyToShow
 * callbacks. Web views are opened by passing the host the names of the callbacks for appearing and
 * disappearing.
 */
using System.Globalization;
using System.Text.Json;
using Clinic.Engine;
using Pelo.Platform.Runtime;

namespace Pelo.Hubkit;

/// <summary>
/// InternetConnectionType hands these member names out as text, so they are part of what callers
/// see.
/// </summary>
public enum ConnectivityType
{
    WIFI = 0,
    DATA = 1,
    NONE = 2,
}

/// <summary>
/// The kit's only door to the Android host plugin: every host call, the kit's record of what it
/// asked the host to show, and the device facts the engine answers itself. Host errors reach the
/// caller, except in the remote-configuration and token calls.
/// </summary>
public partial class Native : Behaviour
{
    /// <summary>
    /// These class names are looked up as text at run time, so a misspelt one compiles and fails
    /// only on first use.
    /// </summary>
    public const string BridgeClass = "com.peloviru.NativeBridge";
    public const string DeviceInfoClass = "com.peloviru.plugin.AndroidDeviceInfo";
    public const string AnalyticsManagerClass = "com.peloviru.plugin.AnalyticsManager";
    public const string AdjustHelperClass = "com.peloviru.plugin.AdjustHelper";
    public const string LoggingClass = "com.peloviru.Logging";
    const string InstanceField = "INSTANCE";

    /// <summary>
    /// Null until the matching property below first succeeds. Code should go through the
    /// properties, since reading a field directly may find null.
    /// </summary>
    HostObject? bridge, analyticsManager, attribution, activity;
    HostClass? deviceInfo, logging;

    // What the kit asked the host to show; the host does not report tile visibility back.
    public bool isSettingsTileVisible { get; private set; }
    public bool isParentsTileVisible { get; private set; }
    public bool isPromoTileVisible { get; private set; }
    /// <summary>
    /// The three web view flags are only stored here: the methods that open web views do not change
    /// them, unlike the tile flags, which their show and hide methods write.
    /// </summary>
    public bool isPromoWebViewVisible { get; set; }
    public bool isParentsWebViewVisible { get; set; }
    public bool isWebViewVisible { get; set; }

    /// <summary>
    /// Raised by PreLoadSettingsTile or OnSettingsTileReadyToShow. Hiding the tile leaves it
    /// raised, so it says nothing about visibility.
    /// </summary>
    public bool SettingsTileReady { get; set; }
    public bool ParentsWebViewReady { get; set; }
    public bool PromoWebViewReady { get; set; }
    public bool PromoTileReady { get; set; }
    public bool ParentsTileReady { get; set; }
    public string? SettingsTileError { get; set; }
    public string? ParentsWebViewError { get; set; }
    public string? ParentsTileError { get; set; }
    public string? PromoWebViewError { get; set; }
    public string? PromoTileError { get; set; }

    /// <summary>
    /// Stays true while the lock is closing, which takes about 0.4 seconds (0.1 and then 0.3) after
    /// the last finger lifts or the back key is pressed.
    /// </summary>
    public bool isParentalLockVisible => ParentalLock.visible;
    public bool PromoWebViewSupported => true;

    /// <summary>
    /// Asked for on each use and not cached here, so one method's reads can be kept consistent by
    /// taking it once into a local.
    /// </summary>
    static PlatformData Platform => PlatformAPI.Instance.GetRuntimePlatformData();

    // ---------------------------------------------------------------- host objects

    HostObject Bridge => bridge ??= Singleton(BridgeClass);
    HostObject AnalyticsManager => analyticsManager ??= Singleton(AnalyticsManagerClass);
    HostObject Attribution => attribution ??= Singleton(AdjustHelperClass);
    /// <summary>
    /// Keeps the class reference itself, with no INSTANCE lookup, because its members are called as
    /// statics.
    /// </summary>
    HostClass DeviceInfo => deviceInfo ??= new HostClass(DeviceInfoClass);
    HostClass Logging => logging ??= new HostClass(LoggingClass);
    /// <summary>
    /// The same object is shared by all later calls, so callers must not dispose it.
    /// </summary>
    HostObject Activity => activity ??= CurrentActivity();

    /// <summary>The class's "INSTANCE"; the class reference is released either way, and a failure caches nothing.</summary>
    static HostObject Singleton(string className)
    {
        using var cls = new HostClass(className);
        // Null becomes a HostException so that callers which catch that type, such as TokenCall,
        // handle a missing instance like a failed call.
        return cls.GetStatic<HostObject>(InstanceField)
            ?? throw new HostException(HostException.NullPointer, $"{className}.{InstanceField} is null");
    }

    static HostObject CurrentActivity()
    {
        using var player = new HostClass(HostRegistry.PlayerClass);
        return player.GetStatic<HostObject>(HostRegistry.ActivityField)
            ?? throw new HostException(HostException.NullPointer, "there is no current activity");
    }

    // ---------------------------------------------------------------- tiles, web views, settings

    public void SetGuiEnabled(bool enabled) => Bridge.Call("ToggleGuiEnabled", enabled);

    /// <summary>The in-flight close button exists only on the Panasonic build.</summary>
    public void ShowCloseButton()
    {
        if (Platform.Vendor != Vendor.Panasonic) return;
        Bridge.Call("ShowFlightCloseButton");
    }

    /// <summary>
    /// The three openers use one host method and differ in the callback names and the flags. The
    /// flags are positional and all bool, so swapping two would still compile.
    /// </summary>
    public void OpenWebView(string url) =>
        Bridge.Call("OpenWebView", url, "InvokeOnPromoWebViewWillAppear", "InvokeOnPromoWebViewDidDisappear", true, false, true);

    public void OpenNativeWebView(string url) =>
        Bridge.Call("OpenWebView", url, "InvokeOnWebViewWillAppear", "InvokeOnWebViewDidDisappear", false, true, true);

    public void OpenParentsWebView(string url, bool defer) =>
        Bridge.Call("OpenWebView", url, "InvokeOnParentsWebViewWillAppear", "InvokeOnParentsWebViewDidDisappear", true, true, true);

    /// <summary>Android web views close themselves.</summary>
    public void CloseWebView() { }

    public void ShowSettings(string settingsString)
    {
        // Taken once so that the mode and the parents' address come from the same data.
        var data = Platform;
        // Release is sent as empty text; any other mode is sent under its enum name.
        var mode = data.CrossPromoApiMode == PlatformData.Mode.Release ? "" : data.CrossPromoApiMode.ToString();
        var path = ParentsPath(data.ParentsURL);
        DebugUtil.Log("Showing settings with params crosspromomode: " + mode + ", parentsUrl: " + path);
        Bridge.Call("ShowSettings", settingsString, Version.Current, mode, path);
    }

    /// <summary>The part after "for-parents/", only when something comes before it.</summary>
    internal static string ParentsPath(string? parentsUrl)
    {
        const string marker = "for-parents/";
        if (string.IsNullOrEmpty(parentsUrl)) return "";
        // "site/for-parents/faq" has the marker at 5, so the result starts at 5 + 12 = 17 and is
        // "faq". With the marker at 0, or absent (-1), the result is empty. Ordinal comparison
        // makes the match exact and independent of culture.
        var at = parentsUrl.IndexOf(marker, StringComparison.Ordinal);
        // A marker at the very end is fine: the range then starts at the text's length and gives
        // empty text.
        return at > 0 ? parentsUrl[(at + marker.Length)..] : "";
    }

    public void ShowSettingsTile()
    {
        // Set before the host call, so the flag already reads true if the host or other code looks
        // at it during the call.
        isSettingsTileVisible = true;
        Bridge.Call("ToggleSettings", true);
    }

    public void HideSettingsTile()
    {
        // Here the host call comes first: if it throws, the tile is still recorded as visible.
        // HideParentsTile and HidePromoTile clear their flags before calling.
        Bridge.Call("ToggleSettings", false);
        isSettingsTileVisible = false;
    }

    public void ShowParentsTile(bool animated)
    {
        isParentsTileVisible = true;
        Bridge.Call("ToggleGrownups", true);
    }

    public void HideParentsTile(bool animated)
    {
        isParentsTileVisible = false;
        Bridge.Call("ToggleGrownups", false);
    }

    /// <summary>Shows the promo tile with the service's picture; only called once promo data has arrived.</summary>
    public void ShowPromoTile()
    {
        // A null at any step of the chain ends in this exception. It comes before the flag is set,
        // so a refused call leaves isPromoTileVisible as it was.
        var promo = Controller.Instance?.Service?.PromoData
            ?? throw new InvalidOperationException("The promo tile needs the cross-promotion service's promo data, and there is none.");
        isPromoTileVisible = true;
        DebugUtil.Log(string.Format(CultureInfo.InvariantCulture, "Native.ShowPromoTile. PromoData: {0}", promo.ImageUrl));
        Bridge.Call("TogglePromo", true, promo.ImageUrl);
    }

    public void HidePromoTile(bool animated)
    {
        isPromoTileVisible = false;
        // TogglePromo takes a picture address in both directions, so hiding passes empty text in
        // its place.
        Bridge.Call("TogglePromo", false, "");
    }

    // Android answers at once: nothing goes to the host.
    public void PreLoadSettingsTile() => SettingsTileReady = true;
    /// <summary>
    /// Raises the same flag as OnParentsWebViewReadyToShow, so code waiting on the flag can go on
    /// at once.
    /// </summary>
    public void PreLoadParentsWebView() => ParentsWebViewReady = true;
    public void PreLoadPromoWebView() => PromoWebViewReady = true;
    public void PreLoadPromoTile() => PromoTileReady = true;

    // ---------------------------------------------------------------- video and crash details

    public void PlayIntroMovie(string filename) => Bridge.Call("PlayIntroMovie", filename);

    /// <summary>
    /// The colour is split into four floats and the aspect goes as its number, so renumbering
    /// VideoAspectMode would change what the host is told.
    /// </summary>
    public void PlayMovie(string path, Color backgroundColor, float startTime, VideoAspectMode aspect, bool isStreamingAsset) =>
        Bridge.Call("PlayMovieAsView", path, backgroundColor.r, backgroundColor.g, backgroundColor.b, backgroundColor.a,
            startTime, (int)aspect, isStreamingAsset);

    /// <summary>
    /// Calls the same host method as PlayMovie with four more flags, twelve arguments instead of
    /// eight. Their order is the only thing that tells the flags apart.
    /// </summary>
    public void PlayMovieWithProperties(string path, Color backgroundColor, float startTime, VideoAspectMode aspect, bool isStreamingAsset,
        bool closeButton, bool closeOnTouch, bool closeOnFinish, bool showMediaControls) =>
        Bridge.Call("PlayMovieAsView", path, backgroundColor.r, backgroundColor.g, backgroundColor.b, backgroundColor.a,
            startTime, (int)aspect, isStreamingAsset, closeButton, closeOnTouch, closeOnFinish, showMediaControls);

    public void SendDetailsToCrashLytics(string text) => Bridge.Call("SendDetailsToCrashLytics", text);

    // ---------------------------------------------------------------- callbacks from the host

    public void OnSettingsTileReadyToShow(string data) => SettingsTileReady = true;
    /// <summary>
    /// The text argument is not read, and a repeated callback changes nothing because the flag is
    /// simply set to true again.
    /// </summary>
    public void OnParentsWebViewReadyToShow(string data) => ParentsWebViewReady = true;
    public void OnPromoWebViewReadyToShow(string data) => PromoWebViewReady = true;
    public void OnPromoTileReadyToShow(string data) => PromoTileReady = true;
}
