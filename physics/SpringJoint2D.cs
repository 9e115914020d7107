using System.Numerics;
using Clinic.Engine;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Clinic.Physics;

/// <summary>
/// A spring between this object's rigid body (added when missing) and <see cref="connectedBody"/>,
/// or a fixed world point when that is empty. It pulls the two anchors towards
/// <see cref="distance"/> apart. Connect and disconnect at run time by setting
/// <see cref="connectedBody"/> or <see cref="Behaviour.enabled"/>; the change applies at the next
/// physics step, where a kinematic holder that was moved together with the connection jumps to its
/// place instead of sweeping there. A spring with frequency 0 is a rigid rod.
/// </summary>
public sealed class SpringJoint2D : Behaviour
{
    public Rigidbody2D? connectedBody;
    /// <summary>Point on this object, in its local units.</summary>
    public Vector2 anchor;
    /// <summary>Point on the connected object in its local units, or a world point when nothing is connected.</summary>
    public Vector2 connectedAnchor;
    /// <summary>When connecting, put the connected anchor where the anchor is now.</summary>
    public bool autoConfigureConnectedAnchor;
    /// <summary>When connecting, take the distance from where the anchors are now.</summary>
    public bool autoConfigureDistance = true;
    public float distance;
    /// <summary>0 bounces on, 1 settles without overshoot.</summary>
    public float dampingRatio;
    /// <summary>Oscillations per second; 0 makes the joint rigid.</summary>
    public float frequency = 1;
    /// <summary>Whether the two connected bodies still collide with each other.</summary>
    public bool enableCollision;

    internal PhysicsWorld2D? world;
    internal DistanceJoint? joint;
    internal bool everConnected;
    internal Rigidbody2D? lastTarget;

    /// <summary>The body this joint belongs to.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>Force the joint applied over the last step.</summary>
    public Vector2 reactionForce =>
        joint is not null && world is not null ? joint.GetReactionForce(1 / world.lastStep).ToNumerics() : Vector2.Zero;

    protected internal override void Awake()
    {
        if (GetComponent<Rigidbody2D>() is null) gameObject.AddComponent<Rigidbody2D>();
    }

    protected internal override void OnEnable()
    {
        world = PhysicsWorld2D.Of(gameObject);
        world.Add(this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(this);
    }

    internal void DropJoint()
    {
        if (joint is null) return;
        if (joint.World is not null) joint.World.Remove(joint);
        joint = null;
    }

    /// <summary>Before a step, once the bodies exist and before they follow their transforms.</summary>
    internal void Sync(Body ground)
    {
        var ownRb = GetComponent<Rigidbody2D>();
        var own = ownRb?.proxy;
        var target = connectedBody is not null && connectedBody.IsAlive ? connectedBody : null;
        var other = target?.proxy;
        var a = own?.body;
        var b = target is null ? ground : other?.body;
        var usable = a is not null && b is not null && !ReferenceEquals(a, b) &&
                     (a.BodyType == BodyType.Dynamic || b.BodyType == BodyType.Dynamic);

        if (joint is not null && (!usable || joint.World is null || !ReferenceEquals(joint.BodyA, a) || !ReferenceEquals(joint.BodyB, b) || joint.CollideConnected != enableCollision))
            DropJoint();

        var reconnected = !everConnected || !ReferenceEquals(lastTarget, target);
        if (reconnected)
        {
            everConnected = true;
            lastTarget = target;
            if (a is not null)
            {
                var worldAnchor = WorldAnchor();
                if (autoConfigureConnectedAnchor)
                    connectedAnchor = target is null ? worldAnchor : LocalOf(target.transform, worldAnchor);
                if (autoConfigureDistance) distance = Vector2.Distance(worldAnchor, WorldConnectedAnchor(target));
            }
            if (own is not null) own.teleport = true;
            if (other is not null) other.teleport = true;
        }
        if (!usable) return;

        var localA = BodyLocal(transform, WorldAnchor());
        var localB = target is null ? connectedAnchor : BodyLocal(target.transform, WorldConnectedAnchor(target));
        var length = float.IsFinite(distance) ? MathF.Max(0, distance) : 0;
        var hz = float.IsFinite(frequency) ? MathF.Max(0, frequency) : 0;
        var zeta = float.IsFinite(dampingRatio) ? Math.Clamp(dampingRatio, 0, 1) : 0;
        if (joint is null)
        {
            joint = new DistanceJoint(a!, b!, localA.ToAether(), localB.ToAether(), false)
            {
                Length = length,
                Frequency = hz,
                DampingRatio = zeta,
                CollideConnected = enableCollision,
            };
            a!.World.Add(joint);
            a.Awake = true;
            b!.Awake = true;
            return;
        }
        if (joint.LocalAnchorA.ToNumerics() != localA) joint.LocalAnchorA = localA.ToAether();
        if (joint.LocalAnchorB.ToNumerics() != localB) joint.LocalAnchorB = localB.ToAether();
        if (joint.Length != length) joint.Length = length;
        if (joint.Frequency != hz) joint.Frequency = hz;
        if (joint.DampingRatio != zeta) joint.DampingRatio = zeta;
    }

    Vector2 WorldAnchor()
    {
        var p = transform.TransformPoint(new Vector3(anchor, 0));
        return new Vector2(p.X, p.Y);
    }

    Vector2 WorldConnectedAnchor(Rigidbody2D? target)
    {
        if (target is null) return connectedAnchor;
        var p = target.transform.TransformPoint(new Vector3(connectedAnchor, 0));
        return new Vector2(p.X, p.Y);
    }

    static Vector2 LocalOf(Transform t, Vector2 world)
    {
        var p = t.InverseTransformPoint(new Vector3(world, t.position.Z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A world point in the frame the body will have once it follows the transform.</summary>
    static Vector2 BodyLocal(Transform t, Vector2 world)
    {
        var p = t.position;
        return Vector2.Transform(world, Conversions.InverseFrame(new Vector2(p.X, p.Y), Conversions.ZAngle(t.rotation)));
    }
}
