/*
 * Feeds touches and mouse input to a headless runtime and checks which finger and swipe events
 * come out. Each test queues input on rt.InputFeed and then ticks a frame, and the gesture code
 * raises its events during that tick. The constructor's handlers write them down in events and
 * swipes, which the tests compare afterwards. Time advances by 1/60 s a tick, so held times and
 * speeds follow from the number of frames. A swipe is judged when a finger of the pair lifts, so a
 * test has to end its touches before it looks for one.
 */
using System.Numerics;

namespace Clinic.Engine.Tests.Rendering;

public sealed class GestureTests : IDisposable
{
    /// <summary>
    /// At 160 dpi one centimetre is 160 / 2.54 = 62.99 pixels, so a swipe here needs about 63
    /// pixels and 126 pixels a second. The distances in the tests are chosen around these two
    /// limits.
    /// </summary>
    readonly Runtime rt = TestRuntime.Create(800, 600, dpi: 160);
    /// <summary>
    /// Holds events in the order they were raised, each with the finger count read inside the
    /// handler, so a test can see whether the count changed before or after the event.
    /// </summary>
    readonly List<string> events = new();
    readonly List<(Vector2 start, SwipeDirection dir, float speed)> swipes = new();

    public GestureTests()
    {
        rt.Gestures.FingerDown += (i, p) => events.Add($"down {i} ({p.X},{p.Y}) count {rt.Gestures.fingerCount}");
        rt.Gestures.FingerUp += (i, p, held) => events.Add($"up {i} held {held:0.00} count {rt.Gestures.fingerCount}");
        rt.Gestures.TwoFingerSwipe += (s, d, v) =>
        {
            // Recorded twice: here with start and speed for the numeric checks, and as text in
            // events for its order among the finger events.
            swipes.Add((s, d, v));
            events.Add($"swipe {d}");
        };
    }

    public void Dispose() => rt.Dispose();

    void Frame() => rt.Tick();

    /// <summary>Two fingers side by side at (400 ± 20, 300) move together by <paramref name="move"/> over <paramref name="frames"/> frames, then lift.</summary>
    void TwoFingers(Vector2 moveA, Vector2 moveB, int frames)
    {
        var a0 = new Vector2(380, 300);
        var b0 = new Vector2(420, 300);
        // Both touches begin in one frame, so the pair starts with its midpoint at (400, 300).
        rt.InputFeed.Touch(0, TouchPhase.Began, a0);
        rt.InputFeed.Touch(1, TouchPhase.Began, b0);
        Frame();
        // Counts from 1 so that the last step lands exactly on the full move: with 10 frames, step
        // 1 covers a tenth and step 10 all of it.
        for (var i = 1; i <= frames; i++)
        {
            rt.InputFeed.Touch(0, TouchPhase.Moved, a0 + moveA * i / frames);
            rt.InputFeed.Touch(1, TouchPhase.Moved, b0 + moveB * i / frames);
            Frame();
        }
        // The fingers lift one frame apart, so the swipe has to come from the first lift while the
        // other finger is still down.
        rt.InputFeed.Touch(0, TouchPhase.Ended, a0 + moveA);
        Frame();
        rt.InputFeed.Touch(1, TouchPhase.Ended, b0 + moveB);
        Frame();
    }

    [Theory]
    [InlineData(150, 0, SwipeDirection.Right)]
    [InlineData(-150, 0, SwipeDirection.Left)]
    [InlineData(0, 150, SwipeDirection.Up)]
    [InlineData(0, -150, SwipeDirection.Down)]
    [InlineData(150, 60, SwipeDirection.Right)] // about 22° off the axis
    public void Two_fingers_moving_together_swipe_once_in_their_direction(float dx, float dy, SwipeDirection expected)
    {
        var move = new Vector2(dx, dy);
        TwoFingers(move, move, 10);
        var s = Assert.Single(swipes);
        Assert.Equal(expected, s.dir);
        Assert.Equal(new Vector2(400, 300), s.start);
        // The midpoint moved |move| pixels in 10 frames of 1/60 s (it began moving in the first).
        Assert.InRange(s.speed, move.Length() / (10 / 60f) * 0.85f, move.Length() / (10 / 60f) * 1.25f);
    }

