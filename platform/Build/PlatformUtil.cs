using System.Globalization;
using Clinic.Engine;
using Pelo.Platform.Runtime;
using EngineRuntime = Clinic.Engine.Runtime;

namespace Pelo.Build.Runtime;

public static class PlatformUtil
{
    public static Vendor ActiveVendor => PlatformAPI.Instance.GetRuntimePlatformData().Vendor;

    public static ProductInfo ActiveProductInfo =>
        (PlatformSettingsMultiplexer.Instance ?? throw new InvalidOperationException("The application is quitting."))
        .GetProductInfoFromPlatformData(PlatformAPI.Instance.GetRuntimePlatformData());

    /// <summary>Every vendor, in declaration order.</summary>
    public static IReadOnlyList<Vendor> AllPlatforms { get; } = Enum.GetValues<Vendor>();

    /// <summary>-1 stands for Unknown; a number that names no vendor is an error rather than a made-up vendor.</summary>
    public static Vendor IntToPlatform(int value)
    {
        if (value == -1) return Vendor.Unknown;
        return Enum.IsDefined(typeof(Vendor), value) ? (Vendor)value
            : throw new ArgumentException("Invalid vendor: " + value.ToString(CultureInfo.InvariantCulture));
    }

    public static int PlatformToInt(Vendor vendor) => (int)vendor;

    /// <summary>The vendor of that name (ignoring case) or number.</summary>
    public static Vendor PlatformFromString(string text)
    {
        if (text is not null)
        {
            foreach (var v in AllPlatforms)
                if (string.Equals(v.ToString(), text, StringComparison.OrdinalIgnoreCase)) return v;
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && Enum.IsDefined(typeof(Vendor), n))
                return (Vendor)n;
        }
        throw new ArgumentException("Invalid vendor: " + text);
    }

    // The editor tooling keeps the chosen vendor and configuration per project folder.
    static string ProjectFolderName
    {
        get
        {
            var dataPath = EngineRuntime.CurrentOrNull?.App.dataPath ?? "";
            return Path.GetFileName(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dataPath)) ?? "");
        }
    }

    public static string EDITOR_VENDOR_KEY => ProjectFolderName + "_VENDOR_KEY";
    public static string EDITOR_CONFIG_ID_KEY => ProjectFolderName + "_CONFIG_KEY";
}
