/*
 * Turns a radius and offset into a library circle for simulation and into a world circle for
 * point, ray and extent queries. Both go through ScaleFactor, so simulation and queries agree on
 * the size. The queries compute the circle afresh from the current transform.
 */
using System.Numerics;
using Clinic.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Clinic.Physics;

/// <summary>A circle of <see cref="radius"/> around <see cref="Collider2D.offset"/>; the larger of the object's x and y scales sizes it, so it stays round.</summary>
public sealed class CircleCollider2D : ShapeCollider2D
{
    public float radius = 0.5f;

    float builtRadius;
    Vector2 builtOffset;

    float ScaleFactor()
    {
        var s = transform.lossyScale;
        // Absolute values keep a mirrored object's radius positive: scale (2, -3) gives 3, so
        // radius 0.5 becomes 1.5.
        return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
    }

    internal override void CreateShapes(in Matrix3x2 toBody, List<Shape> into)
    {
        var r = radius * ScaleFactor();
        // Also rejects NaN, which fails every comparison; no shape is added then.
        if (!(r > 1e-5f)) return;
        // Only the centre goes through toBody; r already includes the object's scale.
        into.Add(new CircleShape(r, 1) { Position = Vector2.Transform(offset, toBody).ToAether() });
    }

    internal override bool ShapeSettingsChanged() => radius != builtRadius || offset != builtOffset;

    internal override void RememberShapeSettings()
    {
        builtRadius = radius;
        builtOffset = offset;
    }

    /// <summary>Centre and radius in the world.</summary>
    internal (Vector2 center, float radius) WorldCircle() =>
        (Vector2.Transform(offset, Conversions.LocalToWorld2D(transform)), radius * ScaleFactor());

    internal override bool ContainsWorldPoint(Vector2 p)
    {
        var (c, r) = WorldCircle();
        return Vector2.DistanceSquared(c, p) <= r * r;
    }

    internal override bool RaycastWorld(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        var (c, r) = WorldCircle();
        // A ray that starts inside the circle reports no hit, because its entry point lies behind
        // the origin.
        return Geometry2D.RaycastCircle(c, r, origin, dir, maxDistance, out distance, out normal);
    }

    internal override (Vector2 min, Vector2 max) WorldExtents()
    {
        var (c, r) = WorldCircle();
        return (c - new Vector2(r), c + new Vector2(r));
    }
}
