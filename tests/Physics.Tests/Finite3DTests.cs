/*
 * Drives 3D bodies into numerically extreme situations and checks that poses and velocities stay
 * finite and bounded. Static boxes form the surroundings, Body turns an object with colliders into
 * a rigid one, and the tests then step frame by frame, so that a failure names the frame where it
 * began. The log is part of the result: some tests demand that no "put back" warning appears,
 * others that exactly one is written however often the trouble recurs.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics.Tests;

/// <summary>3D bodies never leave the finite: frozen axes hold, springs pull no harder than their bound, a lost body comes back.</summary>
public class Finite3DTests
{
    /// <summary>
    /// Leaves three freedoms: moving along x and y, and turning about z.
    /// </summary>
    const RigidbodyConstraints OnThePlane = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

    /// <summary>
    /// Counts contact callbacks on the object it is added to. A contact that flickers shows up as
    /// extra enters and exits even when the pose looks steady.
    /// </summary>
    sealed class Ears : Behaviour
    {
        public int enter, exit;
        protected override void OnCollisionEnter(Collision c) => enter++;
        protected override void OnCollisionExit(Collision c) => exit++;
    }

    /// <summary>
    /// Static as returned; it becomes a moving body only when the caller passes it on to Body.
    /// </summary>
    static GameObject Box(string name, Vector3 at, Vector3 size, Quaternion? rot = null)
    {
        var go = new GameObject(name, typeof(BoxCollider));
        go.transform.SetPositionAndRotation(at, rot ?? Quaternion.Identity);
        go.GetComponent<BoxCollider>()!.size = size;
        return go;
    }

    static Rigidbody Body(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.friction = 1;
        return rb;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Searches the log as it stands at the call, so warnings from earlier in the same test count
    /// too.
    /// </summary>
    static List<LogEntry> Warnings(Scene s, string about) =>
        s.Rt.Logger.Snapshot().Where(e => e.type == LogType.Warning && e.text.Contains(about, StringComparison.Ordinal)).ToList();

    /// <summary>A shell like the turtle's: a capsule lying along x and a box on one side, held to the screen's plane.</summary>
    static Rigidbody Shell(Vector3 at, float turn)
    {
        var go = new GameObject("Shell");
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.direction = 0;
        capsule.radius = 1.25f;
        capsule.height = 3.7f;
        capsule.center = new Vector3(0.05f, -0.36f, 0);
        var legs = go.AddComponent<BoxCollider>();
        // In local units the box spans y from 0.5 to 2.1 and the capsule from -1.61 to 0.89, so
        // the two overlap and form one lopsided body.
        legs.center = new Vector3(0.05f, 1.3f, 0);
        legs.size = new Vector3(2.6f, 1.6f, 2);
        go.transform.localScale = new Vector3(1.35f);
        go.transform.SetPositionAndRotation(at, Mathx.Euler(0, 0, turn));
        var rb = Body(go);
        // The drag bleeds off speed, which the tumbling test needs for its check that the shell
        // has come to rest.
        rb.drag = 1;
        rb.constraints = OnThePlane;
        return rb;
    }

    [Theory]
    // A floor tilted towards the camera by next to nothing: the contact's friction along the frozen
    // axis has next to no mass to act on, which the library alone turned into NaN.
    [InlineData(1e-19f)]
    [InlineData(3e-20f)]
    [InlineData(1e-20f)]
    [InlineData(3e-21f)]
    public void Balls_held_to_the_plane_rolling_on_a_floor_tilted_by_next_to_nothing_stay_finite(float tilt)
    {
        using var s = new Scene();
        // The tilt survives in float because it sits alone in the quaternion's X, as about half
        // the angle: 1e-19 gives 5e-20, while W rounds to 1.
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt));
        // Speeds rise from 0.5 to 3.8 and start heights from 0.6 to 1.7. Earlier balls stay in the
        // scene while later ones are tried.
        for (var k = 0; k < 12; k++)
        {
            var go = new GameObject("Ball" + k, typeof(SphereCollider));
            go.transform.position = new Vector3(k * 2 - 12, 0.6f + k * 0.1f, 0);
            var rb = Body(go);
            rb.constraints = OnThePlane;
            s.Run(1);
            rb.velocity = new Vector3(0.5f + k * 0.3f, 0, 0);
            // A negative turn about z rolls towards +x. Ball 0 gets speed but no spin, so it
            // starts out sliding.
            rb.angularVelocity = new Vector3(0, 0, -k * 0.4f);
            for (var f = 0; f < 120; f++)
            {
                s.Run(1);
                Assert.True(Finite(rb.velocity) && Finite(go.transform.position), $"ball {k}, frame {f}: {go.transform.position} {rb.velocity}");
            }
            // Compared exactly: a frozen axis may not creep even by a rounding error.
            Assert.Equal(0f, go.transform.position.Z);
        }
        // Without this, a ball that went astray and was rescued could still pass the finite checks
        // above.
        Assert.Empty(Warnings(s, "put back"));
    }

    [Theory]
    // Turned (degrees), thrown with (x, y) and a spin: on its back, on its side, upright, end over end.
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(99.2f, 0.77f, 0.2f, -0.32f)]
    [InlineData(-38.8f, -2.6f, -1.74f, 0.78f)]
    [InlineData(90f, 0f, 0f, 0f)]
    [InlineData(180f, 3f, 0f, 0f)]
    [InlineData(45f, -6f, 2f, 9f)]
    [InlineData(135f, 8f, -4f, -12f)]
    public void A_body_held_to_the_plane_tumbling_on_a_floor_and_against_walls_stays_finite_and_on_the_plane(float turn, float vx, float vy, float spin)
    {
        using var s = new Scene();
        // The floor's top is at -4.4 and the walls' inner faces are at x = -8.5 and 8.5, which
        // pens the shell in.
        Box("Floor", new Vector3(0, -4.9f, 0), new Vector3(80, 1, 10));
        Box("Left", new Vector3(-10.5f, 0, 0), new Vector3(4, 30, 20));
        Box("Right", new Vector3(10.5f, 0, 0), new Vector3(4, 30, 20));
        // A floor tilted towards the camera under one end, so contacts push out of the plane too.
        Box("Ramp", new Vector3(-5, -4.3f, 0), new Vector3(4, 0.4f, 6), Mathx.Euler(25, 0, 10));
        var rb = Shell(new Vector3(0, -1.5f, 0), turn);
        var ears = rb.gameObject.AddComponent<Ears>();
        s.Run(1);
        rb.velocity = new Vector3(vx, vy, 0);
        rb.angularVelocity = new Vector3(0, 0, spin);
        for (var frame = 0; frame < 6 * 60; frame++)
        {
            s.Run(1);
            var t = rb.transform;
            Assert.True(Finite(t.position) && Finite(t.rotation) && Finite(rb.velocity) && Finite(rb.angularVelocity), $"frame {frame}: {t.position} {rb.velocity}");
            Assert.Equal(0f, t.position.Z);
            Assert.Equal(0f, rb.velocity.Z);
            // Turns only about z: the body's z axis stays the world's.
            Assert.True(Vector3.Dot(t.forward, Vector3.UnitZ) > 0.9999f, $"frame {frame}: turned out of the plane, forward {t.forward}");
        }
        Assert.Empty(Warnings(s, "put back"));
        // Guards against an empty pass, in which the shell floats free and the contacts are never
        // tried.
        Assert.True(ears.enter > 0, "it never touched anything");
        // The limit is on the square, so the speed must be below 0.1.
        Assert.True(rb.velocity.LengthSquared() < 0.01f, $"still moving after six seconds: {rb.velocity}");
    }

    [Fact]
    public void Resting_on_a_frozen_axis_the_contact_holds_from_step_to_step()
    {
        using var s = new Scene();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), Mathx.Euler(15, 0, 0));
        // Turned by the same 15 degrees as the floor, so it lands flat. The slope runs along z,
        // and the frozen z position is what keeps the box from sliding down.
        var go = Box("Box", new Vector3(0, 0.6f, 0), Vector3.One, Mathx.Euler(15, 0, 0));
        var rb = Body(go);
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        var ears = go.AddComponent<Ears>();
        s.Seconds(1);
        // Landing may take more than one enter, so the count after a second of settling is the
        // baseline for the next two seconds.
        var enters = ears.enter;
        Assert.True(enters > 0);
        s.Seconds(2);
        Assert.Equal(enters, ears.enter);
        // Covers the whole run, settling included: contact once made may not be lost at all.
        Assert.Equal(0, ears.exit);
        Assert.Equal(0f, go.transform.position.Z);
    }

    [Fact]
    public void A_body_that_runs_away_goes_back_to_its_last_good_pose_at_rest_and_it_is_told_once()
    {
        using var s = new Scene();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var go = Box("Crate", new Vector3(2, 0.5f, 0), Vector3.One);
        var rb = Body(go);
        var ears = go.AddComponent<Ears>();
        s.Seconds(1);
        var rest = go.transform.position;

        // The second kick shows that the rescue works again, while the warning is still written
        // only once.
        for (var kick = 0; kick < 2; kick++)
        {
            rb.AddForce(new Vector3(1e8f, 3e7f, 0), ForceMode.Impulse);
            // Two frames last about 0.033 s, so at least one 0.02 s step runs with the huge
            // velocity.
            s.Run(2);
            Assert.True(Vector3.Distance(rest, go.transform.position) < 0.01f, $"not put back: at {go.transform.position}");
            // Not exactly zero, since gravity may act after the rescue: one step at 9.81 adds
            // about 0.2, whose square of 0.04 is within the limit.
            Assert.True(rb.velocity.LengthSquared() < 0.05f, $"put back still moving at {rb.velocity}");
        }
        var told = Warnings(s, "put back");
        Assert.Single(told);
        Assert.Contains("'Crate'", told[0].text, StringComparison.Ordinal);

        // It carries on as a body: it rests on the floor, and a push moves it.
        s.Seconds(1);
        Assert.InRange(go.transform.position.Y, 0.45f, 0.55f);
        Assert.True(ears.enter > 0);
        rb.velocity = new Vector3(4, 0, 0);
        s.Seconds(0.3f);
        // Without friction it would travel 4 * 0.3 = 1.2 units; the lower limit leaves room for
        // friction to slow it.
        Assert.True(go.transform.position.X > rest.X + 0.3f, $"it no longer moves: at {go.transform.position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_transform_put_nowhere_is_refused_and_the_body_stays_where_it_was(bool kinematic)
    {
        using var s = new Scene();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        var go = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = Body(go);
        rb.isKinematic = kinematic;
        s.Seconds(0.5f);
        var at = go.transform.position;
        go.transform.position = new Vector3(float.NaN, 1, 0);
        s.Run(2);
        // A NaN position fails here too, because a comparison with NaN is false.
        Assert.True(Vector3.Distance(at, go.transform.position) < 0.01f, $"at {go.transform.position}");
        go.transform.position = new Vector3(0, float.PositiveInfinity, 0);
        s.Run(2);
        Assert.True(Vector3.Distance(at, go.transform.position) < 0.01f, $"at {go.transform.position}");
        // Two refused moves, one with NaN and one with infinity, share a single warning.
        Assert.Single(Warnings(s, "non-finite"));
        // A finite move is taken as ever.
        go.transform.position = at + new Vector3(1, 0, 0);
        s.Run(2);
        Assert.True(go.transform.position.X > at.X + 0.9f);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(40f)]
    public void A_spring_never_pulls_harder_than_its_bound_however_far_or_fast_its_end_goes(float bound)
    {
        using var s = new Scene();
        var ball = new GameObject("Ball", typeof(SphereCollider));
        var rb = Body(ball);
        rb.useGravity = false;
        var handle = new GameObject("Handle", typeof(Rigidbody), typeof(SpringJoint));
        // Kinematic, so the spring's pull cannot move the handle towards the ball and ease the
        // stretch.
        handle.GetComponent<Rigidbody>()!.isKinematic = true;
        var spring = handle.GetComponent<SpringJoint>()!;
        // A stretch of 30 units asks for a force of 30000, far above either bound, so the limit
        // decides the pull.
        spring.spring = 1000;
        spring.damper = 50;
        spring.maxForce = bound;
        spring.connectedBody = rb;
        s.Run(1);
        // The end flung 30 units away in one frame, and on and on.
        var peak = 0f;
        var last = rb.velocity;
        for (var i = 1; i <= 30; i++)
        {
            handle.transform.position = new Vector3(30 * i, 0, 0);
            s.Run(1);
            // The length of the velocity's change, so a change of direction counts as well. With
            // gravity off, the spring is what speeds the ball up.
            peak = MathF.Max(peak, (rb.velocity - last).Length());
            last = rb.velocity;
        }
        // Each frame holds one or two physics steps of 0.02 s.
        Assert.True(peak <= bound * 0.04f * 1.01f / rb.mass, $"the ball gained {peak} in a frame");
        // The lower limit keeps a dead spring from passing: it must give at least 90 % of one full
        // step's pull. For bound 5 and mass 1 the peak has to lie between 0.09 and 0.202.
        Assert.True(peak > bound * 0.02f * 0.9f / rb.mass, $"it hardly pulled: {peak}");
    }
}
