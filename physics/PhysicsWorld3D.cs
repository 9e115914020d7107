using System.Numerics;
using Clinic.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Clinic.Physics;

/*
 * One 3D step: colliders find their bodies, bodies follow their transforms (kinematic ones at
 * the velocity that takes them there), shapes are rebuilt where size, scale or placement
 * changed, settings and asked-for impulses apply, springs push, the library steps (the filters
 * drop pairs whose layers do not collide and turn trigger pairs into mere overlaps), transforms
 * follow the bodies, and contacts and overlaps are compared with the last step's to deliver
 * exits, then enters, then stays. Which collider is part of which body, and bodies following
 * transforms, are the BodyBook's, which the 2D world shares; this world is what Jitter2 does.
 */

/// <summary>The 3D simulation of one engine run.</summary>
public sealed class PhysicsWorld3D : IPhysicsWorld, IBodyLibrary<ShapeCollider, Rigidbody, BodyProxy3D>
{
    // Made when the first 3D object appears and given back when the last one goes: most scenes
    // have none, and the library holds unmanaged memory.
    World? jitter;
    /// <summary>
    /// Held apart from the library world so that it outlives a release; CreateWorld applies it to
    /// the next one.
    /// </summary>
    Vector3 gravityValue = new(0, -9.81f, 0);
    internal float lastStep = GameTime.DefaultFixedDeltaTime;

    readonly BodyBook<ShapeCollider, Rigidbody, BodyProxy3D> book;
    readonly List<SpringJoint> joints = new();
    readonly Dictionary<ulong, ShapeCollider> byShape = new();
    readonly HashSet<(ulong, ulong)> noCollide = new();

    readonly ContactBook<Pair3D> contacts = new();
    /// <summary>
    /// Written by the narrow-phase filter during the library step, keyed like the contact book. If
    /// a pair is reported more than once, the last report stands.
    /// </summary>
    readonly Dictionary<long, Seen3D> seenThisStep = new();
    readonly Action<Pair3D, ContactPhase> deliver;
    readonly List<Behaviour> receivers = new();

    internal PhysicsWorld3D()
    {
        deliver = Deliver;
        book = new(this);
    }

    /// <summary>
    /// Reading this creates the library world, so code that must not create one tests the jitter
    /// field instead.
    /// </summary>
    internal World world => jitter ??= CreateWorld();

