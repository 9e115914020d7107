/*
 * Keeps the state, layout, input and drawing of a modal settings panel that edits the player
 * preferences. Request only parses and parks a description; HostStandIn calls OpenPending at the
 * start of the next frame, then HandleInput while the panel is open and no intro plays, and Draw
 * at the frame's end. Taps and drawing share the same rectangle helpers, so what is seen is what
 * is hit. On/off values are not cached here: IsOn and TextOf read the preferences each time,
 * falling back to the row's default.
 */
using System.Numerics;
using System.Text.Json;
using Clinic.Engine;

namespace Clinic.Host;

/// <summary>
/// The host's settings screen: a full-screen panel with one row per setting of the description
/// it was given (toggles, toggles that ask first, texts), writing the player preferences under
/// the settings' names (1 on, 0 off). Opening it pauses the application and closing it resumes
/// it, as a device's settings activity does, so the game reads its settings again.
/// </summary>
public sealed class SettingsScreen
{
    /// <summary>
    /// The numbers are matched against "Type" in the settings description and the names appear in
    /// the "host" command's answer, so neither can change freely. No kind is 0, which Parse uses
    /// for a missing or unreadable type.
    /// </summary>
    public enum RowKind { Toggle = 1, Text = 2, ConfirmToggle = 3 }

    public sealed record Row(string Key, RowKind Kind, string Default);

    readonly HostStandIn host;
    (List<Row> rows, string version, string mode)? pending;
    /// <summary>
    /// Pointer ids whose press began while the screen was taking input. Only their release counts
    /// as a tap, so lifting the finger that opened the screen presses nothing.
    /// </summary>
    readonly HashSet<int> pressed = new();
    /// <summary>
    /// True while Escape is still down from before the screen opened; that key's release must not
    /// close it.
    /// </summary>
    bool backHeldAtOpen;

    internal SettingsScreen(HostStandIn host) { this.host = host; }

    public bool IsOpen { get; private set; }
    public IReadOnlyList<Row> Rows { get; private set; } = Array.Empty<Row>();
    public string KitVersion { get; private set; } = "";
    /// <summary>The row waiting for a yes or no, or null.</summary>
    public Row? Confirming { get; private set; }

    /// <summary>The kit asks for the screen; it opens at the start of the next frame, outside the kit's own call.</summary>
    public void Request(string settingsJson, string kitVersion, string crossPromoMode, string parentsPath)
    {
        // Parsing comes first, so a broken description throws inside the kit's call and leaves an
        // earlier request in place. A second good request before the next frame replaces the
        // first.
        pending = (Parse(settingsJson), kitVersion ?? "", crossPromoMode ?? "");
    }

