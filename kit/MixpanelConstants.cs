using System.Reflection;

namespace Pelo.Hubkit;

/// <summary>The kit's analytics event names, and the analytics project tokens from the build configuration.</summary>
public static class MixpanelConstants
{
    /// <summary>The debug analytics project's token (build property MixpanelTokenDebug).</summary>
    public static string TokenDebug { get; } = BuildValue("MixpanelTokenDebug");
    /// <summary>The release analytics project's token (build property MixpanelTokenRelease).</summary>
    public static string TokenRelease { get; } = BuildValue("MixpanelTokenRelease");

    public const string EventAppStarted = "App Started";
    public const string EventAppClosed = "App Closed";
    public const string EventForParentsClicksHomeScreenIcon = "For Parents - Clicks Home Screen Icon";
    public const string EventSettingsClicksHomeScreenIcon = "Settings - Clicks Home Screen Icon";
    public const string EventXPromoClicksHomeScreenIcon = "X-Promo - Clicks Home Screen Icon";
    public const string EventXPromoImpressionIconOnHomeScreen = "X-Promo - Impression Icon on Home Screen";

    static string BuildValue(string key) =>
        typeof(MixpanelConstants).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value ?? "";
}
