using System.Numerics;
using Clinic.Engine;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Clinic.Physics;

/// <summary>A 3D body's place: its position and rotation in the world.</summary>
internal readonly record struct Pose3D(Vector3 position, Quaternion rotation);

/// <summary>One library body in 3D, kept finite: what goes wrong in a step is put back after it.</summary>
internal sealed class BodyProxy3D : BodyProxy<ShapeCollider, Rigidbody, RigidBody, Pose3D>
{
    public readonly PhysicsWorld3D world;
    bool driven;
    MotionType builtType;
    // Frozen world axes of position, kept here rather than by the library: its solver can divide
    // by a vanishing mass along a frozen axis and fill the body with NaN.
    bool lockX, lockY, lockZ;
    Vector3 lockedAt;
    // The pose after the last step that left the body finite and sane, to go back to.
    Vector3 goodPos;
    Quaternion goodRot = Quaternion.Identity;
    bool hasGood, reportedBad, reportedBadTransform;

    /// <summary>Faster than this (units or radians a second), a body has run away.</summary>
    internal const float RunawaySpeed = 1000;
    /// <summary>Further than this from the origin, a body has run away.</summary>
    internal const float RunawayDistance = 100_000;

    public BodyProxy3D(PhysicsWorld3D world, Rigidbody? rb, GameObject owner) : base(rb, owner)
    {
        this.world = world;
    }

    MotionType WantedType => rb is null ? MotionType.Static : rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    protected override void ReadTransform()
    {
        var t = owner.transform;
        seenPos = t.position;
        seenRot = t.rotation;
        frame = new Pose3D(seenPos, seenRot);
    }

    protected override RigidBody CreateBody()
    {
        var b = world.world.CreateRigidBody();
        b.Tag = this;
        b.Position = frame.position.ToJitter();
        b.Orientation = frame.rotation.ToJitter();
        builtType = MotionType.Dynamic;
        return b;
    }

    protected override void RemoveBody(RigidBody b) => world.world.Remove(b);

    protected override void Place(RigidBody b)
    {
        b.Position = frame.position.ToJitter();
        b.Orientation = frame.rotation.ToJitter();
        b.SetActivationState(true);
    }

    public override void KeepMotion()
    {
        if (body is not { } b) return;
        rb!.pendingVelocity = b.Velocity.ToNumerics();
        rb.pendingAngularVelocity = b.AngularVelocity.ToNumerics();
    }