    World CreateWorld()
    {
        // The repeatable solver: the same inputs give the same run (the library's quicker one does
        // not promise it). Bodies never sleep: there are a handful, and a body put back after a
        // fault could be left asleep for good.
        var w = new World { Gravity = gravityValue.ToJitter(), SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        var filter = new LayerFilter(this);
        w.BroadPhaseFilter = filter;
        w.NarrowPhaseFilter = filter;
        return w;
    }

    void IBodyLibrary<ShapeCollider, Rigidbody, BodyProxy3D>.LastBodyGone()
    {
        if (jitter is null) return;
        jitter.Dispose();
        jitter = null;
        byShape.Clear();
    }

    public LayerMatrix Layers { get; } = new();

    public Vector3 gravity
    {
        get => gravityValue;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) throw new ArgumentException("Gravity must be finite.", nameof(value));
            gravityValue = value;
            if (jitter is not null) jitter.Gravity = value.ToJitter();
            foreach (var p in book.proxies) p.body?.SetActivationState(true);
        }
    }

    public int BodyCount => book.proxies.Count;

    public static PhysicsWorld3D Of(Runtime rt) => PhysicsModule.WorldOf<PhysicsWorld3D>(rt, "3D");

    internal static PhysicsWorld3D Of(GameObject go) => Of(go.runtime ?? Runtime.Current);

    // ---------------------------------------------------------------- registration

    internal void Add(ShapeCollider c) => book.Add(c);

    internal void Remove(ShapeCollider c) => book.Remove(c);

    internal void Add(Rigidbody rb) => book.Add(rb);

    internal void Remove(Rigidbody rb) => book.Remove(rb);

    internal void Add(SpringJoint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
    }

    internal void Remove(SpringJoint j) => joints.Remove(j);

    BodyProxy3D IBodyLibrary<ShapeCollider, Rigidbody, BodyProxy3D>.NewProxy(Rigidbody? rb, GameObject owner) => new(this, rb, owner);

    void IBodyLibrary<ShapeCollider, Rigidbody, BodyProxy3D>.DropShapes(ShapeCollider c, BodyProxy3D from, bool bodyStays) =>
        RemoveShape(c, bodyStays ? from.body : null);

    void RemoveShape(ShapeCollider c, RigidBody? body)
    {
        if (c.shape is null) return;
        byShape.Remove(c.shape.ShapeId);
        body?.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.shape = null;
    }

    void IBodyLibrary<ShapeCollider, Rigidbody, BodyProxy3D>.EndContacts(ContactParty party) => contacts.Drop(party);

    void PutBackLost()
    {
        foreach (var p in book.proxies)
            if (!p.IsStatic) p.PutBackIfLost();
    }

    public void OnObjectsDestroyed()
    {
        book.ForgetDestroyed();
        joints.RemoveAll(j => j.destroyed);
    }

    internal void OnLayerChanged(GameObject go)
    {
        // Only wakes the bodies; SyncShape notices the new layer at the next step and drops the
        // old contacts there.
        foreach (var c in go.components)
            if (c is ShapeCollider { proxy.body: { } body }) body.SetActivationState(true);
    }

    /// <summary>Contacts made under an old layer or trigger flag end; the filters decide afresh.</summary>
    void DropContacts(RigidBody body)
    {
        // Copied first, since removing an arbiter changes the collection being walked. This drops
        // the contacts of the whole body, including those of its other colliders.
        var list = new List<Arbiter>();
        foreach (var a in body.Contacts) list.Add(a);
        foreach (var a in list) world.Remove(a);
    }

    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        lastStep = dt;
        if (book.colliders.Count == 0 && book.proxies.Count == 0)
        {
            if (contacts.HasPendingExits) contacts.Deliver(deliver);
            return;
        }
        Prepare(dt);
        // A body already lost (an impulse without bound) is not stepped at all; one lost in the step goes back after it.
        PutBackLost();
        world.Step(dt, false);
        foreach (var p in book.proxies)
            if (!p.IsStatic) p.HoldFrozenAxes();
        PutBackLost();
        book.MoveTransforms();
        CollectContacts();
        contacts.Deliver(deliver);
    }

    /// <summary>Before a frame is drawn: moving bodies are drawn between their last two steps.</summary>
    internal void LendDrawPoses(RenderState rendering, float fraction) => book.LendDrawPoses(rendering, fraction);

    void Prepare(float dt)
    {
        book.FindBodies();
        book.FollowTransforms(dt);
        foreach (var c in book.colliders) SyncShape(c);
        foreach (var p in book.proxies) p.SyncSettings(dt);
        noCollide.Clear();
        foreach (var j in joints)
        {
            j.Apply(dt);
            if (j.enableCollision || !j.isActiveAndEnabled) continue;
            var a = j.GetComponent<Rigidbody>()?.proxy?.body;
            var b = j.Target?.proxy?.body;
            if (a is not null && b is not null) noCollide.Add(Ordered(a.RigidBodyId, b.RigidBodyId));
        }
    }

    /// <summary>
    /// Gives both orders of a pair one key: (7, 3) and (3, 7) both become (3, 7).
    /// </summary>
    static (ulong, ulong) Ordered(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    void SyncShape(ShapeCollider c)
    {
        var p = c.proxy!;
        var body = p.body!;
        var t = c.transform;
        var inv = Quaternion.Inverse(p.frame.rotation);
        var localCenter = Vector3.Transform(t.TransformPoint(c.center) - p.frame.position, inv);
        var localRot = Quaternion.Normalize(inv * t.rotation);
        var scale = t.lossyScale;
        var placed = c.link.built && !c.ShapeSettingsChanged() && Near(localCenter, c.builtCenter) && Near(scale, c.builtScale) &&
                     MathF.Abs(Quaternion.Dot(localRot, c.builtRotation)) > 1 - 1e-6f;
        if (!placed)
        {
            RemoveShape(c, body);
            var shape = c.CreatePlaced(localCenter, localRot, scale);
            if (shape is not null)
            {
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                byShape[shape.ShapeId] = c;
                c.shape = shape;
            }
            c.RememberShapeSettings();
            c.builtCenter = localCenter;
            c.builtScale = scale;
            c.builtRotation = localRot;
            c.link.built = true;
            p.massDirty = true;
        }
        var layer = c.gameObject.layer;
        if (layer != c.builtLayer || c.isTrigger != c.builtTrigger)
        {
            if (c.builtLayer >= 0) DropContacts(body);
            c.builtLayer = layer;
            c.builtTrigger = c.isTrigger;
            body.SetActivationState(true);
        }
    }

    /// <summary>
    /// The tolerance grows with distance from the origin, as float error does: about 0.0001 near
    /// zero and 0.01 at length 100.
    /// </summary>
    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-8f * (1 + a.LengthSquared());

    /// <summary>
    /// If either collider has no body, the layers alone decide.
    /// </summary>
    internal bool Collides(ShapeCollider a, ShapeCollider b) =>
        Layers.Collides(a.gameObject.layer, b.gameObject.layer) &&
        (a.proxy?.body is not { } ba || b.proxy?.body is not { } bb || !noCollide.Contains(Ordered(ba.RigidBodyId, bb.RigidBodyId)));

    /// <summary>Layer matrix and springs in the broad phase; triggers become overlaps in the narrow phase.</summary>
    sealed class LayerFilter : IBroadPhaseFilter, INarrowPhaseFilter
    {
        readonly PhysicsWorld3D w;
        public LayerFilter(PhysicsWorld3D w) { this.w = w; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Whatever can't be traced to two of our colliders is left to the library's normal
            // handling.
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!w.byShape.TryGetValue(a.ShapeId, out var ca) || !w.byShape.TryGetValue(b.ShapeId, out var cb)) return true;
            return w.Collides(ca, cb);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!w.byShape.TryGetValue(shapeA.ShapeId, out var ca) || !w.byShape.TryGetValue(shapeB.ShapeId, out var cb)) return true;
            if (!w.Collides(ca, cb)) return false;
            var trigger = ca.isTrigger || cb.isTrigger;
            // Negative penetration means the shapes are still apart, which for a trigger is no
            // overlap yet. Solid pairs pass, so the library can act on them before they touch.
            if (trigger && penetration < 0) return false;
            w.Seen(ca, cb, shapeA, shapeB, pointA.ToNumerics(), normal.ToNumerics());
            // Refusing the pair stops the solver from pushing a trigger's partner away; Seen has
            // already recorded the overlap for CollectContacts.
            return !trigger;
        }
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>The narrow phase saw two colliders meet: remember where, and how fast they met.</summary>
    void Seen(ShapeCollider ca, ShapeCollider cb, RigidBodyShape sa, RigidBodyShape sb, Vector3 pointA, Vector3 normalAtoB)
    {
        // Stores everything from the collider with the lower InstanceId to the other. If ca has id
        // 9 and cb id 4, cb comes first, the normal is flipped and the relative velocity is va -
        // vb.
        var swap = ca.InstanceId > cb.InstanceId;
        var (first, second) = swap ? (cb, ca) : (ca, cb);
        var key = ContactBook<Pair3D>.Key(first, second);
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        // Velocity at the contact point, not at the body's centre: linear velocity plus the spin
        // crossed with the arm from the centre to the point.
        var va = ba is null ? Vector3.Zero : ba.Velocity.ToNumerics() + Vector3.Cross(ba.AngularVelocity.ToNumerics(), pointA - ba.Position.ToNumerics());
        var vb = bb is null ? Vector3.Zero : bb.Velocity.ToNumerics() + Vector3.Cross(bb.AngularVelocity.ToNumerics(), pointA - bb.Position.ToNumerics());
        seenThisStep[key] = new Seen3D
        {
            first = first,
            second = second,
            point = pointA,
            normalToSecond = swap ? -normalAtoB : normalAtoB,
            relativeVelocity = swap ? va - vb : vb - va,
        };
    }

    void CollectContacts()
    {
        contacts.BeginStep();
        // Touching solids, from the library's contact pairs (kept while bodies sleep).
        foreach (var p in book.proxies)
        {
            if (p.IsStatic || p.body is not { } body) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                if (data.UsageMask == 0) continue;
                if (!byShape.TryGetValue(data.Key.Key1, out var a) || !byShape.TryGetValue(data.Key.Key2, out var b)) continue;
                if (!a.isTrigger && !b.isTrigger) Touch(a, b, false);
            }
        }
        // Overlapping triggers, from this step's narrow phase.
        foreach (var (_, seen) in seenThisStep)
            if (seen.first.isTrigger || seen.second.isTrigger) Touch(seen.first, seen.second, true);
        // The narrow phase skips pairs whose bodies both rest: those overlaps carry on.
        foreach (var pair in contacts.Pairs)
            if (pair.trigger && !contacts.SeenThisStep(pair) && pair.a.shape is not null && pair.b.shape is not null && !Awake(pair.a) && !Awake(pair.b))
                contacts.Stay(pair);
        contacts.EndUnseen();
        seenThisStep.Clear();
    }

    /// <summary>
    /// A static body never counts as awake, so a trigger overlap between it and a resting body
    /// carries on.
    /// </summary>
    static bool Awake(ShapeCollider c) => c.proxy?.body is { } b && b.IsActive && b.MotionType != MotionType.Static;

    void Touch(ShapeCollider x, ShapeCollider y, bool trigger)
    {
        var (a, b) = x.InstanceId < y.InstanceId ? (x, y) : (y, x);
        var key = ContactBook<Pair3D>.Key(a, b);
        seenThisStep.TryGetValue(key, out var seen);
        if (contacts.CarriesOn(key, trigger, out var pair))
        {
            if (pair is not null && seen.first is not null)
            {
                pair.point = seen.point;
                pair.normalToSecond = seen.normalToSecond;
            }
            return;
        }
        contacts.Begin(key, new Pair3D(a, b, trigger)
        {
            point = seen.point,
            normalToSecond = seen.normalToSecond,
            relativeVelocity = seen.relativeVelocity,
        });
    }

    void Deliver(Pair3D pair, ContactPhase phase)
    {
        var which = (pair.trigger, phase) switch
        {
            (true, ContactPhase.Enter) => PhysicsCallback.TriggerEnter,
            (true, ContactPhase.Stay) => PhysicsCallback.None,
            (true, _) => PhysicsCallback.TriggerExit,
            (false, ContactPhase.Enter) => PhysicsCallback.CollisionEnter,
            (false, ContactPhase.Stay) => PhysicsCallback.CollisionStay,
            _ => PhysicsCallback.CollisionExit,
        };
        // Behaviours have no 3D trigger-stay callback, so a continuing overlap tells nobody.
        if (which == PhysicsCallback.None) return;
        // Each side hears the event from its own view: the normal points towards the receiver, and
        // the velocity is the other collider's relative to it.
        DeliverSide(pair, pair.a, pair.rbA, pair.b, pair.rbB, which, phase, pair.relativeVelocity, -pair.normalToSecond);
        DeliverSide(pair, pair.b, pair.rbB, pair.a, pair.rbA, which, phase, -pair.relativeVelocity, pair.normalToSecond);
    }

    void DeliverSide(Pair3D pair, ShapeCollider self, Rigidbody? selfRb, ShapeCollider other, Rigidbody? otherRb,
        PhysicsCallback which, ContactPhase phase, Vector3 relativeVelocity, Vector3 normalToSelf)
    {
        if (self.link.party.Listeners(self.gameObject, selfRb, which, receivers) is not { } targets) return;
        if (pair.trigger)
        {
            PhysicsCallbacks.Tell<Collider>(targets, other, phase == ContactPhase.Enter
                ? static (b, o) => b.OnTriggerEnter(o)
                : static (b, o) => b.OnTriggerExit(o));
            return;
        }
        var collision = new Collision
        {
            collider = other,
            relativeVelocity = relativeVelocity,
            rigidbody = otherRb,
            contacts = phase == ContactPhase.Exit || !pair.live
                ? Array.Empty<ContactPoint>()
                : new[] { new ContactPoint { point = pair.point, normal = normalToSelf, thisCollider = self, otherCollider = other } },
        };
        PhysicsCallbacks.Tell(targets, collision, phase switch
        {
            ContactPhase.Enter => static (b, c) => b.OnCollisionEnter(c),
            ContactPhase.Stay => static (b, c) => b.OnCollisionStay(c),
            _ => static (Behaviour b, Collision c) => b.OnCollisionExit(c),
        });
    }
}

/// <summary>
/// What the narrow phase reported for one pair. A default value, recognised by its null first,
/// stands for no report.
/// </summary>
internal struct Seen3D
{
    public ShapeCollider first, second;
    public Vector3 point;
    public Vector3 normalToSecond;
    public Vector3 relativeVelocity;
}

/// <summary>Two 3D colliders touching or overlapping.</summary>
internal sealed class Pair3D : ContactPair
{
    public readonly ShapeCollider a, b;
    public readonly Rigidbody? rbA, rbB;
    public Vector3 relativeVelocity; // b's velocity minus a's
    public Vector3 point;
    public Vector3 normalToSecond;

    public Pair3D(ShapeCollider a, ShapeCollider b, bool trigger) : base(a.link.party, b.link.party, trigger)
    {
        this.a = a;
        this.b = b;
        rbA = a.proxy?.rb;
        rbB = b.proxy?.rb;
    }
}
