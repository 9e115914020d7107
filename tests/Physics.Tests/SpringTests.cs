using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics.Tests;

public class SpringTests
{
    static (Rigidbody2D holder, SpringJoint2D spring) Holder(Vector2 at)
    {
        var go = Scene.Object("springObj", at, typeof(Rigidbody2D), typeof(SpringJoint2D));
        go.GetComponent<Rigidbody2D>()!.isKinematic = true;
        return (go.GetComponent<Rigidbody2D>()!, go.GetComponent<SpringJoint2D>()!);
    }

    [Fact]
    public void A_spring_pulls_a_body_after_a_moving_kinematic_holder_and_settles_at_its_distance()
    {
        using var s = new Scene();
        var body = Scene.Ball(new Vector2(0, -3));
        body.gravityScale = 0;
        body.drag = 2; // a spring only damps along itself; drag stops the swing about the holder
        var (holder, spring) = Holder(Vector2.Zero);
        spring.autoConfigureDistance = false;
        spring.distance = 1.5f;
        spring.frequency = 2;
        spring.dampingRatio = 1;
        spring.connectedBody = body;

        // The holder is dragged to the right for a second, then held still.
        for (var i = 0; i < 60; i++)
        {
            holder.transform.position += new Vector3(6f / 60, 0, 0);
            s.Run(1);
        }
        Assert.True(Scene.XY(body.gameObject).X > 2, $"follows the holder, at {Scene.XY(body.gameObject)}");
        s.Seconds(4);

        var gap = Vector2.Distance(Scene.XY(body.gameObject), Scene.XY(holder.gameObject));
        Assert.Equal(1.5f, gap, 1);
        Assert.True(body.velocity.Length() < 0.05f);
        Assert.Equal(6f, holder.transform.position.X, 3);
    }

    [Fact]
    public void A_held_object_hangs_below_its_holder_and_falls_when_let_go()
    {
        using var s = new Scene();
        var food = Scene.Ball(new Vector2(2, 0));
        food.drag = 7;
        var (holder, spring) = Holder(new Vector2(-5, 5)); // made somewhere, then put at the finger
        spring.autoConfigureDistance = false;
        spring.distance = 0;
        spring.dampingRatio = 1;
        spring.frequency = 3;
        spring.anchor = new Vector2(0, 0.5f); // the food hangs a little above the finger
        spring.connectedBody = food;
        holder.transform.position = new Vector3(2, 3, 0);

        s.Seconds(3);
        var hang = Scene.XY(food.gameObject);
        Assert.Equal(2, hang.X, 2);
        // Anchor at 3.5; gravity stretches a 3 Hz spring by g / (2π·3)² ≈ 0.028.
        Assert.InRange(hang.Y, 3.5f - 0.06f, 3.5f - 0.01f);

        spring.connectedBody = null; // let go
        s.Seconds(1);
        Assert.True(Scene.XY(food.gameObject).Y < hang.Y - 0.5f, "falls once disconnected");

        // Taken again elsewhere: the holder jumps to the new finger instead of sweeping there,
        // so from the first step on the food heads for the finger.
        holder.transform.position = new Vector3(-3, 2, 0);
        spring.connectedBody = food;
        var target = new Vector2(-3, 2.5f);
        var gap = Vector2.Distance(Scene.XY(food.gameObject), target);
        for (var i = 0; i < 5; i++)
        {
            s.Run(1);
            var now = Vector2.Distance(Scene.XY(food.gameObject), target);
            Assert.True(now <= gap, $"frame {i}: moved away from the finger, {gap} -> {now}");
            gap = now;
        }
        s.Seconds(3);
        Assert.Equal(-3, Scene.XY(food.gameObject).X, 1);
        Assert.Equal(2.5f, Scene.XY(food.gameObject).Y, 1);

        spring.enabled = false;
        s.Seconds(0.5f);
        Assert.True(Scene.XY(food.gameObject).Y < 2.2f, "a disabled spring holds nothing");
    }
}
