/*
 * Gathers host, screen and platform values into one string-keyed table and keeps it in static
 * fields for reuse. A call first compares the current engine run with the one the kept table was
 * built under, and only on a mismatch reads the bridge, the screen and the platform data again.
 * The same table object is handed to later callers in that run, so a change made by one is seen by
 * the others.
 */
using Clinic.Engine;

namespace Pelo.Hubkit;

public static partial class Facade
{
    static Dictionary<string, object?>? deviceInfo;
    /// <summary>
    /// The run that deviceInfo was built under; a new run in the same process fails the reference
    /// check, so stale values are rebuilt.
    /// </summary>
    static Runtime? deviceInfoRun;

    /// <summary>
    /// The device information, built on the first call and then the same table for the rest of
    /// the run (screen values are those of that moment). It needs the kit's bridge.
    /// </summary>
    public static Dictionary<string, object?> DeviceInfo()
    {
        var run = Runtime.CurrentOrNull;
        if (deviceInfo is not null && ReferenceEquals(deviceInfoRun, run)) return deviceInfo;
        var n = Bridge ?? throw new InvalidOperationException("The device information needs the kit's native bridge, and there is no kit controller.");
        var orientation = Screen.orientation;
        // Each host question once: the locale and preferred languages are made from these.
        var language = n.Language;
        var region = n.Region;
        // Language "en" with region "US" gives "en-US"; an empty region leaves the trailing
        // hyphen, "en-".
        var locale = language + "-" + region;
        var table = new Dictionary<string, object?>
        {
            ["TotalMemory"] = n.TotalMemory,
            ["BundleId"] = n.BundleId,
            ["BundleVersion"] = n.BundleVersion,
            ["BundleVersionCode"] = n.BundleVersionCode,
            ["InternetConnectionType"] = n.InternetConnectionType,
            ["Language"] = language,
            ["Locale"] = locale,
            ["PreferredLanguages"] = new List<string> { locale },
            ["OperatingSystem"] = "Android",
            ["OperatingSystemVersion"] = n.OperatingSystemVersion,
            ["Platform"] = GetActivePlatform().ToString(),
            ["PlatformFeatures"] = n.PlatformFeatures,
            ["Region"] = region,
            ["ScreenDensity"] = Screen.dpi,
            ["ScreenOrientation"] = OrientationName(orientation),
            ["ScreenHeight"] = Screen.height,
            ["ScreenWidth"] = Screen.width,
            ["ScreenAdjustedHeight"] = Screen.height,
            ["ScreenAdjustedWidth"] = Screen.width,
            ["TimeZone"] = n.TimeZone,
            ["UrlScheme"] = n.UrlScheme,
            ["VendorId"] = n.VendorId,
            ["PelohubkitSdkVersion"] = Version.Current,
            ["SafeAreaInsets"] = new EdgeInsets(0, 0, 0, 0),
            ["SafeAreaRect"] = new Rect(0, 0, Screen.width, Screen.height),
            ["AspectRatioType"] = Native.AspectRatioOf(Screen.width, Screen.height, orientation),
            ["AndroidDeviceArchitecture"] = n.AndroidDeviceArchitecture,
            ["AndroidBoard"] = n.AndroidBoard,
        };
        // Stored only once the table is complete, so an exception from a host read leaves the
        // previous fields untouched and the next call tries again.
        deviceInfo = table;
        deviceInfoRun = run;
        return table;
    }

    /// <summary>
    /// An undefined enum value would print as its number, so it is named "Unknown" instead.
    /// </summary>
    internal static string OrientationName(ScreenOrientation o) => Enum.IsDefined(o) ? o.ToString() : "Unknown";
}