    /// <summary>
    /// Most cases break one rule and keep the others. With one finger still, the midpoint moves 100
    /// pixels at 600 a second, enough by itself, so each finger has to move. The short case runs at
    /// 480 pixels a second and fails on distance alone; the slow one covers 150 pixels but at only
    /// 50 a second. Moving apart or pinching leaves the midpoint where it was.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, int> NoSwipe => new()
    {
        { "fingers move apart", new Vector2(-150, 0), new Vector2(150, 0), 10 },
        { "fingers pinch together vertically", new Vector2(0, 100), new Vector2(0, -100), 10 },
        { "one finger stays put", new Vector2(200, 0), Vector2.Zero, 10 },
        { "too short (40 px is under 1 cm at 160 dpi)", new Vector2(40, 0), new Vector2(40, 0), 5 },
        { "too slow (150 px in 3 s)", new Vector2(150, 0), new Vector2(150, 0), 180 },
        { "diagonal (45°)", new Vector2(120, 120), new Vector2(120, 120), 10 },
        { "fingers go different ways", new Vector2(150, 0), new Vector2(0, 150), 10 },
    };

    [Theory]
    [MemberData(nameof(NoSwipe))]
    public void Movements_that_are_not_a_two_finger_swipe_raise_none(string why, Vector2 moveA, Vector2 moveB, int frames)
    {
        TwoFingers(moveA, moveB, frames);
        Assert.True(swipes.Count == 0, why);
        Assert.Equal(0, rt.Gestures.fingerCount);
    }

