using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pelo.Platform.Runtime;

/// <summary>What the build was made for: vendor, kit features, back-end modes and host settings. Read-only.</summary>
public sealed class PlatformData
{
    /// <summary>Which back end of a service a build talks to.</summary>
    public enum Mode
    {
        Unknown = 0,
        Debug = 1,
        Release = 2,
    }

    [JsonConstructor]
    public PlatformData(Vendor vendor, bool settingsEnabled, bool parentsEnabled, bool promoEnabled, bool crashlyticsEnabled,
        bool isTrackingEnabled, bool isRemoteConfigEnabled, string? adjustToken, string? storeURL, string? parentsURL,
        string? analyticsName, string? configurationId, Mode analyticsMode, Mode crossPromoApiMode,
        IReadOnlyList<PeloSetting>? settings, bool isTestRunnerBuild)
    {
        Vendor = vendor;
        SettingsEnabled = settingsEnabled;
        ParentsEnabled = parentsEnabled;
        PromoEnabled = promoEnabled;
        CrashlyticsEnabled = crashlyticsEnabled;
        IsTrackingEnabled = isTrackingEnabled;
        IsRemoteConfigEnabled = isRemoteConfigEnabled;
        AdjustToken = adjustToken;
        StoreURL = storeURL;
        ParentsURL = parentsURL;
        AnalyticsName = analyticsName;
        ConfigurationId = configurationId;
        AnalyticsMode = analyticsMode;
        CrossPromoApiMode = crossPromoApiMode;
        Settings = settings;
        IsTestRunnerBuild = isTestRunnerBuild;
    }

    public Vendor Vendor { get; }
    public bool SettingsEnabled { get; }
    public bool ParentsEnabled { get; }
    public bool PromoEnabled { get; }
    public bool CrashlyticsEnabled { get; }
    public bool IsTrackingEnabled { get; }
    public bool IsRemoteConfigEnabled { get; }
    public string? AdjustToken { get; }
    public string? StoreURL { get; }
    public string? ParentsURL { get; }
    public string? AnalyticsName { get; }
    public string? ConfigurationId { get; }
    public Mode AnalyticsMode { get; }
    public Mode CrossPromoApiMode { get; }
    /// <summary>Null when the resource lists none; treat that as an empty list.</summary>
    public IReadOnlyList<PeloSetting>? Settings { get; }
    public bool IsTestRunnerBuild { get; }

    static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        // Enumerations come as numbers or as member names.
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    static readonly JsonSerializerOptions WriteOptions = new() { IncludeFields = true };

    /// <summary>Parses the resource text; the JSON reader's errors reach the caller.</summary>
    public static PlatformData Parse(string json) =>
        JsonSerializer.Deserialize<PlatformData>(json, ReadOptions)
        ?? throw new JsonException("The platform data is JSON null, not an object.");

    /// <summary>The record as JSON, enumerations as numbers; for diagnostics only.</summary>
    public override string ToString() => JsonSerializer.Serialize(this, WriteOptions);
}
