using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// Draws a sprite (an atlas frame or a whole texture) at its object, with the sprite's pivot at
/// the object's origin, one world unit per sprite pixel at pixelsPerUnit 1. When the material
/// names an atlas that has a frame of the same name, that frame is drawn instead. Of a picture
/// with a normal and a large variant, <see cref="PictureVariants"/> chooses the one drawn by the
/// size it is drawn at. Flipping mirrors the picture around the pivot.
/// </summary>
public class SpriteRenderer : Renderer
{
    /// <summary>Scene files: "sprite": "ATLAS:FRAME" or "TEXTURE".</summary>
    public Sprite? sprite;
    public bool flipX;
    public bool flipY;

    Sprite? variantOf;
    Material? variantMaterial;
    Sprite? variant;
    string? hdFamily;
    float hdScale = float.NaN;
    int hdScreen = -1;
    int hdLayer = -1;
    bool hd;

    /// <summary>The frame actually drawn, after the material's atlas and the variant choice.</summary>
    public Sprite? DrawnSprite
    {
        get
        {
            var s = sprite;
            if (s is null || !s.IsAlive) return null;
            var mat = sharedMaterial;
            var family = mat?.atlas ?? s.atlas;
            var familyName = family?.name ?? (s.texture.name == s.name ? s.name : null);
            if (familyName is null) return s;
            var baseName = PictureVariants.BaseName(familyName);
            var scaleNow = ScaleNow();
            var hdChanged = ChooseHD(baseName, scaleNow, family?.scale ?? s.pixelsPerUnit, PictureVariants.IsHD(familyName));
            if (!hdChanged && ReferenceEquals(s, variantOf) && ReferenceEquals(mat, variantMaterial) && variant is { IsAlive: true }) return variant;
            variantOf = s;
            variantMaterial = mat;
            variant = family is not null ? FrameVariant(s, family, baseName) : TextureVariant(s, baseName);
            return variant;
        }
    }

    float ScaleNow()
    {
        var l = transform.lossyScale;
        return MathF.Max(Math.Abs(l.X), Math.Abs(l.Y));
    }

    /// <summary>Decides the variant again when the family, the drawn size or the screen changed; true when the choice changed.</summary>
    bool ChooseHD(string baseName, float scale, float pixelsPerUnit, bool isHD)
    {
        var screen = Runtime.Current.Screen.height;
        var layer = gameObject.layer;
        if (baseName == hdFamily && screen == hdScreen && layer == hdLayer && MathF.Abs(scale - hdScale) <= 1e-4f * MathF.Max(scale, 1e-6f)) return false;
        var normalPpu = isHD ? pixelsPerUnit / PictureVariants.HDFactor : pixelsPerUnit;
        var now = PictureVariants.WantsHD(PictureVariants.ScreenPixelsPerTexel(scale, normalPpu, PictureVariants.PixelsPerWorldUnit(layer)));
        var changed = now != hd || baseName != hdFamily;
        hd = now;
        hdFamily = baseName;
        hdScale = scale;
        hdScreen = screen;
        hdLayer = layer;
        return changed;
    }

    Sprite FrameVariant(Sprite s, SpriteAtlas family, string baseName)
    {
        var wanted = PictureVariants.NameOf(baseName, hd);
        var atlas = family.name == wanted ? family : Runtime.Current.Atlases.Get(wanted) ?? family;
        if (atlas.TryGetSprite(s.name, out var f)) return f;
        return family.TryGetSprite(s.name, out var g) ? g : s;
    }

    Sprite TextureVariant(Sprite s, string baseName)
    {
        var wanted = PictureVariants.NameOf(baseName, hd);
        if (s.name == wanted) return s;
        return Resources.Load<Sprite>(wanted) ?? s;
    }

    void Corners(Sprite s, out Vector3 tl, out Vector3 tr, out Vector3 br, out Vector3 bl)
    {
        var (min, max) = s.LocalRect;
        float x0 = min.X, x1 = max.X, y0 = min.Y, y1 = max.Y;
        if (flipX) { x0 = -x0; x1 = -x1; }
        if (flipY) { y0 = -y0; y1 = -y1; }
        var m = transform.localToWorldMatrix;
        tl = Vector3.Transform(new Vector3(x0, y1, 0), m);
        tr = Vector3.Transform(new Vector3(x1, y1, 0), m);
        br = Vector3.Transform(new Vector3(x1, y0, 0), m);
        bl = Vector3.Transform(new Vector3(x0, y0, 0), m);
    }

    protected internal override bool TryGetWorldBounds(out Bounds worldBounds)
    {
        var s = DrawnSprite;
        if (s is null)
        {
            worldBounds = default;
            return false;
        }
        Corners(s, out var tl, out var tr, out var br, out var bl);
        var lo = Vector3.Min(Vector3.Min(tl, tr), Vector3.Min(br, bl));
        var hi = Vector3.Max(Vector3.Max(tl, tr), Vector3.Max(br, bl));
        worldBounds = new Bounds((lo + hi) / 2, hi - lo);
        return true;
    }

    protected internal override Texture? DrawnTexture => DrawnSprite?.texture;

    /// <summary>
    /// The frame to draw now: the drawn one once the backend has its page, until then the last
    /// frame that could be drawn, so that an animation reaching a page still being decoded holds
    /// a frame instead of blinking out.
    /// </summary>
    Sprite? ShownSprite()
    {
        var s = DrawnSprite;
        if (s is null) return null;
        var res = Runtime.Current.Rendering.Residency;
        if (res is null || res.IsReady(s.texture))
        {
            lastReady = s;
            return s;
        }
        if (lastReady is { IsAlive: true } held && !ReferenceEquals(held.texture, s.texture) && res.IsReady(held.texture)) return held;
        return s;
    }

    Sprite? lastReady;

    protected internal override void Emit(RenderEmitter emitter, Color tint)
    {
        var s = ShownSprite();
        if (s is null) return;
        Corners(s, out var tl, out var tr, out var br, out var bl);
        s.GetCornerUVs(out var uvTl, out var uvTr, out var uvBr, out var uvBl);
        emitter.Quad(s.texture, tl, tr, br, bl, uvTl, uvTr, uvBr, uvBl, tint);
    }
}
