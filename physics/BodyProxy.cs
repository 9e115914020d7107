using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics;

/// <summary>
/// One library body as its world's book keeps it: a rigid body component's, or the static body of
/// an object that has colliders and no rigid body above them; and the colliders that shape it.
/// </summary>
internal abstract class BodyProxy<TCollider, TRigidbody> where TRigidbody : Behaviour
{
    public readonly TRigidbody? rb;
    public readonly GameObject owner;
    public readonly List<TCollider> colliders = new();
    /// <summary>The shapes changed: mass and inertia are worked out again before the next step.</summary>
    public bool massDirty = true;

    protected BodyProxy(TRigidbody? rb, GameObject owner)
    {
        this.rb = rb;
        this.owner = owner;
    }

    public bool IsStatic => rb is null;

    public abstract bool HasBody { get; }

    public abstract void EnsureBody();

    public abstract void DestroyBody();

    /// <summary>Before a step: follow what the game did to the transform since the last one.</summary>
    public abstract void SyncFromTransform(float dt);

    /// <summary>After a step: move the transform to the body, and undo what was for one step only.</summary>
    public abstract void SyncToTransform();

    public abstract void LendDrawPose(RenderState rendering, float fraction);

    /// <summary>The rigid body leaves its world: it keeps what its body was doing, in case it comes back.</summary>
    public abstract void KeepMotion();

    /// <summary>What the library is given for a mass: at least 1e-4, and 1e-4 for one that is not finite.</summary>
    protected static float UsableMass(float mass) => float.IsFinite(mass) ? MathF.Max(mass, 1e-4f) : 1e-4f;
}

/// <summary>
/// A proxy's body and transform kept in step: the transform as last seen (a difference means the
/// game moved the object), the body's pose (<typeparamref name="TPose"/>: a 2D place and turn, or
/// a 3D position and rotation), and the last two steps' poses that drawing blends.
/// </summary>
internal abstract class BodyProxy<TCollider, TRigidbody, TBody, TPose> : BodyProxy<TCollider, TRigidbody>
    where TRigidbody : Behaviour
    where TBody : class
    where TPose : struct
{
    public TBody? body;
    // The transform as last seen or written.
    protected Vector3 seenPos;
    protected Quaternion seenRot;
    /// <summary>The body's pose as last read from the transform or from the body.</summary>
    public TPose frame;
    // The pose before the last step, and whether that step moved the transform (drawing blends the two).
    TPose stepFrom;
    protected bool stepMoved;
    protected float builtMass = float.NaN;

    protected BodyProxy(TRigidbody? rb, GameObject owner) : base(rb, owner) { }

    public sealed override bool HasBody => body is not null;

    /// <summary>Reads the transform into <see cref="seenPos"/>, <see cref="seenRot"/> and <see cref="frame"/>.</summary>
    protected abstract void ReadTransform();

    /// <summary>A library body at <see cref="frame"/>.</summary>
    protected abstract TBody CreateBody();

    protected abstract void RemoveBody(TBody b);

    /// <summary>Puts the body at <see cref="frame"/> at once and wakes it.</summary>
    protected abstract void Place(TBody b);

    /// <summary>Right after a step, what was for that step only is undone; false when the transform is to stay as the game set it.</summary>
    protected abstract bool AfterStep(TBody b);

    protected abstract bool IsStaticBody(TBody b);

    protected abstract TPose PoseOf(TBody b);

    protected abstract bool Same(in TPose a, in TPose b);

    protected abstract void Write(Transform t, in TPose pose);

    protected abstract bool Interpolated { get; }

    /// <summary>The world pose <paramref name="fraction"/> of the way from <paramref name="from"/> to <paramref name="to"/>.</summary>
    protected abstract (Vector3 position, Quaternion rotation) Between(in TPose from, in TPose to, float fraction);

    protected bool TransformMoved(Transform t) => t.position != seenPos || t.rotation != seenRot;

    public sealed override void EnsureBody()
    {
        if (body is not null) return;
        ReadTransform();
        body = CreateBody();
        massDirty = true;
    }

    public sealed override void DestroyBody()
    {
        if (body is null) return;
        RemoveBody(body);
        body = null;
    }

    /// <summary>The game set the position or rotation through the rigid body: jump there now.</summary>
    public void Jump()
    {
        if (body is null) return;
        ReadTransform();
        Place(body);
        // Put there by the game: drawn there, not part of the way from the last step.
        stepMoved = false;
    }

    public sealed override void SyncToTransform()
    {
        var b = body!;
        stepFrom = frame;
        stepMoved = false;
        if (!AfterStep(b) || IsStaticBody(b)) return;
        var pose = PoseOf(b);
        if (Same(pose, frame)) return;
        frame = pose;
        var t = owner.transform;
        Write(t, pose);
        seenPos = t.position;
        seenRot = t.rotation;
        stepMoved = true;
    }

    /// <summary>
    /// Before drawing: lends the transform the pose <paramref name="fraction"/> of the way from the
    /// step before the last to the last, when the last step moved it and the game has not moved it since.
    /// </summary>
    public sealed override void LendDrawPose(RenderState rendering, float fraction)
    {
        if (!stepMoved || !Interpolated || body is null) return;
        var t = owner.transform;
        if (TransformMoved(t)) return;
        var (position, rotation) = Between(stepFrom, frame, fraction);
        rendering.LendPose(t, position, rotation);
    }
}
