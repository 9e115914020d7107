namespace Clinic.Engine;

/// <summary>Space kept free inside a rectangle, in pixels.</summary>
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public RectOffset Copy() => new(left, right, top, bottom);
}

public sealed class GuiStyleState
{
    public Color textColor = Color.white;
}

/// <summary>How a label looks: font and size (pixels), colour, alignment in its rectangle, padding, markup and wrapping.</summary>
public sealed class GuiStyle
{
    /// <summary>Null: the bundled font.</summary>
    public Font? font;
    public int fontSize = 16;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public RectOffset padding = new();
    public GuiStyleState normal = new();
    public bool richText = true;
    public bool wordWrap;

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        font = other.font;
        fontSize = other.fontSize;
        alignment = other.alignment;
        padding = other.padding.Copy();
        normal = new GuiStyleState { textColor = other.normal.textColor };
        richText = other.richText;
        wordWrap = other.wordWrap;
    }
}

/// <summary>How a texture fills a rectangle.</summary>
public enum ScaleMode
{
    /// <summary>Stretched to the rectangle.</summary>
    StretchToFill,
    /// <summary>Scaled to cover the rectangle, keeping its aspect; the overhang is cut off.</summary>
    ScaleAndCrop,
    /// <summary>Scaled to fit inside the rectangle, keeping its aspect, centred.</summary>
    ScaleToFit,
}
