/*
 * Checks a draggable tool from its slide-in through grab, drag and release to the goal move and
 * its removal, with and without snapping, hanging in the air and a drop surface. Tests build the
 * tool through Tool, drive it with a simulated finger and simulated time on the shared world w,
 * and read the outcome from its pose, IsBusy and the delays collected in corrects. Time has to run
 * after a release before poses are compared, since the goal move and the slide back are spread
 * over steps.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Tools;
using Clinic.Physics;

namespace Clinic.Treatments.Tests;

public class DragDropObjectTests : IDisposable
{
    /// <summary>
    /// Initializers run in textual order, so the world exists before the goal marker is made in it.
    /// xUnit builds a new instance per test case, so a moved or turned goal and the collected
    /// delays never leak into another case.
    /// </summary>
    readonly ToolWorld w = new();
    readonly Transform goal = ToolWorld.Marker("Goal", 3, 1);
    readonly List<float> corrects = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Compares in all three axes, so a tool that is back in place on x and y but still lifted
    /// fails.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, found {actual}");

    /// <summary>
    /// The goal is assigned before set runs, so a test can override it; before receives the bare
    /// GameObject for extra components. The callback is attached ahead of the first step so no
    /// report is missed.
    /// </summary>
    DragDropObject Tool(float x, float y, Action<DragDropObject>? set = null, Action<GameObject>? before = null)
    {
        var t = ToolWorld.Make<DragDropObject>("Patch", new Vector3(x, y, 0), d =>
        {
            d.MoveToTransform = goal;
            set?.Invoke(d);
        }, before);
        t.CorrectCallback += corrects.Add;
        w.Step();
        return t;
    }


    /// <summary>
    /// The cases bracket the radius between 0.74 and 0.8. The diagonal one is 0.6 on each axis but
    /// about 0.85 away, so a per-axis test would wrongly accept it.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0f, true)]
    [InlineData(0f, -0.74f, true)]
    [InlineData(0.6f, 0.6f, false)]
    [InlineData(0.8f, 0f, false)]
    public void A_release_counts_only_within_the_goal_radius_on_x_and_y(float dx, float dy, bool hit)
    {
        var t = Tool(-3, -1);
        w.CarryTo(t, 3 + dx, 1 + dy);
        // The lifted tool is 2 units nearer the camera than the goal: depth does not count at release.
        Assert.Equal(-2f, t.transform.position.Z, 2);
        w.Seconds(0.5f);
        if (hit)
        {
            Assert.Equal(new[] { 0.5f }, corrects);
            Assert.True(t.IsBusy);
            AssertNear(goal.position, t.transform.position);
        }
        else
        {
            Assert.Empty(corrects);
            Assert.False(t.IsBusy);
            AssertNear(new Vector3(-3, -1, 0), t.transform.position);
        }
    }

    [Fact]
    public void Without_snap_a_tool_dragged_across_the_goal_does_not_stop_there()
    {
        var t = Tool(-3, -1);
        w.CarryTo(t, 3, 1, release: false);
        Assert.False(t.IsBusy);
        w.Move(-1, -3);
        w.Hold(1);
        Assert.True(Vector2.Distance(new Vector2(-1, -3), ToolWorld.XY(t).XY()) < 0.01f, "the tool stopped following");
        w.Up(-1, -3);
        w.Seconds(0.5f);
        Assert.Empty(corrects);
        AssertNear(new Vector3(-3, -1, 0), t.transform.position);
    }

    [Fact]
    public void Dragged_toward_the_goal_the_tool_turns_into_the_goal_rotation_fully_at_the_goal_radius()
    {
        goal.rotation = Mathx.Euler(0, 0, 40);
        var t = Tool(-3, -1);
        w.CarryTo(t, -1, 0, release: false);
        var far = ToolWorld.TurnZ(t.transform);
        // 0.6 from the goal is inside the radius but not on the goal, so the full 40 degrees must
        // already be reached there.
        w.Move(3.6f, 1);
        w.Hold(1);
        Assert.InRange(far, 0.1f, 39);
        Assert.Equal(40f, ToolWorld.TurnZ(t.transform), 1);
    }

    [Fact]
    public void With_snap_the_goal_move_starts_at_the_first_step_in_reach_and_the_release_adds_nothing()
    {
        var t = Tool(-3, -1, d => d.shouldSnap = true);
        w.Down(-3, -1);
        // Steps toward a finger held at the goal, until the tool is within reach.
        w.Move(3, 1);
        // StepUntil gives the number of steps taken, or a negative number if the condition never
        // came true. The finger is still down here, so the snap itself ends the pick.
        var frames = w.StepUntil(() => t.IsBusy, 2);
        Assert.True(frames >= 0, "the tool never snapped");
        Assert.False(t.isPicked);
        w.Up(3, 1);
        w.Seconds(0.5f);
        Assert.Equal(new[] { 0.5f }, corrects);
        AssertNear(goal.position, t.transform.position);
    }

    [Fact]
    public void The_snap_test_counts_the_lift_so_a_tool_grabbed_on_the_goal_snaps_only_once_it_has_risen()
    {
        var t = Tool(3, 1, d => d.shouldSnap = true);
        w.Down(3, 1);
        Assert.True(t.isPicked);
        Assert.False(t.IsBusy);
        var frames = w.StepUntil(() => t.IsBusy, 1);
        // The lower bound rules out a snap right at the grab, where the distance is still zero.
        Assert.InRange(frames, 2, 10);
    }

    [Fact]
    public void Let_go_in_the_air_it_floats_on_toward_the_last_touch_and_can_still_snap()
    {
        var t = Tool(-3, -1, d => { d.shouldHangInAir = true; d.shouldSnap = true; });
        w.Down(-3, -1);
        w.Move(3, 1.2f);
        w.Up(3, 1.2f);
        Assert.False(t.IsBusy);
        // The finger lifts only 0.2 from the goal, but the tool lags more than 2 units behind. The
        // later hit therefore comes from the snap on the way, not from the release.
        Assert.True(Vector2.Distance(ToolWorld.XY(t).XY(), new Vector2(3, 1.2f)) > 2, "the tool should still be on its way");
        w.Seconds(1.5f);
        Assert.Equal(new[] { 0.5f }, corrects);
        AssertNear(goal.position, t.transform.position);
    }

    [Fact]
    public void Let_go_in_the_air_off_the_goal_it_stays_there()
    {
        var t = Tool(-3, -1, d => d.shouldHangInAir = true);
        w.Down(-3, -1);
        w.Move(-5, 2);
        w.Up(-5, 2);
        w.Seconds(1.5f);
        Assert.True(Vector2.Distance(ToolWorld.XY(t).XY(), new Vector2(-5, 2)) < 0.01f);
        Assert.Empty(corrects);
    }

    [Fact]
    public void A_grab_during_the_slide_in_freezes_it_and_a_miss_slides_back_to_the_in_pose()
    {
        var t = Tool(-9, -1, d => d.InTransform = ToolWorld.Marker("In", -3, -1));
        w.Seconds(0.3f);
        var caught = t.transform.position;
        Assert.InRange(caught.X, -8.9f, -3.1f);
        w.Down(caught.X, caught.Y);
        w.Up(caught.X, caught.Y);
        w.Seconds(2f);
        // The tool returns to the in pose, neither to x -9 where it was made nor to the point
        // where it was caught.
        AssertNear(new Vector3(-3, -1, 0), t.transform.position);
        Assert.Empty(corrects);
    }

    /// <summary>
    /// With the animation, 0.5 of delay is joined by 0.5 for frames 1 to 6 at 10 fps: (6 - 1) / 10.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1.0f)]
    public void Correct_reports_the_delay_plus_the_goal_animation(bool withAnimation, float expected)
    {
        var t = Tool(-3, -1, d => { if (withAnimation) d.CorrectSpriteAnim = "Goal"; }, go =>
            ToolWorld.AnimChild(go, "Look", ToolWorld.Range("Idle", 0, 0), ToolWorld.Range("Goal", 1, 6, fps: 10)));
        w.CarryTo(t, 3, 1);
        w.Seconds(0.5f);
        Assert.Equal(new[] { expected }, corrects);
    }

    [Fact]
    public void From_the_goal_move_on_every_touch_is_ignored()
    {
        var t = Tool(-3, -1);
        w.CarryTo(t, 3, 1);
        w.Seconds(0.5f);
        w.Down(3, 1);
        w.Move(-2, -2);
        w.Hold(0.5f);
        w.Up(-2, -2);
        Assert.False(t.isPicked);
        AssertNear(goal.position, t.transform.position);
        Assert.Single(corrects);
    }

    [Fact]
    public void Finish_with_an_out_pose_slides_out_and_says_how_long()
    {
        var t = Tool(-3, -1, d => { d.OutTransform = ToolWorld.Marker("Out", 3, -9); d.outTime = 0.5f; });
        w.CarryTo(t, 3, 1);
        w.Seconds(0.5f);
        Assert.Equal(0.5f, t.FinishThis());
        // 0.3 s is partway through the 0.5 s slide, so the tool is below the goal but still
        // exists; 0.6 s is past its end.
        w.Seconds(0.3f);
        Assert.True(t.gameObject.IsAlive);
        Assert.True(t.transform.position.Y < 1);
        w.Seconds(0.3f);
        Assert.False(t.gameObject.IsAlive);
    }

    /// <summary>
    /// Without a sound the object is gone within 0.5 s. With the 1 s clip it is still alive then,
    /// only its renderer is off, and it goes once the clip has ended, checked at 1.1 s.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Finish_without_an_out_pose_answers_0_and_stays_hidden_while_its_sound_plays(bool withSound)
    {
        var t = Tool(-3, -1, d => { if (withSound) d.FinishAudioClip = AudioClip.Create("done", 1f); }, go => go.AddComponent<SpriteRenderer>());
        w.CarryTo(t, 3, 1);
        w.Seconds(0.5f);
        Assert.Equal(0f, t.FinishThis());
        w.Seconds(0.5f);
        Assert.Equal(withSound, t.gameObject.IsAlive);
        if (withSound)
        {
            Assert.False(t.GetComponent<SpriteRenderer>()!.enabled);
            w.Seconds(0.6f);
            Assert.False(t.gameObject.IsAlive);
        }
    }

    /// <summary>
    /// The box spans x 2 to 4 and y 0.5 to 1.5, so the first two cases fall just inside and the
    /// next two just outside. The last releases exactly on the moved goal marker and must still
    /// miss.
    /// </summary>
    [Theory]
    [InlineData(3.9f, 1.4f, true)]
    [InlineData(2.1f, 0.6f, true)]
    [InlineData(4.1f, 1f, false)]
    [InlineData(3f, 1.6f, false)]
    [InlineData(-2f, 3f, false)]
    public void With_a_drop_surface_a_release_over_its_box_is_the_goal_test(float x, float y, bool hit)
    {
        var surface = ToolWorld.Make<BoxCollider>("Table", new Vector3(3, 1, 4), b => b.size = new Vector3(2, 1, 1));
        // The goal spot itself lies outside the box: only the box counts.
        goal.position = new Vector3(-2, 3, 0);
        var t = Tool(-3, -1, d => d.dropSurface = surface);
        w.Step();
        // The collider is already gone from the surface by now, yet its box must still decide the
        // releases below.
        Assert.Null(surface.gameObject.GetComponent<BoxCollider>());
        w.CarryTo(t, x, y);
        // Read straight after the release, before time runs: a hit makes the tool busy at once,
        // while the callback is checked only after the move.
        Assert.Equal(hit, t.IsBusy);
        w.Seconds(0.5f);
        Assert.Equal(hit ? 1 : 0, corrects.Count);
    }
}
