using System.Numerics;
using Clinic.Engine;
using nkast.Aether.Physics2D.Dynamics;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Clinic.Physics;

/// <summary>A 2D body's place: where on the plane, and its turn about z in radians.</summary>
internal readonly record struct Pose2D(Vector2 position, float angle);

/// <summary>
/// One library body in 2D. The body holds x, y and the turn about z; the transform's z and any
/// tilt (a mirrored sprite's turn about y) stay as the scene set them.
/// </summary>
internal sealed class BodyProxy2D : BodyProxy<ShapeCollider2D, Rigidbody2D, Body, Pose2D>
{
    public readonly PhysicsWorld2D world;
    /// <summary>Place the body without sweeping at the next step (a spring was just connected).</summary>
    public bool teleport;
    /// <summary>The body's velocity was set for this step only, to follow its transform or a move.</summary>
    bool driven;
    bool writeBack;
    // Where a sweep must end: the library caps a step's travel (2 units, a quarter turn), so a
    // far finger jump would otherwise leave a held thing short until the next move.
    Pose2D sweep;
    // The rotation left over once the turn about z is taken out: kept when the body turns.
    Quaternion tilt = Quaternion.Identity;
    Vector2 frozenAt;

    public BodyProxy2D(PhysicsWorld2D world, Rigidbody2D? rb, GameObject owner) : base(rb, owner)
    {
        this.world = world;
    }

    BodyType WantedType => rb is null ? BodyType.Static : rb.bodyType switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    protected override void ReadTransform()
    {
        var t = owner.transform;
        seenPos = t.position;
        seenRot = t.rotation;
        var angle = Conversions.ZAngle(seenRot);
        frame = new Pose2D(new Vector2(seenPos.X, seenPos.Y), angle);
        tilt = Conversions.AboutZ(-angle) * seenRot;
    }

    protected override Body CreateBody()
    {
        var b = world.world.CreateBody(frame.position.ToAether(), frame.angle, WantedType);
        b.Tag = this;
        return b;
    }

    protected override void RemoveBody(Body b)
    {
        world.DropJointsOn(b);
        world.world.Remove(b);
    }

    protected override void Place(Body b)
    {
        b.SetTransform(frame.position.ToAether(), frame.angle);
        b.Awake = true;
    }

    public override void KeepMotion()
    {
        if (body is not { } b) return;
        rb!.pendingVelocity = b.LinearVelocity.ToNumerics();
        rb.pendingAngularVelocity = b.AngularVelocity * Conversions.Rad2Deg;
    }

    /// <summary>Before a step: follow what the game did to the transform since the last one.</summary>
    public override void SyncFromTransform(float dt)
    {
        var b = body!;
        var moved = TransformMoved(owner.transform);
        var kinematic = b.BodyType == BodyType.Kinematic;
        if (moved)
        {
            ReadTransform();
            if (kinematic && !teleport)
            {
                SweepTo(frame, dt);
                writeBack = false;
            }
            else
            {
                Place(b);
                if (b.BodyType == BodyType.Static) WakeTouching(b);
            }
        }
        teleport = false;
        if (rb is null) return;
        if (rb.moveTarget is not null || rb.moveAngle is not null)
        {
            var target = rb.moveTarget ?? b.Position.ToNumerics();
            var angle = rb.moveAngle is { } deg ? deg * Conversions.Deg2Rad : b.Rotation;
            rb.moveTarget = null;
            rb.moveAngle = null;
            if (kinematic)
            {
                SweepTo(new Pose2D(target, angle), dt);
                writeBack = true;
            }
            else
            {
                b.SetTransform(target.ToAether(), angle);
                b.Awake = true;
            }
        }
    }

    void SweepTo(Pose2D to, float dt)
    {
        var b = body!;
        b.LinearVelocity = ((to.position - b.Position.ToNumerics()) / dt).ToAether();
        b.AngularVelocity = Conversions.WrapAngle(to.angle - b.Rotation) / dt;
        b.Awake = true;
        driven = true;
        sweep = to;
    }

    static void WakeTouching(Body b)
    {
        for (var e = b.ContactList; e is not null; e = e.Next) e.Other.Awake = true;
    }

