using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Grab;
using Clinic.Game.Presentation;
using Clinic.Game.Treatments;
using Clinic.Physics;

namespace Clinic.Treatments.Tests;

/// <summary>
/// The turtle's scene with a child's hands: slow steady pulls turn it over, a finger dragged far
/// along the screen's edges never throws the 3D physics out of the finite, and the hint's soft
/// hand shows the pull that works.
/// </summary>
public class TurtleHandsTests
{
    static Heal_Turtle Turtle => EngineObject.FindObjectOfType<Heal_Turtle>()!;

    static List<GrabJoint> LegsByX() =>
        EngineObject.FindObjectsOfType<GrabJoint>().OrderBy(l => l.grabPos!.position.X).ToList();

    static Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>The finger from <paramref name="from"/> to <paramref name="to"/> at a steady <paramref name="speed"/> px/s, one move a frame, each frame checked.</summary>
    static Vector2 Slide(ClinicRun run, Vector2 from, Vector2 to, float speed, Action? check = null)
    {
        var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / (speed / 60)));
        for (var i = 1; i <= n; i++)
        {
            run.Touch("move", Vector2.Lerp(from, to, i / (float)n));
            run.Step();
            check?.Invoke();
        }
        return to;
    }

    /// <summary>Takes the leg where it is drawn, pulls it along the path (offsets at 1080 px high) at the speed, holds half a second and lets go.</summary>
    static void Pull(ClinicRun run, GrabJoint leg, Vector2[] path, float speed)
    {
        var scale = run.Height / 1080f;
        var start = ScreenOf(leg.grabPos!.position);
        run.Down(start);
        Assert.True(leg.grabbed, $"the leg was not taken at {start}");
        var finger = start;
        foreach (var step in path)
        {
            var to = Vector2.Clamp(start + step * scale, new Vector2(2, 2), new Vector2(run.Width - 2, run.Height - 2));
            finger = Slide(run, finger, to, speed * scale);
        }
        run.Seconds(0.5f);
        run.Up(finger);
    }

    static readonly Dictionary<string, (bool leftLeg, Vector2[] path)> Gestures = new()
    {
        // The hint's own: the hind leg down and out to the left, and the front leg down and out to the
        // right (further, as it sits nearer the middle of the shell).
        ["down and out to the left"] = (true, new[] { new Vector2(-350, -350) }),
        ["down and out to the right"] = (false, new[] { new Vector2(420, -420) }),
        // Up and over, by the leg away from where it goes.
        ["up and over to the right"] = (true, new[] { new Vector2(100, 150), new(300, 250), new(500, 150), new(600, -100) }),
        ["up and over to the left"] = (false, new[] { new Vector2(-100, 150), new(-300, 250), new(-500, 150), new(-600, -100) }),
        // Down to the floor and along it.
        ["along the bottom"] = (false, new[] { new Vector2(60, -1000), new(700, -1000) }),
    };

    public static TheoryData<string, float, int, int> SlowPulls()
    {
        var d = new TheoryData<string, float, int, int>();
        foreach (var g in Gestures.Keys)
            foreach (var speed in new[] { 300f, 500f, 800f })
                d.Add(g, speed, 1920, 1080);
        d.Add("down and out to the left", 400f, 1024, 768);
        d.Add("down and out to the right", 400f, 1024, 768);
        return d;
    }

    [Theory]
    [MemberData(nameof(SlowPulls))]
    public void One_slow_steady_pull_turns_the_turtle_over(string gesture, float speed, int width, int height)
    {
        using var run = new ClinicRun("_Heal_Turtle", width, height);
        run.Seconds(1);
        var (leftLeg, path) = Gestures[gesture];
        var legs = LegsByX();
        Pull(run, leftLeg ? legs[0] : legs[^1], path, speed);
        run.Until(() => Turtle.IsBusy, 8, $"the turtle on its feet after the pull (turn {Turtle.myCurAngDot:0.00})");
        Assert.True(run.InputBusy);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(true, "bottom")]
    [InlineData(true, "left")]
    [InlineData(true, "top")]
    [InlineData(true, "right")]
    [InlineData(false, "bottom")]
    [InlineData(false, "left")]
    [InlineData(false, "top")]
    [InlineData(false, "right")]
    public void A_leg_dragged_far_along_an_edge_for_seconds_keeps_every_pose_finite_and_the_turtle_can_still_be_turned_over(bool leftLeg, string edge)
    {
        using var run = new ClinicRun("_Heal_Turtle");
        run.Seconds(1);
        var turtle = Turtle;
        var body = turtle.GetComponent<Rigidbody>()!;
        float w = run.Width, h = run.Height;
        var (a, b) = edge switch
        {
            "bottom" => (new Vector2(2, 2), new Vector2(w - 2, 2)),
            "left" => (new Vector2(2, 2), new Vector2(2, h - 2)),
            "top" => (new Vector2(2, h - 2), new Vector2(w - 2, h - 2)),
            _ => (new Vector2(w - 2, 2), new Vector2(w - 2, h - 2)),
        };
        var frames = 0;
        void Check()
        {
            frames++;
            var t = turtle.transform;
            Assert.True(Finite(t.position) && Finite(t.rotation) && Finite(body.velocity) && Finite(body.angularVelocity),
                $"frame {frames}: the turtle left the finite at {t.position}, moving {body.velocity}");
            Assert.True(float.IsFinite(turtle.myCurAngDot), $"frame {frames}: its turn is {turtle.myCurAngDot}");
            foreach (var leg in EngineObject.FindObjectsOfType<GrabJoint>())
            {
                Assert.True(Finite(leg.grabPos!.position) && Finite(leg.transform.position), $"frame {frames}: {leg.name} at {leg.grabPos.position}");
                if (leg.grabbed) Assert.True(Vector3.Distance(leg.transform.position, leg.grabPos.position) <= GrabJoint.MaxPull + 1e-3f, $"frame {frames}: {leg.name}'s handle pulls from further than {GrabJoint.MaxPull}");
                foreach (var f in leg.MyFeetObjects) Assert.True(Finite(f.EndTransform!.position), $"frame {frames}: a foot of {leg.name} at {f.EndTransform.position}");
                var g = ScreenOf(leg.grabPos.position);
                Assert.True(g.X > -0.1f * w && g.X < 1.1f * w && g.Y > -0.1f * h && g.Y < 1.1f * h, $"frame {frames}: {leg.name} is off the screen at {g}");
            }
        }

        var legs = LegsByX();
        var held = leftLeg ? legs[0] : legs[^1];
        var start = ScreenOf(held.grabPos!.position);
        run.Down(start);
        Assert.True(held.grabbed, $"not taken at {start}");
        // Out to the edge, then along it and back again: some four seconds in all.
        var finger = Slide(run, start, a, 700, Check);
        finger = Slide(run, finger, b, 500, Check);
        finger = Slide(run, finger, a, 900, Check);
        run.Up(finger);
        for (var i = 0; i < 90; i++)
        {
            run.Step();
            Check();
        }
        Assert.True(frames > 3 * 60, $"only {frames} frames");
        Assert.Empty(run.Errors);
        Assert.DoesNotContain(run.Rt.Logger.Snapshot(), e => e.text.Contains("put back", StringComparison.Ordinal));

        // And it can still be finished, wherever it lies: a child waits for the hint and does what its hand does.
        for (var tries = 0; !turtle.IsBusy; tries++)
        {
            Assert.True(tries < 4, $"the turtle would not turn over any more (turn {turtle.myCurAngDot:0.00}, at {ScreenOf(turtle.transform.position)})");
            FollowTheHint(run, 500);
            run.Until(() => turtle.IsBusy || body.velocity.LengthSquared() < 0.05f, 6, "the turtle at rest");
        }
        run.Until(() => run.Scene == "_Feeding", 12, "on to feeding");
        Assert.Empty(run.Errors);
    }

    /// <summary>Waits for the hint's hand, watches one showing and does the same with a finger at <paramref name="speed"/> px/s; the hand's furthest reach (none when the turtle turned over meanwhile).</summary>
    static (GrabJoint? leg, Vector3 reach) FollowTheHint(ClinicRun run, float speed)
    {
        var hint = EngineObject.FindObjectOfType<NextStepHint>()!;
        run.Until(() => hint.HandShown || Turtle.IsBusy, 12, "the hint's hand");
        if (Turtle.IsBusy) return (null, Vector3.Zero);
        var leg = hint.CurrentTool!.GetComponent<GrabJoint>()!;
        var furthest = Vector3.Zero;
        run.Until(() =>
        {
            if (hint.HandOffset.LengthSquared() > furthest.LengthSquared()) furthest = hint.HandOffset;
            return !hint.HandShown;
        }, 4, "the hand's showing to end", 1);
        var start = ScreenOf(leg.grabPos!.position);
        var end = ScreenOf(leg.grabPos.position + furthest);
        run.Down(start);
        Assert.True(leg.grabbed, $"the leg the hint shows was not taken at {start}");
        Slide(run, start, end, speed);
        run.Seconds(0.5f);
        run.Up(end);
        return (leg, furthest);
    }

    [Theory]
    [InlineData(1920, 1080, 0f)]
    [InlineData(1024, 768, 0f)]
    // Lying near the left side, where the hind leg's pull has no room: the front leg's pull to the right.
    [InlineData(1920, 1080, -5.5f)]
    [InlineData(1024, 768, -3.5f)]
    public void The_hint_shows_a_soft_hand_pulling_a_leg_down_and_out_and_doing_the_same_slowly_turns_the_turtle_over(int width, int height, float x)
    {
        using var run = new ClinicRun("_Heal_Turtle", width, height);
        var hint = EngineObject.FindObjectOfType<NextStepHint>()!;
        var turtle = Turtle;
        var body = turtle.GetComponent<Rigidbody>()!;
        if (x != 0)
        {
            body.position = turtle.transform.position with { X = x };
            run.Seconds(0.5f);
            run.Until(() => body.velocity.LengthSquared() < 0.0001f, 3, "the turtle at rest", 1);
        }
        var restingAt = turtle.transform.position;
        var legs = LegsByX();
        var expected = x == 0 ? legs[0] : legs[^1];
        var feet = expected.MyFeetObjects.Select(f => (f.EndTransform!, f.EndTransform!.position)).ToList();
        run.Until(() => hint.HandShown, 8, "the hint's hand");
        Assert.Equal(HintGesture.Pull, hint.Steps[hint.CurrentStep].gesture);
        Assert.Same(expected.gameObject, hint.CurrentTool);

        // The legs reach after the hand; a look only, the turtle itself does not move.
        var footMoved = 0f;
        run.Until(() =>
        {
            footMoved = MathF.Max(footMoved, feet.Max(f => Vector3.Distance(f.Item1.position, f.Item2)));
            return !hint.HandShown;
        }, 4, "the hand's showing to end", 1);
        Assert.True(footMoved > 0.3f, $"the leg did not reach after the hand (moved {footMoved})");
        Assert.True(Vector3.Distance(restingAt, turtle.transform.position) < 0.01f, "the hint moved the turtle");

        var (leg, reach) = FollowTheHint(run, 400);
        Assert.Same(expected, leg);
        Assert.True(reach.Y < -2 && (x == 0 ? reach.X < -2 : reach.X > 2), $"the hand went {reach}");
        run.Until(() => turtle.IsBusy, 8, $"the turtle on its feet (turn {turtle.myCurAngDot:0.00})");
    }
}
