namespace Clinic.Host;

public static class WebAddress
{
    /// <summary>An absolute http or https address; anything else (file:, javascript:, intent:, a bare word) is refused.</summary>
    public static bool TryParse(string? text, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        address = u;
        return true;
    }

    /// <summary>The scheme of an address for the log, without the rest (which may carry identifiers).</summary>
    public static string SchemeOf(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "(empty)";
        var colon = text.IndexOf(':');
        return colon > 0 && colon < 20 ? text[..colon] : "(none)";
    }
}
