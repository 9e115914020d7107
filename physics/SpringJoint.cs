using System.Numerics;
using Clinic.Engine;
using Jitter2.Dynamics;

namespace Clinic.Physics;

/// <summary>
/// A 3D spring from this object's rigid body (added when missing) to <see cref="connectedBody"/>,
/// or to a world point when that is empty. Within [<see cref="minDistance"/>,
/// <see cref="maxDistance"/>] it is slack; outside, it pulls with <see cref="spring"/> × stretch
/// plus <see cref="damper"/> × the speed of stretching. A kinematic holder moved by its transform
/// drags what hangs on it. A spring too stiff for the physics step is softened so that it cannot
/// gain energy, and it never pulls harder than <see cref="maxForce"/>.
/// </summary>
public sealed class SpringJoint : Behaviour
{
    public Rigidbody? connectedBody;
    public Vector3 anchor;
    /// <summary>Point on the connected object in its local units, or a world point when nothing is connected.</summary>
    public Vector3 connectedAnchor;
    /// <summary>When connecting, put the connected anchor where the anchor is now.</summary>
    public bool autoConfigureConnectedAnchor = true;
    public float spring = 10;
    public float damper = 0.2f;
    public float minDistance;
    public float maxDistance;
    /// <summary>The strongest pull or push, spring and damper together; however far or fast the ends part, no more.</summary>
    public float maxForce = float.PositiveInfinity;
    /// <summary>Whether the two connected bodies still collide with each other.</summary>
    public bool enableCollision;

    internal PhysicsWorld3D? world;
    bool everConnected;
    Rigidbody? lastTarget;

    public Rigidbody? attachedRigidbody => GetComponent<Rigidbody>();

    protected internal override void Awake()
    {
        if (GetComponent<Rigidbody>() is null) gameObject.AddComponent<Rigidbody>();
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

    internal Rigidbody? Target => connectedBody is not null && connectedBody.IsAlive ? connectedBody : null;

    /// <summary>Before a step, after the bodies followed their transforms: push both ends.</summary>
    internal void Apply(float dt)
    {
        var target = Target;
        if (!everConnected || !ReferenceEquals(lastTarget, target))
        {
            everConnected = true;
            lastTarget = target;
            if (autoConfigureConnectedAnchor)
            {
                var here = transform.TransformPoint(anchor);
                connectedAnchor = target is null ? here : target.transform.InverseTransformPoint(here);
            }
        }
        var a = GetComponent<Rigidbody>()?.proxy?.body;
        var b = target?.proxy?.body;
        if (a is null || (target is not null && b is null)) return;
        var aDynamic = a.MotionType == MotionType.Dynamic;
        var bDynamic = b is not null && b.MotionType == MotionType.Dynamic;
        if (!aDynamic && !bDynamic) return;

        var pa = transform.TransformPoint(anchor);
        var pb = target is null ? connectedAnchor : target.transform.TransformPoint(connectedAnchor);
        var d = pb - pa;
        var length = d.Length();
        if (!(length > 1e-6f)) return;
        var dir = d / length;
        var lo = MathF.Max(0, MathF.Min(minDistance, maxDistance));
        var hi = MathF.Max(lo, maxDistance);
        var stretch = length > hi ? length - hi : length < lo ? length - lo : 0;
        if (stretch == 0) return;

        var va = PointVelocity(a, pa);
        var vb = b is null ? Vector3.Zero : PointVelocity(b, pb);
        var speed = Vector3.Dot(vb - va, dir);
        // The pair's mass along the spring; keeps an explicit spring stable at this step length.
        var invMass = (aDynamic ? 1 / a.Mass : 0) + (bDynamic ? 1 / b!.Mass : 0);
        var m = 1 / invMass;
        var k = MathF.Min(MathF.Max(0, spring), 0.5f * m / (dt * dt));
        var c = MathF.Min(MathF.Max(0, damper), m / dt);
        var force = k * stretch + c * speed;
        var most = maxForce >= 0 ? maxForce : 0;
        force = Math.Clamp(force, -most, most);
        if (!float.IsFinite(force)) return;
        var impulse = dir * (force * dt);
        if (aDynamic)
        {
            var j = impulse.ToJitter();
            var p = pa.ToJitter();
            a.ApplyImpulse(j, p, true);
        }
        if (bDynamic)
        {
            var j = (-impulse).ToJitter();
            var p = pb.ToJitter();
            b!.ApplyImpulse(j, p, true);
        }
    }

    static Vector3 PointVelocity(RigidBody body, Vector3 point) =>
        body.Velocity.ToNumerics() + Vector3.Cross(body.AngularVelocity.ToNumerics(), point - body.Position.ToNumerics());
}
