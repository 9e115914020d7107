using System.Numerics;
using Clinic.Engine;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Clinic.Physics;

/// <summary>
/// What the 3D shapes share: registration while enabled, the library shape made from the
/// settings (world scale applied) and placed in its body's frame, and world bounds.
/// </summary>
public abstract class ShapeCollider : Collider, IBodyPart<BodyProxy3D>
{
    /// <summary>Centre of the shape in the object's local units.</summary>
    public Vector3 center;

    internal PhysicsWorld3D? world;
    internal readonly ColliderLink<BodyProxy3D> link = new();
    internal RigidBodyShape? shape;

    internal Vector3 builtCenter, builtScale;
    internal Quaternion builtRotation;
    internal int builtLayer = -1;
    internal bool builtTrigger;

    ColliderLink<BodyProxy3D> IBodyPart<BodyProxy3D>.Link => link;

    internal BodyProxy3D? proxy => link.proxy;

    public Rigidbody? attachedRigidbody => proxy is not null ? proxy.rb : Rigidbody.FindFor(transform);

    protected internal override void OnEnable()
    {
        world = PhysicsWorld3D.Of(gameObject);
        world.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(this);
    }

    public override Bounds bounds
    {
        get
        {
            var t = transform;
            var half = LocalHalfExtents() * Abs(t.lossyScale);
            var c = t.TransformPoint(center);
            var r = Matrix4x4.CreateFromQuaternion(t.rotation);
            // Extents of a rotated box: the absolute rotation applied to the half size.
            var e = new Vector3(
                MathF.Abs(r.M11) * half.X + MathF.Abs(r.M21) * half.Y + MathF.Abs(r.M31) * half.Z,
                MathF.Abs(r.M12) * half.X + MathF.Abs(r.M22) * half.Y + MathF.Abs(r.M32) * half.Z,
                MathF.Abs(r.M13) * half.X + MathF.Abs(r.M23) * half.Y + MathF.Abs(r.M33) * half.Z);
            return new Bounds(c, e * 2);
        }
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Half size of the unscaled shape's box.</summary>
    internal abstract Vector3 LocalHalfExtents();

    /// <summary>The shape at the body's origin, scaled, unrotated; null when it has no volume.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    internal abstract bool ShapeSettingsChanged();
    internal abstract void RememberShapeSettings();

    internal RigidBodyShape? CreatePlaced(Vector3 localCenter, Quaternion localRotation, Vector3 scale)
    {
        var s = CreateShape(Abs(scale));
        if (s is null) return null;
        return new TransformedShape(s, localCenter.ToJitter(), JMatrix.CreateFromQuaternion(localRotation.ToJitter()));
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="ShapeCollider.center"/>.</summary>
public sealed class BoxCollider : ShapeCollider
{
    public Vector3 size = Vector3.One;
    Vector3 builtSize;

    internal override Vector3 LocalHalfExtents() => size / 2;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var s = Abs(size) * scale;
        return s.X > 1e-5f && s.Y > 1e-5f && s.Z > 1e-5f ? new BoxShape(s.X, s.Y, s.Z) : null;
    }

    internal override bool ShapeSettingsChanged() => size != builtSize;
    internal override void RememberShapeSettings() => builtSize = size;
}

/// <summary>A ball of <see cref="radius"/>; the largest of the object's scales sizes it.</summary>
public sealed class SphereCollider : ShapeCollider
{
    public float radius = 0.5f;
    float builtRadius;

    internal override Vector3 LocalHalfExtents() => new(radius);

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var r = MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return r > 1e-5f ? new SphereShape(r) : null;
    }

    internal override bool ShapeSettingsChanged() => radius != builtRadius;
    internal override void RememberShapeSettings() => builtRadius = radius;
}

/// <summary>
/// A capsule of total <see cref="height"/> (end caps included) and <see cref="radius"/>, along
/// the local axis <see cref="direction"/> (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleCollider : ShapeCollider
{
    public float radius = 0.5f;
    public float height = 2;
    public int direction = 1;
    float builtRadius, builtHeight;
    int builtDirection;

    int Axis => direction is >= 0 and <= 2 ? direction : 1;

    internal override Vector3 LocalHalfExtents()
    {
        var half = MathF.Max(MathF.Abs(height) / 2, MathF.Abs(radius));
        var r = MathF.Abs(radius);
        return Axis switch { 0 => new Vector3(half, r, r), 2 => new Vector3(r, r, half), _ => new Vector3(r, half, r) };
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var (along, across) = Axis switch
        {
            0 => (scale.X, MathF.Max(scale.Y, scale.Z)),
            2 => (scale.Z, MathF.Max(scale.X, scale.Y)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z)),
        };
        var r = MathF.Abs(radius) * across;
        var length = MathF.Max(0, MathF.Abs(height) * along - 2 * r);
        if (!(r > 1e-5f)) return null;
        RigidBodyShape capsule = new CapsuleShape(r, length);
        // The library's capsule lies along y.
        return Axis switch
        {
            0 => new TransformedShape(capsule, JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2)),
            2 => new TransformedShape(capsule, JVector.Zero, JMatrix.CreateRotationX(MathF.PI / 2)),
            _ => capsule,
        };
    }

    internal override bool ShapeSettingsChanged() => radius != builtRadius || height != builtHeight || direction != builtDirection;

    internal override void RememberShapeSettings()
    {
        builtRadius = radius;
        builtHeight = height;
        builtDirection = direction;
    }
}
