using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;

namespace Clinic.Treatments.Tests;

/*
 * The hint shows what to do next by motion: the next tool glows, and after some seconds without
 * a touch it wobbles (a look only: its transform never moves); a ring marks the first target not
 * yet done until the tool gets there.
 */
public class NextStepHintTests : IDisposable
{
    readonly ToolWorld w = new();
    readonly Transform goal = ToolWorld.Marker("Goal", 3, 1);

    public void Dispose() => w.Dispose();

    DragDropObject Patch(string name, float x, bool active = true) =>
        ToolWorld.Make<DragDropObject>(name, new Vector3(x, -1, 0), d => d.MoveToTransform = goal, activate: active);

    NextStepHint Hint(float delay, params NextStepHint.Step[] steps) =>
        ToolWorld.Make<NextStepHint>("Hint", Vector3.Zero, h =>
        {
            h.idleDelay = delay;
            h.wobbleEvery = 3;
            h.Steps.AddRange(steps);
        });

    static NextStepHint.Step Step(Component tool, params GameObject[] targets)
    {
        var s = new NextStepHint.Step { Tool = tool.gameObject };
        s.Targets.AddRange(targets);
        return s;
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    public void The_next_tool_wobbles_only_after_the_delay_without_a_touch_and_its_transform_never_moves(float delay)
    {
        var patch = Patch("Patch", -3);
        var hint = Hint(delay, Step(patch, goal.gameObject));
        w.Step();
        var rest = patch.transform.rotation;
        var restPos = patch.transform.position;
        w.Seconds(delay - 0.2f);
        Assert.False(hint.IsWobbling, "it wobbled before the delay was over");
        Assert.True(hint.HaloShown);
        var wobbled = 0;
        for (var f = 0; f < 60; f++)
        {
            w.Step();
            if (hint.IsWobbling) wobbled++;
            Assert.Equal(rest, patch.transform.rotation);
            Assert.Equal(restPos, patch.transform.position);
        }
        Assert.True(wobbled > 20, $"it wobbled in {wobbled} of the 60 frames after the delay");
    }

    [Fact]
    public void The_wobble_is_drawn_but_never_read()
    {
        var patch = Patch("Patch", -3);
        var renderer = patch.gameObject.AddComponent<SpriteRenderer>();
        var white = new Texture2D(8, 8);
        white.Apply();
        renderer.sprite = Sprite.FromTexture(white);
        var hint = Hint(1, Step(patch, goal.gameObject));
        w.Step();
        w.StepUntil(() => hint.IsWobbling, 3);
        w.Step(6); // well into the rocking
        Assert.True(hint.IsWobbling);
        var frame = w.Rt.Rendering.BuildFrame(1280, 720);
        var item = frame.passes.SelectMany(p => p.items.Select(i => (p, i))).Single(x => ReferenceEquals(x.i.renderer, renderer));
        var v = item.p.vertices.Slice(item.i.vertexStart, 4);
        var top = v[1].position - v[0].position; // top-right minus top-left
        Assert.True(MathF.Abs(top.Y) > 1e-3f, "the drawn picture is turned");
        Assert.Equal(0f, ToolWorld.TurnZ(patch.transform), 4);
    }

    [Fact]
    public void A_touch_starts_the_wait_again_and_a_held_tool_does_not_wobble()
    {
        var patch = Patch("Patch", -3);
        var hint = Hint(2, Step(patch, goal.gameObject));
        w.Seconds(1.5f);
        // A touch somewhere else: two more seconds to go.
        w.Down(-6, 3);
        w.Up(-6, 3);
        w.Seconds(1.5f);
        Assert.False(hint.IsWobbling);
        w.Seconds(0.7f);
        Assert.True(hint.IsWobbling);
        // Held, the tool shows neither glow nor wobble, and the ring stays on its goal.
        var p = patch.transform.position;
        w.Down(p.X, p.Y);
        w.Seconds(3);
        Assert.False(hint.IsWobbling);
        Assert.False(hint.HaloShown);
        Assert.Same(goal.gameObject, hint.MarkedTarget);
    }

    [Fact]
    public void The_ring_marks_the_first_target_not_done_and_goes_when_the_tool_arrives_then_the_next_tool_is_shown()
    {
        var first = Patch("First", -3);
        var second = Patch("Second", -5, active: false);
        var spotA = ToolWorld.Marker("SpotA", 1, 1).gameObject;
        var spotB = ToolWorld.Marker("SpotB", 2, 1).gameObject;
        var hint = Hint(2, Step(first, spotA, spotB), Step(second, goal.gameObject));
        w.Step(2);
        Assert.Same(first.gameObject, hint.CurrentTool);
        Assert.Same(spotA, hint.MarkedTarget);
        EngineObject.Destroy(spotA);
        w.Step(2);
        Assert.Same(spotB, hint.MarkedTarget);

        // The first tool reaches its goal: nothing is shown until the next tool is there.
        var p = first.transform.position;
        w.Down(p.X, p.Y);
        w.Move(3, 1);
        w.Hold(1);
        w.Up(3, 1);
        w.Seconds(0.5f);
        Assert.True(first.IsBusy);
        Assert.Equal(-1, hint.CurrentStep);
        Assert.Null(hint.MarkedTarget);
        Assert.False(hint.HaloShown);

        second.gameObject.SetActive(true);
        w.Step(2);
        Assert.Same(second.gameObject, hint.CurrentTool);
        Assert.Same(goal.gameObject, hint.MarkedTarget);
        // The new tool gets the whole delay.
        w.Seconds(1.8f);
        Assert.False(hint.IsWobbling);
        w.Seconds(0.4f);
        Assert.True(hint.IsWobbling);
    }
}
