/*
 * Exercises the Animation component: playing, fading, queueing, wrapping, holding and sampling
 * clips, plus the curves beneath them. A test creates its Rig first, builds objects whose clips
 * have easily computed positions, starts playback, then advances whole frames with rig.Step and
 * compares pose and state. The frame counts rest on 60 steps a second, so 30 steps are 0.5 s.
 * Because the clips move or hold position.x at known values, the object's X shows which clip is in
 * control, at what weight and at what time. The curve test needs no engine and evaluates an
 * AnimationCurve directly.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.AnimationTests;

public class ClipPlaybackTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// Adds the clips under their own names, which the tests then use as keys for Play and the
    /// indexer. Automatic play is switched off first, so that a clip runs only when the test starts
    /// it.
    /// </summary>
    static (GameObject go, Animation anim) Animated(params AnimationClip[] clips)
    {
        var go = new GameObject("Thing");
        var anim = go.AddComponent<Animation>();
        anim.playAutomatically = false;
        foreach (var c in clips) anim.AddClip(c);
        return (go, anim);
    }

    [Fact]
    public void Cross_fade_moves_weights_linearly_and_stops_the_faded_clip()
    {
        using var rig = new Rig();
        // Both clips loop, so neither can end by itself during the fade. The values 0 and 10 make
        // X ten times the weight of B: at 24 of 30 frames B weighs 0.8, A 0.2, and X is 0.8 * 10 +
        // 0.2 * 0 = 8.
        var (go, anim) = Animated(Clips.HoldX("A", 0, 5, WrapMode.Loop), Clips.HoldX("B", 10, 5, WrapMode.Loop));
        anim.Play("A");
        rig.Step();
        anim.CrossFade("B", 0.5f);

        rig.Step(15); // a quarter... of the way: 15 of 30 frames is half
        Assert.Equal(0.5f, anim["B"]!.weight, 3);
        Assert.Equal(0.5f, anim["A"]!.weight, 3);
        Assert.Equal(5f, go.transform.localPosition.X, 2);

        rig.Step(9);
        Assert.Equal(0.8f, anim["B"]!.weight, 3);
        Assert.Equal(8f, go.transform.localPosition.X, 2);

        // This completes the 30 frames of the 0.5 s fade. Only now may A stop; its weight has run
        // out although its loop has not.
        rig.Step(6);
        Assert.Equal(1f, anim["B"]!.weight, 3);
        Assert.False(anim.IsPlaying("A"));
        Assert.True(anim.IsPlaying("B"));
        Assert.Equal(10f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void A_weight_under_one_keeps_the_rest_of_the_current_value()
    {
        using var rig = new Rig();
        var (go, anim) = Animated(Clips.HoldX("A", 10, 5, WrapMode.Loop));
        go.transform.localPosition = new Vector3(2, 0, 0);
        // A fade of 0 s gives the clip its weight at once, and Sample writes the pose without a
        // step. The missing half of the weight is taken from the value already there: 0.5 * 10 +
        // 0.5 * 2 = 6.
        anim.Blend("A", 0.5f, 0f);
        anim.Sample();
        Assert.Equal(6f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void Queued_play_starts_when_the_playing_clip_completes()
    {
        using var rig = new Rig();
        var (go, anim) = Animated(Clips.MoveX("Appear", 0, 1, 0.5f), Clips.HoldX("Idle", 7, 1, WrapMode.Loop));
        anim.Play("Appear");
        anim.PlayQueued("Idle");

        // 29 frames are about 0.483 s, one frame short of the 0.5 s clip, so the queue must still
        // be waiting.
        rig.Step(29);
        Assert.True(anim.IsPlaying("Appear"));
        Assert.False(anim.IsPlaying("Idle"));

        rig.Step(); // 30 frames: the appear clip reaches its end, shows its last pose and gives way
        Assert.False(anim.IsPlaying("Appear"));
        Assert.True(anim.IsPlaying("Idle"));
        Assert.Equal(1f, go.transform.localPosition.X, 3);

        // Idle counts as playing from the previous frame on, but that frame still showed Appear's
        // last pose at X = 1. Idle's own value of 7 appears one frame later.
        rig.Step();
        Assert.Equal(7f, go.transform.localPosition.X, 3);
    }

    [Fact]
    public void Queued_play_after_a_looping_clip_waits_for_the_end_of_its_pass()
    {
        using var rig = new Rig();
        var (_, anim) = Animated(Clips.MoveX("Loop", 0, 1, 0.5f, WrapMode.Loop), Clips.HoldX("Next", 3));
        anim.Play("Loop");
        rig.Step(10);
        anim.PlayQueued("Next");
        // With the 10 frames before queueing this makes 29, one short of the 30 in a pass. The
        // wait therefore runs to the end of the current pass and is not counted from the
        // PlayQueued call.
        rig.Step(19);
        Assert.False(anim.IsPlaying("Next"));
        rig.Step();
        Assert.True(anim.IsPlaying("Next"));
        Assert.False(anim.IsPlaying("Loop"));
    }

    [Fact]
    public void Cross_fade_queued_begins_its_fade_so_that_it_ends_with_the_playing_clip()
    {
        using var rig = new Rig();
        var (_, anim) = Animated(Clips.MoveX("Interact", 0, 1, 1f), Clips.HoldX("Idle", 5, 1, WrapMode.Loop));
        // Interact lasts 1 s and the queued fade 0.3 s, so the fade has to begin at 0.7 s, which
        // is frame 42. The checks at frames 41 and 43 sit on either side of it, and at 43 Idle has
        // gained only a small part of its weight.
        anim.CrossFade("Interact", 0.2f);
        anim.CrossFadeQueued("Idle", 0.3f);

        rig.Step(41); // 0.68 s: 0.32 s left, more than the fade
        Assert.False(anim.IsPlaying("Idle"));
        rig.Step(2);  // 0.7167 s: less than 0.3 s left, the fade has begun
        Assert.True(anim.IsPlaying("Idle"));
        Assert.True(anim.IsPlaying("Interact"));
        Assert.InRange(anim["Idle"]!.weight, 0.01f, 0.2f);

        // Frame 63 is 1.05 s, past both the end of Interact and the end of the fade, so Idle holds
        // the full weight alone.
        rig.Step(20);
        Assert.False(anim.IsPlaying("Interact"));
        Assert.Equal(1f, anim["Idle"]!.weight, 3);
    }

    [Fact]
    public void A_direct_play_cancels_what_was_queued()
    {
        using var rig = new Rig();
        var (_, anim) = Animated(Clips.MoveX("A", 0, 1, 0.2f), Clips.HoldX("B", 1), Clips.MoveX("C", 0, 1, 0.2f));
        anim.Play("A");
        anim.PlayQueued("B");
        // C ends after 12 frames. Had B stayed in the queue it would start then and, being 1 s
        // long, still be playing at frame 30, so a silent component at that point shows the queue
        // was emptied.
        anim.Play("C");
        rig.Step(30);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Play_goes_on_from_where_a_playing_clip_is_but_restarts_a_stopped_one()
    {
        using var rig = new Rig();
        // 60 units in 60 frames is one unit a frame, so X reads as the number of frames played.
        // The second Play at frame 30 leads to 31; a restart would give 1.
        var (go, anim) = Animated(Clips.MoveX("Move", 0, 60, 1f));
        anim.Play("Move");
        rig.Step(30);
        anim.Play("Move");
        rig.Step();
        Assert.Equal(31f, go.transform.localPosition.X, 2);

        // Stop rewinds the state's time to 0 but writes no pose. That rewind is why the next Play
        // begins again and shows X = 1 after one step.
        anim.Stop();
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, anim["Move"]!.time);
        Assert.Equal(31f, go.transform.localPosition.X, 2); // stopping leaves the pose

        anim.Play("Move");
        rig.Step();
        Assert.Equal(1f, go.transform.localPosition.X, 2);
    }

    /// <summary>
    /// Each row plays 75 frames of a 60-frame clip that moves one unit a frame. Loop therefore
    /// shows 75 - 60 = 15, and PingPong 60 - 15 = 45.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 75, false, 60f)]        // 1.25 s: ended on its last pose
    [InlineData(WrapMode.ClampForever, 75, true, 60f)] // holds the last pose and keeps playing
    [InlineData(WrapMode.Loop, 75, true, 15f)]         // a quarter into the second pass
    [InlineData(WrapMode.PingPong, 75, true, 45f)]     // a quarter of the way back
    public void Wrap_modes_decide_what_happens_after_the_end(WrapMode wrap, int frames, bool playing, float x)
    {
        using var rig = new Rig();
        var (go, anim) = Animated(Clips.MoveX("Move", 0, 60, 1f, wrap));
        anim.Play("Move");
        rig.Step(frames);
        Assert.Equal(playing, anim.isPlaying);
        Assert.Equal(x, go.transform.localPosition.X, 2);
    }

    [Fact]
    public void The_component_wrap_mode_applies_to_clips_that_leave_it_to_the_default()
    {
        using var rig = new Rig();
        var (_, anim) = Animated(Clips.MoveX("Move", 0, 1, 0.5f, WrapMode.Default));
        anim.wrapMode = WrapMode.Loop;
        anim.Play("Move");
        // 90 frames are three passes of 0.5 s. A clip played once would have stopped after the
        // first, so still playing means the component's Loop was used in place of the clip's
        // Default.
        rig.Step(90);
        Assert.True(anim.isPlaying);
    }

    /// <summary>
    /// The value 1 is the edge case: the state stands at the clip's end, yet with the speed of 0
    /// set by Clips.Hold it must not count as completed.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.37f)]
    [InlineData(1f)]
    public void A_clip_held_at_a_normalized_time_shows_that_pose_and_never_completes(float at)
    {
        using var rig = new Rig();
        var (go, anim) = Animated(Clips.MoveX("ShellTurn", 0, 100, 2f));
        var state = Clips.Hold(anim, "ShellTurn", at);
        Assert.Equal(100 * at, go.transform.localPosition.X, 2);

        // 200 frames are 3.3 s, longer than the 2 s clip, so a state that still advanced would
        // have reached its end.
        rig.Step(200);
        Assert.True(state.enabled);
        Assert.Equal(at, state.normalizedTime, 4);
        Assert.Equal(100 * at, go.transform.localPosition.X, 2);

        // Writing the time of a held state moves the pose on the next step, which is how a caller
        // can scrub a clip by hand.
        state.normalizedTime = 0.5f;
        rig.Step();
        Assert.Equal(50f, go.transform.localPosition.X, 2);
    }

    [Fact]
    public void A_clip_enabled_at_its_end_with_normal_speed_shows_its_last_pose_and_stops()
    {
        using var rig = new Rig();
        var (go, anim) = Animated(Clips.MoveX("Cancel", 0, 4, 0.3f));
        var state = anim["Cancel"]!;
        // The state is driven directly, without Play. Its speed is left alone, and that separates
        // this case from a held clip: at the end with time running, one step shows X = 4 and then
        // switches playback off.
        state.enabled = true;
        state.normalizedTime = 1;
        rig.Step();
        Assert.Equal(4f, go.transform.localPosition.X, 3);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Every_state_can_be_given_its_own_offset()
    {
        using var rig = new Rig();
        var (_, anim) = Animated(Clips.MoveX("A", 0, 1, 1f, WrapMode.Loop), Clips.MoveX("B", 0, 1, 2f, WrapMode.Loop));
        // Enumerating the component yields its states. Normalized time is a share of each clip's
        // own length, so 0.5 becomes 0.5 s in the 1 s clip and 1 s in the 2 s clip.
        foreach (var s in anim) s.normalizedTime = 0.5f;
        Assert.Equal(0.5f, anim["A"]!.time, 4);
        Assert.Equal(1f, anim["B"]!.time, 4);
    }

    [Fact]
    public void Default_clip_plays_automatically_unless_a_sibling_switches_it_off_when_created()
    {
        using var rig = new Rig();
        var clip = Clips.MoveX("Idle", 0, 1, 1f, WrapMode.Loop);

        var auto = new GameObject("Auto");
        // The object is inactive while it is put together, so the clip is already assigned when
        // activation considers automatic play.
        auto.SetActive(false);
        auto.AddComponent<Animation>().clip = clip;
        auto.SetActive(true);

        var button = new GameObject("Button");
        button.SetActive(false);
        var a = button.AddComponent<Animation>();
        a.clip = clip;
        // Added after the Animation on purpose of order: its Awake has to take effect even though
        // it is the later component, so automatic play may not begin before the siblings have been
        // awakened.
        button.AddComponent<SwitchesOffAutoPlay>();
        button.SetActive(true);

        rig.Step();
        Assert.True(auto.GetComponent<Animation>()!.IsPlaying("Idle"));
        Assert.False(a.isPlaying);
    }

    sealed class SwitchesOffAutoPlay : Behaviour
    {
        protected override void Awake() => GetComponent<Animation>()!.playAutomatically = false;
    }

    [Fact]
    public void Clips_reach_children_by_path_and_animate_active_flags_and_colours()
    {
        using var rig = new Rig();
        var root = new GameObject("Curtain");
        var star = new GameObject("Star");
        star.transform.SetParent(root.transform, false);
        var glow = new GameObject("Glow");
        glow.transform.SetParent(star.transform, false);
        var tint = glow.AddComponent<Tinted>();

        var clip = new AnimationClip("Close");
        // Step keys hold their value until the next key, so the star is off until 0.5 s and then
        // on, with no values in between. Paths are relative to the object that carries the
        // Animation, with a slash between levels.
        clip.SetCurve("Star", "active", new AnimationCurve(new Keyframe(0, 0, KeyInterpolation.Step), new Keyframe(0.5f, 1, KeyInterpolation.Step)));
        clip.SetCurve("Star/Glow", "color.a", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("Star/Glow", "scale.y", AnimationCurve.Linear(0, 1, 1, 3));
        var anim = root.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(clip);
        anim.Play("Close");

        // At 0.25 s the star is inactive, and Glow below it is still animated: alpha is 0.25 and
        // scale.y is 1 + 2 * 0.25 = 1.5. Red has no curve and keeps its 1.
        rig.Step(15);
        Assert.False(star.activeSelf);
        Assert.Equal(0.25f, tint.color.a, 3);
        Assert.Equal(1f, tint.color.r);
        Assert.Equal(1.5f, glow.transform.localScale.Y, 3);

        rig.Step(30);
        Assert.True(star.activeSelf);
        Assert.Equal(0.75f, tint.color.a, 3);
    }

    [Fact]
    public void A_colour_clip_tints_the_renderer_of_its_object()
    {
        using var rig = new Rig();
        var go = new GameObject("FadePlane");
        var sprite = go.AddComponent<SpriteRenderer>();
        var clip = new AnimationClip("FadeOut");
        clip.SetCurve("", "color.a", AnimationCurve.Linear(0, 1, 1, 0));
        var anim = go.AddComponent<Animation>();
        anim.AddClip(clip);
        anim.Play("FadeOut");
        // 45 frames are 0.75 s of a fade from 1 to 0, which leaves an alpha of 0.25. Green has no
        // curve and must stay as it was.
        rig.Step(45);
        Assert.Equal(0.25f, sprite.color.a, 3);
        Assert.Equal(1f, sprite.color.g);
    }

    [Fact]
    public void A_missing_child_is_a_warning_and_the_rest_of_the_clip_plays()
    {
        using var rig = new Rig();
        var clip = Clips.MoveX("Wave", 0, 1, 1f);
        clip.SetCurve("Hand", "position.y", AnimationCurve.Linear(0, 0, 1, 1));
        var (go, anim) = Animated(clip);
        anim.Play("Wave");
        // The unresolved path is met over 30 frames but may be logged once only, as Assert.Single
        // below requires. The curve on position.x has to reach 0.5 regardless.
        rig.Step(30);
        Assert.Equal(0.5f, go.transform.localPosition.X, 3);
        var warning = Assert.Single(rig.Log(LogType.Warning));
        Assert.Contains("'Hand'", warning.text);
    }

    /// <summary>
    /// The expected values are the curve at a quarter of the way, t = 0.25: EaseIn is t cubed,
    /// EaseOut is 1 - 0.75 cubed, and EaseInOut is 4 * t cubed in its first half. The mode of the
    /// earlier key shapes the stretch; outside the keys the nearest end value holds.
    /// </summary>
    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.25f)]
    [InlineData(KeyInterpolation.Step, 0f)]
    [InlineData(KeyInterpolation.EaseIn, 0.015625f)]
    [InlineData(KeyInterpolation.EaseOut, 0.578125f)]
    [InlineData(KeyInterpolation.EaseInOut, 0.0625f)]
    public void Keys_shape_the_way_to_the_next_key(KeyInterpolation mode, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, mode), new Keyframe(1, 1));
        Assert.Equal(expected, curve.Evaluate(0.25f), 5);
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(1f, curve.Evaluate(2f));
    }

    [Fact]
    public void Removing_and_adding_clips_changes_what_can_be_played()
    {
        using var rig = new Rig();
        var appear = Clips.MoveX("Appear", 0, 1);
        var (_, anim) = Animated(appear);
        anim.Play("Appear");
        // Removing a clip that is playing also stops it and drops its state. A later Play by that
        // name returns false and logs a warning instead of throwing.
        anim.RemoveClip("Appear");
        Assert.False(anim.isPlaying);
        Assert.Null(anim["Appear"]);
        Assert.False(anim.Play("Appear"));
        Assert.Contains(rig.Log(LogType.Warning), w => w.text.Contains("'Appear'"));

        // The name given here replaces the clip's own as the key, so the same clip can be played
        // as Press.
        anim.AddClip(appear, "Press");
        Assert.True(anim.Play("Press"));
        Assert.Equal(1, anim.GetClipCount());
    }
}
