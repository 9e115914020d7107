using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Grab;
using Clinic.Game.Input;
using Clinic.Game.Treatments;
using Clinic.Physics;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>The turtle's grab joints and its controller over a small stand-in: a box of a turtle on a floor, a leg on each side.</summary>
public class GrabJointTests : IDisposable
{
    readonly ToolWorld w = new();

    public GrabJointTests() => Switches.AddController();

    public void Dispose() => w.Dispose();

    sealed record Turtle(Heal_Turtle Controller, Rigidbody Body, GrabJoint Left, GrabJoint Right, AudioSource Audio);

    /// <summary>
    /// A turtle at <paramref name="at"/> turned <paramref name="turn"/> degrees about z (0: on its
    /// back, its up axis to world up), floor top at y = −4, walls at the screen's edges. Each leg's
    /// root sits 0.5 out from the side, its foot end 1 further along local −x, its idle spot
    /// 0.6 beside the rest spot.
    /// </summary>
    Turtle Make(Vector3 at, float turn = 0, bool walls = true)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -4.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 10);
        if (walls) ToolWorld.Make<ScreenWalls>("Walls", Vector3.Zero);

        var go = new GameObject("Turtle");
        go.SetActive(false);
        go.transform.SetPositionAndRotation(at, Mathx.Euler(0, 0, turn));
        // The shell and the legs' grab points, as the game's turtle: walls then keep every grab point on screen.
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(3.6f, 2.1f, 2);
        box.center = new Vector3(0, 0.45f, 0);
        var body = go.AddComponent<Rigidbody>();
        body.drag = 1;
        body.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        var audio = go.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        var other = go.AddComponent<AudioSource>();
        other.playOnAwake = false;
        var turtle = go.AddComponent<Heal_Turtle>();
        turtle.FailClip = new List<AudioClip> { AudioClip.Create("sigh", 0.5f) };
        turtle.OtherAudio = other;
        ToolWorld.AnimChild(go, "Face", ToolWorld.Range("Idle0", 0, 3), ToolWorld.Range("Idle1", 4, 6), ToolWorld.Range("Idle2", 7, 9),
            ToolWorld.Range("PickUp", 0, 2), ToolWorld.Range("Happy", 3, 9, loop: true));

        GrabJoint Leg(string name, float side)
        {
            Transform Child(string n, Vector3 local, Transform parent)
            {
                var c = new GameObject(n);
                c.transform.SetParent(parent, false);
                c.transform.localPosition = local;
                return c.transform;
            }
            // Legs stick out of the belly side (local +y) and a little sideways.
            var root = Child(name + "Root", new Vector3(side * 1.2f, 0.6f, 0), go.transform);
            root.localRotation = Mathx.Euler(0, 0, side > 0 ? -120 : -60);
            var end = Child(name + "End", new Vector3(-1, 0, 0), root);
            var idle = Child(name + "Idle", root.localPosition + new Vector3(side * 0.5f + 0.6f, 0.87f, 0), go.transform);
            var grab = Child(name + "Grab", root.localPosition + new Vector3(side * 0.5f, 0.87f, 0), go.transform);
            return ToolWorld.Make<GrabJoint>(name, Vector3.Zero, j =>
            {
                j.grabPos = grab;
                j.turtle = body;
                j.MyFeetObjects = new List<GrabJoint.Foot> { new() { RootTransform = root, EndTransform = end, FootAnim = idle } };
                j.PickSounds = new List<AudioClip> { AudioClip.Create("pick", 0.2f) };
            }, h =>
            {
                h.AddComponent<Rigidbody>().isKinematic = true;
                var s = h.AddComponent<SpringJoint>();
                s.spring = 60;
                s.damper = 3;
                var a = h.AddComponent<AudioSource>();
                a.playOnAwake = false;
            });
        }

        var left = Leg("LegL", -1);
        var right = Leg("LegR", 1);
        go.SetActive(true);
        w.Step();
        return new Turtle(turtle, body, left, right, audio);
    }

    static Vector2 At(Transform t) => new(t.position.X, t.position.Y);

    void DownOn(GrabJoint j, int finger = 0)
    {
        var p = At(j.grabPos!);
        w.Down(p.X, p.Y, finger);
    }

    [Fact]
    public void A_leg_is_taken_pulls_through_its_spring_from_at_most_2_5_away_and_is_let_go()
    {
        var t = Make(new Vector3(0, -3.4f, 0));
        var joint = t.Right.GetComponent<SpringJoint>()!;
        Assert.False(joint.enabled);

        DownOn(t.Right);
        Assert.True(t.Right.grabbed);
        Assert.Equal(1, t.Controller.Grabbed);
        Assert.True(joint.enabled);
        Assert.Same(t.Body, joint.connectedBody);
        Assert.True(t.Right.GetComponent<AudioSource>()!.isPlaying, "no pick sound");
        Assert.Equal("PickUp", t.Controller.Face!.CurrentAnimName);

        // A finger far away: the handle stops on the circle of 2.5 about the grab point.
        var grab = At(t.Right.grabPos!);
        w.Move(grab.X + 3, grab.Y + 4);
        Assert.Equal(GrabJoint.MaxPull, Vector2.Distance(At(t.Right.transform), At(t.Right.grabPos!)), 2);
        var before = t.Body.transform.rotation;
        w.Seconds(0.3f);
        Assert.True(Mathx.Angle(before, t.Body.transform.rotation) > 3, "the spring did not turn the turtle");

        // Held, the foot end reaches for the handle.
        var foot = t.Right.MyFeetObjects[0];
        var handle = t.Right.transform.position;
        Assert.True(Vector2.Distance(At(foot.EndTransform!), new Vector2(handle.X, handle.Y)) < 0.05f
            || Vector3.Dot(foot.EndTransform!.position - foot.RootTransform!.position, t.Body.transform.up) >= GrabJoint.MinReach - 1e-3f);

        w.Up(grab.X + 3, grab.Y + 4);
        Assert.False(t.Right.grabbed);
        Assert.Equal(0, t.Controller.Grabbed);
        Assert.False(joint.enabled);
        Assert.Equal(0f, t.Right.legsSmoothedT, 1);
        w.Seconds(0.3f);
        Assert.Equal(1f, t.Right.legsSmoothedT);
    }

    [Fact]
    public void A_second_finger_on_a_held_leg_is_ignored_and_two_legs_count_as_two()
    {
        var t = Make(new Vector3(0, -3.4f, 0));
        DownOn(t.Left, 0);
        DownOn(t.Left, 1);
        Assert.Equal(1, t.Controller.Grabbed);
        DownOn(t.Right, 2);
        Assert.Equal(2, t.Controller.Grabbed);
        var l = At(t.Left.grabPos!);
        w.Up(l.X, l.Y, 1);
        Assert.Equal(2, t.Controller.Grabbed);
        w.Up(l.X, l.Y, 0);
        Assert.Equal(1, t.Controller.Grabbed);
        Assert.True(t.Right.grabbed);
        w.Up(0, 0, 2);
        Assert.Equal(0, t.Controller.Grabbed);
    }

    [Theory]
    // Along the up axis from the root: in front of the plane stays, short of it is pushed out.
    [InlineData(0.5f, 1f, 0.5f, 1f)]
    [InlineData(0.5f, 0.3f, 0.5f, 0.3f)]
    [InlineData(0.5f, 0.1f, 0.5f, 0.3f)]
    [InlineData(-1f, -2f, -1f, 0.3f)]
    public void A_foot_end_never_comes_closer_than_0_3_along_the_up_axis(float qx, float qy, float ex, float ey)
    {
        var e = GrabJoint.ReachFor(Vector3.Zero, new Vector3(qx, qy, 0), Vector3.UnitY);
        Assert.Equal(ex, e.X, 4);
        Assert.Equal(ey, e.Y, 4);
        // Turned over (up axis to world down) the plane lies below the root.
        var down = GrabJoint.ReachFor(Vector3.Zero, new Vector3(qx, -qy, 0), -Vector3.UnitY);
        Assert.Equal(-ey, down.Y, 4);
    }

    [Fact]
    public void The_handle_follows_the_finger_up_to_2_5()
    {
        var g = new Vector3(1, 1, 0);
        Assert.Equal(new Vector3(2, 2, 0), GrabJoint.HandleFor(g, new Vector3(2, 2, 0)));
        var far = GrabJoint.HandleFor(g, new Vector3(11, 1, 0));
        Assert.Equal(new Vector3(3.5f, 1, 0), far);
    }

    [Theory]
    // The turtle's turn (0 on its back) → how far the free foot stands from rest toward its idle spot.
    [InlineData(0f, 1f)]
    [InlineData(90f, 0.5f)]
    [InlineData(180f, 0f)]
    public void Free_legs_blend_from_waving_on_the_back_to_rest_on_the_feet(float turn, float k)
    {
        // High in the air and held still, so it neither falls nor counts as done.
        var t = Make(new Vector3(0, 2, 0), turn, walls: false);
        t.Body.isKinematic = true;
        w.Step(3);
        Assert.Equal(k, t.Controller.myCurAngDot, 2);
        var foot = t.Left.MyFeetObjects[0];
        var root = foot.RootTransform!;
        // The rest spot: the root's rest turn applied to the foot end's saved local position.
        var parent = root.parent!;
        var restLocal = root.localPosition + Vector3.Transform(foot.savePos, Mathx.Euler(foot.saveRot));
        var rest = parent.TransformPoint(restLocal);
        var expected = rest + (foot.FootAnim!.position - rest) * k;
        Assert.True(Vector3.Distance(expected, foot.EndTransform!.position) < 0.02f, $"foot at {foot.EndTransform!.position}, expected {expected}");
        Assert.False(t.Controller.IsBusy);
    }

    [Theory]
    // angDot, squared angular speed, squared speed, height → done
    [InlineData(0.005f, 0.5f, 0.5f, -2f, true)]
    [InlineData(0.005f, 1.0f, 0.5f, -2f, false)]
    [InlineData(0.005f, 0.5f, 1.0f, -2f, false)]
    [InlineData(0.005f, 0.5f, 0.5f, -1f, false)]
    [InlineData(0.02f, 0.5f, 0.5f, -2f, false)]
    [InlineData(0.5f, 0f, 0f, -3f, false)]
    public void Only_a_still_turtle_on_its_feet_down_on_the_floor_is_done(float angDot, float w2, float v2, float y, bool done) =>
        Assert.Equal(done, Heal_Turtle.IsUpright(angDot, w2, v2, y));

    [Fact]
    public void Letting_go_on_its_back_after_a_fast_move_sighs_once()
    {
        var t = Make(new Vector3(0, -3.4f, 0));
        DownOn(t.Left);
        t.Body.velocity = new Vector3(0, 4, 0);
        w.Step();
        Assert.True(t.Controller.MayFailSound);
        t.Body.velocity = Vector3.Zero;
        var l = At(t.Left.grabPos!);
        w.Up(l.X, l.Y);
        Assert.False(t.Controller.MayFailSound);
        Assert.Equal("sigh", t.Audio.clip!.name);
        Assert.True(t.Audio.isPlaying);

        // A slow take and release does not sigh again.
        t.Audio.Stop();
        w.Seconds(1);
        DownOn(t.Left);
        l = At(t.Left.grabPos!);
        w.Up(l.X, l.Y);
        Assert.False(t.Audio.isPlaying);
    }

    [Fact]
    public void On_its_feet_every_leg_lets_go_for_good_and_the_game_moves_on_to_feeding()
    {
        var t = Make(new Vector3(0, 1, 0));
        // A slack spring, so the held leg does not tug the turtle as it is put down.
        t.Left.GetComponent<SpringJoint>()!.spring = 0;
        t.Left.GetComponent<SpringJoint>()!.damper = 0;
        DownOn(t.Left);
        Assert.True(t.Left.grabbed);
        // Put it down on its feet, still.
        t.Body.position = new Vector3(-2, -2.5f, 0);
        t.Body.rotation = Mathx.Euler(0, 0, 180);
        t.Body.velocity = Vector3.Zero;
        t.Body.angularVelocity = Vector3.Zero;
        w.Step(2);
        Assert.True(t.Controller.IsBusy);
        Assert.True(VirtualTouch.inputBusy);
        Assert.All(new[] { t.Left, t.Right }, j => Assert.True(j.busy && !j.grabbed && !j.GetComponent<SpringJoint>()!.enabled));
        Assert.True(t.Body.isKinematic);

        // Nothing takes a leg any more, even with input back on.
        VirtualTouch.inputBusy = false;
        var r = At(t.Right.grabPos!);
        w.Down(r.X, r.Y, 3);
        Assert.False(t.Right.grabbed);
        VirtualTouch.inputBusy = true;

        // It settles right way up at x = 0.5.
        w.Seconds(0.6f);
        Assert.Equal(0.5f, t.Body.transform.position.X, 2);
        Assert.True(w.StepUntil(() => GUI_Controller.GUIController!.NewScene == GUI_Controller.FeedingScene, 5) >= 0, "no switch to feeding");
    }

    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(-90f, 0f)]
    // Belly to the wall, pushed up against it.
    [InlineData(90f, -8.5f)]
    [InlineData(-90f, 8.5f)]
    // Its back to the wall.
    [InlineData(90f, 8.5f)]
    [InlineData(-90f, -8.5f)]
    public void A_turtle_on_its_side_can_be_taken_by_either_leg_and_left_alone_rolls_onto_its_feet(float side, float x)
    {
        var t = Make(new Vector3(x, -2.1f, 0), side);
        // Kept from turning while the floor and walls settle it, so it is on its side when the legs are taken.
        var free = t.Body.constraints;
        t.Body.constraints |= RigidbodyConstraints.FreezeRotationZ;
        w.Seconds(0.3f);
        t.Body.constraints = free;
        Assert.Equal(0.5f, t.Controller.myCurAngDot, 1);
        foreach (var leg in new[] { t.Left, t.Right })
        {
            var g = w.Cam.WorldToScreenPoint(leg.grabPos!.position);
            Assert.True(g.X > 0 && g.X < 1280 && g.Y > 0 && g.Y < 720, $"{leg.name} is off screen at {g}");
            DownOn(leg);
            Assert.True(leg.grabbed, $"{leg.name} could not be taken");
            var at = At(leg.grabPos!);
            w.Up(at.X, at.Y);
        }
        // Nobody pulls: it does not stay on its side.
        Assert.True(w.StepUntil(() => t.Controller.IsBusy, 8) >= 0, $"still lying there (turn {t.Controller.myCurAngDot})");
    }

    [Fact]
    public void Let_go_after_a_pull_got_it_onto_its_side_it_rolls_on_over_though_it_swung_back_and_does_not_sigh()
    {
        var t = Make(new Vector3(0, -2.1f, 0), 100);
        DownOn(t.Left);
        // Held on its side a moment, then swung back to a third of the way, fast.
        t.Body.rotation = Mathx.Euler(0, 0, 100);
        w.Step(2);
        Assert.True(t.Controller.myCurAngDot < Heal_Turtle.OnItsSide);
        t.Body.rotation = Mathx.Euler(0, 0, 55);
        t.Body.velocity = new Vector3(0, 5, 0);
        w.Step();
        Assert.True(t.Controller.MayFailSound);
        Assert.True(t.Controller.myCurAngDot > 0.6f);
        var l = At(t.Left.grabPos!);
        w.Up(l.X, l.Y);
        Assert.False(t.Audio.isPlaying, "it sighed as if it had failed");
        Assert.True(w.StepUntil(() => t.Controller.IsBusy, 6) >= 0, $"it did not go on over (turn {t.Controller.myCurAngDot})");
    }

    [Fact]
    public void Let_go_a_third_of_the_way_over_without_having_been_on_its_side_it_falls_back_onto_its_back()
    {
        var t = Make(new Vector3(0, -2.1f, 0), 50);
        DownOn(t.Left);
        w.Step(2);
        var l = At(t.Left.grabPos!);
        w.Up(l.X, l.Y);
        w.Seconds(3);
        Assert.False(t.Controller.IsBusy);
        Assert.True(t.Controller.myCurAngDot > 0.95f, $"turn {t.Controller.myCurAngDot}");
    }

    [Fact]
    public void Taking_a_leg_does_not_kick_the_turtle_however_far_its_handle_was_let_go()
    {
        var t = Make(new Vector3(0, -3.4f, 0));
        w.Seconds(0.5f);
        // Last let go far to the side and high up, the handle stayed there.
        DownOn(t.Right);
        var g = At(t.Right.grabPos!);
        w.Move(g.X + 6, g.Y + 5);
        var far = t.Right.transform.position;
        var farLeft = At(t.Right.transform);
        w.Up(farLeft.X, farLeft.Y);
        w.Seconds(3);
        Assert.True(t.Body.velocity.LengthSquared() < 0.01f, "not at rest");
        Assert.True(Vector3.Distance(far, t.Right.grabPos!.position) > 1.5f, "the handle is not far from the leg");

        // Taken again a little off the leg.
        g = At(t.Right.grabPos!);
        w.Down(g.X + 0.3f, g.Y - 0.2f);
        w.Step(2);
        Assert.True(t.Body.velocity.Length() < 0.5f, $"the turtle was kicked to {t.Body.velocity}");
        Assert.True(t.Body.angularVelocity.Length() < 0.5f, $"the turtle was spun at {t.Body.angularVelocity}");
    }

    [Fact]
    public void Left_alone_on_its_back_the_turtle_stays_there()
    {
        var t = Make(new Vector3(0, -3.4f, 0));
        w.Seconds(4);
        Assert.False(t.Controller.IsBusy);
        Assert.True(t.Controller.myCurAngDot > 0.99f);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void No_pull_throws_the_turtle_off_screen(int dir)
    {
        var t = Make(new Vector3(0, -3.4f, 0));
        for (var yank = 0; yank < 4 && !t.Controller.IsBusy; yank++)
        {
            var leg = dir < 0 ? t.Left : t.Right;
            var g = At(leg.grabPos!);
            w.Down(g.X, g.Y);
            // A fast fling toward the side and up, let go at full speed.
            for (var i = 1; i <= 6; i++) w.Move(g.X + dir * 1.5f * i, g.Y + 1.2f * i);
            w.Up(g.X + dir * 9, g.Y + 7.2f);
            for (var f = 0; f < 180 && !t.Controller.IsBusy; f++)
            {
                w.Step();
                var p = w.Cam.WorldToScreenPoint(t.Body.transform.position);
                Assert.True(p.X > 0 && p.X < 1280 && p.Y > 0 && p.Y < 720, $"the turtle left the screen at {p}");
            }
        }
        // Left alone near a side it drifts back inside three quarters of the way.
        w.Seconds(4);
        var vx = (w.Cam.WorldToViewportPoint(t.Body.transform.position).X - 0.5f) * 2;
        Assert.True(t.Controller.IsBusy || MathF.Abs(vx) <= 0.8f, $"stays at the side ({vx})");
    }
}
