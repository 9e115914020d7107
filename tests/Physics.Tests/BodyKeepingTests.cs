/*
 * Each scenario runs in both worlds: the theory data supplies in3D, and the helpers turn it into
 * the matching collider and body types. A test opens a Scene before it makes objects, lets time
 * pass with Seconds, then compares transforms, velocities and the world's body count. That count
 * includes static bodies, so it shows whether a collider has a body of its own or belongs to
 * another one.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics.Tests;

/// <summary>Which body a collider is part of, and bodies coming and going: the same in the 2D and the 3D world.</summary>
public class BodyKeepingTests
{
    /// <summary>A ball with its own rigid body; floating ones feel no gravity and lose no speed.</summary>
    static GameObject Ball(bool in3D, Vector3 at, bool floating = false)
    {
        var go = in3D
            ? new GameObject("Ball", typeof(SphereCollider), typeof(Rigidbody))
            : new GameObject("Ball", typeof(CircleCollider2D), typeof(Rigidbody2D));
        go.transform.position = at;
        if (!floating) return go;
        if (in3D)
        {
            var rb = go.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.angularDrag = 0;
        }
        else
        {
            var rb = go.GetComponent<Rigidbody2D>()!;
            rb.gravityScale = 0;
            rb.angularDrag = 0;
        }
        return go;
    }

    /// <summary>A box collider and no rigid body: static.</summary>
    static GameObject Block(bool in3D, Vector3 at, Vector3 size)
    {
        var go = in3D ? new GameObject("Block", typeof(BoxCollider)) : new GameObject("Block", typeof(BoxCollider2D));
        go.transform.position = at;
        // In 2D size.Z is dropped, so a floor of 30 by 1 by 30 becomes 30 by 1.
        if (in3D) go.GetComponent<BoxCollider>()!.size = size;
        else go.GetComponent<BoxCollider2D>()!.size = new Vector2(size.X, size.Y);
        return go;
    }

    /// <summary>
    /// Sets the velocities outright instead of applying a force, so mass plays no part. The turn
    /// goes in unconverted, so callers give it in the component's own unit: 90 in 2D but 1.5 in 3D.
    /// </summary>
    static void Push(GameObject ball, bool in3D, float speed, float turn)
    {
        if (in3D)
        {
            ball.GetComponent<Rigidbody>()!.velocity = new Vector3(speed, 0, 0);
            ball.GetComponent<Rigidbody>()!.angularVelocity = new Vector3(0, 0, turn);
        }
        else
        {
            ball.GetComponent<Rigidbody2D>()!.velocity = new Vector2(speed, 0);
            ball.GetComponent<Rigidbody2D>()!.angularVelocity = turn;
        }
    }

    /// <summary>
    /// Reads back the same two components that Push sets, so the results compare directly with its
    /// arguments.
    /// </summary>
    static (float speed, float turn) Motion(GameObject ball, bool in3D) => in3D
        ? (ball.GetComponent<Rigidbody>()!.velocity.X, ball.GetComponent<Rigidbody>()!.angularVelocity.Z)
        : (ball.GetComponent<Rigidbody2D>()!.velocity.X, ball.GetComponent<Rigidbody2D>()!.angularVelocity);

    static Behaviour Body(GameObject go, bool in3D) => in3D ? go.GetComponent<Rigidbody>()! : go.GetComponent<Rigidbody2D>()!;

    static int Bodies(Scene s, bool in3D) => in3D ? PhysicsWorld3D.Of(s.Rt).BodyCount : PhysicsWorld2D.Of(s.Rt).BodyCount;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_put_under_a_moving_body_moves_with_it_and_stays_where_it_is_taken_out(bool in3D)
    {
        using var s = new Scene();
        var ball = Ball(in3D, Vector3.Zero, floating: true);
        Push(ball, in3D, 1, 0);
        var block = Block(in3D, new Vector3(0, 3, 0), Vector3.One);
        s.Seconds(0.2f);
        Assert.Equal(2, Bodies(s, in3D)); // the ball's, and the block's static one
        Assert.Equal(0, block.transform.position.X);

        block.transform.SetParent(ball.transform);
        // Read after the parenting, so the distance measured below is pure travel, whatever the
        // parenting itself did to the position.
        var joined = block.transform.position.X;
        s.Seconds(1);
        Assert.Equal(1, Bodies(s, in3D));
        // Speed 1 for one second gives 1 unit; the margin of 0.05 absorbs a physics step more or
        // less.
        Assert.InRange(block.transform.position.X - joined, 0.95f, 1.05f);

        block.transform.SetParent(null);
        var left = block.transform.position.X;
        var ballLeft = ball.transform.position.X;
        s.Seconds(1);
        Assert.Equal(2, Bodies(s, in3D));
        // Exact equality, because a static collider must not drift at all or keep any of the
        // ball's speed.
        Assert.Equal(left, block.transform.position.X);
        Assert.InRange(ball.transform.position.X - ballLeft, 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(false, 90)]
    [InlineData(true, 1.5f)]
    public void A_body_switched_off_stands_still_and_switched_on_carries_on_as_it_was_going(bool in3D, float turn)
    {
        using var s = new Scene();
        var ball = Ball(in3D, Vector3.Zero, floating: true);
        Push(ball, in3D, 2, turn);
        s.Seconds(0.5f);

        Body(ball, in3D).enabled = false;
        var at = ball.transform.position;
        s.Seconds(0.5f);
        Assert.Equal(at, ball.transform.position);
        Assert.Equal(1, Bodies(s, in3D)); // its collider is a static body meanwhile
        // The velocity has to stay readable while the body is off, as it is what the body resumes
        // with.
        var (speed, spin) = Motion(ball, in3D);
        Assert.Equal(2, speed, 3);
        Assert.Equal(turn, spin, 3);

        Body(ball, in3D).enabled = true;
        s.Seconds(0.5f);
        (speed, spin) = Motion(ball, in3D);
        Assert.Equal(2, speed, 3);
        Assert.Equal(turn, spin, 3);
        // Speed 2 for 0.5 s gives 1 unit from where it stood; had it travelled on unseen during
        // the pause, it would be about 2 units away.
        Assert.InRange(ball.transform.position.X - at.X, 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_last_body_goes_new_ones_fall_and_land_as_the_first_did(bool in3D)
    {
        using var s = new Scene();
        // The second round starts in a world emptied to zero bodies, so it must pass the same
        // checks without help from anything left over.
        for (var round = 0; round < 2; round++)
        {
            var floor = Block(in3D, new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
            var ball = Ball(in3D, new Vector3(0, 3, 0));
            s.Seconds(2);
            // The floor's top is at -0.5 + 0.5 = 0, so the ball's centre rests one radius above
            // zero.
            Assert.InRange(ball.transform.position.Y, 0.45f, 0.52f);
            Assert.Equal(2, Bodies(s, in3D));

            EngineObject.Destroy(ball);
            EngineObject.Destroy(floor);
            s.Seconds(0.1f);
            Assert.Equal(0, Bodies(s, in3D));
        }
    }
}
