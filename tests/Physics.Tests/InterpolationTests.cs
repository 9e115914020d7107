using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics.Tests;

/*
 * Physics steps 50 times a second, frames come 60 times: drawn at its last step's pose a moving
 * body would stand still one frame in six. Drawn between its last two steps it moves every frame,
 * while the transform that game rules read keeps the step's pose.
 */
public class InterpolationTests
{
    /// <summary>A falling ball with its picture on a child, and a camera that sees it.</summary>
    static (Rigidbody2D ball, SpriteRenderer picture) FallingBall(Scene s)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 20;
        cam.transform.position = new Vector3(0, 0, -10);
        var ball = Scene.Ball(new Vector2(0, 10));
        var white = new Texture2D(4, 4) { name = "white" };
        white.Apply();
        var pic = new GameObject("Picture");
        pic.transform.SetParent(ball.transform, false);
        var r = pic.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.FromTexture(white);
        return (ball, r);
    }

    /// <summary>The drawn centre of the renderer's quad this frame.</summary>
    static Vector3 Drawn(Scene s, Renderer r)
    {
        var frame = s.Rt.Rendering.BuildFrame(s.Rt.Screen.width, s.Rt.Screen.height);
        var pass = frame.passes.Single();
        var item = pass.items.Single(i => ReferenceEquals(i.renderer, r));
        var sum = Vector3.Zero;
        for (var i = 0; i < item.vertexCount; i++) sum += pass.vertices[item.vertexStart + i].position;
        return sum / item.vertexCount;
    }

    [Theory]
    [InlineData(RigidbodyInterpolation2D.Interpolate, true)]
    [InlineData(RigidbodyInterpolation2D.None, false)]
    public void A_falling_body_is_drawn_lower_on_every_frame_only_when_interpolated(RigidbodyInterpolation2D mode, bool everyFrame)
    {
        using var s = new Scene();
        var (ball, picture) = FallingBall(s);
        ball.interpolation = mode;
        s.Run(3);
        var last = Drawn(s, picture);
        var still = 0;
        for (var f = 0; f < 60; f++)
        {
            s.Run(1);
            var logic = ball.transform.position;
            var drawn = Drawn(s, picture);
            // Drawing lends the pose and gives it back exactly.
            Assert.Equal(logic, ball.transform.position);
            Assert.Equal(logic, picture.transform.position);
            if (drawn.Y >= last.Y) still++;
            // Never ahead of the physics: between the step before and the last step.
            Assert.True(drawn.Y >= logic.Y - 1e-4f, $"frame {f}: drawn at {drawn.Y}, the body is at {logic.Y}");
            last = drawn;
        }
        if (everyFrame) Assert.Equal(0, still);
        else Assert.True(still >= 8, $"without interpolation about one frame in six stands still, saw {still} of 60");
    }

    [Theory]
    [InlineData("transform")]
    [InlineData("rigidbody")]
    public void A_body_the_game_moves_is_drawn_where_the_game_put_it(string how)
    {
        using var s = new Scene();
        var (ball, picture) = FallingBall(s);
        s.Run(5);
        if (how == "transform") ball.transform.position = new Vector3(4, 2, 0);
        else ball.position = new Vector2(4, 2);
        var drawn = Drawn(s, picture);
        Assert.Equal(4, drawn.X, 4);
        Assert.Equal(2, drawn.Y, 4);
        // And the physics takes it from there without a jump back.
        s.Run(1);
        Assert.InRange(ball.transform.position.Y, 1.8f, 2.0001f);
    }
}
