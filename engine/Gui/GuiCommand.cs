namespace Clinic.Engine;

public enum GuiCommandKind
{
    Texture,
    Label,
}

/// <summary>
/// One immediate-mode GUI call of this frame. Rectangles are screen pixels with the origin at
/// the TOP-left, y down, as immediate-mode GUIs have them (unlike touch and world-to-screen
/// positions, whose origin is at the bottom-left).
/// </summary>
public sealed class GuiCommand
{
    public GuiCommandKind kind { get; init; }
    /// <summary>The rectangle as given.</summary>
    public Rect rect { get; init; }
    public int depth { get; init; }
    /// <summary>Call order within the frame.</summary>
    public int order { get; init; }
    /// <summary><see cref="Gui.color"/> at the time of the call; it multiplies what is drawn.</summary>
    public Color color { get; init; }

    // Textures
    public Texture? texture { get; init; }
    public ScaleMode scaleMode { get; init; }
    /// <summary>Where the texture lands after its scale mode (top-left origin).</summary>
    public Rect drawRect { get; init; }
    /// <summary>The part of the texture drawn, 0..1 with the origin at the texture's top-left.</summary>
    public Rect sourceUV { get; init; }

    // Labels
    public string? text { get; init; }
    /// <summary>A copy of the style as it was at the call.</summary>
    public GuiStyle? style { get; init; }
    /// <summary>The label's lines and colour runs, placed in pixels relative to <see cref="textOrigin"/>.</summary>
    public TextLayout? layout { get; init; }
    /// <summary>Top-left corner of the laid-out text block (top-left origin).</summary>
    public System.Numerics.Vector2 textOrigin { get; init; }
}
