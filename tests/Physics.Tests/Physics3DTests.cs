/*
 * Runs 3D bodies, colliders and spring joints through whole simulated scenes and checks where they
 * end up and which callbacks they raise. Each test creates a Scene first, lays the shared floor,
 * places its bodies and advances time before it asserts. Ears3D, added to an object, records the
 * contacts which that object hears. Expected values come from simple mechanics, with margins for
 * the fixed step.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics.Tests;

public class Physics3DTests
{
    sealed class Ears3D : Behaviour
    {
        public int enter, stay, exit, triggerEnter, triggerExit;
        public Collision? first;

        protected override void OnCollisionEnter(Collision c)
        {
            enter++;
            // Keeps only the first contact, so the impact speed checked later is that of the
            // landing and not of a small bounce after it.
            first ??= c;
        }

        protected override void OnCollisionStay(Collision c) => stay++;
        protected override void OnCollisionExit(Collision c) => exit++;
        protected override void OnTriggerEnter(Collider other) => triggerEnter++;
        protected override void OnTriggerExit(Collider other) => triggerExit++;
    }

    static BoxCollider Floor()
    {
        var floor = new GameObject("Floor", typeof(BoxCollider));
        // A box 1 high centred at y -0.5 has its top at y 0, so a body at rest on it stands at
        // half its own height.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        var box = floor.GetComponent<BoxCollider>()!;
        box.size = new Vector3(30, 1, 30);
        return box;
    }

    /// <summary>
    /// Gives the cosine of the tilt: 1 when upright, 0 on its side, -1 on its back.
    /// </summary>
    static float Upness(GameObject go) => Vector3.Dot(go.transform.up, Vector3.UnitY);

    [Fact]
    public void A_body_on_its_back_pulled_by_a_spring_from_a_kinematic_handle_turns_over()
    {
        using var s = new Scene();
        Floor();
        var turtle = new GameObject("Turtle", typeof(BoxCollider), typeof(Rigidbody));
        turtle.GetComponent<BoxCollider>()!.size = new Vector3(2, 0.6f, 1.4f);
        // Half the body's height is 0.3, so at y 0.31 it starts just above the floor without
        // overlapping it. The half turn about z also swaps its local x direction.
        turtle.transform.SetPositionAndRotation(new Vector3(0, 0.31f, 0), Mathx.Euler(0, 0, 180));
        var body = turtle.GetComponent<Rigidbody>()!;
        body.angularDrag = 0.05f;
        s.Seconds(0.5f);
        Assert.True(Upness(turtle) < -0.99f, "lies on its back");

        // The leg at the turtle's local +x edge, which lies at world x = -1 while it is upside down.
        var handle = new GameObject("Leg", typeof(Rigidbody), typeof(SpringJoint));
        // Kinematic, so neither gravity nor the spring's pull moves the handle; it goes only where
        // the loop below puts it.
        handle.GetComponent<Rigidbody>()!.isKinematic = true;
        handle.transform.position = turtle.transform.TransformPoint(new Vector3(1, 0, 0));
        var spring = handle.GetComponent<SpringJoint>()!;
        spring.spring = 60;
        spring.damper = 3;
        spring.connectedBody = body;

        // The finger sweeps the leg up and over the far edge.
        var pivot = new Vector3(1, 0.3f, 0);
        // The angle runs from π down to 0 in 121 frames, about two seconds. The handle goes from
        // (-1.2, 0.3) over the top at (1, 2.5) to (3.2, 0.3), slowly enough for the spring to drag
        // the body along.
        for (var i = 0; i <= 120; i++)
        {
            var a = MathF.PI * (1 - i / 120f);
            handle.transform.position = pivot + new Vector3(MathF.Cos(a) * 2.2f, MathF.Sin(a) * 2.2f, 0);
            s.Run(1);
        }
        // Released before the last three seconds, so the final pose is one the body holds on the
        // floor by itself.
        spring.connectedBody = null; // let go
        s.Seconds(3);

        Assert.True(Upness(turtle) > 0.95f, $"rests on its feet, up·y = {Upness(turtle)}");
        Assert.InRange(turtle.transform.position.Y, 0.25f, 0.35f);
        Assert.True(body.velocity.LengthSquared() < 0.01f && body.angularVelocity.LengthSquared() < 0.01f, "and is still");
    }

    [Fact]
    public void A_body_with_more_friction_slides_less_far()
    {
        using var s = new Scene();
        Floor();
        // The z value gives each box its own lane, and frozen rotation makes it slide instead of
        // tipping over, which leaves friction as the difference between the two.
        Rigidbody Box(float z, float friction)
        {
            var go = new GameObject("Box" + friction, typeof(BoxCollider), typeof(Rigidbody));
            go.transform.position = new Vector3(0, 0.5f, z);
            var rb = go.GetComponent<Rigidbody>()!;
            rb.friction = friction;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            return rb;
        }
        var slippery = Box(-3, 0f);
        var rough = Box(3, 1f);
        // Lets both boxes settle on the floor before they get the same push. At an unbroken speed
        // of 4, a box would cover 6 units in the 1.5 seconds that follow.
        s.Seconds(0.3f);
        slippery.velocity = rough.velocity = new Vector3(4, 0, 0);
        s.Seconds(1.5f);
        Assert.True(rough.transform.position.X < slippery.transform.position.X - 1,
            $"rough at {rough.transform.position.X}, slippery at {slippery.transform.position.X}");
        Assert.True(rough.velocity.LengthSquared() < 0.01f, "the rough box did not stop");
    }

    [Fact]
    public void Contacts_report_relative_velocity_and_triggers_enter_and_exit()
    {
        using var s = new Scene();
        var floor = Floor();
        var floorEars = floor.gameObject.AddComponent<Ears3D>();
        // The zone hangs between the ball's start and the floor, so the ball crosses it once on
        // the way down. A bounce high enough to reach it again would raise the trigger counts
        // above 1.
        var zone = new GameObject("Zone", typeof(BoxCollider));
        zone.transform.position = new Vector3(0, 3, 0);
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        var ball = new GameObject("Ball", typeof(SphereCollider), typeof(Rigidbody));
        ball.transform.position = new Vector3(0, 5.5f, 0);
        var ears = ball.AddComponent<Ears3D>();

        s.Seconds(3);

        Assert.Equal(1, ears.triggerEnter);
        Assert.Equal(1, ears.triggerExit);
        Assert.Equal(1, ears.enter);
        Assert.True(ears.stay > 0);
        // The ball's centre falls from 5.5 to 0.5, so the impact speed is √(2 · 9.81 · 5) ≈ 9.9;
        // the 7 % margin covers the error of stepping. The ball hears it as positive y, the
        // floor's velocity relative to its own, and the floor hears the opposite sign.
        var speed = MathF.Sqrt(2 * 9.81f * 5);
        Assert.InRange(ears.first!.relativeVelocity.Y, speed * 0.93f, speed * 1.07f);
        Assert.Same(floor, ears.first.collider);
        Assert.True(ears.first.contacts[0].normal.Y > 0.99f);
        Assert.Equal(-ears.first.relativeVelocity, floorEars.first!.relativeVelocity);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.52f);

        // Destroys only the collider, not its object. The ball must still hear the exit and then
        // fall through the place where the floor was.
        EngineObject.Destroy(floor);
        s.Seconds(1);
        Assert.Equal(1, ears.exit);
        Assert.True(ball.transform.position.Y < -1);
    }
}
