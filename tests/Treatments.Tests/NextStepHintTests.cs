/*
 * Checks the hint in a world built from code, where the delay, the tools and the targets are
 * chosen by each test. `Patch` makes a draggable tool, `Step` ties a tool to its targets, and
 * `Hint` takes the steps in order; the test then advances `w` and reads what the hint reports.
 * Waits are set just short of a delay and then just past it, so both an early and a late hint
 * fail. Where the picture itself matters, a frame is built and its draw items are examined.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Game.Snail;
using Clinic.Game.Tools;
using Clinic.Physics;

namespace Clinic.Treatments.Tests;

/*
 * The hint shows what to do next by motion: the next tool glows, and after some seconds without
 * a touch it wobbles (a look only: its transform never moves); a ring marks the first target not
 * yet done until the tool gets there. A play object can say it is done or held; glow, ring and
 * hand are drawn by the camera that draws what they go with; a rubbed or pulled tool has a hand
 * that shows the motion instead of the wobble.
 */
public class NextStepHintTests : IDisposable
{
    /// <summary>The interface's layer, drawn by its own camera.</summary>
    const int UILayer = 5;
    readonly ToolWorld w = new();
    /// <summary>
    /// Field initialisers run in the order they are written, so `w` has to stay above this line for
    /// the marker to have a world to go in.
    /// </summary>
    readonly Transform goal = ToolWorld.Marker("Goal", 3, 1);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// All patches share the one goal at (3, 1). An inactive patch stands for a tool that has not
    /// come into play yet.
    /// </summary>
    DragDropObject Patch(string name, float x, bool active = true) =>
        ToolWorld.Make<DragDropObject>(name, new Vector3(x, -1, 0), d => d.MoveToTransform = goal, activate: active);

    /// <summary>
    /// `delay` is the wait without a touch before the first wobble or hand; the 3 seconds of
    /// `wobbleEvery` are the pause before it comes again.
    /// </summary>
    NextStepHint Hint(float delay, params NextStepHint.Step[] steps) =>
        ToolWorld.Make<NextStepHint>("Hint", Vector3.Zero, h =>
        {
            h.idleDelay = delay;
            h.wobbleEvery = 3;
            h.Steps.AddRange(steps);
        });

    /// <summary>
    /// Gesture, direction and reach keep their defaults; a test that needs others sets them on the
    /// returned step before passing it to `Hint`.
    /// </summary>
    static NextStepHint.Step Step(Component tool, params GameObject[] targets)
    {
        var s = new NextStepHint.Step { Tool = tool.gameObject };
        s.Targets.AddRange(targets);
        return s;
    }

    /// <summary>
    /// Two different delays show that the hint obeys `idleDelay` and not a fixed time.
    /// </summary>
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
        // The loop begins about 0.2 s before the delay is over, so its first frames are still;
        // that is why only more than 20 of the 60 need to wobble.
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
        // The renderer is matched by reference, and `Single` fails both when it is not drawn and
        // when it is drawn twice.
        var item = frame.passes.SelectMany(p => p.items.Select(i => (p, i))).Single(x => ReferenceEquals(x.i.renderer, renderer));
        var v = item.p.vertices.Slice(item.i.vertexStart, 4);
        // On an upright picture both top corners have the same height and this edge has a Y of 0.
        // Any Y beyond the tolerance therefore means that the drawn corners are turned, while the
        // transform's own angle must still read 0 below.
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
        // Three seconds have gone by in all, more than the delay of 2, but only 1.5 since the
        // touch. The next 0.7 s make it 2.2, and the wobble must be there.
        Assert.False(hint.IsWobbling);
        w.Seconds(0.7f);
        Assert.True(hint.IsWobbling);
        // Held, the tool shows neither glow nor wobble, and the ring stays on its goal.
        var p = patch.transform.position;
        w.Down(p.X, p.Y);
        // Three seconds is longer than the delay, so it is the hold that keeps the tool still and
        // not a wait that has yet to run out.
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
        // A destroyed target counts as done, so the ring has to pass to the next one in the list
        // without touching the dead object.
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
        // -1 means that no step can be shown: the first tool is busy at its goal and the second is
        // still inactive.
        Assert.Equal(-1, hint.CurrentStep);
        Assert.Null(hint.MarkedTarget);
        Assert.False(hint.HaloShown);

