using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// Text in the world. The anchor point of the text block sits at the object's origin; a font
/// pixel is <see cref="characterSize"/> world units. Colour markup ("&lt;color=#RRGGBBAA&gt;")
/// works when <see cref="richText"/> is on.
/// </summary>
public class TextRenderer : Renderer
{
    public string text = "";
    /// <summary>Scene files: "font": NAME; none means the bundled font.</summary>
    public Font? font;
    public int fontSize = 32;
    public float characterSize = 0.01f;
    public float lineSpacing = 1f;
    public TextAlignment alignment = TextAlignment.Left;
    public TextAnchor anchor = TextAnchor.MiddleCenter;
    public bool richText = true;

    public TextLayout Layout() =>
        TextLayout.Build(text ?? "", font, fontSize, richText, alignment, 0, lineSpacing, Runtime.Current.Rendering.TextMeasurer);

    /// <summary>Local position (world units, y up) of the block's top-left corner.</summary>
    internal Vector2 BlockTopLeft(Vector2 blockSizePixels)
    {
        var f = anchor.Fractions();
        return new Vector2(-f.X * blockSizePixels.X * characterSize, f.Y * blockSizePixels.Y * characterSize);
    }

    protected internal override bool TryGetWorldBounds(out Bounds worldBounds)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
        {
            worldBounds = default;
            return false;
        }
        var layout = Layout();
        var tl = BlockTopLeft(layout.size);
        var min = new Vector3(tl.X, tl.Y - layout.size.Y * characterSize, 0);
        var max = new Vector3(tl.X + layout.size.X * characterSize, tl.Y, 0);
        worldBounds = WorldBoundsOf(min, max);
        return true;
    }

    protected internal override void Emit(RenderEmitter emitter, Color tint)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var layout = Layout();
        var tl = BlockTopLeft(layout.size);
        // Font pixels (x right, y down) to world: scale, flip y, move to the block corner, then the object.
        var local = Matrix4x4.CreateScale(characterSize, -characterSize, 1) * Matrix4x4.CreateTranslation(tl.X, tl.Y, 0);
        // Markup colours take the place of the renderer's colour; the material still shades them.
        var markupTint = DrawMaterial.Shade(Color.white, Runtime.Current.Shaders);
        emitter.Text(new TextDraw(layout, font, fontSize, local * transform.localToWorldMatrix, tint, markupTint));
    }
}

/// <summary>
/// Text to draw: laid-out runs in font pixels and the matrix from font pixels to world space.
/// Runs without a markup colour are drawn in <paramref name="tint"/>; a markup colour is
/// multiplied by <paramref name="markupTint"/> (the material and its global values).
/// </summary>
public sealed record TextDraw(TextLayout layout, Font? font, float fontSize, Matrix4x4 pixelToWorld, Color tint, Color markupTint);
