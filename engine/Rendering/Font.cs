using System.Numerics;

namespace Clinic.Engine;

/// <summary>A TrueType font file, loaded by name from "fonts/NAME.ttf" (or .otf). The backend rasterises it at any size.</summary>
public sealed class Font : Asset
{
    /// <summary>The font used where none is named: the bundled OFL font.</summary>
    public const string DefaultName = "Andika-Regular";

    public Font(string name, string filePath)
    {
        this.name = name;
        this.filePath = filePath;
        sourcePath = filePath;
    }

    public string filePath { get; }
}

/// <summary>Measures text for layout and bounds. The window backend installs one that uses the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line (no line breaks) at a font size in pixels.</summary>
    float LineWidth(Font? font, float size, string line);

    /// <summary>Distance in pixels from one line's top to the next line's top.</summary>
    float LineHeight(Font? font, float size);
}

/// <summary>
/// Headless measurement: an average glyph is 0.5 em wide and a line 1.25 em high. Close enough
/// for bounds and layout where no font is rasterised; the window backend replaces it.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float LineWidth(Font? font, float size, string line) => line.Length * size * 0.5f;
    public float LineHeight(Font? font, float size) => size * 1.25f;
}

/// <summary>Horizontal placement of lines.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>Which point of a text block (or of a rectangle's content) the text is placed by.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0, 0.5 or 1 across (left to right) and down (top to bottom).</summary>
    public static Vector2 Fractions(this TextAnchor a)
    {
        var i = (int)a;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }

    public static TextAlignment Horizontal(this TextAnchor a) => (TextAlignment)((int)a % 3);
}
