using System.Numerics;
using Clinic.Engine;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Clinic.Physics;

/// <summary>One library body in 3D: a rigid body component's, or the static body of an object with colliders only.</summary>
internal sealed class BodyProxy3D
{
    public readonly PhysicsWorld3D world;
    public readonly Rigidbody? rb;
    public readonly GameObject owner;
    public RigidBody? body;
    public readonly List<ShapeCollider> colliders = new();
    public bool massDirty = true;
    bool driven;

    Vector3 seenPos;
    Quaternion seenRot;
    public Vector3 framePos;
    public Quaternion frameRot = Quaternion.Identity;
    // The pose before the last step, and whether that step moved the transform (drawing blends the two).
    Vector3 stepFromPos;
    Quaternion stepFromRot = Quaternion.Identity;
    bool stepMoved;
    float builtMass = float.NaN;
    MotionType builtType;

    public BodyProxy3D(PhysicsWorld3D world, Rigidbody? rb, GameObject owner)
    {
        this.world = world;
        this.rb = rb;
        this.owner = owner;
    }

    public bool IsStatic => rb is null;

    MotionType WantedType => rb is null ? MotionType.Static : rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    void ReadTransform()
    {
        var t = owner.transform;
        seenPos = framePos = t.position;
        seenRot = frameRot = t.rotation;
    }

    public void EnsureBody()
    {
        if (body is not null) return;
        ReadTransform();
        body = world.world.CreateRigidBody();
        body.Tag = this;
        body.Position = framePos.ToJitter();
        body.Orientation = frameRot.ToJitter();
        builtType = MotionType.Dynamic;
        massDirty = true;
    }

    public void DestroyBody()
    {
        if (body is null) return;
        world.world.Remove(body);
        body = null;
    }

    public void Jump()
    {
        if (body is null) return;
        ReadTransform();
        body.Position = framePos.ToJitter();
        body.Orientation = frameRot.ToJitter();
        body.SetActivationState(true);
        // A jump is drawn where it lands, not part of the way from the step before.
        stepMoved = false;
    }

