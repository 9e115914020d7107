using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object: one square per particle,
/// facing the camera (in the world's x-y plane), its side the particle's size, turned clockwise
/// by the particle's rotation, coloured by the particle's colour. The picture is
/// <see cref="sprite"/> when set, else the material's texture (none: a plain square).
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>Scene files: "sprite": "ATLAS:FRAME" or "TEXTURE".</summary>
    public Sprite? sprite;

    ParticleSystem? System => GetComponent<ParticleSystem>();

    protected internal override bool TryGetWorldBounds(out Bounds worldBounds)
    {
        worldBounds = default;
        var ps = System;
        if (ps is null || ps.particleCount == 0) return false;
        var m = ps.particleToWorld;
        var scale = ps.sizeToWorld;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (ref readonly var p in ps.Particles)
        {
            var c = Vector3.Transform(p.position, m);
            // A turned square reaches at most half its diagonal from its centre.
            var r = new Vector3(p.size * scale * 0.7072f);
            lo = Vector3.Min(lo, c - r);
            hi = Vector3.Max(hi, c + r);
        }
        worldBounds = new Bounds((lo + hi) / 2, hi - lo);
        return true;
    }

    protected internal override void Emit(RenderEmitter emitter, Color tint)
    {
        var ps = System;
        if (ps is null || ps.particleCount == 0) return;
        Texture? texture;
        Vector2 uvTl, uvTr, uvBr, uvBl;
        if (sprite is { } s && s.IsAlive)
        {
            texture = s.texture;
            s.GetCornerUVs(out uvTl, out uvTr, out uvBr, out uvBl);
        }
        else
        {
            texture = DrawMaterial.mainTexture;
            uvTl = new(0, 0); uvTr = new(1, 0); uvBr = new(1, 1); uvBl = new(0, 1);
        }
        var m = ps.particleToWorld;
        var scale = ps.sizeToWorld;
        foreach (ref readonly var p in ps.Particles)
        {
            var c = Vector3.Transform(p.position, m);
            var half = p.size * scale * 0.5f;
            var a = -p.rotation * Mathx.Deg2Rad;
            var right = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * half;
            var up = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0) * half;
            emitter.Quad(texture, c - right + up, c + right + up, c + right - up, c - right - up, uvTl, uvTr, uvBr, uvBl, p.color * tint);
        }
    }
}
