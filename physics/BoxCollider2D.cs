/*
 * Describes a box by four local corners and uses them in two ways: mapped into the body's frame
 * they become a library polygon, and mapped into the world they form the ring that Geometry2D
 * tests for queries. Queries rebuild the ring on each call, so they follow the current transform.
 */
using System.Numerics;
using Clinic.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Clinic.Physics;

/// <summary>A rectangle of <see cref="size"/> centred on <see cref="Collider2D.offset"/>, in the object's local units.</summary>
public sealed class BoxCollider2D : ShapeCollider2D
{
    public Vector2 size = Vector2.One;

    /// <summary>
    /// Values at the last RememberShapeSettings; a difference reports the shape as changed.
    /// </summary>
    Vector2 builtSize, builtOffset;

    internal Vector2[] LocalCorners()
    {
        var h = size / 2;
        return new[] { new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y) };
    }

    internal override void CreateShapes(in Matrix3x2 toBody, List<Shape> into)
    {
        var pts = Map(LocalCorners(), offset, toBody);
        // A box flattened by a zero size or scale, such as size (1, 0), has no area and adds no
        // shape.
        if (MathF.Abs(Geometry2D.SignedArea(pts)) < 1e-8f) return;
        into.Add(new PolygonShape(Geometry2D.ToVertices(pts), 1));
    }

    internal override bool ShapeSettingsChanged() => size != builtSize || offset != builtOffset;

    internal override void RememberShapeSettings()
    {
        builtSize = size;
        builtOffset = offset;
    }

    List<Vector2[]> WorldRing() => new() { Map(LocalCorners(), offset, Conversions.LocalToWorld2D(transform)) };

    internal override bool ContainsWorldPoint(Vector2 p) => Geometry2D.Contains(WorldRing(), p);

    internal override bool RaycastWorld(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal) =>
        Geometry2D.Raycast(WorldRing(), origin, dir, maxDistance, out distance, out normal);

    internal override (Vector2 min, Vector2 max) WorldExtents() => Extents(WorldRing());
}
