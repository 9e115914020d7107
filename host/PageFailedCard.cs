using System.Globalization;
using System.Text.Json;
using Clinic.Engine;

namespace Clinic.Host;

/// <summary>
/// Tells the grown-up, in the lock's language, that a web page could not be opened, with its
/// address to type elsewhere: a card over the game until a tap or the back key puts it away.
/// The game runs on beneath it; only the taps on the card are the card's.
/// </summary>
public sealed class PageFailedCard
{
    public const string TitleKey = "web-view-failed-title";
    public const string AddressKey = "web-view-failed-address";
    public const string CloseKey = "web-view-failed-close";

    /// <summary>What the card says when the game's texts have no such entry.</summary>
    static readonly Dictionary<string, string> English = new()
    {
        [TitleKey] = "The page could not be opened.",
        [AddressKey] = "Address:",
        [CloseKey] = "Tap to close",
    };

    readonly HostStandIn host;
    Dictionary<string, string>? texts;

    internal PageFailedCard(HostStandIn host) { this.host = host; }

    public bool IsShown => Url is not null;
    /// <summary>The address the card gives, or null while it is not shown.</summary>
    public string? Url { get; private set; }
    public string Title => Text(TitleKey);
    public string AddressLine => Text(AddressKey);
    public string CloseLine => Text(CloseKey);

    public void Show(string url)
    {
        Url = url;
        texts ??= LoadTexts(host.Runtime, MachineFacts.Language(CultureInfo.CurrentCulture));
    }

    public void Close() => Url = null;

    string Text(string key) => texts is not null && texts.TryGetValue(key, out var t) && t.Length > 0 ? t : English[key];

    /// <summary>The entries of the game's texts ("localization") in that language, else in its default one; none when it cannot be read (logged).</summary>
    internal static Dictionary<string, string> LoadTexts(Runtime rt, string language)
    {
        var found = new Dictionary<string, string>();
        var asset = rt.Resources.LoadText("localization");
        if (asset is null) return found;
        try
        {
            using var doc = JsonDocument.Parse(asset.text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return found;
            if (!doc.RootElement.TryGetProperty(language, out var entries) && !doc.RootElement.TryGetProperty("default", out entries)) return found;
            if (entries.ValueKind != JsonValueKind.Object) return found;
            foreach (var e in entries.EnumerateObject())
                if (e.Value.ValueKind == JsonValueKind.String) found[e.Name] = e.Value.GetString()!;
        }
        catch (JsonException ex)
        {
            Log.Warning("The game's texts cannot be read (" + ex.Message + "); the card speaks English.");
        }
        return found;
    }

    // ---- layout, in GUI pixels ----

    float Unit => Math.Min(host.Runtime.Screen.width, host.Runtime.Screen.height) / 10f;
    float W => host.Runtime.Screen.width;
    float H => host.Runtime.Screen.height;

    public Rect CardRect => new(W / 2 - Math.Min(4.6f * Unit, 0.45f * W), H / 2 - 2.1f * Unit, Math.Min(9.2f * Unit, 0.9f * W), 4.2f * Unit);
    public Rect CloseRect { get { var c = CardRect; return new Rect(c.xMax - 1.1f * Unit, c.y + 0.2f * Unit, 0.9f * Unit, 0.9f * Unit); } }

    internal void HandleInput(List<Pointer> pointers, Pointers input)
    {
        var keys = host.Runtime.Input;
        var back = keys.GetKeyUp(KeyCode.Escape);
        input.HideAll();
        keys.HideKey(KeyCode.Escape);
        if (back || pointers.Any(p => p.ended)) Close();
    }

    internal void Draw(IHostCanvas canvas)
    {
        if (Url is not { } url) return;
        var u = Unit;
        var c = CardRect;
        canvas.Fill(new Rect(0, 0, W, H), new Color(0, 0, 0, 0.45f));
        canvas.Fill(new Rect(c.x - 0.08f * u, c.y - 0.08f * u, c.width + 0.16f * u, c.height + 0.16f * u), Art.Outline);
        canvas.Fill(c, Art.White);
        canvas.Picture(CloseRect, Art.CloseButton);
        var inner = c.width - 0.8f * u;
        canvas.Label(new Rect(c.x + 0.4f * u, c.y + 0.9f * u, inner, 0.8f * u), Title, FontFor(Title, 0.46f * u, inner), Art.Outline, LabelAlign.Center);
        canvas.Label(new Rect(c.x + 0.4f * u, c.y + 1.75f * u, inner, 0.6f * u), AddressLine, (int)(0.36f * u), Art.Outline, LabelAlign.Center);
        canvas.Label(new Rect(c.x + 0.4f * u, c.y + 2.35f * u, inner, 0.7f * u), url, FontFor(url, 0.4f * u, inner), Art.Purple, LabelAlign.Center);
        canvas.Label(new Rect(c.x + 0.4f * u, c.y + 3.3f * u, inner, 0.5f * u), CloseLine, (int)(0.28f * u), Art.Grey, LabelAlign.Center);
    }

    /// <summary>A font size at most <paramref name="most"/> at which the text fits the width (about half an em a letter).</summary>
    static int FontFor(string text, float most, float width) => (int)Math.Max(8, Math.Min(most, width / Math.Max(1, 0.5f * text.Length)));
}
