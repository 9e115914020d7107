using System.Numerics;
using Clinic.Engine;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Clinic.Physics;

/*
 * One physics step, in this order:
 *   1. each collider finds the body it belongs to (its own object's or a parent's rigid body,
 *      else a static body of its object); bodies are made for new rigid bodies;
 *   2. springs connect, disconnect and take their settings;
 *   3. bodies follow what the game did to their transforms (kinematic ones sweep, others jump);
 *   4. fixtures are rebuilt where a shape, scale or placement changed, and refiltered where a
 *      layer, the collision matrix, the trigger flag or the material changed;
 *   5. mass, type, drag, gravity scale, constraints and the forces asked for since the last step;
 *   6. the library steps;
 *   7. transforms follow the bodies;
 *   8. contacts are compared with the last step's: exits (also those of colliders that went away
 *      since), then enters, then stays are delivered to the behaviours of both objects and of the
 *      objects that carry their rigid bodies.
 * Game code only runs in step 8, when the library is not stepping, so callbacks may change
 * anything; what they change applies at the next step.
 */

/// <summary>The 2D simulation of one engine run.</summary>
public sealed class PhysicsWorld2D : IPhysicsWorld
{
    internal readonly World world;
    internal float lastStep = GameTime.DefaultFixedDeltaTime;

    readonly List<ShapeCollider2D> colliders = new();
    readonly List<BodyProxy2D> proxies = new();
    readonly Dictionary<GameObject, BodyProxy2D> statics = new(ReferenceEqualityComparer.Instance);
    readonly List<SpringJoint2D> joints = new();
    bool resolveAll;
    int registrations;
    Body? ground;

    readonly ContactBook<Pair2D> contacts = new();
    readonly Dictionary<long, Vector2> beginVelocity = new();
    readonly Action<Pair2D, ContactPhase> deliver;
    readonly List<Behaviour> receivers = new();
    readonly List<nkast.Aether.Physics2D.Collision.Shapes.Shape> scratchShapes = new();

    internal PhysicsWorld2D()
    {
        world = new World(new AVec2(0, -9.81f));
        world.ContactManager.BeginContact = OnBeginContact;
        deliver = Deliver;
    }

    /// <summary>Which layers collide; shared with nothing else.</summary>
    public LayerMatrix Layers { get; } = new();

