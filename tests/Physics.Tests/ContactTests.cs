/*
 * Checks what objects are told about contacts. Listener components count the enter, stay and exit
 * calls for triggers and collisions and keep the first collision and the last trigger collider.
 * They are attached before time runs, so the first contact is counted as well. Enter and exit are
 * compared exactly, because one contact must be reported once, while stay need only be positive,
 * as its count depends on how long the contact lasts. The last test has no listener and judges
 * bounciness by the height the ball reaches.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics.Tests;

public class ContactTests
{
    [Fact]
    public void Trigger_enter_and_exit_reach_both_objects_once_each()
    {
        using var s = new Scene();
        var zone = Scene.Wall(new Vector2(0, 0), new Vector2(4, 2));
        zone.isTrigger = true;
        var zoneEars = zone.gameObject.AddComponent<Listener>();
        var ball = Scene.Ball(new Vector2(0, 4));
        var ballEars = ball.gameObject.AddComponent<Listener>();

        s.Seconds(3); // falls through and far below

        foreach (var ears in new[] { zoneEars, ballEars })
        {
            Assert.Equal(1, ears.triggerEnter);
            Assert.Equal(1, ears.triggerExit);
            Assert.True(ears.triggerStay > 0);
            Assert.Equal(0, ears.collisionEnter);
        }
        // Each side is given the other's collider, not its own.
        Assert.Same(ball.GetComponent<CircleCollider2D>(), zoneEars.lastTrigger);
        Assert.Same(zone, ballEars.lastTrigger);
        Assert.True(Scene.XY(ball.gameObject).Y < -3, "a trigger stops nothing");
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_the_child_and_to_the_body_object()
    {
        using var s = new Scene();
        Scene.Wall(new Vector2(0, 0), new Vector2(10, 1));
        // The root has a body but no collider, and the child a collider but no body. The child is
        // parented before the first step, so its shape belongs to the root's body from the start.
        var root = Scene.Object("Food", new Vector2(0, 3), typeof(Rigidbody2D));
        var rootEars = root.AddComponent<Listener>();
        var part = new GameObject("Bite0", typeof(CircleCollider2D));
        part.transform.SetParent(root.transform, false);
        part.transform.localPosition = new Vector3(0, -1, 0);
        var partEars = part.AddComponent<Listener>();

        s.Seconds(2);

        Assert.Equal(1, rootEars.collisionEnter);
        Assert.Equal(1, partEars.collisionEnter);
        // In a collision, otherCollider and otherRigidbody name the listener's own side; collider
        // and rigidbody2D name what it met, here the floor.
        Assert.Same(part.GetComponent<CircleCollider2D>(), partEars.firstCollision!.otherCollider);
        Assert.Same(root.GetComponent<Rigidbody2D>(), partEars.firstCollision.otherRigidbody);
        Collider2D asBase = part.GetComponent<CircleCollider2D>()!;
        Assert.Same(root.GetComponent<Rigidbody2D>(), asBase.attachedRigidbody);
        Assert.Null(rootEars.firstCollision!.rigidbody2D); // the floor has no body
        // The child's collider carried the body: it rests on the floor, the root one unit above.
        Assert.InRange(root.transform.position.Y, 1.98f, 2.03f);
    }

    [Theory]
    [InlineData(2f, false)] // hits at about 6.3 units per second: no knock
    [InlineData(8f, true)]  // about 12.5: a knock
    public void A_contact_reports_the_speed_it_began_with(float dropHeight, bool loud)
    {
        using var s = new Scene();
        var floor = Scene.Wall(new Vector2(0, 0), new Vector2(10, 1));
        var floorEars = floor.gameObject.AddComponent<Listener>();
        // A ball at rest has its centre at height 1, so starting at 1 + dropHeight makes the fall
        // exactly dropHeight long.
        var ball = Scene.Ball(new Vector2(0, 1 + dropHeight));
        var ballEars = ball.gameObject.AddComponent<Listener>();

        s.Seconds(3);

        var hit = ballEars.firstCollision!;
        // From v² = 2gh: a drop of 2 gives 6.26 and a drop of 8 gives 12.53. The five percent on
        // either side allows for the fall being computed in steps.
        var expected = MathF.Sqrt(2 * 9.81f * dropHeight);
        Assert.InRange(hit.relativeVelocity.Length(), expected * 0.95f, expected * 1.05f);
        // The value is the other side's velocity minus the listener's own. For the ball that is 0
        // - (-12.5) = 12.5, pointing up, and the floor sees the same contact with the sign turned.
        Assert.True(hit.relativeVelocity.Y > 0, "the floor comes up at the ball");
        Assert.Equal(-hit.relativeVelocity, floorEars.firstCollision!.relativeVelocity);
        // The squares are about 39 and 157, so the limit of 100, a speed of 10, lies between the
        // two rows.
        Assert.Equal(loud, hit.relativeVelocity.LengthSquared() > 100); // a knock sound's threshold
        Assert.Same(floor, hit.collider);
        Assert.NotEmpty(hit.contacts);
        Assert.True(hit.contacts[0].normal.Y > 0.99f, "the normal points at the ball");
        Assert.InRange(hit.contacts[0].point.Y, 0.45f, 0.55f);
        Assert.Equal(1, ballEars.collisionEnter);
        Assert.True(ballEars.collisionStay > 0);
        Assert.Equal(0, ballEars.collisionExit);
    }

    public static TheoryData<string> Removals => new() { "destroy collider", "destroy object", "disable collider", "deactivate object" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_collider_taken_away_mid_game_no_longer_collides(string how)
    {
        using var s = new Scene();
        var floor = Scene.Wall(new Vector2(0, 0), new Vector2(10, 1));
        var ball = Scene.Ball(new Vector2(0, 2));
        var ballEars = ball.gameObject.AddComponent<Listener>();
        s.Seconds(2);
        Assert.InRange(ball.transform.position.Y, 0.98f, 1.02f);

        switch (how)
        {
            // This removes only the collider component and leaves its object in place; the next
            // case removes the whole object.
            case "destroy collider": EngineObject.Destroy(floor); break;
            case "destroy object": EngineObject.Destroy(floor.gameObject); break;
            case "disable collider": floor.enabled = false; break;
            default: floor.gameObject.SetActive(false); break;
        }
        s.Seconds(1);

        // One second of free fall from height 1 covers about 4.9 units and ends near -3.9, well
        // past the limit.
        Assert.True(ball.transform.position.Y < -2, $"falls through where the floor was, at {ball.transform.position.Y}");
        Assert.Equal(1, ballEars.collisionEnter);
        // The exit must be reported although the two shapes never moved apart: the contact ends
        // because the floor's shape is gone.
        Assert.Equal(1, ballEars.collisionExit);
    }

    [Fact]
    public void A_collider_object_switched_off_and_on_in_one_frame_leaves_and_enters_again()
    {
        // A bite swaps the food's collider objects and nudges them; the mouth must hear the food anew,
        // and only then.
        using var s = new Scene();
        var mouth = Scene.Wall(new Vector2(0, 0), new Vector2(3, 3));
        mouth.isTrigger = true;
        var mouthEars = mouth.gameObject.AddComponent<Listener>();
        var food = Scene.Object("Food", Vector2.Zero, typeof(Rigidbody2D));
        // Without gravity the food stays inside the mouth, so an exit can come only from what the
        // test does.
        food.GetComponent<Rigidbody2D>()!.gravityScale = 0;
        var piece = new GameObject("Bite0", typeof(CircleCollider2D));
        piece.transform.SetParent(food.transform, false);
        s.Run(5);
        Assert.Equal(1, mouthEars.triggerEnter);

        piece.transform.localPosition = new Vector3(0.1f, -0.05f, 0); // moved, still inside
        s.Run(5);
        Assert.Equal(0, mouthEars.triggerExit);

        // No step runs between the two calls, so physics finds the piece active both before and
        // after. The switch itself has to be remembered, or the exit and the second enter would be
        // lost.
        piece.SetActive(false);
        piece.SetActive(true);
        s.Run(5);

        Assert.Equal(1, mouthEars.triggerExit);
        Assert.Equal(2, mouthEars.triggerEnter);
        Assert.Same(piece.GetComponent<CircleCollider2D>(), mouthEars.lastTrigger);
    }

    [Fact]
    public void A_shared_material_change_reaches_every_collider_that_uses_it()
    {
        using var s = new Scene();
        var floor = Scene.Wall(new Vector2(0, 0), new Vector2(20, 1));
        var bouncy = new PhysicsMaterial2D("Bouncy") { bounciness = 1 };
        floor.sharedMaterial = bouncy;
        var ball = Scene.Ball(new Vector2(0, 3.5f));
        ball.GetComponent<CircleCollider2D>()!.sharedMaterial = bouncy;
        // The fall of 2.5 takes about 0.71 seconds, so by 0.8 the ball has hit the floor and is
        // rising. The peak measured next is then the bounce and not the starting height.
        s.Seconds(0.8f); // dropped 2.5 onto a full bounce
        var top = 0f;
        for (var i = 0; i < 60; i++) { s.Run(1); top = MathF.Max(top, ball.transform.position.Y); }
        Assert.True(top > 3, $"bounces back up, to {top}");

        // Only the material object is changed and neither collider is assigned again, so both must
        // pick up the new value from it.
        bouncy.bounciness = 0;
        s.Seconds(3);
        top = 0;
        for (var i = 0; i < 60; i++) { s.Run(1); top = MathF.Max(top, ball.transform.position.Y); }
        // After three seconds to settle, the highest point within one more second must be close to
        // the resting height of 1.
        Assert.InRange(top, 0.98f, 1.05f);
    }
}
