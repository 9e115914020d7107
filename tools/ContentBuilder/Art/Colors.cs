using System.Globalization;
using System.Text.RegularExpressions;

namespace Clinic.Tools.ContentBuilder.Art;

/// <summary>Hex colours as written in the art: normalising, mixing and swapping them in attribute text.</summary>
public static partial class Colors
{
    public static string Normalize(string hex)
    {
        var h = hex.TrimStart('#').ToLowerInvariant();
        if (h.Length == 3) h = string.Concat(h.Select(c => $"{c}{c}"));
        return "#" + h;
    }

    public static string Mix(string hex, string toward, double amount)
    {
        var a = Parse(hex);
        var b = Parse(toward);
        static int Lerp(int x, int y, double t) => (int)Math.Round(x + ((y - x) * t));
        return $"#{Lerp(a.R, b.R, amount):x2}{Lerp(a.G, b.G, amount):x2}{Lerp(a.B, b.B, amount):x2}";
    }

    /// <summary>Rewrites every hex colour in an attribute value (fill, stroke, stop-color or a style list).</summary>
    public static string Replace(string text, Func<string, string> map) =>
        HexPattern().Replace(text, m => map(Normalize(m.Value)));

    private static (int R, int G, int B) Parse(string hex)
    {
        var h = Normalize(hex);
        return (int.Parse(h.AsSpan(1, 2), NumberStyles.HexNumber), int.Parse(h.AsSpan(3, 2), NumberStyles.HexNumber), int.Parse(h.AsSpan(5, 2), NumberStyles.HexNumber));
    }

    [GeneratedRegex("#(?:[0-9a-fA-F]{6}|[0-9a-fA-F]{3})(?![0-9a-fA-F])")]
    private static partial Regex HexPattern();
}
