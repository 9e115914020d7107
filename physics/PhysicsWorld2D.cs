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
 * anything; what they change applies at the next step. Steps 1, 3 and 7 (and bodies coming and
 * going) are the BodyBook's, which the 3D world shares; this world is what Aether does with them.
 */

/// <summary>The 2D simulation of one engine run.</summary>
public sealed class PhysicsWorld2D : IPhysicsWorld, IBodyLibrary<ShapeCollider2D, Rigidbody2D, BodyProxy2D>
{
    internal readonly World world;
    internal float lastStep = GameTime.DefaultFixedDeltaTime;

    readonly BodyBook<ShapeCollider2D, Rigidbody2D, BodyProxy2D> book;
    readonly List<SpringJoint2D> joints = new();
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
        book = new(this);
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
            foreach (var p in book.proxies) if (p.body is not null) p.body.Awake = true;
        }
    }

    /// <summary>Whether point tests and ray casts see trigger colliders.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    public int BodyCount => book.proxies.Count;
    public int ContactCount => contacts.Count;

    /// <summary>Time the library itself took in the last step; the rest of a step is this layer's upkeep.</summary>
    public TimeSpan LastLibraryStepTime { get; private set; }

    /// <summary>The 2D world of a run; made (with the 3D one) when the run has none yet.</summary>
    public static PhysicsWorld2D Of(Runtime rt) => PhysicsModule.WorldOf<PhysicsWorld2D>(rt, "2D");

    internal static PhysicsWorld2D Of(GameObject go) => Of(go.runtime ?? Runtime.Current);

    // ---------------------------------------------------------------- registration

    internal void Add(ShapeCollider2D c)
    {
        if (book.Add(c)) c.order = registrations++;
    }

    internal void Remove(ShapeCollider2D c) => book.Remove(c);

    internal void Add(Rigidbody2D rb) => book.Add(rb);

    internal void Remove(Rigidbody2D rb) => book.Remove(rb);

    internal void Add(SpringJoint2D j)
    {
        if (!joints.Contains(j)) joints.Add(j);
    }

    internal void Remove(SpringJoint2D j)
    {
        j.DropJoint();
        joints.Remove(j);
    }

    BodyProxy2D IBodyLibrary<ShapeCollider2D, Rigidbody2D, BodyProxy2D>.NewProxy(Rigidbody2D? rb, GameObject owner) => new(this, rb, owner);

    void IBodyLibrary<ShapeCollider2D, Rigidbody2D, BodyProxy2D>.DropShapes(ShapeCollider2D c, BodyProxy2D from, bool bodyStays)
    {
        if (bodyStays && from.body is { } body)
            foreach (var f in c.fixtures) body.Remove(f);
        c.fixtures.Clear();
    }

    void IBodyLibrary<ShapeCollider2D, Rigidbody2D, BodyProxy2D>.EndContacts(ContactParty party) => contacts.Drop(party);

    /// <summary>A body goes: the springs on it go first.</summary>
    internal void DropJointsOn(Body body)
    {
        foreach (var j in joints)
            if (j.joint is not null && (ReferenceEquals(j.joint.BodyA, body) || ReferenceEquals(j.joint.BodyB, body))) j.DropJoint();
    }

    /// <summary>Objects are gone: forget whatever of theirs is still here.</summary>
    public void OnObjectsDestroyed()
    {
        book.ForgetDestroyed();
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
        book.MoveTransforms();
        CollectContacts();
        contacts.Deliver(deliver);
    }

    /// <summary>Before a frame is drawn: moving bodies are drawn between their last two steps.</summary>
    internal void LendDrawPoses(RenderState rendering, float fraction) => book.LendDrawPoses(rendering, fraction);

    void Prepare(float dt)
    {
        book.FindBodies();
        if (joints.Count > 0)
        {
            ground ??= world.CreateBody(AVec2.Zero, 0, BodyType.Static);
            foreach (var j in joints) j.Sync(ground);
        }
        book.FollowTransforms(dt);
        foreach (var c in book.colliders) SyncShape(c);
        foreach (var p in book.proxies) p.SyncSettings();
    }

    void SyncShape(ShapeCollider2D c)
    {
        var p = c.proxy!;
        var body = p.body!;
        var toBody = Conversions.LocalToWorld2D(c.transform) * Conversions.InverseFrame(p.frame.position, p.frame.angle);
        var rebuild = !c.link.built || c.ShapeSettingsChanged() || !Conversions.Near(toBody, c.builtToBody);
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
            c.link.built = true;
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
            if (contacts.CarriesOn(key, trigger, out var pair))
            {
                if (pair is not null) pair.contact = c; // else another fixture of the same two colliders
                continue;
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
        if (self.link.party.Listeners(self.gameObject, selfRb, which, receivers) is not { } targets) return;
        if (pair.trigger)
        {
            PhysicsCallbacks.Tell<Collider2D>(targets, other, phase switch
            {
                ContactPhase.Enter => static (b, o) => b.OnTriggerEnter2D(o),
                ContactPhase.Stay => static (b, o) => b.OnTriggerStay2D(o),
                _ => static (b, o) => b.OnTriggerExit2D(o),
            });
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
        PhysicsCallbacks.Tell(targets, collision, phase switch
        {
            ContactPhase.Enter => static (b, c) => b.OnCollisionEnter2D(c),
            ContactPhase.Stay => static (b, c) => b.OnCollisionStay2D(c),
            _ => static (Behaviour b, Collision2D c) => b.OnCollisionExit2D(c),
        });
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
    internal IReadOnlyList<ShapeCollider2D> Colliders => book.colliders;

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

    public Pair2D(ShapeCollider2D a, ShapeCollider2D b, bool trigger) : base(a.link.party, b.link.party, trigger)
    {
        this.a = a;
        this.b = b;
        rbA = a.proxy?.rb;
        rbB = b.proxy?.rb;
    }
}
