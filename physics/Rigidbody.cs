using System.Numerics;
using Clinic.Engine;
using Jitter2.Dynamics;

namespace Clinic.Physics;

/// <summary>
/// Puts its object under 3D physics; its colliders and those of children without a body of their
/// own form its shape. A dynamic body moves its transform after every physics step; a kinematic
/// one follows its transform, at the velocity that takes it there. Angular velocity is in radians
/// per second; settings apply from the next physics step.
/// </summary>
public sealed class Rigidbody : Behaviour, IBodyOwner<BodyProxy3D>
{
    public float mass = 1;
    /// <summary>Linear drag: each step the velocity is divided by (1 + step × drag).</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidbodyConstraints constraints;
    /// <summary>How much the body resists sliding over what it touches (0 slides freely).</summary>
    public float friction = 0.2f;
    /// <summary>
    /// Physics steps at 50 a second and frames come at 60: drawn between its last two steps, a
    /// moving body moves on every frame. Only the picture: the transform keeps the step's pose.
    /// </summary>
    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.Interpolate;

    internal BodyProxy3D? proxy;
    BodyProxy3D? IBodyOwner<BodyProxy3D>.Proxy { get => proxy; set => proxy = value; }
    internal PhysicsWorld3D? world;
    internal Vector3? pendingVelocity, pendingAngularVelocity;
    // Impulses, and velocity changes independent of mass, to apply before the next step.
    internal Vector3 pendingImpulse, pendingVelocityChange, pendingAngularImpulse;
    internal List<(Vector3 impulse, Vector3 at)> pendingImpulsesAt = new();

    RigidBody? Live => proxy?.body;

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 velocity
    {
        get => Live is { } b ? b.Velocity.ToNumerics() : pendingVelocity ?? Vector3.Zero;
        set
        {
            CheckFinite(value, nameof(velocity));
            if (Live is { } b)
            {
                b.Velocity = value.ToJitter();
                if (value != Vector3.Zero) b.SetActivationState(true);
            }
            else pendingVelocity = value;
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => Live is { } b ? b.AngularVelocity.ToNumerics() : pendingAngularVelocity ?? Vector3.Zero;
        set
        {
            CheckFinite(value, nameof(angularVelocity));
            if (Live is { } b)
            {
                b.AngularVelocity = value.ToJitter();
                if (value != Vector3.Zero) b.SetActivationState(true);
            }
            else pendingAngularVelocity = value;
        }
    }

    public Vector3 position
    {
        get => Live is { } b ? b.Position.ToNumerics() : transform.position;
        set
        {
            CheckFinite(value, nameof(position));
            transform.position = value;
            proxy?.Jump();
        }
    }

    public Quaternion rotation
    {
        get => Live is { } b ? b.Orientation.ToNumerics() : transform.rotation;
        set
        {
            transform.rotation = value;
            proxy?.Jump();
        }
    }

    /// <summary>3D bodies never sleep (there are few, and a sleeping one could be stranded); kept for the shape of the API.</summary>
    public bool IsSleeping() => Live is { } b && !b.IsActive;

    public void WakeUp() => Live?.SetActivationState(true);

    public void Sleep() => Live?.SetActivationState(false);

    /// <summary>Forces act over the next physics step; impulses and velocity changes at once.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        var dt = world?.lastStep ?? GameTime.DefaultFixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force: pendingImpulse += force * dt; break;
            case ForceMode.Acceleration: pendingVelocityChange += force * dt; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            default: pendingVelocityChange += force; break;
        }
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) proxy?.ApplyPending();
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        CheckFinite(worldPosition, nameof(worldPosition));
        var dt = world?.lastStep ?? GameTime.DefaultFixedDeltaTime;
        var impulse = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Impulse => force,
            ForceMode.Acceleration => force * dt * MathF.Max(mass, 1e-4f),
            _ => force * MathF.Max(mass, 1e-4f),
        };
        pendingImpulsesAt.Add((impulse, worldPosition));
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) proxy?.ApplyPending();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        var dt = world?.lastStep ?? GameTime.DefaultFixedDeltaTime;
        pendingAngularImpulse += mode is ForceMode.Force or ForceMode.Acceleration ? torque * dt : torque;
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) proxy?.ApplyPending();
    }

    protected internal override void OnEnable()
    {
        world = PhysicsWorld3D.Of(gameObject);
        world.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(this);
    }

    internal static Rigidbody? FindFor(Transform t) => BodyBook<ShapeCollider, Rigidbody, BodyProxy3D>.Nearest(t);

    static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"{name} must be finite.", name);
    }
}
