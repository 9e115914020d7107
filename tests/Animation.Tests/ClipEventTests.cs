/*
 * Tests when animation events fire, in what order and with which arguments. Each test builds a
 * clip, adds events, passes it to Setup and advances the rig at 60 frames a second. The recorder
 * on the animated object collects the calls as text, and the tests compare that list or its
 * length.
 */
using Clinic.Engine;

namespace Clinic.AnimationTests;

public class ClipEventTests
{
    /// <summary>
    /// Automatic play is off, so time starts to run only when a test calls Play. The recorder sits
    /// on the same object as the animation, where the events look for their methods.
    /// </summary>
    static (Animation anim, Recorder rec) Setup(AnimationClip clip)
    {
        var go = new GameObject("Bird");
        var rec = go.AddComponent<Recorder>();
        var anim = go.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(clip);
        return (anim, rec);
    }

    [Theory]
    [InlineData(0f, 4)]     // at each pass's start: 0, 0.5, 1.0, 1.5
    [InlineData(0.25f, 4)]
    [InlineData(0.5f, 3)]   // at each pass's end: 0.5, 1.0, 1.5 (2.0 is not reached)
    public void An_event_of_a_looping_clip_fires_once_per_pass(float at, int expected)
    {
        using var rig = new Rig();
        var clip = Clips.MoveX("Flap", 0, 1, 0.5f, WrapMode.Loop);
        clip.AddEvent(new AnimationEvent(at, "Hit"));
        var (anim, rec) = Setup(clip);
        anim.Play("Flap");
        // Stops one frame short of 2 s. Reaching 2 s would complete the fourth pass and bring the
        // boundary events into the count.
        rig.Step(119); // 1.983 s
        Assert.Equal(expected, rec.calls.Count);
    }

    [Fact]
    public void A_frame_longer_than_the_clip_still_fires_every_pass_it_covers()
    {
        using var rig = new Rig();
        var clip = Clips.MoveX("Flap", 0, 1, 0.1f, WrapMode.Loop);
        clip.AddEvent(new AnimationEvent(0.05f, "Hit"));
        var (anim, rec) = Setup(clip);
        anim.Play("Flap");
        // The single frame covers three passes of 0.1 s, with events due at 0.05, 0.15 and 0.25 s.
        // Its 0.3 s stays below the cut.
        rig.Rt.Tick(0.3f); // a frame is cut to a third of a second at most
        Assert.Equal(3, rec.calls.Count);
    }

    [Fact]
    public void Events_fire_in_time_order_with_their_arguments_and_once_for_a_clip_played_once()
    {
        using var rig = new Rig();
        var clip = Clips.MoveX("Hop", 0, 1, 1f);
        // Added out of time order on purpose: the calls must come sorted by time. The event at 1 s
        // lies on the clip's very end and must still fire.
        clip.AddEvent(new AnimationEvent(0.9f, "HitText", "land"));
        clip.AddEvent(new AnimationEvent(0.2f, "HitInt", 3));
        clip.AddEvent(new AnimationEvent(0.5f, "HitFloat", 1.5f));
        clip.AddEvent(new AnimationEvent(1f, "Hit"));
        var (anim, rec) = Setup(clip);
        anim.Play("Hop");
        // Runs for twice the clip's length to show that nothing fires again.
        rig.Step(120);
        Assert.Equal(new[] { "HitInt:3", "HitFloat:1.5", "HitText:land", "Hit" }, rec.calls);
    }

    [Fact]
    public void A_ping_pong_clip_fires_its_events_on_the_way_there_and_back()
    {
        using var rig = new Rig();
        var clip = Clips.MoveX("Sway", 0, 1, 1f, WrapMode.PingPong);
        clip.AddEvent(new AnimationEvent(0.25f, "HitInt", 1));
        clip.AddEvent(new AnimationEvent(0.75f, "HitInt", 2));
        var (anim, rec) = Setup(clip);
        anim.Play("Sway");
        // The way back covers 1 to 2 s, so the events come at 0.25, 0.75, 1.25 and 1.75 s, with
        // the second one repeated first.
        rig.Step(119);
        Assert.Equal(new[] { "HitInt:1", "HitInt:2", "HitInt:2", "HitInt:1" }, rec.calls);
    }

    [Fact]
    public void An_event_that_stops_the_animation_ends_the_pass_there()
    {
        using var rig = new Rig();
        var clip = Clips.MoveX("Blink", 0, 1, 0.5f, WrapMode.Loop);
        clip.AddEvent(new AnimationEvent(0.1f, "StopMe"));
        // Has the same time as the stopping event but was added after it, so it must be dropped
        // along with the later passes.
        clip.AddEvent(new AnimationEvent(0.1f, "Hit"));
        var (anim, rec) = Setup(clip);
        anim.Play("Blink");
        rig.Step(60);
        Assert.Equal(new[] { "StopMe" }, rec.calls);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Holding_a_clip_still_fires_no_events()
    {
        using var rig = new Rig();
        var clip = Clips.MoveX("Turn", 0, 1, 1f);
        clip.AddEvent(new AnimationEvent(0.5f, "Hit"));
        var (anim, rec) = Setup(clip);
        var s = anim["Turn"]!;
        s.enabled = true;
        // With speed 0 the time changes only by assignment. The loop steps over the event and
        // lands right on it at i = 5, yet only playing may fire events.
        s.speed = 0;
        for (var i = 0; i < 10; i++)
        {
            s.normalizedTime = i / 10f;
            rig.Step();
        }
        Assert.Empty(rec.calls);
    }

    [Fact]
    public void An_event_nobody_answers_is_an_error_naming_clip_and_method()
    {
        using var rig = new Rig();
        var clip = Clips.MoveX("Hop", 0, 1, 0.2f);
        clip.AddEvent(new AnimationEvent(0.1f, "Nobody"));
        var (anim, _) = Setup(clip);
        anim.Play("Hop");
        // 20 frames pass the event at 0.1 s and the clip's end at 0.2 s; the missing method must
        // be reported once.
        rig.Step(20);
        var e = Assert.Single(rig.Log(LogType.Error));
        Assert.Contains("'Hop'", e.text);
        Assert.Contains("'Nobody'", e.text);
    }
}