    /// <summary>The rows of a settings description; entries of unknown kind or without a name are skipped, broken JSON is the host's error.</summary>
    public static List<Row> Parse(string json)
    {
        var rows = new List<Row>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex) { throw new HostException("org.json.JSONException", ex.Message); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new HostException("org.json.JSONException", "the settings description is not an array");
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                var name = e.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                // A missing, non-numeric or fractional type becomes 0 and the entry is skipped
                // below.
                var type = e.TryGetProperty("Type", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out var ti) ? ti : 0;
                if (string.IsNullOrEmpty(name) || !Enum.IsDefined(typeof(RowKind), type)) continue;
                // Booleans become text so one string field serves toggles and texts. Any other
                // value, such as the number 1, gives "", which a toggle reads as off.
                var def = e.TryGetProperty("DefaultValue", out var d) ? d.ValueKind switch
                {
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.String => d.GetString() ?? "",
                    _ => "",
                } : "";
                rows.Add(new Row(name, (RowKind)type, def));
            }
        }
        return rows;
    }

    PrefsStore Prefs => host.Runtime.Prefs;

    /// <summary>
    /// Any stored non-zero number is on. The default counts only until the key exists: with "true"
    /// and nothing stored, the first flip writes 0.
    /// </summary>
    public bool IsOn(Row r) => Prefs.HasKey(r.Key) ? Prefs.GetInt(r.Key, 1) != 0 : r.Default.Trim().Equals("true", StringComparison.OrdinalIgnoreCase);

    public string TextOf(Row r) => Prefs.GetString(r.Key, r.Default);

    void Set(Row r, bool on) => Prefs.SetInt(r.Key, on ? 1 : 0);

    internal void OpenPending()
    {
        if (pending is not { } p) return;
        pending = null;
        Rows = p.rows;
        KitVersion = p.version;
        Confirming = null;
        pressed.Clear();
        backHeldAtOpen = host.Runtime.Input.GetKey(KeyCode.Escape);
        // A request while the screen is open swaps the rows but must not pause the application
        // again.
        if (IsOpen) return;
        IsOpen = true;
        host.Runtime.SetPaused(true);
    }

    public void Close()
    {
        // Closing twice is harmless: without this check a second call would resume an application
        // this screen had not paused.
        if (!IsOpen) return;
        IsOpen = false;
        Confirming = null;
        host.Runtime.SetPaused(false);
    }

    // ---- layout, in GUI pixels ----

    float Unit => Math.Min(host.Runtime.Screen.width, host.Runtime.Screen.height) / 10f;
    float W => host.Runtime.Screen.width;
    float H => host.Runtime.Screen.height;

    public Rect CloseRect => new(W - 1.3f * Unit, 0.25f * Unit, Unit, Unit);
    /// <summary>
    /// Rows are 1.1 units high every 1.25 units. On a 1920x1080 screen a unit is 108 pixels, so row
    /// 0 starts at y 194.4 and row 1 at 329.4.
    /// </summary>
    public Rect RowRect(int i) => new(0.5f * Unit, 1.8f * Unit + i * 1.25f * Unit, W - Unit, 1.1f * Unit);
    Rect ControlRect(int i) { var r = RowRect(i); return new Rect(r.xMax - 2.1f * Unit, r.y + 0.1f * Unit, 1.8f * Unit, 0.9f * Unit); }
    Rect DialogRect => new(W / 2 - 3.5f * Unit, H / 2 - 2f * Unit, 7f * Unit, 4f * Unit);
    public Rect YesRect => new(W / 2 - 2.2f * Unit, H / 2 + 0.2f * Unit, 1.4f * Unit, 1.4f * Unit);
    public Rect NoRect => new(W / 2 + 0.8f * Unit, H / 2 + 0.2f * Unit, 1.4f * Unit, 1.4f * Unit);

    internal void HandleInput(List<Pointer> pointers, Pointers input)
    {
        var keys = host.Runtime.Input;
        // Must be worked out before the flag is cleared below: on the frame a held-over Escape
        // lifts, the flag still blocks it, and the next press and release works.
        var back = keys.GetKeyUp(KeyCode.Escape) && !backHeldAtOpen;
        if (!keys.GetKey(KeyCode.Escape)) backHeldAtOpen = false;
        keys.HideKey(KeyCode.Escape);
        input.HideAll();
        if (back)
        {
            if (Confirming is not null) Confirming = null;
            else Close();
            return;
        }
        foreach (var p in pointers)
        {
            if (p.began) pressed.Add(p.id);
            // A press and release within one frame still makes a tap, since the id was added just
            // above.
            if (!p.ended || !pressed.Remove(p.id)) continue;
            Tap(p.gui);
            // The tap closed the screen, so the remaining pointers must not act on its rows.
            if (!IsOpen) return;
        }
    }

    void Tap(Vector2 at)
    {
        // While a question is open it takes the tap, and the rows beneath cannot be reached.
        // Inside the dialog but off both buttons, nothing happens.
        if (Confirming is { } c)
        {
            if (YesRect.Contains(at)) { Set(c, !IsOn(c)); Confirming = null; }
            else if (NoRect.Contains(at) || !DialogRect.Contains(at)) Confirming = null;
            return;
        }
        if (CloseRect.Contains(at)) { Close(); return; }
        for (var i = 0; i < Rows.Count; i++)
        {
            if (!RowRect(i).Contains(at)) continue;
            var r = Rows[i];
            if (r.Kind == RowKind.Toggle) Set(r, !IsOn(r));
            else if (r.Kind == RowKind.ConfirmToggle) Confirming = r;
            return;
        }
    }

    static readonly Dictionary<string, string> Titles = new(StringComparer.Ordinal)
    {
        ["music_enabled"] = "Music",
        ["parents_enabled"] = "For parents",
        ["cross_promotion_enabled"] = "More games",
    };

    /// <summary>A grown-up's name for a setting: known keys by name, others from the key's words.</summary>
    public static string TitleOf(string key)
    {
        if (Titles.TryGetValue(key, out var t)) return t;
        var words = key.Replace('_', ' ').Trim();
        // "sound_effects" becomes "Sound effects"; a key of underscores only is shown as it
        // stands.
        return words.Length == 0 ? key : char.ToUpperInvariant(words[0]) + words[1..];
    }

    internal void Draw(IHostCanvas canvas)
    {
        var u = Unit;
        canvas.Fill(new Rect(0, 0, W, H), Art.Wall);
        canvas.Fill(new Rect(0, 0, W, 1.5f * u), Art.Sky);
        canvas.Label(new Rect(0.5f * u, 0.25f * u, W - 3 * u, u), "Settings", (int)(0.55f * u), Art.Outline, LabelAlign.Left);
        canvas.Picture(CloseRect, Art.CloseButton);
        for (var i = 0; i < Rows.Count; i++)
        {
            var r = Rows[i];
            var rr = RowRect(i);
            canvas.Fill(rr, Art.White);
            canvas.Label(new Rect(rr.x + 0.3f * u, rr.y, rr.width * 0.6f, rr.height), TitleOf(r.Key), (int)(0.4f * u), Art.Outline, LabelAlign.Left);
            if (r.Kind == RowKind.Text)
                canvas.Label(new Rect(rr.x + rr.width * 0.4f, rr.y, rr.width * 0.6f - 0.3f * u, rr.height), TextOf(r), (int)(0.36f * u), Art.Outline, LabelAlign.Right);
            else
                canvas.Picture(ControlRect(i), IsOn(r) ? Art.ToggleOn : Art.ToggleOff);
        }
        if (KitVersion.Length > 0)
            canvas.Label(new Rect(0.5f * u, H - 0.8f * u, W - u, 0.6f * u), "Version " + KitVersion, (int)(0.28f * u), Art.Outline, LabelAlign.Right);
        // Drawn last so the shade covers the rows. The verb names the opposite of the current
        // state, matching the flip Tap makes on yes.
        if (Confirming is { } c)
        {
            canvas.Fill(new Rect(0, 0, W, H), new Color(0, 0, 0, 0.45f));
            canvas.Fill(DialogRect, Art.White);
            var verb = IsOn(c) ? "Turn off" : "Turn on";
            canvas.Label(new Rect(DialogRect.x, DialogRect.y + 0.4f * u, DialogRect.width, u), $"{verb} \"{TitleOf(c.Key)}\"?", (int)(0.42f * u), Art.Outline, LabelAlign.Center);
            canvas.Picture(YesRect, Art.YesButton);
            canvas.Picture(NoRect, Art.NoButton);
        }
    }
}
