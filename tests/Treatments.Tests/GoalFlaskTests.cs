/*
 * Drives a Flask through simulated finger input and checks its drag, pour and slide back. Make
 * places the flask at (-3, -1), wires it to the goal, finish and wound objects, and records each
 * CorrectCallback value in corrects. The tests then press, move and step time through the shared
 * ToolWorld. xUnit builds a new instance for each test, so these fields start fresh, and Dispose
 * ends the world.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;

namespace Clinic.Treatments.Tests;

/// <summary>The flask that is carried to a goal and pours there by itself.</summary>
public class GoalFlaskTests : IDisposable
{
    readonly ToolWorld w = new();
    readonly Transform goal = ToolWorld.Marker("Goal", 3, 1);
    readonly Transform finish = ToolWorld.Marker("Finish", 3.5f, 2, 0, -60);
    readonly List<float> corrects = new();
    readonly GameObject wound = new("Wound");

    public void Dispose() => w.Dispose();

    Flask Make()
    {
        var f = ToolWorld.Make<Flask>("Flask", new Vector3(-3, -1, 0), x =>
        {
            x.MoveToTransform = goal;
            x.FinishTransform = finish;
            x.wound = wound;
            x.sizeToPick = 1f;
            // The child lookups here need Liquid and Pour to exist already, so the second lambda,
            // which adds them, has to run before this one.
            x.LiquidSpriteAnim = x.transform.Find("Liquid")!.GetComponent<SpriteAnimsHelper>();
            x.DropSpriteAnim = x.transform.Find("Pour")!.GetComponent<SpriteAnimsHelper>();
        }, go =>
        {
            ToolWorld.AnimChild(go, "Liquid", ToolWorld.Range("Idle", 0, 0), ToolWorld.Range("Turn", 1, 5), ToolWorld.Range("Empty", 6, 6));
            ToolWorld.AnimChild(go, "Pour", ToolWorld.Range("Wait", 0, 0), ToolWorld.Range("Drop", 1, 9, fps: 10));
        });
        f.CorrectCallback += corrects.Add;
        w.Step();
        return f;
    }

    [Fact]
    public void Carried_near_the_goal_the_liquid_tips_and_within_reach_the_flask_pours_and_hides_the_wound()
    {
        var f = Make();
        var liquid = f.LiquidSpriteAnim!;
        w.Down(-3, -1);
        // Halfway between the start (-3, -1) and the goal (3, 1): near enough to tip the liquid.
        w.Move(0, 0);
        Assert.Equal("Turn", liquid.CurrentAnimName);
        var tipped = liquid.GetCurrentFrame();
        Assert.InRange(tipped, 1, 4);
        // Only 0.5 from the goal. No lift follows, so the pour must start from the move alone.
        w.Move(3.5f, 1);
        Assert.True(f.IsBusy);
        w.Seconds(0.4f);
        Assert.Equal(finish.position, f.transform.position);
        Assert.Equal(new[] { 0.5f + 0.8f }, corrects);
        Assert.Equal("Empty", liquid.CurrentAnimName);
        Assert.True(wound.activeSelf);
        // 0.4 + 0.9 seconds matches the 1.3 passed to the callback, by which time the wound must
        // be hidden.
        w.Seconds(0.9f);
        Assert.False(wound.activeSelf);
    }

    [Fact]
    public void A_first_move_that_lands_in_reach_still_takes_the_flask_all_the_way_to_its_goal_pose()
    {
        var f = Make();
        w.Down(-3, -1);
        // Jumps straight onto the goal with no move in between.
        w.Move(3, 1);
        w.Seconds(0.4f);
        Assert.True(Vector3.Distance(finish.position, f.transform.position) < 1e-4f, $"the flask stopped at {f.transform.position}");
        Assert.Equal(-60f, ToolWorld.TurnZ(f.transform), 2);
        Assert.Single(corrects);
    }

    [Fact]
    public void Let_go_off_the_goal_it_slides_back_and_the_liquid_settles()
    {
        var f = Make();
        w.Down(-3, -1);
        w.Move(0, 0);
        w.Up(0, 0);
        w.Seconds(0.4f);
        Assert.Equal(new Vector3(-3, -1, 0), f.transform.position);
        Assert.Equal("Idle", f.LiquidSpriteAnim!.CurrentAnimName);
        Assert.Empty(corrects);
    }
}