    /// <summary>Before a step, after the shapes: mass, type, drag, gravity, constraints and what was asked for.</summary>
    public void SyncSettings()
    {
        var b = body!;
        var type = WantedType;
        if (b.BodyType != type)
        {
            b.BodyType = type;
            massDirty = true;
        }
        if (rb is null) return;
        if (type == BodyType.Dynamic && (massDirty || rb.mass != builtMass)) UpdateMass();
        massDirty = false;

        var drag = MathF.Max(0, rb.drag);
        if (b.LinearDamping != drag) b.LinearDamping = drag;
        var angularDrag = MathF.Max(0, rb.angularDrag);
        if (b.AngularDamping != angularDrag) b.AngularDamping = angularDrag;
        var fixedRotation = (rb.constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        if (b.FixedRotation != fixedRotation) b.FixedRotation = fixedRotation;
        var ownGravity = rb.gravityScale != 1;
        if (b.IgnoreGravity != ownGravity) b.IgnoreGravity = ownGravity;

        if (rb.pendingVelocity is { } v) { b.LinearVelocity = v.ToAether(); b.Awake = true; rb.pendingVelocity = null; }
        if (rb.pendingAngularVelocity is { } w) { b.AngularVelocity = w * Conversions.Deg2Rad; b.Awake = true; rb.pendingAngularVelocity = null; }
        if (rb.pendingImpulse != Vector2.Zero) { b.ApplyLinearImpulse(rb.pendingImpulse.ToAether()); rb.pendingImpulse = Vector2.Zero; }
        if (rb.pendingAngularImpulse != 0) { b.ApplyAngularImpulse(rb.pendingAngularImpulse); rb.pendingAngularImpulse = 0; }
        if (rb.pendingForce != Vector2.Zero) { b.ApplyForce(rb.pendingForce.ToAether()); rb.pendingForce = Vector2.Zero; }
        if (rb.pendingTorque != 0) { b.ApplyTorque(rb.pendingTorque); rb.pendingTorque = 0; }

        if (type != BodyType.Dynamic) return;
        if (ownGravity && rb.gravityScale != 0 && b.Awake && float.IsFinite(rb.gravityScale))
        {
            var g = world.world.Gravity;
            b.ApplyForce(new AVec2(g.X, g.Y) * (rb.gravityScale * b.Mass));
        }
        if ((rb.constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            frozenAt = b.Position.ToNumerics();
            var vel = b.LinearVelocity;
            if ((rb.constraints & RigidbodyConstraints2D.FreezePositionX) != 0) vel.X = 0;
            if ((rb.constraints & RigidbodyConstraints2D.FreezePositionY) != 0) vel.Y = 0;
            b.LinearVelocity = vel;
        }
    }

    /// <summary>Spreads the wanted mass over the solid fixtures by area; triggers weigh nothing.</summary>
    void UpdateMass()
    {
        var b = body!;
        var m = UsableMass(rb!.mass);
        var area = 0f;
        foreach (var f in b.FixtureList)
            if (!f.IsSensor) area += f.Shape.MassData.Area;
        var density = area > 1e-9f ? m / area : 0;
        foreach (var f in b.FixtureList)
        {
            var d = f.IsSensor ? 0 : density;
            if (f.Shape.Density != d) f.Shape.Density = d;
        }
        b.ResetMassData();
        if (density == 0) b.Mass = m;
        builtMass = rb.mass;
    }

    protected override bool AfterStep(Body b)
    {
        if (rb is not null && b.BodyType == BodyType.Dynamic && (rb.constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            var p = b.Position;
            if ((rb.constraints & RigidbodyConstraints2D.FreezePositionX) != 0) p.X = frozenAt.X;
            if ((rb.constraints & RigidbodyConstraints2D.FreezePositionY) != 0) p.Y = frozenAt.Y;
            if (p != b.Position) b.SetTransform(p, b.Rotation);
        }
        if (!driven) return true;
        driven = false;
        if (b.BodyType == BodyType.Kinematic && (b.Position.ToNumerics() != sweep.position || b.Rotation != sweep.angle))
            b.SetTransform(sweep.position.ToAether(), sweep.angle);
        b.LinearVelocity = AVec2.Zero;
        b.AngularVelocity = 0;
        return writeBack;
    }

    protected override bool IsStaticBody(Body b) => b.BodyType == BodyType.Static;

    protected override Pose2D PoseOf(Body b) => new(b.Position.ToNumerics(), b.Rotation);

    protected override bool Same(in Pose2D a, in Pose2D b) => a.position == b.position && a.angle == b.angle;

    protected override void Write(Transform t, in Pose2D pose)
    {
        t.position = new Vector3(pose.position, seenPos.Z);
        t.rotation = Conversions.AboutZ(pose.angle) * tilt;
    }

    protected override bool Interpolated => rb is { interpolation: RigidbodyInterpolation2D.Interpolate };

    protected override (Vector3 position, Quaternion rotation) Between(in Pose2D from, in Pose2D to, float fraction)
    {
        var pos = Vector2.Lerp(from.position, to.position, fraction);
        var angle = from.angle + Conversions.WrapAngle(to.angle - from.angle) * fraction;
        return (new Vector3(pos, seenPos.Z), Conversions.AboutZ(angle) * tilt);
    }
}
