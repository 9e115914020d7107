namespace Clinic.Engine;

/// <summary>Which global shader values a material reads; the plain kind reads none.</summary>
public enum ShadingKind
{
    /// <summary>Texture times colour; no global value.</summary>
    Unlit,
    /// <summary>The colour's red, green and blue are multiplied by "_GlobalColorTint" (the day and night tint).</summary>
    Tinted,
    /// <summary>Tinted, and the alpha is multiplied by "_GlobalSkyAlpha" (a sky that fades out at night).</summary>
    Sky,
    /// <summary>The alpha is multiplied by "_GlobalShadowAlpha" (shadows that fade with the light).</summary>
    Shadow,
}

/// <summary>How a drawn colour meets what is already there. Colours are premultiplied by alpha.</summary>
public enum BlendMode
{
    /// <summary>Ordinary transparency: result = source + destination × (1 − source alpha).</summary>
    Alpha,
    /// <summary>Light effects: result = source + destination.</summary>
    Additive,
}

/// <summary>
/// How a renderer is drawn: a texture (meshes and whole-texture drawing), a colour, a shading
/// kind and a blend. A material may name an atlas: sprites drawn with it take their frames (by
/// frame name) from that atlas; which variant of it is drawn is PictureVariants' choice.
/// Loaded by name from "materials/NAME.mat.json" or a Resources folder ("NAME.mat.json"), or
/// made in code. Renderers share a loaded material unless they ask for their own copy.
/// </summary>
public sealed class Material : Asset
{
    public Texture? mainTexture;
    public SpriteAtlas? atlas;
    public Color color = Color.white;
    public ShadingKind shading = ShadingKind.Unlit;
    public BlendMode blend = BlendMode.Alpha;
    /// <summary>Drawing order before sorting order and distance: lower queues are drawn first.</summary>
    public int renderQueue = DefaultQueue;

    public const int DefaultQueue = 3000;

    public Material(string name = "Material")
    {
        this.name = name;
    }

    /// <summary>A copy with the same settings (a renderer's own material is made like this).</summary>
    public Material(Material source)
    {
        name = source.name;
        sourcePath = source.sourcePath;
        mainTexture = source.mainTexture;
        atlas = source.atlas;
        color = source.color;
        shading = source.shading;
        blend = source.blend;
        renderQueue = source.renderQueue;
    }

    public Texture? texture
    {
        get => mainTexture;
        set => mainTexture = value;
    }

    /// <summary>The colour with this material's global values applied (red, green, blue, alpha; straight alpha).</summary>
    public Color Shade(Color c, ShaderGlobals globals)
    {
        c *= color;
        switch (shading)
        {
            case ShadingKind.Tinted:
                c = TintRgb(c, globals.ShadingColor(ShaderGlobals.ColorTintId));
                break;
            case ShadingKind.Sky:
                c = TintRgb(c, globals.ShadingColor(ShaderGlobals.ColorTintId));
                c.a *= globals.ShadingFloat(ShaderGlobals.SkyAlphaId);
                break;
            case ShadingKind.Shadow:
                c.a *= globals.ShadingFloat(ShaderGlobals.ShadowAlphaId);
                break;
        }
        return c;
    }

    static Color TintRgb(Color c, Color tint) => new(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a);
}
