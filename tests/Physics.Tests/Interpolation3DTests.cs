using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics.Tests;

/*
 * The same for 3D bodies (the turtle): physics steps 50 times a second, frames come 60 times.
 * Drawn between its last two steps a moving body moves and turns on every frame, while the
 * transform that game rules read keeps the step's pose; what the game moves is drawn where it put it.
 */
public class Interpolation3DTests
{
    public enum Motion { Fall, Spin }

    /// <summary>A 3D box with its picture on a child, and a camera looking at it.</summary>
    static (Rigidbody body, SpriteRenderer picture) Box(Vector3 at)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 20;
        cam.transform.position = new Vector3(0, 0, -10);
        var go = new GameObject("Box", typeof(BoxCollider), typeof(Rigidbody));
        go.transform.position = at;
        var white = new Texture2D(4, 4) { name = "white" };
        white.Apply();
        var pic = new GameObject("Picture");
        pic.transform.SetParent(go.transform, false);
        var r = pic.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.FromTexture(white);
        return (go.GetComponent<Rigidbody>()!, r);
    }

    /// <summary>The renderer's quad as drawn this frame: its centre and the turn of its first corner about z.</summary>
    static (Vector3 centre, float angle) Drawn(Scene s, Renderer r)
    {
        var frame = s.Rt.Rendering.BuildFrame(s.Rt.Screen.width, s.Rt.Screen.height);
        var pass = frame.passes.Single();
        var item = pass.items.Single(i => ReferenceEquals(i.renderer, r));
        var sum = Vector3.Zero;
        for (var i = 0; i < item.vertexCount; i++) sum += pass.vertices[item.vertexStart + i].position;
        var centre = sum / item.vertexCount;
        var corner = pass.vertices[item.vertexStart].position - centre;
        return (centre, MathF.Atan2(corner.Y, corner.X));
    }

    static float Wrap(float a) => MathF.IEEERemainder(a, 2 * MathF.PI);

    [Theory]
    [InlineData(RigidbodyInterpolation.Interpolate, Motion.Fall)]
    [InlineData(RigidbodyInterpolation.Interpolate, Motion.Spin)]
    [InlineData(RigidbodyInterpolation.None, Motion.Fall)]
    [InlineData(RigidbodyInterpolation.None, Motion.Spin)]
    public void A_moving_body_is_drawn_further_on_every_frame_only_when_interpolated(RigidbodyInterpolation mode, Motion motion)
    {
        using var s = new Scene();
        var (body, picture) = Box(new Vector3(0, 10, 0));
        var rest = Drawn(s, picture).angle;
        body.interpolation = mode;
        if (motion == Motion.Spin)
        {
            body.useGravity = false;
            body.angularDrag = 0;
            body.angularVelocity = new Vector3(0, 0, 3);
        }
        s.Run(3);
        var last = Drawn(s, picture);
        var still = 0;
        for (var f = 0; f < 60; f++)
        {
            s.Run(1);
            var logicPos = body.transform.position;
            var logicRot = body.transform.rotation;
            var drawn = Drawn(s, picture);
            // Drawing lends the pose and gives it back exactly; the transform is the step's pose.
            Assert.Equal(logicPos, body.transform.position);
            Assert.Equal(logicRot, body.transform.rotation);
            Assert.Equal(logicPos, picture.transform.position);
            Assert.True(Vector3.Distance(body.position, logicPos) < 1e-5f, $"frame {f}: the transform is not the body's step pose");
            var logicAngle = MathF.Atan2(2 * (logicRot.W * logicRot.Z + logicRot.X * logicRot.Y), 1 - 2 * (logicRot.Y * logicRot.Y + logicRot.Z * logicRot.Z));
            // How far on the drawn picture is from the last frame, and how far behind the step's pose.
            var (on, behind) = motion == Motion.Fall
                ? (last.centre.Y - drawn.centre.Y, drawn.centre.Y - logicPos.Y)
                : (Wrap(drawn.angle - last.angle), Wrap(logicAngle - (drawn.angle - rest)));
            if (on <= 1e-6f) still++;
            // Never ahead of the physics: between the step before and the last step.
            Assert.True(behind >= -1e-4f, $"frame {f}: drawn {behind} ahead of the step's pose");
            if (mode == RigidbodyInterpolation.None) Assert.True(MathF.Abs(behind) < 1e-4f, $"frame {f}: drawn {behind} off the step's pose");
            last = drawn;
        }
        if (mode == RigidbodyInterpolation.Interpolate) Assert.Equal(0, still);
        else Assert.True(still >= 8, $"without interpolation about one frame in six stands still, saw {still} of 60");
    }

    [Theory]
    [InlineData("transform")]
    [InlineData("rigidbody")]
    public void A_body_the_game_moves_after_a_step_is_drawn_where_the_game_put_it(string how)
    {
        using var s = new Scene();
        var (body, picture) = Box(new Vector3(0, 10, 0));
        var rest = Drawn(s, picture).angle;
        body.angularVelocity = new Vector3(0, 0, 2);
        // Five frames: four steps, and the frame a sixth of the way to the next.
        s.Run(5);
        var to = new Vector3(4, 2, 0);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        if (how == "transform") body.transform.SetPositionAndRotation(to, turn);
        else
        {
            body.position = to;
            body.rotation = turn;
        }
        var drawn = Drawn(s, picture);
        Assert.Equal(4, drawn.centre.X, 4);
        Assert.Equal(2, drawn.centre.Y, 4);
        Assert.Equal(0, Wrap(drawn.angle - rest - 1f), 3);
        // And the physics takes it from there without a jump back.
        s.Run(1);
        Assert.InRange(body.transform.position.Y, 1.8f, 2.0001f);
        Assert.InRange(body.transform.position.X, 3.9999f, 4.0001f);
    }

    [Fact]
    public void A_kinematic_handle_led_by_a_finger_is_drawn_at_the_finger_on_every_frame()
    {
        using var s = new Scene();
        var (handle, picture) = Box(Vector3.Zero);
        handle.isKinematic = true;
        s.Run(2);
        for (var f = 0; f < 30; f++)
        {
            var a = f * 0.2f;
            var finger = new Vector3(MathF.Cos(a) * 3, MathF.Sin(a) * 3, 0);
            handle.transform.position = finger;
            s.Run(1);
            // Steps in between carry it to the finger; drawing neither lags behind nor overshoots.
            var drawn = Drawn(s, picture);
            Assert.True(Vector3.Distance(finger, drawn.centre) < 1e-4f, $"frame {f}: drawn at {drawn.centre}, the finger is at {finger}");
        }
    }
}
