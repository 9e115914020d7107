using Clinic.Engine;

namespace Clinic.Host;

/// <summary>
/// Draws through the engine's immediate-mode GUI, after the game's GUI pass and at a depth
/// nothing of the game uses, so the host's pictures lie over everything the game draws.
/// </summary>
public sealed class GuiCanvas : IHostCanvas
{
    /// <summary>Smaller depths are drawn later, on top.</summary>
    public const int HostDepth = -1_000_000;

    readonly Runtime rt;
    public GuiCanvas(Runtime rt) { this.rt = rt; }

    // The engine empties the command list itself at each frame's GUI pass.
    public void Begin() { }

    void Draw(Rect rect, Texture texture, Color color)
    {
        var g = rt.Gui;
        var (depth, tint) = (g.depth, g.color);
        g.depth = HostDepth;
        g.color = color;
        g.DrawTexture(rect, texture);
        g.depth = depth;
        g.color = tint;
    }

    public void Fill(Rect rect, Color color) => Draw(rect, Art.Pixel, color);

    public void Picture(Rect rect, Texture texture) => Draw(rect, texture, Color.white);

    public void Label(Rect rect, string text, int fontSize, Color color, LabelAlign align)
    {
        var g = rt.Gui;
        var (depth, tint) = (g.depth, g.color);
        g.depth = HostDepth;
        g.color = Color.white;
        var style = new GuiStyle
        {
            fontSize = Math.Max(8, fontSize),
            alignment = align switch { LabelAlign.Center => TextAnchor.MiddleCenter, LabelAlign.Right => TextAnchor.MiddleRight, _ => TextAnchor.MiddleLeft },
            richText = false,
        };
        style.normal.textColor = color;
        g.Label(rect, text, style);
        g.depth = depth;
        g.color = tint;
    }
}
