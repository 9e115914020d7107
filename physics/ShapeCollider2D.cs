using System.Numerics;
using Clinic.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Clinic.Physics;

/// <summary>
/// What the 2D shapes share: registration with the world while enabled, the fixtures made from
/// the shape, and exact world-space queries. The object's world scale and any rotation or
/// mirroring apply; a collider on a child of a rigid body moves with that body.
/// </summary>
public abstract class ShapeCollider2D : Collider2D, IBodyPart<BodyProxy2D>
{
    internal PhysicsWorld2D? world;
    internal readonly ColliderLink<BodyProxy2D> link = new();
    internal readonly List<Fixture> fixtures = new();
    internal int order;

    // What the fixtures were built from; a difference means they are stale.
    internal Matrix3x2 builtToBody;
    internal bool builtTrigger;
    internal int builtLayer = -1;
    internal int builtMatrixVersion = -1;
    internal PhysicsMaterial2D? builtMaterial;
    internal int builtMaterialVersion = -1;

    ColliderLink<BodyProxy2D> IBodyPart<BodyProxy2D>.Link => link;

    internal BodyProxy2D? proxy => link.proxy;

    /// <summary>The rigid body this collider moves with: its own object's or the nearest parent's.</summary>
    public Rigidbody2D? attachedRigidbody => proxy is not null ? proxy.rb : Rigidbody2D.FindFor(transform);

    protected internal override void OnEnable()
    {
        world = PhysicsWorld2D.Of(gameObject);
        world.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(this);
    }

    public override bool OverlapPoint(Vector2 worldPoint) => isActiveAndEnabled && ContainsWorldPoint(worldPoint);

    public override Bounds bounds
    {
        get
        {
            var (min, max) = WorldExtents();
            var z = transform.position.Z;
            return new Bounds(new Vector3((min + max) / 2, z), new Vector3(max - min, 0));
        }
    }

    // ---- what each shape provides ----

    /// <summary>The shapes in the body's frame; <paramref name="toBody"/> maps the object's local plane there.</summary>
    internal abstract void CreateShapes(in Matrix3x2 toBody, List<Shape> into);

    /// <summary>True when a setting changed since the fixtures were built.</summary>
    internal abstract bool ShapeSettingsChanged();

    internal abstract void RememberShapeSettings();

    internal abstract bool ContainsWorldPoint(Vector2 p);

    internal abstract bool RaycastWorld(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal);

    internal abstract (Vector2 min, Vector2 max) WorldExtents();

    internal static Vector2[] Map(ReadOnlySpan<Vector2> points, Vector2 offset, in Matrix3x2 m)
    {
        var r = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++) r[i] = Vector2.Transform(points[i] + offset, m);
        return r;
    }

    internal static (Vector2 min, Vector2 max) Extents(IEnumerable<Vector2[]> rings)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var ring in rings)
            foreach (var p in ring)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        return float.IsPositiveInfinity(min.X) ? (Vector2.Zero, Vector2.Zero) : (min, max);
    }
}