    public Vector2 gravity
    {
        get => world.Gravity.ToNumerics();
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) throw new ArgumentException("Gravity must be finite.", nameof(value));
            world.Gravity = value.ToAether();
            foreach (var p in proxies) if (p.body is not null) p.body.Awake = true;
        }
    }

    /// <summary>Whether point tests and ray casts see trigger colliders.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    public int BodyCount => proxies.Count;
    public int ContactCount => contacts.Count;

    /// <summary>Time the library itself took in the last step; the rest of a step is this layer's upkeep.</summary>
    public TimeSpan LastLibraryStepTime { get; private set; }

    /// <summary>The 2D world of a run; made (with the 3D one) when the run has none yet.</summary>
    public static PhysicsWorld2D Of(Runtime rt)
    {
        foreach (var w in rt.PhysicsWorlds)
            if (w is PhysicsWorld2D p) return p;
        PhysicsModule.InstallInto(rt);
        foreach (var w in rt.PhysicsWorlds)
            if (w is PhysicsWorld2D p) return p;
        throw new InvalidOperationException("The 2D physics world could not be installed.");
    }

    internal static PhysicsWorld2D Of(GameObject go) => Of(go.runtime ?? Runtime.Current);

    // ---------------------------------------------------------------- registration

    internal void Add(ShapeCollider2D c)
    {
        if (colliders.Contains(c)) return;
        c.order = registrations++;
        c.needsResolve = true;
        colliders.Add(c);
    }

    internal void Remove(ShapeCollider2D c)
    {
        Detach(c);
        colliders.Remove(c);
    }

    internal void Add(Rigidbody2D rb)
    {
        if (rb.proxy is not null) return;
        rb.proxy = new BodyProxy2D(this, rb, rb.gameObject);
        proxies.Add(rb.proxy);
        resolveAll = true;
    }

    internal void Remove(Rigidbody2D rb)
    {
        var p = rb.proxy;
        if (p is null) return;
        rb.proxy = null;
        // Keep what the body was doing, in case it is enabled again.
        if (p.body is { } body)
        {
            rb.pendingVelocity = body.LinearVelocity.ToNumerics();
            rb.pendingAngularVelocity = body.AngularVelocity * Conversions.Rad2Deg;
        }
        RemoveProxy(p);
        resolveAll = true;
    }

    internal void Add(SpringJoint2D j)
    {
        if (!joints.Contains(j)) joints.Add(j);
    }

    internal void Remove(SpringJoint2D j)
    {
        j.DropJoint();
        joints.Remove(j);
    }

    void RemoveProxy(BodyProxy2D p)
    {
        foreach (var c in p.colliders)
        {
            c.fixtures.Clear(); // the body takes its fixtures with it
            c.built = false;
            c.proxy = null;
            c.needsResolve = true;
            contacts.Drop(c.party);
        }
        p.colliders.Clear();
        if (p.body is { } body)
        {
            foreach (var j in joints)
                if (j.joint is not null && (ReferenceEquals(j.joint.BodyA, body) || ReferenceEquals(j.joint.BodyB, body))) j.DropJoint();
            p.DestroyBody();
        }
        proxies.Remove(p);
        if (p.IsStatic) statics.Remove(p.owner);
    }

    void Detach(ShapeCollider2D c)
    {
        var p = c.proxy;
        if (p is null) return;
        if (p.body is not null)
            foreach (var f in c.fixtures) p.body.Remove(f);
        c.fixtures.Clear();
        c.built = false;
        c.proxy = null;
        p.colliders.Remove(c);
        p.massDirty = true;
        contacts.Drop(c.party);
        if (p.IsStatic && p.colliders.Count == 0) RemoveProxy(p);
    }

    /// <summary>Objects are gone: forget whatever of theirs is still here.</summary>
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
        for (var i = joints.Count - 1; i >= 0; i--)
            if (joints[i].destroyed) Remove(joints[i]);
    }

    internal void OnLayerChanged(GameObject go)
    {
        // The filter is compared at the next step; wake the body so the change shows at once.
        foreach (var c in go.components)
            if (c is ShapeCollider2D sc && sc.proxy?.body is { } b) b.Awake = true;
    }

    // ---------------------------------------------------------------- the step

    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        lastStep = dt;
        Prepare(dt);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(dt);
        LastLibraryStepTime = System.Diagnostics.Stopwatch.GetElapsedTime(started);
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
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (resolveAll || c.needsResolve || !ReferenceEquals(c.transform.parent, c.resolvedParent)) Resolve(c);
        }
        resolveAll = false;
        foreach (var p in proxies) p.EnsureBody();
        if (joints.Count > 0)
        {
            ground ??= world.CreateBody(AVec2.Zero, 0, BodyType.Static);
            foreach (var j in joints) j.Sync(ground);
        }
        foreach (var p in proxies) p.SyncFromTransform(dt);
        foreach (var c in colliders) SyncShape(c);
        foreach (var p in proxies) p.SyncSettings();
    }

    void Resolve(ShapeCollider2D c)
    {
        var rb = Rigidbody2D.FindFor(c.transform);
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

    BodyProxy2D StaticFor(GameObject go)
    {
        if (!statics.TryGetValue(go, out var p))
        {
            p = new BodyProxy2D(this, null, go);
            statics[go] = p;
            proxies.Add(p);
        }
        return p;
    }

    void SyncShape(ShapeCollider2D c)
    {
        var p = c.proxy!;
        var body = p.body!;
        var toBody = Conversions.LocalToWorld2D(c.transform) * Conversions.InverseFrame(p.framePos, p.frameAngle);
        var rebuild = !c.built || c.ShapeSettingsChanged() || !Conversions.Near(toBody, c.builtToBody);
        if (rebuild)
        {
            foreach (var f in c.fixtures) body.Remove(f);
            c.fixtures.Clear();
            scratchShapes.Clear();
            c.CreateShapes(toBody, scratchShapes);
            foreach (var s in scratchShapes)
            {
                var f = body.CreateFixture(s);
                f.Tag = c;
                c.fixtures.Add(f);
            }
            c.RememberShapeSettings();
            c.builtToBody = toBody;
            c.built = true;
            c.builtLayer = -1;
            c.builtTrigger = !c.isTrigger;
            c.builtMaterial = null;
            c.builtMaterialVersion = -1;
            p.massDirty = true;
        }

        var layer = c.gameObject.layer;
        if (layer != c.builtLayer || Layers.Version != c.builtMatrixVersion)
        {
            var category = (Category)unchecked((int)(1u << layer));
            var mask = (Category)unchecked((int)Layers.MaskOf(layer));
            foreach (var f in c.fixtures)
            {
                f.CollisionCategories = category;
                f.CollidesWith = mask;
            }
            c.builtLayer = layer;
            c.builtMatrixVersion = Layers.Version;
        }
        if (c.isTrigger != c.builtTrigger)
        {
            foreach (var f in c.fixtures) f.IsSensor = c.isTrigger;
            c.builtTrigger = c.isTrigger;
            p.massDirty = true;
        }
        var m = c.sharedMaterial;
        if (!ReferenceEquals(m, c.builtMaterial) || (m is not null && m.version != c.builtMaterialVersion))
        {
            var friction = m is null ? 0.4f : m.friction;
            var bounce = m is null ? 0f : m.bounciness;
            foreach (var f in c.fixtures)
            {
                f.Friction = friction;
                f.Restitution = bounce;
            }
            // Contacts mix the surfaces once, when they begin; refresh the ones already touching.
            if (c.builtMaterialVersion != -1 || c.builtMaterial is not null)
                for (var e = body.ContactList; e is not null; e = e.Next)
                {
                    e.Contact.ResetFriction();
                    e.Contact.ResetRestitution();
                }
            c.builtMaterial = m;
            c.builtMaterialVersion = m?.version ?? 0;
        }
    }

    // ---------------------------------------------------------------- contacts

    static (ShapeCollider2D first, ShapeCollider2D second) Order(ShapeCollider2D a, ShapeCollider2D b) =>
        a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    /// <summary>Velocity of the second collider's body relative to the first's at the contact, before the solver acts.</summary>
    static Vector2 RelativeVelocity(Contact c, ShapeCollider2D first)
    {
        c.GetWorldManifold(out _, out var points);
        var bodyA = c.FixtureA.Body;
        var bodyB = c.FixtureB.Body;
        AVec2 at = c.Manifold.PointCount > 0 ? points[0] : (bodyA.WorldCenter + bodyB.WorldCenter) * 0.5f;
        var va = bodyA.GetLinearVelocityFromWorldPoint(at).ToNumerics();
        var vb = bodyB.GetLinearVelocityFromWorldPoint(at).ToNumerics();
        return ReferenceEquals(c.FixtureA.Tag, first) ? vb - va : va - vb;
    }

    bool OnBeginContact(Contact c)
    {
        if (c.FixtureA.Tag is ShapeCollider2D a && c.FixtureB.Tag is ShapeCollider2D b)
        {
            var (first, second) = Order(a, b);
            beginVelocity.TryAdd(ContactBook<Pair2D>.Key(first, second), RelativeVelocity(c, first));
        }
        return true;
    }

    void CollectContacts()
    {
        contacts.BeginStep();
        var head = world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            if (c.FixtureA.Tag is not ShapeCollider2D a || c.FixtureB.Tag is not ShapeCollider2D b) continue;
            var (first, second) = Order(a, b);
            var key = ContactBook<Pair2D>.Key(first, second);
            var trigger = c.FixtureA.IsSensor || c.FixtureB.IsSensor;
            if (contacts.TryGet(key, out var pair))
            {
                if (contacts.SeenThisStep(pair)) continue; // another fixture of the same two colliders
                if (pair.trigger == trigger)
                {
                    pair.contact = c;
                    contacts.Stay(pair);
                    continue;
                }
                // Became or stopped being a trigger: the old kind of contact ends.
                contacts.End(key, pair);
            }
            contacts.Begin(key, new Pair2D(first, second, trigger)
            {
                contact = c,
                relativeVelocity = beginVelocity.TryGetValue(key, out var v) ? v : RelativeVelocity(c, first),
            });
        }
        beginVelocity.Clear();
        contacts.EndUnseen();
    }

    void Deliver(Pair2D pair, ContactPhase phase)
    {
        var which = (pair.trigger, phase) switch
        {
            (true, ContactPhase.Enter) => PhysicsCallback.TriggerEnter2D,
            (true, ContactPhase.Stay) => PhysicsCallback.TriggerStay2D,
            (true, _) => PhysicsCallback.TriggerExit2D,
            (false, ContactPhase.Enter) => PhysicsCallback.CollisionEnter2D,
            (false, ContactPhase.Stay) => PhysicsCallback.CollisionStay2D,
            _ => PhysicsCallback.CollisionExit2D,
        };
        DeliverSide(pair, pair.a, pair.rbA, pair.b, pair.rbB, which, phase, pair.relativeVelocity);
        DeliverSide(pair, pair.b, pair.rbB, pair.a, pair.rbA, which, phase, -pair.relativeVelocity);
    }

    void DeliverSide(Pair2D pair, ShapeCollider2D self, Rigidbody2D? selfRb, ShapeCollider2D other, Rigidbody2D? otherRb,
        PhysicsCallback which, ContactPhase phase, Vector2 relativeVelocity)
    {
        if (self.party.Listeners(self.gameObject, selfRb, which, receivers) is not { } targets) return;
        if (pair.trigger)
        {
            foreach (var b in targets)
            {
                if (b.destroyed) continue;
                try
                {
                    switch (phase)
                    {
                        case ContactPhase.Enter: b.OnTriggerEnter2D(other); break;
                        case ContactPhase.Stay: b.OnTriggerStay2D(other); break;
                        default: b.OnTriggerExit2D(other); break;
                    }
                }
                catch (Exception ex) { Log.Exception(ex); }
            }
            return;
        }
        var collision = new Collision2D
        {
            collider = other,
            otherCollider = self,
            relativeVelocity = relativeVelocity,
            rigidbody = otherRb,
            otherRigidbody = selfRb,
            contacts = phase == ContactPhase.Exit || !pair.live ? Array.Empty<ContactPoint2D>() : Points(pair.contact, self, other),
        };
        foreach (var b in targets)
        {
            if (b.destroyed) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Enter: b.OnCollisionEnter2D(collision); break;
                    case ContactPhase.Stay: b.OnCollisionStay2D(collision); break;
                    default: b.OnCollisionExit2D(collision); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    static ContactPoint2D[] Points(Contact? c, ShapeCollider2D self, ShapeCollider2D other)
    {
        if (c?.FixtureA is null || c.FixtureB is null) return Array.Empty<ContactPoint2D>();
        var count = c.Manifold.PointCount;
        if (count == 0) return Array.Empty<ContactPoint2D>();
        c.GetWorldManifold(out var normal, out var points);
        // The library's normal points from A to B; ours points towards the receiving collider.
        var n = ReferenceEquals(c.FixtureA.Tag, self) ? -normal.ToNumerics() : normal.ToNumerics();
        var result = new ContactPoint2D[count];
        for (var i = 0; i < count; i++)
            result[i] = new ContactPoint2D { point = points[i].ToNumerics(), normal = n, collider = other, otherCollider = self };
        return result;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Live colliders in registration order.</summary>
    internal IReadOnlyList<ShapeCollider2D> Colliders => colliders;

    internal bool Passes(ShapeCollider2D c, int layerMask) =>
        (layerMask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger) && !c.destroyed && c.isActiveAndEnabled;
}

/// <summary>Two 2D colliders touching.</summary>
internal sealed class Pair2D : ContactPair
{
    public readonly ShapeCollider2D a, b;
    public readonly Rigidbody2D? rbA, rbB;
    public Vector2 relativeVelocity; // b's velocity minus a's
    public Contact? contact;

    public Pair2D(ShapeCollider2D a, ShapeCollider2D b, bool trigger) : base(a.party, b.party, trigger)
    {
        this.a = a;
        this.b = b;
        rbA = a.proxy?.rb;
        rbB = b.proxy?.rb;
    }
}
