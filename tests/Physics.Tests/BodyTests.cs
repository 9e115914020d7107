/*
 * Checks that rigid bodies and transforms stay in step in both directions: gravity, forces and
 * contacts move the transform of a dynamic body, and moving the transform of a kinematic body
 * moves the body. Each test creates a Scene first, then adds objects through its static helpers,
 * advances time and compares the result with values worked out by hand. Run counts frames of 1/60
 * second, Seconds takes game time, and Rt.Tick advances by the length it is given. Physics itself
 * moves in steps of 0.02 seconds, so one second is 60 frames but 50 steps.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics.Tests;

public class BodyTests
{
    public static TheoryData<string> Shapes => new() { "circle", "box", "polygon" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_falling_body_comes_to_rest_on_a_box(string shape)
    {
        using var s = new Scene();
        Scene.Wall(new Vector2(0, 0), new Vector2(10, 1));
        var go = Scene.Object("Body", new Vector2(0.3f, 4), typeof(Rigidbody2D));
        go.transform.position = new Vector3(0.3f, 4, 7); // z is the scene's, physics keeps it
        switch (shape)
        {
            case "circle": go.AddComponent<CircleCollider2D>().radius = 0.5f; break;
            case "box": go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1); break;
            default: go.AddComponent<PolygonCollider2D>().points = new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0, 0.5f) }; break;
        }
        var rb = go.GetComponent<Rigidbody2D>()!;

        s.Seconds(4);

        // The floor's top is at 0.5 and every shape reaches 0.5 below its centre.
        Assert.InRange(go.transform.position.Y, 0.98f, 1.03f);
        // The body starts at 0.3 and falls straight down, so it may drift at most 0.1 to either
        // side while it settles.
        Assert.InRange(go.transform.position.X, 0.2f, 0.4f);
        Assert.Equal(7, go.transform.position.Z);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
    }

    [Fact]
    public void A_rolling_body_turns_its_transform_about_z_and_keeps_its_tilt()
    {
        using var s = new Scene();
        var floor = Scene.Wall(new Vector2(0, 0), new Vector2(40, 1));
        floor.transform.rotation = Mathx.Euler(0, 0, -10); // a slope down to the right
        var ball = Scene.Ball(new Vector2(0, 2));
        ball.transform.rotation = Mathx.Euler(0, 180, 0); // a mirrored sprite
        // Half a turn about y makes the ball's z axis point backwards. A turn about the world's z
        // axis leaves that direction alone, so it must be the same after rolling; writing a plain
        // z angle into the transform would lose the mirroring.
        var tiltBefore = Vector3.Transform(Vector3.UnitZ, ball.transform.rotation);

        s.Seconds(1.5f);

        Assert.True(ball.velocity.X > 0.5f, $"rolls downhill, velocity {ball.velocity}");
        Assert.True(ball.angularVelocity < -20, $"turns clockwise, {ball.angularVelocity} deg/s");
        var forward = Vector3.Transform(Vector3.UnitZ, ball.transform.rotation);
        Assert.True(Vector3.Distance(forward, tiltBefore) < 1e-3f, $"the object's z axis stays {tiltBefore}, is {forward}");
        var right = ball.transform.right;
        // The mirrored ball starts with its right axis pointing left, at 180 degrees, and the
        // body's angle has to agree with that axis. DeltaAngle compares the two around the circle,
        // so that 170 and -190 count as equal.
        var drawn = MathF.Atan2(right.Y, right.X) * 180 / MathF.PI;
        Assert.True(MathF.Abs(Mathx.DeltaAngle(ball.rotation, drawn)) < 0.1f, $"body at {ball.rotation}, drawn at {drawn}");
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_pushes_what_it_meets()
    {
        using var s = new Scene();
        Scene.Wall(new Vector2(0, 0), new Vector2(40, 1));
        var box = Scene.Ball(new Vector2(3, 1.01f));
        var paddle = Scene.Object("Paddle", new Vector2(0, 1.5f), typeof(BoxCollider2D), typeof(Rigidbody2D));
        paddle.GetComponent<Rigidbody2D>()!.isKinematic = true;
        s.Run(5);

        // 3 units per second, moved the way the game moves a dragged thing: its transform, each frame.
        for (var i = 0; i < 90; i++)
        {
            paddle.transform.position += new Vector3(3f / 60, 0, 0);
            s.Run(1);
        }

        // 90 frames of 3/60 units give 4.5.
        Assert.Equal(4.5f, paddle.transform.position.X, 3); // the body never moves the transform itself
        Assert.True(Scene.XY(box.gameObject).X > 4.5f + 0.9f, $"pushed ahead of the paddle, at {Scene.XY(box.gameObject)}");
        // The paddle's velocity is never set, so its speed of 3 has to be derived from the
        // movement of its transform. Had it reached the solver as a series of jumps, the ball
        // would be pushed aside without being carried along.
        Assert.True(box.velocity.X > 2, $"carried along at the paddle's speed, {box.velocity}");
    }

    // A finger can jump far between two frames; what it holds must be there after that one step.
    [Theory]
    [InlineData("transform", 6f, 0f)]
    [InlineData("transform", -6f, 170f)]
    [InlineData("move", 6f, 0f)]
    [InlineData("move", 0f, -160f)]
    public void A_kinematic_body_reaches_a_far_target_in_one_step(string how, float dx, float turn)
    {
        using var s = new Scene();
        var piece = Scene.Ball(new Vector2(0, 2));
        piece.isKinematic = true;
        s.Run(3);
        // A dx of 6 gives the target (6, 5), -6 gives (-6, -1), and 0 stays at (0, 2), so that the
        // last row tests turning alone.
        var target = new Vector2(dx, 2 + dx / 2);

        if (how == "transform")
        {
            piece.transform.position = new Vector3(target, 0);
            piece.transform.rotation = Mathx.Euler(0, 0, turn);
        }
        else
        {
            piece.MovePosition(target);
            piece.MoveRotation(turn);
        }
        // One physics step. Going from (0, 2) to (6, 5) is about 6.7 units in 0.02 seconds, or 335
        // units per second, so a lower cap on body speed would leave the piece short of its
        // target.
        s.Rt.Tick(0.02f);

        Assert.True(Vector2.Distance(Scene.XY(piece.gameObject), target) < 1e-3f, $"at {Scene.XY(piece.gameObject)}, told {target}");
        Assert.True(Vector2.Distance(piece.position, target) < 1e-3f, $"body at {piece.position}, told {target}");
        Assert.True(MathF.Abs(Mathx.DeltaAngle(piece.rotation, turn)) < 0.05f, $"turned to {piece.rotation}, told {turn}");
    }

    [Fact]
    public void Forces_impulses_and_gravity_scale_move_a_body_as_physics_says()
    {
        using var s = new Scene();
        var still = Scene.Ball(new Vector2(0, 0));
        var pushed = Scene.Ball(new Vector2(5, 0));
        var kicked = Scene.Ball(new Vector2(10, 0));
        foreach (var rb in new[] { still, pushed, kicked })
        {
            rb.gravityScale = 0;
            rb.mass = 2;
        }
        // Asked for before the body exists: kept until it does.
        kicked.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        s.Run(1);
        for (var i = 0; i < 50; i++)
        {
            // A plain force acts for one step only, so it is added again before each tick. Force 2
            // on mass 2 gives an acceleration of 1, and 50 steps of 0.02 seconds make one second,
            // hence a speed of 1. The impulse of 4 on mass 2 gives 2 at once.
            pushed.AddForce(new Vector2(2, 0));
            s.Rt.Tick(0.02f);
        }

        Assert.Equal(Vector2.Zero, still.velocity);
        Assert.Equal(1f, pushed.velocity.X, 1); // F/m × 1 s
        Assert.Equal(2f, kicked.velocity.X, 2); // J/m

        var falling = Scene.Ball(new Vector2(20, 0));
        falling.gravityScale = 0.5f;
        s.Run(60);
        // The expected value is -4.905. Precision 0 rounds both sides to whole numbers, here -5,
        // which tolerates a physics step more or less within the 60 frames.
        Assert.Equal(-9.81f * 0.5f * 50 * 0.02f, falling.velocity.Y, 0);
    }

    [Fact]
    public void A_kinematic_body_made_dynamic_falls_and_a_dynamic_one_made_kinematic_follows_its_transform()
    {
        using var s = new Scene();
        var piece = Scene.Ball(new Vector2(0, 5));
        piece.isKinematic = true;
        s.Seconds(1);
        Assert.Equal(5, piece.transform.position.Y, 4); // kinematic: no gravity

        piece.isKinematic = false;
        s.Seconds(0.5f);
        // Half a second of free fall covers about 1.2 units, from 5 down to roughly 3.8.
        Assert.True(piece.transform.position.Y < 4);

        piece.isKinematic = true;
        // The fall left a downward speed behind. Clearing it means that the movement checked below
        // can come only from the transform.
        piece.velocity = Vector2.Zero;
        var from = piece.transform.position;
        for (var i = 1; i <= 30; i++)
        {
            piece.transform.position = from + new Vector3(i * 0.05f, 0, 0);
            s.Run(1);
        }
        // The extra half second shows that the body stops where its transform stopped: 30 × 0.05 =
        // 1.5 units along, with no overshoot and no fall.
        s.Seconds(0.5f);
        Assert.Equal(from.X + 1.5f, piece.transform.position.X, 3);
        Assert.Equal(from.Y, piece.transform.position.Y, 3);
    }

    [Fact]
    public void A_copy_of_an_object_simulates_on_its_own()
    {
        using var s = new Scene();
        Scene.Wall(new Vector2(0, 0), new Vector2(20, 1));
        var original = Scene.Ball(new Vector2(-3, 2));
        original.mass = 3;
        // With a radius of 0.25, each ball rests at 0.5 + 0.25 = 0.75. The copy is made after this
        // change and the one to the mass, so it must carry both over, while moving it must leave
        // the original at x = -3.
        original.GetComponent<CircleCollider2D>()!.radius = 0.25f;
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<Rigidbody2D>()!;
        copy.transform.position = new Vector3(3, 4, 0);

        s.Seconds(2);

        Assert.Equal(3, copy.mass);
        Assert.InRange(copy.transform.position.Y, 0.73f, 0.77f);
        Assert.InRange(original.transform.position.Y, 0.73f, 0.77f);
        Assert.Equal(3, copy.transform.position.X, 2);
        Assert.Equal(-3, original.transform.position.X, 2);
    }
}
