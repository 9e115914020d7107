using System.Numerics;
using Clinic.Engine;

namespace Pelo.Hubkit.Tests;

/// <summary>Fingers on the run's screen, a frame at a time (screen pixels, origin bottom-left).</summary>
public static class Fingers
{
    public static Vector2 Of(SwipeDirection d) => d switch
    {
        SwipeDirection.Right => Vector2.UnitX,
        SwipeDirection.Left => -Vector2.UnitX,
        SwipeDirection.Up => Vector2.UnitY,
        _ => -Vector2.UnitY,
    };

    /// <summary>Any direction but this one.</summary>
    public static SwipeDirection Other(SwipeDirection d) => d == SwipeDirection.Right ? SwipeDirection.Up : SwipeDirection.Right;

    public static void Down(Runtime rt, int finger, Vector2 at) => rt.InputFeed.Touch(finger, TouchPhase.Began, at);

    public static void Up(Runtime rt, int finger, Vector2 at) => rt.InputFeed.Touch(finger, TouchPhase.Ended, at);

    /// <summary>
    /// Two fingers side by side go down, move together 240 px over ten frames, and (unless told
    /// otherwise) lift one frame apart. Returns where they ended.
    /// </summary>
    public static (Vector2 a, Vector2 b) TwoFingerSwipe(Runtime rt, SwipeDirection d, int first = 0, bool lift = true, Vector2? from = null)
    {
        var a = from ?? new Vector2(560, 360);
        var b = a + new Vector2(0, 80);
        if (d is SwipeDirection.Up or SwipeDirection.Down) b = a + new Vector2(80, 0);
        Down(rt, first, a);
        Down(rt, first + 1, b);
        rt.Tick();
        var step = Of(d) * 24;
        for (var i = 0; i < 10; i++)
        {
            a += step;
            b += step;
            rt.InputFeed.Touch(first, TouchPhase.Moved, a);
            rt.InputFeed.Touch(first + 1, TouchPhase.Moved, b);
            rt.Tick();
        }
        if (lift) LiftBoth(rt, first, a, b);
        return (a, b);
    }

    public static void LiftBoth(Runtime rt, int first, Vector2 a, Vector2 b)
    {
        Up(rt, first, a);
        rt.Tick();
        Up(rt, first + 1, b);
        rt.Tick();
    }

    /// <summary>One finger drawn 240 px across, then lifted.</summary>
    public static void OneFingerSwipe(KitRun run, int finger, SwipeDirection d)
    {
        var at = new Vector2(400, 300);
        Down(run.Rt, finger, at);
        run.Step();
        for (var i = 0; i < 10; i++)
        {
            at += Of(d) * 24;
            run.Rt.InputFeed.Touch(finger, TouchPhase.Moved, at);
            run.Step();
        }
        Up(run.Rt, finger, at);
        run.Step();
    }

    public static void BackKey(Runtime rt)
    {
        rt.InputFeed.Key(KeyCode.Escape, true);
        rt.Tick();
        rt.InputFeed.Key(KeyCode.Escape, false);
        rt.Tick();
    }
}