        second.gameObject.SetActive(true);
        w.Step(2);
        Assert.Same(second.gameObject, hint.CurrentTool);
        Assert.Same(goal.gameObject, hint.MarkedTarget);
        // The new tool gets the whole delay.
        w.Seconds(1.8f);
        // Over half a second passed untouched before the second tool appeared. Counted from the
        // last touch, this would be past 2.3 s and the wobble due; its absence shows that the wait
        // starts anew with the tool. At 2.2 s from its appearance it must wobble.
        Assert.False(hint.IsWobbling);
        w.Seconds(0.4f);
        Assert.True(hint.IsWobbling);
    }

    /// <summary>A play object of a mini-game that tells the hint whether it is done or in hand.</summary>
    sealed class PlayThing : Behaviour, IHintTool
    {
        public bool done, held;
        /// <summary>
        /// The hint reads these through `IHintTool`, while the test flips the public fields behind
        /// them.
        /// </summary>
        bool IHintTool.HintDone => done;
        bool IHintTool.HintHeld => held;
    }

    [Fact]
    public void A_play_object_that_says_it_is_done_is_passed_over_and_one_in_hand_has_no_glow()
    {
        var first = ToolWorld.Make<PlayThing>("First", new Vector3(-3, -1, 0));
        var second = ToolWorld.Make<PlayThing>("Second", new Vector3(-5, -1, 0));
        var hint = Hint(1, Step(first, goal.gameObject), Step(second, goal.gameObject));
        w.Step(2);
        Assert.Same(first.gameObject, hint.CurrentTool);
        first.done = true;
        w.Step();
        // The first object is still active, so it was passed over because it says it is done and
        // not because it has gone.
        Assert.True(first.gameObject.activeInHierarchy);
        Assert.Same(second.gameObject, hint.CurrentTool);
        Assert.True(hint.HaloShown);
        second.held = true;
        w.Seconds(2);
        Assert.False(hint.HaloShown);
        Assert.False(hint.IsWobbling);
        Assert.Same(goal.gameObject, hint.MarkedTarget);
        second.done = true;
        w.Step();
        Assert.Equal(-1, hint.CurrentStep);
    }

    [Fact]
    public void A_snail_worm_that_is_home_stays_about_but_the_hint_moves_on_to_the_next_worm()
    {
        // The floor's top is at -4. A worm of radius 0.4 at height -3.5 reaches down to -3.9, so
        // it starts just clear of it.
        ToolWorld.Make<BoxCollider2D>("Floor", new Vector3(0, -4.5f, 0), b => b.size = new Vector2(40, 1));
        Snailworm Worm(string name, float x, float goalX) => ToolWorld.Make<Snailworm>(name, new Vector3(x, -3.5f, 0), s =>
        {
            s.MoveToTransform = ToolWorld.Marker(name + "Goal", goalX, -3.5f);
            s.FinishTransform = ToolWorld.Marker(name + "Home", goalX, -3.8f);
        }, go =>
        {
            go.AddComponent<Rigidbody2D>().gravityScale = 0;
            go.AddComponent<CircleCollider2D>().radius = 0.4f;
        });
        var first = Worm("First", -3, 2);
        var second = Worm("Second", -6, 4);
        var hint = Hint(2, Step(first, first.MoveToTransform!.gameObject), Step(second, second.MoveToTransform!.gameObject));
        w.Step(2);
        Assert.Same(first.gameObject, hint.CurrentTool);
        Assert.Same(first.MoveToTransform!.gameObject, hint.MarkedTarget);

        w.Down(-3, -3.5f);
        w.Step(2);
        Assert.False(hint.HaloShown);
        // Twelve moves of 5/12 carry the worm from x = -3 to its goal at x = 2. The finger then
        // stays down until the worm is busy, so that letting go early can't spoil the arrival.
        for (var i = 1; i <= 12; i++) w.Move(-3 + 5 * i / 12f, -3.5f);
        w.StepUntil(() => first.IsBusy, 2);
        w.Up(2, -3.5f);
        w.Seconds(1.5f);
        Assert.True(first.IsBusy);
        Assert.True(first.gameObject.activeInHierarchy, "the worm crawls off, still there");
        Assert.Same(second.gameObject, hint.CurrentTool);
        Assert.Same(second.MoveToTransform!.gameObject, hint.MarkedTarget);
    }

    /// <summary>The scene's camera sees every layer but the interface's; the interface camera sees only that.</summary>
    public static TheoryData<int, bool> Layers => new()
    {
        { 0, false },
        { UILayer, false },
        { UILayer, true },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void The_glow_and_the_ring_are_drawn_by_the_camera_that_draws_the_tool_just_under_it(int layer, bool shownByAnother)
    {
        // `1 << 5` is the bit of the interface's layer. Its complement leaves this camera every
        // other layer, so no object is drawn by both cameras.
        w.Cam.cullingMask = ~(1 << UILayer);
        var ui = new GameObject("UICamera").AddComponent<Camera>();
        ui.transform.position = new Vector3(0, 0, -10);
        ui.orthographicSize = 5;
        ui.depth = 10;
        ui.cullingMask = 1 << UILayer;
        ui.clearFlags = CameraClearFlags.Depth;

        var white = new Texture2D(8, 8);
        white.Apply();
        // The patch stays inactive until its picture, layer and step are in place, so that it
        // wakes up complete.
        var patch = Patch("Patch", -3, active: false);
        var look = new GameObject("Look");
        look.transform.SetParent(patch.transform, false);
        var renderer = look.AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.FromTexture(white);
        renderer.sortingOrder = 30;
        var tool = patch.gameObject;
        var step = new NextStepHint.Step { Tool = tool };
        if (shownByAnother)
        {
            // The tool is a bare touch spot; its picture hangs elsewhere.
            tool = ToolWorld.Marker("Spot", -3, -1).gameObject;
            step.Tool = tool;
            step.Shown = look;
            // Keeping the world position leaves the picture at (-3, -1), right over the bare spot
            // that is now the tool.
            look.transform.SetParent(null, true);
        }
        // Only the picture and the goal are given the layer; the tool object is not. The glow must
        // therefore choose its camera by what is drawn, not by the object that takes the touch.
        look.layer = layer;
        goal.gameObject.layer = layer;
        step.Targets.Add(goal.gameObject);
        patch.gameObject.SetActive(true);
        var hint = Hint(5, step);
        w.Step(3);
        Assert.True(hint.HaloShown);
        Assert.Same(goal.gameObject, hint.MarkedTarget);

        var frame = w.Rt.Rendering.BuildFrame(1280, 720);
        // Gives the pass that draws a renderer, or -1 if none does. As the tool's pass is checked
        // to be 0 or more, a glow or ring that is not drawn fails the comparison too.
        int PassOf(Renderer r) => frame.passes.FindIndex(p => p.items.Any(i => ReferenceEquals(i.renderer, r)));
        var toolPass = PassOf(renderer);
        Assert.True(toolPass >= 0, "the tool is not drawn");
        Assert.Equal(layer == UILayer ? ui : w.Cam, frame.passes[toolPass].camera);
        Assert.Equal(toolPass, PassOf(hint.HaloRenderer!));
        Assert.Equal(toolPass, PassOf(hint.MarkerRenderer!));
        var items = frame.passes[toolPass].items;
        int At(Renderer r) => items.FindIndex(i => ReferenceEquals(i.renderer, r));
        // Items of one pass are painted in list order, so the lower index lies underneath.
        Assert.True(At(hint.HaloRenderer!) < At(renderer), "the glow is drawn over the tool");
    }

    /// <summary>
    /// The directions need not have length 1: (1, 1) is normalised in the test to about (0.71,
    /// 0.71), and the reach is measured along that.
    /// </summary>
    public static TheoryData<HintGesture, float, float> Gestures => new()
    {
        { HintGesture.Rub, 1, 0 },
        { HintGesture.Rub, 1, 1 },
        { HintGesture.Pull, 1, -1 },
        { HintGesture.Pull, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_hand_shows_the_gesture_after_the_delay_along_its_line_then_fades_and_the_tool_does_not_wobble(HintGesture gesture, float dx, float dy)
    {
        const float reach = 2f;
        var patch = Patch("Patch", -3);
        var step = Step(patch, goal.gameObject);
        step.gesture = gesture;
        step.direction = new Vector2(dx, dy);
        step.reach = reach;
        var hint = Hint(2, step);
        hint.handTime = 2;
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        var rest = patch.transform.position;
        w.Seconds(1.8f);
        Assert.False(hint.HandShown, "the hand came before the delay was over");

        var along = new List<float>();
        var alpha = new List<float>();
        w.StepUntil(() => hint.HandShown, 1);
        while (hint.HandShown)
        {
            var o = hint.HandOffset;
            // The cross product with a unit direction is the distance from the line. For direction
            // (1, 0), an offset of (1, 0.5) gives 0.5 and fails.
            Assert.True(MathF.Abs(o.X * dir.Y - o.Y * dir.X) < 1e-3f, $"the hand left its line at {o}");
            // The dot product is the signed distance travelled along the line, which the checks
            // after the loop compare with `reach`.
            along.Add(o.X * dir.X + o.Y * dir.Y);
            alpha.Add(hint.HandAlpha);
            Assert.False(hint.IsWobbling);
            Assert.Equal(rest, patch.transform.position);
            // Stops the test with a message if the hand never fades, instead of looping for ever.
            Assert.True(along.Count < 200, "the hand never went");
            w.Step();
        }
        Assert.True(along.Count > 100, $"the hand showed for only {along.Count} frames");
        if (gesture == HintGesture.Rub)
        {
            // With a reach of 2, the rub must pass both -0.8 and 0.8, so it swings to either side
            // of its middle.
            Assert.True(along.Min() < -0.4f * reach && along.Max() > 0.4f * reach, $"the rub went from {along.Min()} to {along.Max()}");
            // Each entry is the sign of the change from one frame to the next, with standstills
            // left out. Positions 0, 0.1, 0.2, 0.1 give +, +, -, which is one reversal; the next
            // line asks for at least three.
            var turns = along.Zip(along.Skip(1), (a, b) => Math.Sign(b - a)).Where(s => s != 0).Zip(along.Skip(2), (s, _) => s).ToList();
            Assert.True(turns.Zip(turns.Skip(1)).Count(p => p.First != p.Second) >= 3, "it did not go to and fro");
        }
        else
        {
            Assert.All(along.Zip(along.Skip(1)), p => Assert.True(p.Second >= p.First - 1e-4f, "the pull came back"));
            // For a reach of 2, the pull has to start below 0.2 and end above 1.9.
            Assert.True(along[0] < 0.1f * reach && along[^1] > 0.95f * reach, $"the pull went from {along[0]} to {along[^1]}");
        }
        Assert.True(alpha[0] < 0.2f && alpha[^1] < 0.2f && alpha.Max() > 0.6f, "the hand did not fade in and out");
        // It comes again after the pause.
        w.Seconds(hint.wobbleEvery - 0.2f);
        // The pause is 3 s: at 2.8 s the hand must still be away, and at 3.2 s it must be back.
        Assert.False(hint.HandShown);
        w.Seconds(0.4f);
        Assert.True(hint.HandShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hand_takes_no_touch_and_goes_the_moment_a_finger_comes_down(bool onTheHand)
    {
        var patch = Patch("Patch", -3);
        var step = Step(patch, goal.gameObject);
        step.gesture = HintGesture.Pull;
        var hint = Hint(1, step);
        w.Seconds(1.1f);
        w.StepUntil(() => hint.HandShown, 1);
        w.Step(20);
        Assert.True(hint.HandShown);
        // Right where the fingertip is, over the tool, or far from both.
        var tip = hint.HandRenderer!.transform.position;
        if (onTheHand) w.Down(tip.X, tip.Y);
        else w.Down(6, 4);
        // Read straight after the touch, with no further step, so a hand that only began to fade
        // would fail.
        Assert.False(hint.HandShown);
        // The tool is picked up only when the finger lands on the hand, which shows that the touch
        // goes through the hand to the tool beneath it.
        Assert.Equal(onTheHand, patch.isPicked);
        // 0.8 s is within the delay of 1, so the hand must not have returned yet.
        w.Seconds(0.8f);
        Assert.False(hint.HandShown);
    }
}