    [Theory]
    [InlineData(150, 0)]
    [InlineData(0, -200)]
    public void One_finger_never_swipes(float dx, float dy)
    {
        // The events carry the touch's own id, so a lone finger 3 is reported as 3, not as 0.
        rt.InputFeed.Touch(3, TouchPhase.Began, new Vector2(100, 100));
        Frame();
        for (var i = 1; i <= 6; i++)
        {
            rt.InputFeed.Touch(3, TouchPhase.Moved, new Vector2(100 + dx * i / 6, 100 + dy * i / 6));
            Frame();
        }
        rt.InputFeed.Touch(3, TouchPhase.Ended, new Vector2(100 + dx, 100 + dy));
        Frame();
        Assert.Empty(swipes);
        // Moves raise no event. From the touch to the lift are 7 ticks, 6 moves and the lift
        // itself: 7 / 60 = 0.12 s.
        Assert.Equal(new[] { "down 3 (100,100) count 1", "up 3 held 0.12 count 0" }, events);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void Two_fingers_that_lift_together_are_judged_where_both_ended(int movedFrames)
    {
        // A mouse's two fingers lift in one frame; the last steps may come with the lift itself.
        var a0 = new Vector2(380, 300);
        var b0 = new Vector2(420, 300);
        var move = new Vector2(-150, 0);
        rt.InputFeed.Touch(0, TouchPhase.Began, a0);
        rt.InputFeed.Touch(1, TouchPhase.Began, b0);
        Frame();
        // Steps are tenths of the move, so 6 frames cover 90 of the 150 pixels and the lift brings
        // the last 60. With 0 frames the whole distance comes with the lift.
        for (var i = 1; i <= movedFrames; i++)
        {
            rt.InputFeed.Touch(0, TouchPhase.Moved, a0 + move * i / 10);
            rt.InputFeed.Touch(1, TouchPhase.Moved, b0 + move * i / 10);
            Frame();
        }
        rt.InputFeed.Touch(0, TouchPhase.Ended, a0 + move);
        rt.InputFeed.Touch(1, TouchPhase.Ended, b0 + move);
        // One tick handles both lifts. The end positions must count for both fingers before the
        // pair is judged, or the case with 0 moved frames would show no movement.
        Frame();
        Assert.Equal(SwipeDirection.Left, Assert.Single(swipes).dir);
        Assert.Equal(0, rt.Gestures.fingerCount);
    }

    [Fact]
    public void A_third_finger_spoils_the_pair()
    {
        rt.InputFeed.Touch(0, TouchPhase.Began, new Vector2(380, 300));
        rt.InputFeed.Touch(1, TouchPhase.Began, new Vector2(420, 300));
        Frame();
        // Comes a frame after the pair has formed. The first two fingers then move 150 pixels
        // together, which would be a swipe without the third.
        rt.InputFeed.Touch(2, TouchPhase.Began, new Vector2(600, 100));
        Frame();
        for (var i = 1; i <= 10; i++)
        {
            rt.InputFeed.Touch(0, TouchPhase.Moved, new Vector2(380 + 15 * i, 300));
            rt.InputFeed.Touch(1, TouchPhase.Moved, new Vector2(420 + 15 * i, 300));
            Frame();
        }
        Assert.Equal(3, rt.Gestures.fingerCount);
        rt.InputFeed.Touch(0, TouchPhase.Ended, new Vector2(530, 300));
        rt.InputFeed.Touch(1, TouchPhase.Ended, new Vector2(570, 300));
        rt.InputFeed.Touch(2, TouchPhase.Ended, new Vector2(600, 100));
        Frame();
        Assert.Empty(swipes);
    }

    [Fact]
    public void The_swipe_comes_when_the_first_finger_lifts_and_the_count_drops_before_each_finger_up()
    {
        TwoFingers(new Vector2(0, 150), new Vector2(0, 150), 10);
        // The lift of finger 0 raises the swipe first and its own event after it. Finger 0 is held
        // for 10 moves and the lift, 11 / 60 = 0.18 s; finger 1 lifts a tick later, 12 / 60 = 0.20
        // s.
        Assert.Equal(new[]
        {
            "down 0 (380,300) count 1",
            "down 1 (420,300) count 2",
            "swipe Up",
            "up 0 held 0.18 count 1",
            "up 1 held 0.20 count 0",
        }, events);
    }

    [Fact]
    public void A_new_pair_can_swipe_again_while_a_finger_stays_down()
    {
        // Fingers 0 and 1 swipe right; 0 lifts; 2 joins 1 and they swipe left.
        rt.InputFeed.Touch(0, TouchPhase.Began, new Vector2(300, 300));
        rt.InputFeed.Touch(1, TouchPhase.Began, new Vector2(340, 300));
        Frame();
        for (var i = 1; i <= 8; i++)
        {
            rt.InputFeed.Touch(0, TouchPhase.Moved, new Vector2(300 + 20 * i, 300));
            rt.InputFeed.Touch(1, TouchPhase.Moved, new Vector2(340 + 20 * i, 300));
            Frame();
        }
        rt.InputFeed.Touch(0, TouchPhase.Ended, new Vector2(460, 300));
        Frame();
        // Finger 1 now rests at 500, so the new pair starts with its midpoint at 520.
        rt.InputFeed.Touch(2, TouchPhase.Began, new Vector2(540, 300));
        Frame();
        for (var i = 1; i <= 8; i++)
        {
            // Finger 1 ends at 500 - 160 = 340, where it first touched. Measured from that touch
            // it would not have moved at all, so the second swipe must be measured from where the
            // new pair began.
            rt.InputFeed.Touch(1, TouchPhase.Moved, new Vector2(500 - 20 * i, 300));
            rt.InputFeed.Touch(2, TouchPhase.Moved, new Vector2(540 - 20 * i, 300));
            Frame();
        }
        rt.InputFeed.Touch(2, TouchPhase.Ended, new Vector2(380, 300));
        Frame();
        Assert.Equal(new[] { SwipeDirection.Right, SwipeDirection.Left }, swipes.Select(s => s.dir));
        // Finger 1 never lifted, so it still counts after both swipes.
        Assert.Equal(1, rt.Gestures.fingerCount);
    }

    [Fact]
    public void The_mouse_button_is_finger_zero_when_no_finger_touches()
    {
        rt.InputFeed.MouseButton(true, new Vector2(50, 60));
        Frame();
        Assert.Equal(1, rt.Gestures.fingerCount);
        rt.InputFeed.MouseMove(new Vector2(70, 60));
        Frame();
        rt.InputFeed.MouseButton(false, new Vector2(90, 60));
        Frame();
        // Two ticks lie between press and release: 2 / 60 = 0.03 s.
        Assert.Equal(new[] { "down 0 (50,60) count 1", "up 0 held 0.03 count 0" }, events);
    }

    /// <summary>
    /// The limit is dpi / 2.54, but at most a fifth of the shorter side: at 480 dpi that is 188.98
    /// pixels, under 1080 / 5 = 216 but over 200 / 5 = 40.
    /// </summary>
    [Theory]
    [InlineData(160, 800, 600, 62.99)]
    [InlineData(480, 1920, 1080, 188.98)]
    [InlineData(480, 300, 200, 40)] // 1 cm would be more than a fifth of 200 px
    [InlineData(0, 800, 600, 62.99)] // an unknown density counts as 160
    public void The_distance_threshold_is_one_centimetre_on_the_screen(float dpi, int w, int h, float pixels)
    {
        using var r = TestRuntime.Create(w, h, dpi);
        Assert.Equal(pixels, r.Gestures.MinDistancePixels, 1);
        // The least speed is tied to the distance, two such lengths a second, so the cap on a
        // small screen lowers both.
        Assert.Equal(pixels * 2, r.Gestures.MinSpeedPixelsPerSecond, 1);
    }
}
