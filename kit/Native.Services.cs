/*
 * Carries events, purchases, configuration, tokens and app lists between the kit and the host.
 * Structured data crosses as JSON text in both directions, and ParseTable and Plain turn the
 * configuration into ordinary .NET values. GetRemoteConfigs and TokenCall catch failures of their
 * bridge calls, log them and return an empty result; the other methods let host errors reach the
 * caller.
 */
using System.Text.Json;
using Clinic.Engine;

namespace Pelo.Hubkit;

// Analytics, attribution, remote configuration, installation tokens and the installed-apps check.
public partial class Native
{
    /// <summary>Nothing is sent while tracking is disabled; properties go as JSON text when there are any.</summary>
    public void TrackEvent(string name, IDictionary<string, object?>? properties)
    {
        // Checked before AnalyticsManager is touched, so with tracking off the host object is not
        // even looked up.
        if (!Facade.IsTrackingEnabled()) return;
        // The pattern fails for null as well as for an empty dictionary, so both take the plain
        // event call.
        if (properties is { Count: > 0 })
            AnalyticsManager.Call("trackEventWithProperties", name, JsonSerializer.Serialize(properties));
        else
            AnalyticsManager.Call("trackEvent", name);
    }

    public void AdjustEvent(string token) => Attribution.Call("trackAdjustEvent", token);

    public void AdjustPurchaseEvent(string token, double revenue, string currency) =>
        Attribution.Call("trackAdjustPurchaseEvent", token, revenue, currency);

    /// <summary>The host's remote configuration; a failing host call gives an empty table.</summary>
    public Dictionary<string, object?> GetRemoteConfigs()
    {
        // Both references are released on leaving. The cached Activity property must not be used
        // this way, since disposing its object would leave a dead reference for later calls.
        using var player = new HostClass(HostRegistry.PlayerClass);
        using var current = player.GetStatic<HostObject>(HostRegistry.ActivityField);
        try
        {
            // Bridge is first touched inside the try, so a failed lookup of the bridge object is
            // handled like a failed call.
            var json = Bridge.Call<string>("GetRemoteConfigs", current);
            return ParseTable(json);
        }
        catch (Exception ex) when (ex is HostException or JsonException or InvalidOperationException)
        {
            DebugUtil.Log("Exception while fetching remote configs from Native: " + ex.Message);
            return new Dictionary<string, object?>();
        }
    }

    public string GetFirebaseInstallationIdToken() =>
        TokenCall("GetFirebaseInstallationID", "Exception while fetching FirebaseInstallationIdToken from Native: ");

    public string GetFirebaseInstallationAuthToken() =>
        TokenCall("GetFirebaseInstallationToken", "Exception while fetching FirebaseInstallationToken from Native: ");

    /// <summary>
    /// A null answer and a HostException both give "", but only the exception is logged; callers
    /// must treat "" as having no token.
    /// </summary>
    string TokenCall(string method, string failure)
    {
        using var player = new HostClass(HostRegistry.PlayerClass);
        using var current = player.GetStatic<HostObject>(HostRegistry.ActivityField);
        try
        {
            return Bridge.Call<string>(method, current) ?? "";
        }
        catch (HostException ex)
        {
            DebugUtil.Log(failure + ex.Message);
            return "";
        }
    }

    /// <summary>
    /// Returns no values; callers read the configuration through GetRemoteConfigs.
    /// </summary>
    public void FetchAndActivateRemoteConfig() => Bridge.Call("qaToolFetchAndActivateRemoteConfig", Activity);

    /// <summary>Asks the host which of these apps are installed; it answers with the same records, <see cref="App.Installed"/> filled in.</summary>
    public List<App> CheckAppsAvailability(List<App> apps)
    {
        // The write options here and the read options below belong together: both sides of the
        // exchange must agree on the property names.
        var text = JsonSerializer.Serialize(apps, UnderscoreLowerCasePropertyNameContractResolver.WriteOptions);
        DebugUtil.Log("Sending serialized app list to native:\n" + text);
        var answer = DeviceInfo.CallStatic<string>("getInstalledAppsWithPackageNames", Activity, text)
            ?? throw new InvalidOperationException("The host answered the installed-apps check with nothing.");
        // The result holds newly built records and the list passed in stays as it was, so callers
        // must use the returned one. The JSON text "null" gives an empty list, whereas a null
        // answer has already thrown above.
        return JsonSerializer.Deserialize<List<App>>(answer, UnderscoreLowerCasePropertyNameContractResolver.ReadOptions)
            ?? new List<App>();
    }

    /// <summary>A JSON object as a table of plain values (texts, numbers, bools, nulls, nested tables and lists).</summary>
    internal static Dictionary<string, object?> ParseTable(string? json)
    {
        if (json is null) throw new InvalidOperationException("The host answered with nothing.");
        // The document is disposed on return, so Plain has to copy everything out first; that is
        // also why its array arm ends in ToList instead of staying lazy.
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidOperationException("The host's remote configuration is not a JSON object.");
        return (Dictionary<string, object?>)Plain(doc.RootElement)!;
    }

    /// <summary>
    /// Recursive: {"a":1,"b":[1.5,true]} gives a long 1 and a list of the double 1.5 and true. A
    /// repeated name keeps its last value. The cast to object stops the conditional from widening
    /// the long to double, which would turn each whole number into a double.
    /// </summary>
    static object? Plain(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (d, p) => { d[p.Name] = Plain(p.Value); return d; }),
        JsonValueKind.Array => e.EnumerateArray().Select(Plain).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
