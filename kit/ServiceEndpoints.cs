using System.Text.Json;
using Clinic.Engine;

namespace Pelo.Hubkit;

/// <summary>
/// The base addresses of the release and the staging cross-promotion servers. They are build
/// configuration: the text resource "CrossPromoService" holds
/// <c>{ "ReleaseBaseUrl": "...", "StagingBaseUrl": "..." }</c>, and the environment variables
/// CLINIC_PROMO_RELEASE_URL and CLINIC_PROMO_STAGING_URL, when set and not empty, win over it,
/// so a tester can point any build at any server. An empty address means that server is not
/// configured and no request goes out.
/// </summary>
public static class ServiceEndpoints
{
    public const string ResourceName = "CrossPromoService";
    public const string ReleaseVariable = "CLINIC_PROMO_RELEASE_URL";
    public const string StagingVariable = "CLINIC_PROMO_STAGING_URL";

    public static string? ReleaseBaseUrl => Pick(ReleaseVariable, "ReleaseBaseUrl");
    public static string? StagingBaseUrl => Pick(StagingVariable, "StagingBaseUrl");

    static string? Pick(string variable, string key)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(variable);
        return Clean(string.IsNullOrWhiteSpace(fromEnvironment) ? FromResource(key) : fromEnvironment);
    }

    /// <summary>No trailing slash, so the API paths join without doubling it; blank is none.</summary>
    internal static string? Clean(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        return address.Trim().TrimEnd('/');
    }

    static string? FromResource(string key)
    {
        var text = Runtime.CurrentOrNull?.Resources.LoadText(ResourceName);
        if (text is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text.text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v))
                return v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return null;
        }
        catch (JsonException ex)
        {
            Log.Warning($"The cross-promotion configuration \"{ResourceName}\" is not valid JSON ({ex.Message}); no server is configured.");
            return null;
        }
    }
}
