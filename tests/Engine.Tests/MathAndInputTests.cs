/*
 * Checks rotation maths, parenting, input and the random source, with a small engine that is built
 * anew for each test and disposed after it. Input tests feed events to InputFeed and then call
 * Step, because events show up in Input once a frame has taken them. What matters there is which
 * event falls in which frame, so adding or removing a Step changes what is tested.
 */
using System.Numerics;

namespace Clinic.Engine.Tests;

public class MathAndInputTests : IDisposable
{
    readonly TestEngine e = new();
    public void Dispose() => e.Dispose();

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 10, 20)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var back = Mathx.Euler(Mathx.EulerAngles(q));
        // Compares the rotations and not the angles, since different angle triples can describe
        // the same turn.
        Assert.True(Mathx.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Rotations_follow_the_engine_axes()
    {
        // Positive z turns counter-clockwise on screen; Euler applies z, then x, then y.
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Mathx.Euler(0, 0, 90)));
        var q = Mathx.Euler(90, 90, 0);
        // This pair of turns shows the order. With x first, the z axis lands on the y axis, which
        // the y turn then leaves alone; with y first, it would land on the x axis, which the x
        // turn leaves alone.
        AssertClose(Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Mathx.Euler(90, 0, 0)), Mathx.Euler(0, 90, 0)), Vector3.Transform(Vector3.UnitZ, q));
        var look = Mathx.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        AssertClose(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, look));
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));
    }

    [Fact]
    public void Parenting_keeps_world_pose_and_children_follow()
    {
        var p = new GameObject("P");
        p.transform.position = new Vector3(5, 0, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        p.transform.rotation = Mathx.Euler(0, 0, 90);
        var c = new GameObject("C");
        c.transform.position = new Vector3(5, 2, 0);
        c.transform.SetParent(p.transform);
        AssertClose(new Vector3(5, 2, 0), c.transform.position);
        // The child is (0, 2, 0) away from its parent in the world. Undoing the parent's 90 degree
        // turn gives (2, 0, 0), and dividing by its scale of 2 gives (1, 0, 0).
        AssertClose(new Vector3(1, 0, 0), c.transform.localPosition);
        p.transform.position = new Vector3(0, 0, 0);
        // The local position stays (1, 0, 0): doubled and turned by 90 degrees it is (0, 2, 0)
        // from the parent, now at the origin.
        AssertClose(new Vector3(0, 2, 0), c.transform.position);
        Assert.Equal("P/C", c.transform.GetPath());
    }

    [Fact]
    public void A_mouse_click_within_one_frame_is_seen_as_down_and_up()
    {
        e.Rt.InputFeed.MouseButton(true, new Vector2(3, 4));
        e.Rt.InputFeed.MouseButton(false, new Vector2(3, 4));
        e.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        e.Step();
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void A_quick_tap_is_began_in_one_frame_and_ended_in_the_next()
    {
        var feed = e.Rt.InputFeed;
        feed.Touch(1, TouchPhase.Began, new Vector2(10, 10));
        feed.Touch(1, TouchPhase.Moved, new Vector2(12, 10));
        feed.Touch(1, TouchPhase.Ended, new Vector2(12, 10));
        e.Step();
        // The move is folded into the first frame, which reports Began at the moved position. The
        // end waits a frame, so code that looks at the phase once a frame sees both.
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(12, 10), Input.GetTouch(0).position);
        e.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        e.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_held_finger_is_stationary_until_it_moves()
    {
        var feed = e.Rt.InputFeed;
        feed.Touch(0, TouchPhase.Began, new Vector2(10, 10));
        e.Step();
        e.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        feed.Touch(0, TouchPhase.Moved, new Vector2(15, 12));
        e.Step();
        var t = Input.GetTouch(0);
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 2)), (t.phase, t.deltaPosition));
        // Began came in the first frame and the move in the third, so two frames of 1/60 second
        // lie between them.
        Assert.Equal(2 / 60f, t.deltaTime, 4);
    }

    [Fact]
    public void Taps_clicks_and_keys_made_while_the_game_is_in_the_background_are_dropped_not_played_when_it_comes_back()
    {
        var feed = e.Rt.InputFeed;
        e.Step();
        // Fed just before it goes away, not yet taken by a frame: gone too.
        feed.Touch(3, TouchPhase.Began, new Vector2(40, 40));
        e.Rt.SetInBackground(true);
        feed.Touch(1, TouchPhase.Began, new Vector2(10, 10));
        feed.Touch(1, TouchPhase.Ended, new Vector2(10, 10));
        feed.MouseButton(true, new Vector2(3, 4));
        feed.MouseButton(false, new Vector2(3, 4));
        feed.Key(KeyCode.Escape, true);
        feed.Key(KeyCode.Escape, false);
        e.Step();
        e.Rt.SetInBackground(false);
        // Several frames, since a queued tap is spread over more than one and a leftover could
        // show up late.
        for (var i = 0; i < 3; i++)
        {
            e.Step();
            Assert.Equal(0, Input.touchCount);
            Assert.Empty(Input.mouseButtonChanges);
            Assert.False(Input.GetMouseButton(0) || Input.GetKeyUp(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Escape));
        }
        // Back, the game takes touches again.
        feed.Touch(2, TouchPhase.Began, new Vector2(20, 20));
        e.Step();
        Assert.Equal((TouchPhase.Began, new Vector2(20, 20)), (Input.GetTouch(0).phase, Input.GetTouch(0).position));
    }

    [Fact]
    public void A_finger_and_the_mouse_held_when_the_game_goes_away_have_ended_when_it_comes_back()
    {
        var feed = e.Rt.InputFeed;
        feed.Touch(0, TouchPhase.Began, new Vector2(10, 10));
        feed.MouseButton(true, new Vector2(3, 4));
        feed.Key(KeyCode.Escape, true);
        // This frame makes the finger, button and key count as held before the game goes away;
        // events not yet taken would just be dropped.
        e.Step();
        e.Rt.SetInBackground(true);
        // Lifted while away: the release is dropped with everything else.
        feed.Touch(0, TouchPhase.Ended, new Vector2(10, 10));
        feed.MouseButton(false, new Vector2(3, 4));
        e.Rt.SetInBackground(false);
        e.Step();
        Assert.Equal((TouchPhase.Canceled, new Vector2(10, 10)), (Input.GetTouch(0).phase, Input.GetTouch(0).position));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        // The key is let go without a key-up (Escape would go back).
        Assert.False(Input.GetKey(KeyCode.Escape) || Input.GetKeyUp(KeyCode.Escape));
        e.Step();
        Assert.Equal(0, Input.touchCount);
        // A new press works as ever.
        feed.MouseButton(true, new Vector2(5, 5));
        e.Step();
        Assert.True(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void Random_ranges_follow_their_bounds()
    {
        var r = new RandomSource(1);
        // The upper bound of an integer range is left out, so 3 must not come up. The fixed seed
        // gives the same 2000 draws on each run, enough for 0, 1 and 2 to appear.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // Equal bounds give that bound back, although the upper one is otherwise left out.
        Assert.Equal(4, r.Range(4, 4));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => r.Range(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));
        Assert.Equal(new RandomSource(9).Range(0, 1000), new RandomSource(9).Range(0, 1000));
    }

    /// <summary>
    /// Allows a distance below 0.001, because turns in floating point seldom land exactly on whole
    /// numbers.
    /// </summary>
    static void AssertClose(Vector3 a, Vector3 b) => Assert.True(Vector3.Distance(a, b) < 1e-3f, $"expected {a}, got {b}");
}
