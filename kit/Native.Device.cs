/*
 * Answers questions about the device, the app and the screen. The first group of properties makes
 * static calls on the DeviceInfo or Logging host class, some with the current Activity as an
 * argument, and stores no answer, so each read asks the host again. The second group reads the
 * engine's own values or returns constants. A few members combine the two: Locale,
 * PreferredLanguages, PlatformFeatures and sometimes AnalyticsName read host-backed properties, so
 * a host error can surface there too. The static helpers work on the values passed to them.
 */
using System.Globalization;
using Clinic.Engine;
using Pelo.Platform.Runtime;

namespace Pelo.Hubkit;

// Device facts: from the host's device-info class, or answered by the engine itself.
public partial class Native
{
    public long TotalMemory => DeviceInfo.CallStatic<long>("totalMemory", Activity);
    public long AvailableMemory => DeviceInfo.CallStatic<long>("availableMemory", Activity);
    /// <summary>
    /// Lower-case texts are spelled out because bool.ToString() would give "True" and "False".
    /// </summary>
    public string LowMemory => DeviceInfo.CallStatic<bool>("isLowMemory", Activity) ? "true" : "false";
    public string BundleVersion => DeviceInfo.CallStatic<string>("getAppVersionName", Activity);
    /// <summary>
    /// The invariant culture keeps the text independent of the device's regional settings: 120
    /// becomes "120".
    /// </summary>
    public string BundleVersionCode => DeviceInfo.CallStatic<int>("getAppVersionCode", Activity).ToString(CultureInfo.InvariantCulture);
    public string Language => DeviceInfo.CallStatic<string>("getLanguage");
    public string Region => DeviceInfo.CallStatic<string>("getCountry");
    public string OperatingSystemVersion => DeviceInfo.CallStatic<int>("getOSVersion").ToString(CultureInfo.InvariantCulture);
    public string TimeZone => DeviceInfo.CallStatic<string>("getTimeZone");
    public string VendorId => DeviceInfo.CallStatic<string>("getAndroidId");
    public string AndroidDeviceArchitecture => DeviceInfo.CallStatic<string>("getArchitecture");
    public string AndroidBoard => DeviceInfo.CallStatic<string>("getBoard");
    public bool HasCamera => DeviceInfo.CallStatic<bool>("hasCamera", Activity);
    public bool HasFrontCamera => DeviceInfo.CallStatic<bool>("hasFrontCamera", Activity);
    public bool HasRearCamera => DeviceInfo.CallStatic<bool>("hasRearCamera", Activity);
    public string Manufacturer => DeviceInfo.CallStatic<string>("getManufacturer");
    public string Brand => DeviceInfo.CallStatic<string>("getBrand");
    public string DisplayName => DeviceInfo.CallStatic<string>("getAppDisplayName", Activity);

    /// <summary>The installer's package name as a store name; any other text unchanged, none when the host has none.</summary>
    public string? AppStoreName => DeviceInfo.CallStatic<string>("getAppStoreName", Activity) switch
    {
        "com.amazon.venezia" => "Amazon",
        "com.android.vending" => "GooglePlay",
        var other => other,
    };

    public void EnableDebugMode() => Logging.CallStatic("enableDebugging");
    public void DisableDebugMode() => Logging.CallStatic("disableDebugging");
    public bool IsDebuggingEnabled => Logging.CallStatic<bool>("isDebuggingEnabled");

    // ---- answered without the host ----

    public string BundleId => Application.identifier;
    public string UrlScheme => Application.identifier;
    public string OperatingSystem => "Android";
    public string DeviceModel => SystemInfo.deviceModel;
    public string DeviceName => SystemInfo.deviceName;
    public float ScreenDensity => Screen.dpi;
    public ScreenOrientation ScreenOrientation => Screen.orientation;
    public int ScreenHeight => Screen.height;
    public int ScreenWidth => Screen.width;
    /// <summary>
    /// Equal to the unadjusted height, in step with the zero SafeAreaInsets and the full-screen
    /// SafeAreaRect; a change to one needs the others changed too.
    /// </summary>
    public int ScreenAdjustedHeight => Screen.height;
    public int ScreenAdjustedWidth => Screen.width;
    public EdgeInsets SafeAreaInsets => new(0, 0, 0, 0);
    public Rect SafeAreaRect => new(0, 0, Screen.width, Screen.height);
    public DeviceAspectRatioType AspectRatioType => AspectRatioOf(Screen.width, Screen.height, Screen.orientation);

