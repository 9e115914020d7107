namespace Clinic.Engine;

/// <summary>
/// The one rule for which variant of a picture is drawn. Atlases, textures and materials may come
/// in a normal and a large ("_HD", twice the texels, drawn at the same size) variant. The large one
/// is drawn only where one normal texel would cover more than <see cref="HDAbove"/> screen
/// pixels: below that the extra texels add no visible detail but cost four times the memory.
/// Content names the normal variant; the renderers ask this rule.
/// </summary>
public static class PictureVariants
{
    public const string Suffix = "_HD";

    /// <summary>Screen pixels per normal texel above which the large variant is drawn.</summary>
    public const float HDAbove = 1.3f;

    /// <summary>How many more texels per unit the large variant has.</summary>
    public const float HDFactor = 2f;

    /// <summary>Reference view: 10 world units (orthographic size 5) over 1136 pixels.</summary>
    public const float ReferenceOrthoSize = 5f;

    public static bool IsHD(string name) => name.EndsWith(Suffix, StringComparison.Ordinal);

    /// <summary>The name of the normal variant.</summary>
    public static string BaseName(string name) => IsHD(name) ? name[..^Suffix.Length] : name;

    public static string NameOf(string baseName, bool hd) => hd ? baseName + Suffix : baseName;

    /// <summary>Whether a picture whose normal texels cover this many screen pixels takes the large variant.</summary>
    public static bool WantsHD(float screenPixelsPerNormalTexel) => screenPixelsPerNormalTexel > HDAbove;

    /// <summary>
    /// Screen pixels per normal texel of a picture with <paramref name="normalPixelsPerUnit"/>
    /// texels per local unit, drawn at <paramref name="worldScale"/> by a view of
    /// <paramref name="pixelsPerWorldUnit"/>.
    /// </summary>
    public static float ScreenPixelsPerTexel(float worldScale, float normalPixelsPerUnit, float pixelsPerWorldUnit) =>
        Math.Abs(worldScale) / (normalPixelsPerUnit > 0 ? normalPixelsPerUnit : 1f) * pixelsPerWorldUnit;

    /// <summary>
    /// Screen pixels per world unit where <paramref name="layer"/> is drawn: the first enabled
    /// orthographic camera that sees it (the main camera first), else the reference view on this
    /// screen.
    /// </summary>
    public static float PixelsPerWorldUnit(int layer)
    {
        var rt = Runtime.Current;
        var main = Camera.main;
        Camera? cam = main != null && main!.SeesLayer(layer) ? main : null;
        if (cam is null)
            foreach (var c in rt.Cameras)
                if (c.isActiveAndEnabled && c.orthographic && c.SeesLayer(layer) && (cam is null || c.depth < cam.depth)) cam = c;
        if (cam is { orthographic: true, orthographicSize: > 0 } o) return o.pixelHeight / (2 * o.orthographicSize);
        return rt.Screen.height / (2 * ReferenceOrthoSize);
    }

    /// <summary>Screen pixels per normal texel of a picture of <paramref name="normalPixelsPerUnit"/> drawn by the renderer now.</summary>
    public static float ScreenPixelsPerTexel(Renderer r, float normalPixelsPerUnit)
    {
        var s = r.transform.lossyScale;
        var scale = MathF.Max(Math.Abs(s.X), Math.Abs(s.Y));
        return ScreenPixelsPerTexel(scale, normalPixelsPerUnit, PixelsPerWorldUnit(r.gameObject.layer));
    }

    /// <summary>The material of the chosen variant (the named one when the other does not exist).</summary>
    public static Material? Material(string name, bool hd)
    {
        var wanted = NameOf(BaseName(name), hd);
        return Resources.Load<Material>(wanted) ?? Resources.Load<Material>(name);
    }
}