    public void SyncFromTransform(float dt)
    {
        var b = body!;
        var t = owner.transform;
        if (t.position == seenPos && t.rotation == seenRot) return;
        ReadTransform();
        if (b.MotionType == MotionType.Kinematic)
        {
            b.Velocity = ((framePos - b.Position.ToNumerics()) / dt).ToJitter();
            var dq = frameRot * Quaternion.Inverse(b.Orientation.ToNumerics());
            if (dq.W < 0) dq = -dq;
            var angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1, 1));
            var s = MathF.Sqrt(MathF.Max(0, 1 - dq.W * dq.W));
            var axis = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s : Vector3.Zero;
            b.AngularVelocity = (axis * (angle / dt)).ToJitter();
            b.SetActivationState(true);
            driven = true;
        }
        else
        {
            b.Position = framePos.ToJitter();
            b.Orientation = frameRot.ToJitter();
            b.SetActivationState(true);
        }
    }

    public void SyncSettings(float dt)
    {
        var b = body!;
        var type = WantedType;
        if (type != builtType || b.MotionType != type)
        {
            b.MotionType = type;
            builtType = type;
            massDirty = true;
        }
        if (rb is null) return;
        if (type == MotionType.Dynamic && (massDirty || rb.mass != builtMass))
        {
            var m = float.IsFinite(rb.mass) ? MathF.Max(rb.mass, 1e-4f) : 1e-4f;
            try { b.SetMassInertia(m); }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException) { Log.Error($"Rigid body '{owner.name}': {ex.Message}"); }
            builtMass = rb.mass;
        }
        massDirty = false;
        var lin = Damping(rb.drag, dt);
        var ang = Damping(rb.angularDrag, dt);
        if (b.Damping != (lin, ang)) b.Damping = (lin, ang);
        if (b.AffectedByGravity != rb.useGravity) b.AffectedByGravity = rb.useGravity;
        var friction = float.IsFinite(rb.friction) ? MathF.Max(0, rb.friction) : 0.2f;
        if (b.Friction != friction) b.Friction = friction;
        var allowed = Allowed(rb.constraints);
        if (b.AllowedMotion != allowed) b.AllowedMotion = allowed;

        if (rb.pendingVelocity is { } v) { b.Velocity = v.ToJitter(); b.SetActivationState(true); rb.pendingVelocity = null; }
        if (rb.pendingAngularVelocity is { } w) { b.AngularVelocity = w.ToJitter(); b.SetActivationState(true); rb.pendingAngularVelocity = null; }
        ApplyPending();
    }

    /// <summary>Impulses and velocity changes asked for; forces were turned into impulses over one step.</summary>
    public void ApplyPending()
    {
        var b = body;
        if (rb is null || b is null || b.MotionType != MotionType.Dynamic) return;
        if (rb.pendingImpulse != Vector3.Zero)
        {
            var j = rb.pendingImpulse.ToJitter();
            b.ApplyImpulse(j, true);
            rb.pendingImpulse = Vector3.Zero;
        }
        if (rb.pendingVelocityChange != Vector3.Zero)
        {
            b.Velocity = (b.Velocity.ToNumerics() + rb.pendingVelocityChange).ToJitter();
            b.SetActivationState(true);
            rb.pendingVelocityChange = Vector3.Zero;
        }
        foreach (var (impulse, at) in rb.pendingImpulsesAt)
        {
            var j = impulse.ToJitter();
            var p = at.ToJitter();
            b.ApplyImpulse(j, p, true);
        }
        rb.pendingImpulsesAt.Clear();
        if (rb.pendingAngularImpulse != Vector3.Zero)
        {
            // Angular impulse L changes angular velocity by I⁻¹ L (world inverse inertia).
            var l = rb.pendingAngularImpulse.ToJitter();
            var dw = JVector.Transform(l, b.Data.InverseInertiaWorld);
            b.AngularVelocity += dw;
            b.SetActivationState(true);
            rb.pendingAngularImpulse = Vector3.Zero;
        }
    }

    /// <summary>Velocity divided by (1 + dt × drag) each step, as the library's per-step loss.</summary>
    static float Damping(float drag, float dt)
    {
        if (!(drag > 0)) return 0;
        if (float.IsPositiveInfinity(drag)) return 1;
        var k = dt * drag;
        return Math.Clamp(k / (1 + k), 0, 1);
    }

    static MotionAxes Allowed(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    public void SyncToTransform()
    {
        var b = body!;
        stepFromPos = framePos;
        stepFromRot = frameRot;
        stepMoved = false;
        if (driven)
        {
            // A kinematic body that followed its transform ends exactly there and stops.
            driven = false;
            b.Position = framePos.ToJitter();
            b.Orientation = frameRot.ToJitter();
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        if (b.MotionType == MotionType.Static) return;
        var pos = b.Position.ToNumerics();
        var rot = Quaternion.Normalize(b.Orientation.ToNumerics());
        if (pos == framePos && rot == frameRot) return;
        framePos = pos;
        frameRot = rot;
        var t = owner.transform;
        t.SetPositionAndRotation(pos, rot);
        seenPos = t.position;
        seenRot = t.rotation;
        stepMoved = true;
    }

    /// <summary>
    /// Before drawing: lends the transform the pose <paramref name="fraction"/> of the way from the
    /// step before the last to the last, when the last step moved it and the game has not moved it
    /// since. A kinematic body that follows its transform (a finger's handle) is never lent a pose:
    /// it is drawn where the game put it.
    /// </summary>
    public void LendDrawPose(RenderState rendering, float fraction)
    {
        if (!stepMoved || rb is null || rb.interpolation != RigidbodyInterpolation.Interpolate || body is null) return;
        var t = owner.transform;
        if (t.position != seenPos || t.rotation != seenRot) return;
        var pos = Vector3.Lerp(stepFromPos, framePos, fraction);
        var rot = Quaternion.Normalize(Quaternion.Slerp(stepFromRot, frameRot, fraction));
        rendering.LendPose(t, pos, rot);
    }
}