    /// <summary>
    /// Portrait 1080 x 2400 gives 0.45 and so ExtraTall, while 1080 x 2160 gives exactly 0.5 and
    /// stays Normal, because the comparison is strict.
    /// </summary>
    internal static DeviceAspectRatioType AspectRatioOf(int width, int height, ScreenOrientation orientation)
    {
        // The reported orientation picks the ratio, not the longer side. The float cast matters:
        // whole-number division would make every width below the height 0, and so ExtraTall. A
        // height of zero counts as Normal.
        if (orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
            return height > 0 && (float)width / height < 0.5f ? DeviceAspectRatioType.ExtraTall : DeviceAspectRatioType.Normal;
        // Every orientation other than the two portrait ones ends here, with the ratio turned
        // round: 2400 x 1080 gives 0.45 and so ExtraWide.
        return width > 0 && (float)height / width < 0.5f ? DeviceAspectRatioType.ExtraWide : DeviceAspectRatioType.Normal;
    }

    /// <summary>
    /// The result is the enum member's name, such as "WIFI", so renaming a ConnectivityType member
    /// changes what callers receive.
    /// </summary>
    public string InternetConnectionType => ConnectivityOf(SystemInfo.internetReachability).ToString();

    internal static ConnectivityType ConnectivityOf(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => ConnectivityType.DATA,
        NetworkReachability.ReachableViaLocalAreaNetwork => ConnectivityType.WIFI,
        _ => ConnectivityType.NONE,
    };

    /// <summary>
    /// Two host calls joined by a hyphen: "en" and "US" give "en-US". A null part is joined as
    /// empty text, and the hyphen stays.
    /// </summary>
    public string Locale => Language + "-" + Region;
    public List<string> PreferredLanguages => new() { Locale };

    /// <summary>
    /// Built anew on each read, so changing the returned table affects nobody else. HasCamera asks
    /// the host, and an error there means no table at all.
    /// </summary>
    public Dictionary<string, string> PlatformFeatures => new()
    {
        ["Accelerometer"] = Bool(SystemInfo.supportsAccelerometer),
        ["Gyroscope"] = Bool(SystemInfo.supportsGyroscope),
        ["Location Service"] = Bool(SystemInfo.supportsLocationService),
        ["Vibration"] = Bool(SystemInfo.supportsVibration),
        ["Has Camera"] = Bool(HasCamera),
    };

    static string Bool(bool b) => b ? "true" : "false";

    public string AnalyticsName
    {
        get
        {
            // A configured name that is null, empty or only spaces falls through to the app's
            // display name; the host is asked only in that case.
            var name = Platform.AnalyticsName;
            return !string.IsNullOrWhiteSpace(name) ? name : DisplayName;
        }
    }

    /// <summary>The engine's version as a number: its first three characters, with "." read as the decimal separator; -1 when that is no number.</summary>
    public float RunaVersion => ParseEngineVersion(Application.engineVersion);

    /// <summary>
    /// With "." as the separator, "5.6.1" is cut to "5.6" and gives 5.6, and "10.2.0" is cut to
    /// "10." and gives 10.
    /// </summary>
    internal static float ParseEngineVersion(string version)
    {
        // Replacement and parsing must use the same culture: where the separator is a comma, "5.6"
        // becomes "5,6", which TryParse then accepts.
        var sep = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
        var text = version.Replace(".", sep);
        // The length test keeps the range from throwing on a version shorter than three
        // characters.
        text = text.Length > 3 ? text[..3] : text;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out var v)) return v;
        DebugUtil.Log("Exception while parsing runa version: " + version);
        return -1;
    }
}
