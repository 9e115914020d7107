/*
 * Checks the behaviour shared by the tools, using DragDropObject as the sample for picking and
 * moving. The curve test calls pure functions, while the others build a tool in a ToolWorld, step
 * its frames and feed it touches. Each touch call also steps the engine, so its result can be
 * asserted on the next line.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Tools;

namespace Clinic.Treatments.Tests;

/// <summary>What every tool shares: the curves, the shape of a timed move, the pick radius and the hit position.</summary>
public class ToolPatternTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each case, so no engine state carries over
    /// between cases.
    /// </summary>
    readonly ToolWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The 1.5 row shows that input past 1 is not clamped: ease-in gives 1.5³ = 3.375 and ease-out
    /// gives 1 - (-0.5)³ = 1.125.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0.015625f, 0.578125f, 0.0625f)]
    [InlineData(0.5f, 0.125f, 0.875f, 0.5f)]
    [InlineData(0.75f, 0.421875f, 0.984375f, 0.9375f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(1.5f, 3.375f, 1.125f, 1.5f)]
    public void The_curves_are_the_cubic_ones(float u, float easeIn, float easeOut, float easeInOut)
    {
        Assert.Equal(easeIn, ToolCurve.EaseIn(u), 5);
        Assert.Equal(easeOut, ToolCurve.EaseOut(u), 5);
        Assert.Equal(easeInOut, ToolCurve.EaseInOut(u), 5);
    }

    /// <summary>
    /// At 72 pixels a unit, size 1.5 reaches 108 pixels and size 1 reaches 72, so each pair of
    /// offsets straddles the edge.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 105f, true)]
    [InlineData(1.5f, 111f, false)]
    [InlineData(1f, 70f, true)]
    [InlineData(1f, 75f, false)]
    public void The_pick_radius_is_the_pick_size_in_screen_pixels(float size, float offsetPx, bool grabbed)
    {
        var tool = ToolWorld.Make<DragDropObject>("Patch", new Vector3(-2, 0, 0), d =>
        {
            d.MoveToTransform = ToolWorld.Marker("Goal", 4, 3);
            d.sizeToPick = size;
        });
        w.Step();
        Assert.Equal(size * ToolWorld.PixelsPerUnit, tool.PickRadiusPixels, 2);
        w.DownPx(ToolWorld.ScreenOf(-2, 0) + new Vector2(0, offsetPx));
        Assert.Equal(grabbed, tool.isPicked);
    }

    [Fact]
    public void The_touch_test_measures_from_where_the_tool_is_now_so_a_sliding_tool_can_be_caught()
    {
        var tool = ToolWorld.Make<DragDropObject>("Patch", new Vector3(-8, 0, 0), d =>
        {
            d.MoveToTransform = ToolWorld.Marker("Goal", 4, 3);
            d.InTransform = ToolWorld.Marker("In", -2, 0);
            d.inTime = 1.5f;
        });
        w.Seconds(0.5f);
        var now = tool.transform.position;
        // Proves the tool is mid-slide, clear of both its start at -8 and its stop at -2, before
        // the touch lands.
        Assert.InRange(now.X, -7.5f, -2.5f);
        w.Down(now.X, now.Y);
        Assert.True(tool.isPicked);
    }

    [Fact]
    public void A_timed_move_ends_one_frame_after_its_final_pose()
    {
        var goal = ToolWorld.Marker("Goal", 2, 1, 0, 30);
        var tool = ToolWorld.Make<DragDropObject>("Patch", new Vector3(-2, 0, 0), d => d.MoveToTransform = goal);
        var raisedAt = -1;
        tool.CorrectCallback += _ => raisedAt = w.Rt.Time.frameCount;
        w.Step();
        w.Down(-2, 0);
        w.Move(2, 1);
        w.Hold(1);
        w.Up(2, 1);
        var poseAt = -1;
        w.StepUntil(() =>
        {
            // Keeps only the first frame at the goal; the raised callback ends the stepping.
            if (poseAt < 0 && Vector3.Distance(tool.transform.position, goal.position) < 1e-5f) poseAt = w.Rt.Time.frameCount;
            return raisedAt >= 0;
        });
        Assert.True(poseAt > 0, "the tool never reached the goal pose");
        Assert.Equal(poseAt + 1, raisedAt);
        Assert.Equal(30f, ToolWorld.TurnZ(tool.transform), 2);
    }
}
