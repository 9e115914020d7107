/*
 * Holds the settings of one product as public fields, with a few queries on top. The lists start
 * out empty, yet the queries also accept null in their place. Platform types derive from the
 * common class: the Android type adds its own fields, while the other derived types add none and
 * differ by type alone.
 */
using System.Text.RegularExpressions;
using Clinic.Engine;
using Pelo.Platform.Runtime;

namespace Pelo.Build.Runtime;

/// <summary>One product configuration of a vendor: identity, version, switches, custom values, remote-configuration keys.</summary>
public class ProductInfo : Behaviour
{
    /// <summary>
    /// The numbers are fixed so that reordering members cannot change a stored value. String is 0
    /// and so the type of an entry made without arguments.
    /// </summary>
    public enum PeloConfigType
    {
        String = 0,
        Boolean = 1,
        Number = 2,
    }

    [Serializable]
    public sealed class PeloRemoteConfig
    {
        public string Key = "";
        public PeloConfigType Type;
        public string DefaultValue = "";

        public PeloRemoteConfig() { }

        public PeloRemoteConfig(string key, PeloConfigType type, string defaultValue)
        {
            Key = key;
            Type = type;
            DefaultValue = defaultValue;
        }
    }

    public string ConfigurationId = "";
    public string DisplayName = "";
    public string AnalyticsName = "";
    public string Identifier = "";
    [ProductInfoVersion] public string Version = "";
    public string StoreUrl = "";
    public List<string> Scenes = new();
    public string AdjustToken = "";
    public string DefineSymbols = "";
    public bool TrackingEnabled = true;
    /// <summary>
    /// Starts as Unknown, the zero member of the enumeration, as does CrossPromoAPI.
    /// </summary>
    public PlatformData.Mode MixpanelMode;
    public bool ParentsEnabled = true;
    public string ParentsUrl = "";
    public bool PromoEnabled = true;
    public PlatformData.Mode CrossPromoAPI;
    public List<PeloKVP> CustomValues = new();
    public List<PeloRemoteConfig> RemoteConfig = new();

    // Dot-separated decimal numbers without leading zeros, at least two; only the start must match.
    static readonly Regex VersionPattern = new("^(?:0|[1-9][0-9]*)(?:\\.(0|[1-9][0-9]*))+", RegexOptions.CultureInvariant);

    /// <summary>
    /// Null is false. "1.2" and "1.2-beta" pass, while "1" and "01.2" fail. "1.02" passes too,
    /// because its start "1.0" already matches.
    /// </summary>
    public static bool CheckVersion(string? version) => version is not null && VersionPattern.IsMatch(version);

    public bool RemoteConfigEnabled => RemoteConfig is { Count: > 0 };

    /// <summary>
    /// Case matters, and a null list holds no scene.
    /// </summary>
    public bool HasScene(string scene) => Scenes is not null && Scenes.Contains(scene, StringComparer.Ordinal);

    /// <summary>
    /// Scans in list order, so the first of duplicate keys wins. Null entries are skipped, and an
    /// unknown key gives null.
    /// </summary>
    public string? GetCustomValue(string key)
    {
        if (CustomValues is null) return null;
        foreach (var kv in CustomValues)
            if (kv is not null && string.Equals(kv.Key, key, StringComparison.Ordinal)) return kv.Value;
        return null;
    }
}

public class AndroidProductInfo : ProductInfo
{
    /// <summary>The build takes part in the Google Play Pass programme.</summary>
    public bool GooglePlayPass;
    [AndroidProductInfoSdk] public int MinSdkVersion;
    /// <summary>Content ships in an APK expansion file.</summary>
    [AndroidGradleInfo] public bool UseExpansionFile;
    public bool RemovePermissions;
    /// <summary>Android permissions to strip from the manifest.</summary>
    public List<string> PermissionsToRemove = new();
    public bool SettingsEnabled;
    public List<PeloSetting> Settings = new();
    public bool CrashlyticsEnabled;
}

public class GooglePlayProductInfo : AndroidProductInfo { }

public class iOSProductInfo : ProductInfo { }

public class WindowsProductInfo : ProductInfo { }