    public override void SyncFromTransform(float dt)
    {
        var b = body!;
        var t = owner.transform;
        if (!TransformMoved(t)) return;
        if (!Finite(t.position) || !Finite(t.rotation))
        {
            // Something put the object nowhere: it stays where its body is.
            if (!reportedBadTransform)
            {
                reportedBadTransform = true;
                Log.Warning($"Rigid body '{owner.name}' was moved to a non-finite pose ({t.position}); it stays where it was.");
            }
            t.SetPositionAndRotation(b.Position.ToNumerics(), Quaternion.Normalize(b.Orientation.ToNumerics()));
            seenPos = t.position;
            seenRot = t.rotation;
            return;
        }
        ReadTransform();
        if (b.MotionType == MotionType.Kinematic)
        {
            b.Velocity = ((frame.position - b.Position.ToNumerics()) / dt).ToJitter();
            var dq = frame.rotation * Quaternion.Inverse(b.Orientation.ToNumerics());
            if (dq.W < 0) dq = -dq;
            var angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1, 1));
            var s = MathF.Sqrt(MathF.Max(0, 1 - dq.W * dq.W));
            var axis = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s : Vector3.Zero;
            b.AngularVelocity = (axis * (angle / dt)).ToJitter();
            b.SetActivationState(true);
            driven = true;
        }
        else Place(b);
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
            var m = UsableMass(rb.mass);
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
        lockX = (rb.constraints & RigidbodyConstraints.FreezePositionX) != 0;
        lockY = (rb.constraints & RigidbodyConstraints.FreezePositionY) != 0;
        lockZ = (rb.constraints & RigidbodyConstraints.FreezePositionZ) != 0;

        if (rb.pendingVelocity is { } v) { b.Velocity = v.ToJitter(); b.SetActivationState(true); rb.pendingVelocity = null; }
        if (rb.pendingAngularVelocity is { } w) { b.AngularVelocity = w.ToJitter(); b.SetActivationState(true); rb.pendingAngularVelocity = null; }
        ApplyPending();
        if (type == MotionType.Dynamic && (lockX || lockY || lockZ))
        {
            lockedAt = b.Position.ToNumerics();
            ref var data = ref b.Data;
            data.Velocity = Frozen(data.Velocity.ToNumerics(), Vector3.Zero).ToJitter();
        }
    }

    /// <summary><paramref name="v"/> with its frozen axes taken from <paramref name="held"/>.</summary>
    Vector3 Frozen(Vector3 v, Vector3 held) => new(lockX ? held.X : v.X, lockY ? held.Y : v.Y, lockZ ? held.Z : v.Z);

    /// <summary>After a step: frozen axes back where they were, and no speed along them.</summary>
    public void HoldFrozenAxes()
    {
        var b = body;
        if (b is null || b.MotionType != MotionType.Dynamic || !(lockX || lockY || lockZ)) return;
        // Straight into the body's data: setting its position would also forget its contacts.
        ref var data = ref b.Data;
        data.Position = Frozen(data.Position.ToNumerics(), lockedAt).ToJitter();
        data.Velocity = Frozen(data.Velocity.ToNumerics(), Vector3.Zero).ToJitter();
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f;

    /// <summary>
    /// Before and after a step: a body that left the finite or ran away goes back to its last good
    /// pose, at rest and without the contact points whose stored impulses may carry the fault (the
    /// first time is logged). A sane body's pose is kept as the one to go back to. True when it had to.
    /// </summary>
    public bool PutBackIfLost()
    {
        var b = body;
        if (b is null || b.MotionType == MotionType.Static) return false;
        var pos = b.Position.ToNumerics();
        var rot = b.Orientation.ToNumerics();
        var v = b.Velocity.ToNumerics();
        var w = b.AngularVelocity.ToNumerics();
        // A kinematic body goes where its transform says, as fast as it must: only the finite counts for it.
        var sane = b.MotionType == MotionType.Kinematic || (v.LengthSquared() < RunawaySpeed * RunawaySpeed &&
            w.LengthSquared() < RunawaySpeed * RunawaySpeed && pos.LengthSquared() < RunawayDistance * RunawayDistance);
        if (Finite(pos) && Finite(rot) && Finite(v) && Finite(w) && sane)
        {
            goodPos = pos;
            goodRot = Quaternion.Normalize(rot);
            hasGood = true;
            return false;
        }
        if (!reportedBad)
        {
            reportedBad = true;
            Log.Warning($"Rigid body '{owner.name}' left the finite or ran away (position {pos}, velocity {v}, angular velocity {w}); put back to its last good pose.");
        }
        ref var data = ref b.Data;
        data.Velocity = data.AngularVelocity = data.DeltaVelocity = data.DeltaAngularVelocity = JVector.Zero;
        b.Force = b.Torque = JVector.Zero;
        // Through the setters, so the library moves its bounds and forgets the contact points there.
        b.Position = (hasGood ? goodPos : frame.position).ToJitter();
        b.Orientation = (hasGood ? goodRot : frame.rotation).ToJitter();
        b.SetActivationState(true);
        return true;
    }

    /// <summary>Impulses and velocity changes asked for; forces were turned into impulses over one step.</summary>
    public void ApplyPending()
    {
        var b = body;
        // For a body that is missing or not dynamic the queues are left as they are, not cleared.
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
        // Written as a negation so that NaN, like zero and negative drag, gives no damping.
        if (!(drag > 0)) return 0;
        if (float.IsPositiveInfinity(drag)) return 1;
        var k = dt * drag;
        // Losing k / (1 + k) leaves 1 / (1 + k) of the velocity. Drag 2 at dt 0.02 gives k = 0.04,
        // a loss of about 0.038.
        return Math.Clamp(k / (1 + k), 0, 1);
    }

    /// <summary>The turns the library keeps; frozen positions are kept by <see cref="HoldFrozenAxes"/>.</summary>
    static MotionAxes Allowed(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }

    /// <summary>
    /// A kinematic body that followed its transform ends exactly there and stops; it is never lent
    /// a draw pose (a finger's handle is drawn where the game put it).
    /// </summary>
    protected override bool AfterStep(RigidBody b)
    {
        if (!driven) return true;
        driven = false;
        b.Position = frame.position.ToJitter();
        b.Orientation = frame.rotation.ToJitter();
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        return false;
    }

    protected override bool IsStaticBody(RigidBody b) => b.MotionType == MotionType.Static;

    protected override Pose3D PoseOf(RigidBody b) => new(b.Position.ToNumerics(), Quaternion.Normalize(b.Orientation.ToNumerics()));

    protected override bool Same(in Pose3D a, in Pose3D b) => a.position == b.position && a.rotation == b.rotation;

    protected override void Write(Transform t, in Pose3D pose) => t.SetPositionAndRotation(pose.position, pose.rotation);

    protected override bool Interpolated => rb is { interpolation: RigidbodyInterpolation.Interpolate };

    protected override (Vector3 position, Quaternion rotation) Between(in Pose3D from, in Pose3D to, float fraction) =>
        (Vector3.Lerp(from.position, to.position, fraction), Quaternion.Normalize(Quaternion.Slerp(from.rotation, to.rotation, fraction)));
}
