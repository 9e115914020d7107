using System.Numerics;
using Clinic.Engine;
using nkast.Aether.Physics2D.Dynamics;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Clinic.Physics;

/// <summary>
/// One library body: a rigid body component's, or the static body of an object that has
/// colliders but no rigid body. Keeps the body and the object's transform in step.
/// </summary>
internal sealed class BodyProxy2D
{
    public readonly PhysicsWorld2D world;
    public readonly Rigidbody2D? rb;
    public readonly GameObject owner;
    public Body? body;
    public readonly List<ShapeCollider2D> colliders = new();
    public bool massDirty = true;
    /// <summary>Place the body without sweeping at the next step (a spring was just connected).</summary>
    public bool teleport;
    /// <summary>The body's velocity was set for this step only, to follow its transform or a move.</summary>
    bool driven;
    bool writeBack;
    // Where a sweep must end: the library caps a step's travel (2 units, a quarter turn), so a
    // far finger jump would otherwise leave a held thing short until the next move.
    Vector2 sweepPos;
    float sweepAngle;

    // The transform as last seen or written; a difference means the game moved the object.
    Vector3 seenPos;
    Quaternion seenRot;
    // The rotation left over once the turn about z is taken out: kept when the body turns.
    Quaternion tilt = Quaternion.Identity;
    public Vector2 framePos;
    public float frameAngle;
    // The pose before the last step, and whether that step moved the transform (drawing blends the two).
    Vector2 stepFromPos;
    float stepFromAngle;
    bool stepMoved;

    float builtMass = float.NaN;
    Vector2 frozenAt;

    public BodyProxy2D(PhysicsWorld2D world, Rigidbody2D? rb, GameObject owner)
    {
        this.world = world;
        this.rb = rb;
        this.owner = owner;
    }

    public bool IsStatic => rb is null;

    BodyType WantedType => rb is null ? BodyType.Static : rb.bodyType switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    void ReadTransform()
    {
        var t = owner.transform;
        seenPos = t.position;
        seenRot = t.rotation;
        frameAngle = Conversions.ZAngle(seenRot);
        framePos = new Vector2(seenPos.X, seenPos.Y);
        tilt = Conversions.AboutZ(-frameAngle) * seenRot;
    }

    public void EnsureBody()
    {
        if (body is not null) return;
        ReadTransform();
        body = world.world.CreateBody(framePos.ToAether(), frameAngle, WantedType);
        body.Tag = this;
        massDirty = true;
    }

    public void DestroyBody()
    {
        if (body is null) return;
        world.world.Remove(body);
        body = null;
    }

    /// <summary>The game set the position or rotation through the rigid body: jump there now.</summary>
    public void Jump()
    {
        if (body is null) return;
        ReadTransform();
        body.SetTransform(framePos.ToAether(), frameAngle);
        body.Awake = true;
        // Put there by the game: drawn there, not part of the way from the last step.
        stepMoved = false;
    }

    /// <summary>Before a step: follow what the game did to the transform since the last one.</summary>
    public void SyncFromTransform(float dt)
    {
        var b = body!;
        var t = owner.transform;
        var pos = t.position;
        var rot = t.rotation;
        var moved = pos != seenPos || rot != seenRot;
        var kinematic = b.BodyType == BodyType.Kinematic;
        if (moved)
        {
            ReadTransform();
            if (kinematic && !teleport)
            {
                SweepTo(framePos, frameAngle, dt);
                writeBack = false;
            }
            else
            {
                b.SetTransform(framePos.ToAether(), frameAngle);
                b.Awake = true;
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
                SweepTo(target, angle, dt);
                writeBack = true;
            }
            else
            {
                b.SetTransform(target.ToAether(), angle);
                b.Awake = true;
            }
        }
    }

    void SweepTo(Vector2 target, float angle, float dt)
    {
        var b = body!;
        b.LinearVelocity = ((target - b.Position.ToNumerics()) / dt).ToAether();
        b.AngularVelocity = Conversions.WrapAngle(angle - b.Rotation) / dt;
        b.Awake = true;
        driven = true;
        sweepPos = target;
        sweepAngle = angle;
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
        var m = float.IsFinite(rb!.mass) ? MathF.Max(rb.mass, 1e-4f) : 1e-4f;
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

    /// <summary>After a step: move the transform to the body, and undo what was for one step only.</summary>
    public void SyncToTransform()
    {
        var b = body!;
        stepFromPos = framePos;
        stepFromAngle = frameAngle;
        stepMoved = false;
        if (rb is not null && b.BodyType == BodyType.Dynamic && (rb.constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            var p = b.Position;
            if ((rb.constraints & RigidbodyConstraints2D.FreezePositionX) != 0) p.X = frozenAt.X;
            if ((rb.constraints & RigidbodyConstraints2D.FreezePositionY) != 0) p.Y = frozenAt.Y;
            if (p != b.Position) b.SetTransform(p, b.Rotation);
        }
        if (driven)
        {
            driven = false;
            if (b.BodyType == BodyType.Kinematic && (b.Position.ToNumerics() != sweepPos || b.Rotation != sweepAngle))
                b.SetTransform(sweepPos.ToAether(), sweepAngle);
            b.LinearVelocity = AVec2.Zero;
            b.AngularVelocity = 0;
            if (!writeBack) return;
        }
        if (b.BodyType == BodyType.Static) return;
        var pos = b.Position.ToNumerics();
        var angle = b.Rotation;
        if (pos == framePos && angle == frameAngle) return;
        framePos = pos;
        frameAngle = angle;
        var t = owner.transform;
        t.position = new Vector3(pos, seenPos.Z);
        t.rotation = Conversions.AboutZ(angle) * tilt;
        seenPos = t.position;
        seenRot = t.rotation;
        stepMoved = true;
    }

    /// <summary>
    /// Before drawing: lends the transform the pose <paramref name="fraction"/> of the way from the
    /// step before the last to the last, when the last step moved it and the game has not moved it since.
    /// </summary>
    public void LendDrawPose(RenderState rendering, float fraction)
    {
        if (!stepMoved || rb is null || rb.interpolation != RigidbodyInterpolation2D.Interpolate || body is null) return;
        var t = owner.transform;
        if (t.position != seenPos || t.rotation != seenRot) return;
        var pos = Vector2.Lerp(stepFromPos, framePos, fraction);
        var angle = stepFromAngle + Conversions.WrapAngle(frameAngle - stepFromAngle) * fraction;
        rendering.LendPose(t, new Vector3(pos, seenPos.Z), Conversions.AboutZ(angle) * tilt);
    }
}
