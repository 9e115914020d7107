using Clinic.Engine;
using Pelo.Build.Runtime;
using Pelo.Platform.Runtime;

namespace Pelo.Hubkit;

/// <summary>
/// The kit's public surface. The game uses five operations (<see cref="OnApplicationStart"/>,
/// <see cref="PlayIntroMovie"/>, <see cref="ShowGUI"/>, <see cref="HideGUI"/>,
/// <see cref="SendDetailsToCrashLytics"/>), each a one-way notification; the rest serves hosts
/// and the kit's own parts. Everything forwards to the controller, its bridge or its analytics;
/// with no controller the notifications go nowhere.
/// </summary>
public static partial class Facade
{
    static readonly object Lock = new();
    public const string InAppPrefix = "[In App]-";

    static Controller? Kit => Controller.Instance;
    static Native? Bridge => Kit?.Native;

    // ---------------------------------------------------------------- the game's five entry points

    public static void OnApplicationStart() => Kit?.OnApplicationStart();

    public static void PlayIntroMovie(string filename) => Bridge?.PlayIntroMovie(filename);

    /// <summary>The tiles show without animation whatever <paramref name="animated"/> says.</summary>
    public static void ShowGUI(bool animated, bool hidePromo) => Kit?.ShowGUI(false, hidePromo);

    public static void HideGUI(bool animated) => Kit?.HideGUI(animated);

    public static void SendDetailsToCrashLytics(string details) => Bridge?.SendDetailsToCrashLytics(details);

    // ---------------------------------------------------------------- videos and web views

    public static void PlayMovie(string path, Color backgroundColor, float startTime, VideoAspectMode aspectFit, bool isStreamingAsset) =>
        Bridge?.PlayMovie(path, backgroundColor, startTime, aspectFit, isStreamingAsset);

    public static void PlayMovieWithProperties(string path, Color backgroundColor, float startTime, VideoAspectMode aspectFit,
        bool isStreamingAsset, bool closeButton, bool closeOnTouch, bool closeOnFinish, bool showMediaControls) =>
        Bridge?.PlayMovieWithProperties(path, backgroundColor, startTime, aspectFit, isStreamingAsset, closeButton, closeOnTouch, closeOnFinish, showMediaControls);

    public static bool isVideoVisible => Kit is { IsVideoPlaying: true };

    public static void OpenWebView(string url) => Bridge?.OpenWebView(url);

    public static void OpenNativeWebView(string url) => Bridge?.OpenNativeWebView(url);

    /// <summary>The grown-ups web view, opened directly: no lock on this path.</summary>
    public static void OpenParentalLockedWebView(string url) => Bridge?.OpenParentsWebView(url, false);

    public static void CloseWebView() => Bridge?.CloseWebView();

    public static bool IsModalOpen() => Bridge is { } n && (n.isParentsWebViewVisible || n.isWebViewVisible);

    public static bool IsParentalLockVisible() => ParentalLock.visible;

    /// <summary>The host's settings screen, without the lock.</summary>
    public static void ShowSettings() => Bridge?.ShowSettings(AndroidSettings.GetSettingsString());

    // ---------------------------------------------------------------- switches

    public static bool IsCrossPromoEnabled() => Kit?.Promo is { } p && p.IsEnabled;

    public static bool IsTrackingEnabled() => Kit is { } c && c.TrackingEnabled;

    public static Vendor GetActivePlatform() => PlatformAPI.Instance.GetRuntimePlatformData().Vendor;

    /// <summary>Nothing to do on Android.</summary>
    public static void SetUseAnimatedAutorotation(bool value) { }

    // ---------------------------------------------------------------- analytics

    public static void TrackEvent(string eventName, bool addInAppPrefix) => TrackEvent(eventName, null, addInAppPrefix);

    public static void TrackEvent(string eventName, IDictionary<string, object?>? eventInfo, bool addInAppPrefix) =>
        Kit?.Analytics?.TrackEvent(addInAppPrefix ? InAppPrefix + eventName : eventName, eventInfo);

    public static void TrackAdjustEvent(string token) => Kit?.Analytics?.TrackAdjustEvent(token);

    public static void TrackAdjustPurchaseEvent(string token, double revenue, string currency) =>
        Kit?.Analytics?.TrackAdjustPurchaseEvent(token, revenue, currency);

    public static bool IsAppInstalled(string bundleID) => Kit?.Analytics is { } a && a.IsAppInstalled(bundleID);

    // ---------------------------------------------------------------- remote configuration and tokens

    /// <summary>Asks the host only when the active product configuration lists remote-configuration keys.</summary>
    public static Dictionary<string, object?> GetRemoteConfigs()
    {
        if (!PlatformUtil.ActiveProductInfo.RemoteConfigEnabled) return new Dictionary<string, object?>();
        return Bridge?.GetRemoteConfigs() ?? new Dictionary<string, object?>();
    }

    public static void FetchAndActivateRemoteConfig() => Bridge?.FetchAndActivateRemoteConfig();

    public static string GetFirebaseInstallationIdToken() => Bridge?.GetFirebaseInstallationIdToken() ?? "";

    public static string GetFirebaseInstallationAuthToken() => Bridge?.GetFirebaseInstallationAuthToken() ?? "";
}
