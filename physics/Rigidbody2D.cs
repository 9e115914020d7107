using System.Numerics;
using Clinic.Engine;
using nkast.Aether.Physics2D.Dynamics;

namespace Clinic.Physics;

/// <summary>
/// Puts its object under 2D physics. The colliders on the object and on its children (that have
/// no body of their own) form its shape. A dynamic body moves its transform after every physics
/// step (x, y and the turn about z; z and any tilt stay as the scene set them). A kinematic body
/// follows its transform: moving the transform moves the body over the next step, at the velocity
/// that takes it there, so what it touches is pushed and springs on it are pulled smoothly.
/// Settings may change at any time and apply from the next physics step. Angles are degrees,
/// angular velocity degrees per second, torque in mass × length² per second² (radian based).
/// </summary>
public sealed class Rigidbody2D : Behaviour, IBodyOwner<BodyProxy2D>
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public float mass = 1;
    /// <summary>Linear drag: each step the velocity is divided by (1 + step × drag).</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public float gravityScale = 1;
    public RigidbodyConstraints2D constraints;
    /// <summary>
    /// Physics steps at 50 a second and frames come at 60: drawn between its last two steps, a
    /// moving body moves on every frame. Only the picture: the transform keeps the step's pose.
    /// </summary>
    public RigidbodyInterpolation2D interpolation = RigidbodyInterpolation2D.Interpolate;

    internal BodyProxy2D? proxy;
    BodyProxy2D? IBodyOwner<BodyProxy2D>.Proxy { get => proxy; set => proxy = value; }
    internal PhysicsWorld2D? world;

    // Asked for before the body exists (or while its object is inactive); applied when it does.
    internal Vector2? pendingVelocity;
    internal float? pendingAngularVelocity;
    internal Vector2 pendingForce, pendingImpulse;
    internal float pendingTorque, pendingAngularImpulse;
    internal Vector2? moveTarget;
    internal float? moveAngle;

    Body? Live => proxy?.body;

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Same as <see cref="Behaviour.enabled"/>: a body that is not simulated takes no part in physics.</summary>
    public bool simulated
    {
        get => enabled;
        set => enabled = value;
    }

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => constraints = value ? constraints | RigidbodyConstraints2D.FreezeRotation : constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    public Vector2 velocity
    {
        get => Live is { } b ? b.LinearVelocity.ToNumerics() : pendingVelocity ?? Vector2.Zero;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentException("Velocity must be finite.", nameof(value));
            if (Live is { } b)
            {
                b.LinearVelocity = value.ToAether();
                if (value != Vector2.Zero) b.Awake = true;
            }
            else pendingVelocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity
    {
        get => Live is { } b ? b.AngularVelocity * Conversions.Rad2Deg : pendingAngularVelocity ?? 0;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException("Angular velocity must be finite.", nameof(value));
            if (Live is { } b)
            {
                b.AngularVelocity = value * Conversions.Deg2Rad;
                if (value != 0) b.Awake = true;
            }
            else pendingAngularVelocity = value;
        }
    }

    /// <summary>The body's position; setting it jumps there at once (no sweep, no push).</summary>
    public Vector2 position
    {
        get => Live is { } b ? b.Position.ToNumerics() : new Vector2(transform.position.X, transform.position.Y);
        set
        {
            var p = transform.position;
            transform.position = new Vector3(value, p.Z);
            proxy?.Jump();
        }
    }

    /// <summary>The body's turn about z in degrees; setting it turns there at once.</summary>
    public float rotation
    {
        get => (Live is { } b ? b.Rotation : Conversions.ZAngle(transform.rotation)) * Conversions.Rad2Deg;
        set
        {
            var q = transform.rotation;
            var now = Conversions.ZAngle(q);
            transform.rotation = Conversions.AboutZ(value * Conversions.Deg2Rad - now) * q;
            proxy?.Jump();
        }
    }

    public Vector2 worldCenterOfMass => Live is { } b ? b.WorldCenter.ToNumerics() : position;

    public float inertia => Live?.Inertia ?? 0;

    public bool IsSleeping() => Live is { } b && !b.Awake;
    public bool IsAwake() => !IsSleeping();

    public void WakeUp()
    {
        if (Live is { } b) b.Awake = true;
    }

    public void Sleep()
    {
        if (Live is { } b) b.Awake = false;
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        CheckFinite(force, nameof(force));
        var b = Live;
        if (mode == ForceMode2D.Impulse)
        {
            if (b is null) pendingImpulse += force;
            else b.ApplyLinearImpulse(force.ToAether());
        }
        else
        {
            if (b is null) pendingForce += force;
            else b.ApplyForce(force.ToAether());
        }
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector2 relativeForce, ForceMode2D mode = ForceMode2D.Force)
    {
        var angle = rotation * Conversions.Deg2Rad;
        AddForce(Vector2.Transform(relativeForce, Matrix3x2.CreateRotation(angle)), mode);
    }

    /// <summary>A force applied at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 worldPosition, ForceMode2D mode = ForceMode2D.Force)
    {
        CheckFinite(force, nameof(force));
        CheckFinite(worldPosition, nameof(worldPosition));
        var b = Live;
        if (b is null)
        {
            var arm = worldPosition - position;
            var torque = arm.X * force.Y - arm.Y * force.X;
            if (mode == ForceMode2D.Impulse) { pendingImpulse += force; pendingAngularImpulse += torque; }
            else { pendingForce += force; pendingTorque += torque; }
            return;
        }
        if (mode == ForceMode2D.Impulse) b.ApplyLinearImpulse(force.ToAether(), worldPosition.ToAether());
        else b.ApplyForce(force.ToAether(), worldPosition.ToAether());
    }

    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(torque)) throw new ArgumentException("Torque must be finite.", nameof(torque));
        var b = Live;
        if (mode == ForceMode2D.Impulse)
        {
            if (b is null) pendingAngularImpulse += torque;
            else b.ApplyAngularImpulse(torque);
        }
        else
        {
            if (b is null) pendingTorque += torque;
            else b.ApplyTorque(torque);
        }
    }

    /// <summary>Moves the body to a position over the next physics step (a kinematic body sweeps there; a dynamic one jumps).</summary>
    public void MovePosition(Vector2 target)
    {
        CheckFinite(target, nameof(target));
        moveTarget = target;
    }

    /// <summary>Turns the body to an angle (degrees) over the next physics step.</summary>
    public void MoveRotation(float angle)
    {
        if (!float.IsFinite(angle)) throw new ArgumentException("Angle must be finite.", nameof(angle));
        moveAngle = angle;
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        Live is { } b ? b.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() : velocity;

    protected internal override void OnEnable()
    {
        world = PhysicsWorld2D.Of(gameObject);
        world.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(this);
    }

    /// <summary>The nearest enabled body on this object or above it.</summary>
    internal static Rigidbody2D? FindFor(Transform t) => BodyBook<ShapeCollider2D, Rigidbody2D, BodyProxy2D>.Nearest(t);

    static void CheckFinite(Vector2 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) throw new ArgumentException($"{name} must be finite.", name);
    }
}
