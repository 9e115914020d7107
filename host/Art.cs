/*
 * Builds the host's pictures by testing shapes at each pixel centre, in fractions of the picture
 * with y down. Draw turns a shade function into a texture. Tile, Pill and RoundButton supply that
 * function as layers, from the transparent outside inwards to outline, mark and fill, and the
 * public properties give them a colour and a mark. A picture is made when its property is first
 * read and then kept in a static field, so every reader shares one texture object and a change to
 * it shows everywhere.
 */
using Clinic.Engine;

namespace Clinic.Host;

/// <summary>The host's pictures, made once from shapes: tiles, icons, toggles, buttons. No letters.</summary>
public static class Art
{
    public static readonly Color Outline = Hex("#3A2A22");
    public static readonly Color Teal = Hex("#49C2B1");
    public static readonly Color Purple = Hex("#A98BE0");
    public static readonly Color Orange = Hex("#F7A23B");
    public static readonly Color Red = Hex("#F0614F");
    public static readonly Color Green = Hex("#8BCF6A");
    public static readonly Color Wall = Hex("#FFE3B3");
    public static readonly Color White = Hex("#FFFDF7");
    public static readonly Color Grey = new(0.72f, 0.70f, 0.68f, 1);
    public static readonly Color Sky = Hex("#8FD3F4");
    public static readonly Color Yellow = Hex("#FFD84D");

    /// <summary>
    /// Text that does not parse gives white instead of an exception, so a mistyped palette entry
    /// shows up as a white area.
    /// </summary>
    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.white;

    /// <summary>
    /// Tile side in pixels; pills are N by N/2 and round buttons N/2 square. The shapes are
    /// measured in fractions, so another value changes sharpness and not proportions.
    /// </summary>
    const int N = 128;

    /// <summary>A picture drawn by a coverage function: for each pixel centre (0..1, y down), the colour there or null.</summary>
    public static Texture2D Draw(int w, int h, Func<float, float, Color?> shade, string name)
    {
        var t = new Texture2D(w, h) { name = name };
        var px = new Color[w * h];
        // Rows are stored top first. The half-pixel step samples centres: in a 128-wide picture x
        // = 0 is tested at about 0.004. A null shade becomes fully transparent.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                px[y * w + x] = shade((x + 0.5f) / w, (y + 0.5f) / h) ?? new Color(0, 0, 0, 0);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    static bool InRoundedSquare(float x, float y, float inset, float radius)
    {
        var lo = inset; var hi = 1 - inset;
        if (x < lo || x > hi || y < lo || y > hi) return false;
        // Clamping finds the nearest point of the inner square whose corners are the rounding
        // centres, so only the corners are cut. With inset 0.02 and radius 0.22 those centres lie
        // at 0.24 and 0.76, and (0.03, 0.03) is about 0.297 away, hence outside. Inset plus radius
        // must not exceed 0.5, or Math.Clamp throws.
        var cx = Math.Clamp(x, lo + radius, hi - radius);
        var cy = Math.Clamp(y, lo + radius, hi - radius);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius;
    }

    static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>A rounded tile with the warm outline, and an icon on it.</summary>
    static Texture2D Tile(Color fill, Func<float, float, bool> icon, string name) => Draw(N, N, (x, y) =>
    {
        if (!InRoundedSquare(x, y, 0.02f, 0.22f)) return null;
        // Between the two squares lies a band 0.05 wide, about 6 pixels. Testing it before the
        // icon keeps an icon from painting over the border.
        if (!InRoundedSquare(x, y, 0.07f, 0.18f)) return Outline;
        return icon(x, y) ? White : fill;
    }, name);

    static Texture2D? settingsTile, grownupsTile, promoFrame, toggleOn, toggleOff, closeButton, yesButton, noButton, pixel;

    /// <summary>A gear.</summary>
    public static Texture2D SettingsTile => settingsTile ??= Tile(Teal, (x, y) =>
    {
        var d = Dist(x, y, 0.5f, 0.5f);
        if (d < 0.09f) return false;
        if (d < 0.22f) return true;
        var a = MathF.Atan2(y - 0.5f, x - 0.5f);
        // The cosine peaks eight times per turn, giving eight teeth, each about 18 of every 45
        // degrees wide.
        var tooth = MathF.Cos(a * 8) > 0.3f;
        return tooth && d < 0.31f;
    }, "host-settings-tile");

    /// <summary>A grown-up and a child side by side.</summary>
    public static Texture2D GrownupsTile => grownupsTile ??= Tile(Purple, (x, y) =>
        Dist(x, y, 0.38f, 0.30f) < 0.1f || (Dist(x, y, 0.38f, 0.78f) < 0.26f && y > 0.46f && y < 0.78f)
        || Dist(x, y, 0.66f, 0.46f) < 0.075f || (Dist(x, y, 0.66f, 0.80f) < 0.18f && y > 0.58f && y < 0.80f), "host-grownups-tile");

    /// <summary>The promo tile's frame, with a star while its picture loads.</summary>
    public static Texture2D PromoFrame => promoFrame ??= Tile(Orange, (x, y) =>
    {
        // The added quarter turn puts angle 0 straight up, so one point of the star faces upwards.
        var a = MathF.Atan2(y - 0.52f, x - 0.5f) + MathF.PI / 2;
        // The absolute cosine peaks every 72 degrees, giving five points; the cube narrows them.
        // The radius runs from 0.17 between points to 0.30 at the tips.
        var r = 0.17f + 0.13f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 3);
        return Dist(x, y, 0.5f, 0.52f) < r;
    }, "host-promo-tile");

