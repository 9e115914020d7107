using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// Draws a sprite (an atlas frame or a whole texture) at its object, with the sprite's pivot at
/// the object's origin, one world unit per sprite pixel at pixelsPerUnit 1. When the material
/// names an atlas that has a frame of the same name, that frame is drawn instead (the "_HD"
/// swap). Flipping mirrors the picture around the pivot.
/// </summary>
public class SpriteRenderer : Renderer
{
    /// <summary>Scene files: "sprite": "ATLAS:FRAME" or "TEXTURE".</summary>
    public Sprite? sprite;
    public bool flipX;
    public bool flipY;

    /// <summary>The frame actually drawn, after the material's atlas swap.</summary>
    public Sprite? DrawnSprite
    {
        get
        {
            var s = sprite;
            if (s is null || !s.IsAlive) return null;
            if (sharedMaterial is { atlas: { } atlas } && atlas.TryGetSprite(s.name, out var swapped)) return swapped;
            return s;
        }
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

    protected internal override void Emit(RenderEmitter emitter, Color tint)
    {
        var s = DrawnSprite;
        if (s is null) return;
        Corners(s, out var tl, out var tr, out var br, out var bl);
        s.GetCornerUVs(out var uvTl, out var uvTr, out var uvBr, out var uvBl);
        emitter.Quad(s.texture, tl, tr, br, bl, uvTl, uvTr, uvBr, uvBl, tint);
    }
}
