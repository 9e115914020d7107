using Clinic.Engine;
using Pelo.Platform.Runtime;

namespace Pelo.Hubkit;

/// <summary>
/// Decides whether a product event is sent at all (the platform data's analytics mode) and
/// hands it to the bridge, which also honours the tracking flag. Attribution events ignore both.
/// </summary>
public class Analytics : Behaviour
{
    public PlatformData.Mode AnalyticsMode
    {
        get
        {
            try { return PlatformAPI.Instance.GetRuntimePlatformData().AnalyticsMode; }
            catch (Exception ex) when (ex is FileNotFoundException or System.Text.Json.JsonException) { return PlatformData.Mode.Unknown; }
        }
    }

    public Native? Native => Controller.Instance?.Native;
    public Service? Service => Controller.Instance?.Service;

    public void TrackEvent(string eventName) => TrackEvent(eventName, null);

    public void TrackEvent(string eventName, IDictionary<string, object?>? eventInfo)
    {
        var native = Native;
        if (AnalyticsMode == PlatformData.Mode.Unknown || native == null) return;
        DebugUtil.Log(Describe(eventName, eventInfo));
        native!.TrackEvent(eventName, eventInfo);
    }

    internal static string Describe(string eventName, IDictionary<string, object?>? eventInfo)
    {
        var props = eventInfo is null || eventInfo.Count == 0 ? "{}"
            : "{\n    " + string.Join(",\n    ", eventInfo.Select(kv => kv.Key + ": " + (kv.Value?.ToString() ?? ""))) + "\n}";
        return $"Analytics -> TrackEvent(\"{eventName}\", {props})";
    }

    public void TrackAdjustEvent(string token) => Native?.AdjustEvent(token);

    public void TrackAdjustPurchaseEvent(string token, double revenue, string currency) =>
        Native?.AdjustPurchaseEvent(token, revenue, currency);

    /// <summary>
    /// Once the cross-promotion data is in, only its listed apps count; before that the host is
    /// asked about this one app, and a failure there counts as not installed.
    /// </summary>
    public bool IsAppInstalled(string bundleID)
    {
        var native = Native;
        if (native == null) return false;
        var service = Service;
        if (service != null && service!.State == ServiceState.Complete)
            return Answer(native!.CheckAppsAvailability(service.ConfigData?.Apps ?? new List<App>()), bundleID);
        try
        {
            var one = new List<App> { new() { BundleId = bundleID, UrlScheme = bundleID, Name = "", CompanyName = "", Installed = false } };
            return Answer(native!.CheckAppsAvailability(one), bundleID);
        }
        catch (Exception ex)
        {
            DebugUtil.LogException(ex);
            return false;
        }
    }

    static bool Answer(List<App> apps, string bundleID) =>
        apps.Any(a => a is not null && a.Installed && string.Equals(a.BundleId, bundleID, StringComparison.Ordinal));
}