    static Texture2D Pill(Color fill, bool knobRight, string name) => Draw(N, N / 2, (x, y) =>
    {
        var px = x * 2; // square units: 0..2 across, 0..1 down
        // The distance is taken to the nearest point of the centre line from 0.5 to 1.5, which
        // rounds both ends into a capsule.
        var inside = Dist(px, y, Math.Clamp(px, 0.5f, 1.5f), 0.5f) <= 0.48f;
        if (!inside) return null;
        var kx = knobRight ? 1.5f : 0.5f;
        if (Dist(px, y, kx, 0.5f) < 0.36f) return White;
        return Dist(px, y, Math.Clamp(px, 0.5f, 1.5f), 0.5f) > 0.42f ? Outline : fill;
    }, name);

    public static Texture2D ToggleOn => toggleOn ??= Pill(Green, true, "host-toggle-on");
    public static Texture2D ToggleOff => toggleOff ??= Pill(Grey, false, "host-toggle-off");

    static Texture2D RoundButton(Color fill, Func<float, float, bool> mark, string name) => Draw(N / 2, N / 2, (x, y) =>
    {
        // The tests run from the rim inwards, so a mark reaching past 0.42 is cut off by the
        // outline.
        var d = Dist(x, y, 0.5f, 0.5f);
        if (d > 0.48f) return null;
        if (d > 0.42f) return Outline;
        return mark(x, y) ? White : fill;
    }, name);

    /// <summary>
    /// Two diagonal strokes, where the offsets from the centre are nearly equal or nearly opposite,
    /// clipped to a square of half-side 0.22.
    /// </summary>
    static bool Cross(float x, float y) =>
        Math.Abs(x - 0.5f) < 0.22f && Math.Abs(y - 0.5f) < 0.22f && (Math.Abs((x - 0.5f) - (y - 0.5f)) < 0.06f || Math.Abs((x - 0.5f) + (y - 0.5f)) < 0.06f);

    /// <summary>
    /// With y down, the short stroke falls to the right and the long one rises. They overlap from x
    /// = 0.42 to 0.46, where their centre lines are close (0.62 and 0.64 at x = 0.42), so the tick
    /// has no gap.
    /// </summary>
    static bool Check(float x, float y) =>
        (x > 0.28f && x < 0.46f && Math.Abs((y - 0.56f) - (x - 0.36f)) < 0.06f) || (x >= 0.42f && x < 0.74f && Math.Abs((y - 0.64f) + (x - 0.42f) * 1.05f) < 0.06f);

    public static Texture2D CloseButton => closeButton ??= RoundButton(Red, Cross, "host-close");
    public static Texture2D YesButton => yesButton ??= RoundButton(Green, Check, "host-yes");
    public static Texture2D NoButton => noButton ??= RoundButton(Red, Cross, "host-no");

    /// <summary>One white pixel, stretched and tinted for plain fills.</summary>
    public static Texture2D Pixel => pixel ??= new Texture2D(1, 1) { name = "host-pixel" };
}
