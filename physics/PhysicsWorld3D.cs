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
 * exits, then enters, then stays.
 */

/// <summary>The 3D simulation of one engine run.</summary>
public sealed class PhysicsWorld3D : IPhysicsWorld
{
    // Made when the first 3D object appears and given back when the last one goes: most scenes
    // have none, and the library holds unmanaged memory.
    World? jitter;
    Vector3 gravityValue = new(0, -9.81f, 0);
    internal float lastStep = GameTime.DefaultFixedDeltaTime;

    readonly List<ShapeCollider> colliders = new();
    readonly List<BodyProxy3D> proxies = new();
    readonly Dictionary<GameObject, BodyProxy3D> statics = new(ReferenceEqualityComparer.Instance);
    readonly List<SpringJoint> joints = new();
    readonly Dictionary<ulong, ShapeCollider> byShape = new();
    readonly HashSet<(ulong, ulong)> noCollide = new();
    bool resolveAll;

    readonly ContactBook<Pair3D> contacts = new();
    readonly Dictionary<long, Seen3D> seenThisStep = new();
    readonly Action<Pair3D, ContactPhase> deliver;
    readonly List<Behaviour> receivers = new();

    internal PhysicsWorld3D()
    {
        deliver = Deliver;
    }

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

    void ReleaseIfEmpty()
    {
        if (jitter is null || proxies.Count > 0) return;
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
            foreach (var p in proxies) p.body?.SetActivationState(true);
        }
    }

    public int BodyCount => proxies.Count;

    public static PhysicsWorld3D Of(Runtime rt)
    {
        foreach (var w in rt.PhysicsWorlds)
            if (w is PhysicsWorld3D p) return p;
        PhysicsModule.InstallInto(rt);
        foreach (var w in rt.PhysicsWorlds)
            if (w is PhysicsWorld3D p) return p;
        throw new InvalidOperationException("The 3D physics world could not be installed.");
    }

    internal static PhysicsWorld3D Of(GameObject go) => Of(go.runtime ?? Runtime.Current);

    // ---------------------------------------------------------------- registration

    internal void Add(ShapeCollider c)
    {
        if (colliders.Contains(c)) return;
        c.needsResolve = true;
        colliders.Add(c);
    }

    internal void Remove(ShapeCollider c)
    {
        Detach(c);
        colliders.Remove(c);
    }

    internal void Add(Rigidbody rb)
    {
        if (rb.proxy is not null) return;
        rb.proxy = new BodyProxy3D(this, rb, rb.gameObject);
        proxies.Add(rb.proxy);
        resolveAll = true;
    }

    internal void Remove(Rigidbody rb)
    {
        var p = rb.proxy;
        if (p is null) return;
        rb.proxy = null;
        if (p.body is { } body)
        {
            rb.pendingVelocity = body.Velocity.ToNumerics();
            rb.pendingAngularVelocity = body.AngularVelocity.ToNumerics();
        }
        RemoveProxy(p);
        resolveAll = true;
    }

    internal void Add(SpringJoint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
    }

    internal void Remove(SpringJoint j) => joints.Remove(j);

    void RemoveProxy(BodyProxy3D p)
    {
        foreach (var c in p.colliders)
        {
            if (c.shape is not null) byShape.Remove(c.shape.ShapeId);
            c.shape = null;
            c.built = false;
            c.proxy = null;
            c.needsResolve = true;
            contacts.Drop(c.party);
        }
        p.colliders.Clear();
        p.DestroyBody();
        proxies.Remove(p);
        if (p.IsStatic) statics.Remove(p.owner);
        ReleaseIfEmpty();
    }

    void PutBackLost()
    {
        foreach (var p in proxies)
            if (!p.IsStatic) p.PutBackIfLost();
    }

    void Detach(ShapeCollider c)
    {
        var p = c.proxy;
        if (p is null) return;
        RemoveShape(c);
        c.built = false;
        c.proxy = null;
        p.colliders.Remove(c);
        p.massDirty = true;
        contacts.Drop(c.party);
        if (p.IsStatic && p.colliders.Count == 0) RemoveProxy(p);
    }

    void RemoveShape(ShapeCollider c)
    {
        if (c.shape is null) return;
        byShape.Remove(c.shape.ShapeId);
        if (c.proxy?.body is { } body) body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
        c.shape = null;
    }

    public void OnObjectsDestroyed()
    {
        for (var i = colliders.Count - 1; i >= 0; i--)
            if (colliders[i].destroyed) Remove(colliders[i]);
        for (var i = proxies.Count - 1; i >= 0; i--)
        {
            var p = proxies[i];
            if (p.rb is { destroyed: true } rb) Remove(rb);
            else if (p.owner.destroyed) RemoveProxy(p);
        }
        joints.RemoveAll(j => j.destroyed);
    }

    internal void OnLayerChanged(GameObject go)
    {
        foreach (var c in go.components)
            if (c is ShapeCollider { proxy.body: { } body }) body.SetActivationState(true);
    }

    /// <summary>Contacts made under an old layer or trigger flag end; the filters decide afresh.</summary>
    void DropContacts(RigidBody body)
    {
        var list = new List<Arbiter>();
        foreach (var a in body.Contacts) list.Add(a);
        foreach (var a in list) world.Remove(a);
    }

    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        lastStep = dt;
        if (colliders.Count == 0 && proxies.Count == 0)
        {
            if (contacts.HasPendingExits) contacts.Deliver(deliver);
            return;
        }
        Prepare(dt);
        // A body already lost (an impulse without bound) is not stepped at all; one lost in the step goes back after it.
        PutBackLost();
        world.Step(dt, false);
        foreach (var p in proxies)
            if (!p.IsStatic) p.HoldFrozenAxes();
        PutBackLost();
        foreach (var p in proxies)
            if (!p.IsStatic && p.body is not null) p.SyncToTransform();
        CollectContacts();
        contacts.Deliver(deliver);
    }

    /// <summary>Before a frame is drawn: moving bodies are drawn between their last two steps.</summary>
    internal void LendDrawPoses(RenderState rendering, float fraction)
    {
        foreach (var p in proxies)
            if (!p.IsStatic) p.LendDrawPose(rendering, fraction);
    }

    void Prepare(float dt)
    {
        foreach (var c in colliders)
            if (resolveAll || c.needsResolve || !ReferenceEquals(c.transform.parent, c.resolvedParent)) Resolve(c);
        resolveAll = false;
        foreach (var p in proxies) p.EnsureBody();
        foreach (var p in proxies) p.SyncFromTransform(dt);
        foreach (var c in colliders) SyncShape(c);
        foreach (var p in proxies) p.SyncSettings(dt);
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

    static (ulong, ulong) Ordered(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    void Resolve(ShapeCollider c)
    {
        var rb = Rigidbody.FindFor(c.transform);
        var target = rb?.proxy ?? StaticFor(c.gameObject);
        if (!ReferenceEquals(c.proxy, target))
        {
            Detach(c);
            target.colliders.Add(c);
            target.massDirty = true;
            c.proxy = target;
        }
        c.resolvedParent = c.transform.parent;
        c.needsResolve = false;
    }

    BodyProxy3D StaticFor(GameObject go)
    {
        if (!statics.TryGetValue(go, out var p))
        {
            p = new BodyProxy3D(this, null, go);
            statics[go] = p;
            proxies.Add(p);
        }
        return p;
    }

    void SyncShape(ShapeCollider c)
    {
        var p = c.proxy!;
        var body = p.body!;
        var t = c.transform;
        var inv = Quaternion.Inverse(p.frameRot);
        var localCenter = Vector3.Transform(t.TransformPoint(c.center) - p.framePos, inv);
        var localRot = Quaternion.Normalize(inv * t.rotation);
        var scale = t.lossyScale;
        var placed = c.built && !c.ShapeSettingsChanged() && Near(localCenter, c.builtCenter) && Near(scale, c.builtScale) &&
                     MathF.Abs(Quaternion.Dot(localRot, c.builtRotation)) > 1 - 1e-6f;
        if (!placed)
        {
            RemoveShape(c);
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
            c.built = true;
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

    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-8f * (1 + a.LengthSquared());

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
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!w.byShape.TryGetValue(a.ShapeId, out var ca) || !w.byShape.TryGetValue(b.ShapeId, out var cb)) return true;
            return w.Collides(ca, cb);
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!w.byShape.TryGetValue(shapeA.ShapeId, out var ca) || !w.byShape.TryGetValue(shapeB.ShapeId, out var cb)) return true;
            if (!w.Collides(ca, cb)) return false;
            var trigger = ca.isTrigger || cb.isTrigger;
            if (trigger && penetration < 0) return false;
            w.Seen(ca, cb, shapeA, shapeB, pointA.ToNumerics(), normal.ToNumerics());
            return !trigger;
        }
    }

    // ---------------------------------------------------------------- contacts

    /// <summary>The narrow phase saw two colliders meet: remember where, and how fast they met.</summary>
    void Seen(ShapeCollider ca, ShapeCollider cb, RigidBodyShape sa, RigidBodyShape sb, Vector3 pointA, Vector3 normalAtoB)
    {
        var swap = ca.InstanceId > cb.InstanceId;
        var (first, second) = swap ? (cb, ca) : (ca, cb);
        var key = ContactBook<Pair3D>.Key(first, second);
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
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
        foreach (var p in proxies)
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

    static bool Awake(ShapeCollider c) => c.proxy?.body is { } b && b.IsActive && b.MotionType != MotionType.Static;

    void Touch(ShapeCollider x, ShapeCollider y, bool trigger)
    {
        var (a, b) = x.InstanceId < y.InstanceId ? (x, y) : (y, x);
        var key = ContactBook<Pair3D>.Key(a, b);
        seenThisStep.TryGetValue(key, out var seen);
        if (contacts.TryGet(key, out var pair))
        {
            if (contacts.SeenThisStep(pair)) return;
            if (pair.trigger == trigger)
            {
                if (seen.first is not null)
                {
                    pair.point = seen.point;
                    pair.normalToSecond = seen.normalToSecond;
                }
                contacts.Stay(pair);
                return;
            }
            contacts.End(key, pair);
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
        if (which == PhysicsCallback.None) return;
        DeliverSide(pair, pair.a, pair.rbA, pair.b, pair.rbB, which, phase, pair.relativeVelocity, -pair.normalToSecond);
        DeliverSide(pair, pair.b, pair.rbB, pair.a, pair.rbA, which, phase, -pair.relativeVelocity, pair.normalToSecond);
    }

    void DeliverSide(Pair3D pair, ShapeCollider self, Rigidbody? selfRb, ShapeCollider other, Rigidbody? otherRb,
        PhysicsCallback which, ContactPhase phase, Vector3 relativeVelocity, Vector3 normalToSelf)
    {
        if (self.party.Listeners(self.gameObject, selfRb, which, receivers) is not { } targets) return;
        if (pair.trigger)
        {
            foreach (var b in targets)
            {
                if (b.destroyed) continue;
                try
                {
                    if (phase == ContactPhase.Enter) b.OnTriggerEnter(other);
                    else b.OnTriggerExit(other);
                }
                catch (Exception ex) { Log.Exception(ex); }
            }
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
        foreach (var b in targets)
        {
            if (b.destroyed) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter: b.OnCollisionEnter(collision); break;
                    case ContactPhase.Stay: b.OnCollisionStay(collision); break;
                    default: b.OnCollisionExit(collision); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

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

    public Pair3D(ShapeCollider a, ShapeCollider b, bool trigger) : base(a.party, b.party, trigger)
    {
        this.a = a;
        this.b = b;
        rbA = a.proxy?.rb;
        rbB = b.proxy?.rb;
    }
}
