/*
 * Checks how SpriteAnimsHelper plays, steps, measures and fills its frame ranges, on a ten-frame
 * atlas written to the world's content as it is created. Frames are named "f0" to "f9", so the
 * name of the sprite on the renderer tells which frame is up. Make builds each helper asleep,
 * applies the settings and then wakes it; most tests step once more before they play anything.
 * ShownOver turns stepped time into a list of frames, which is compared with the expected order.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Presentation;

namespace Clinic.Game.Tests;

public class SpriteAnimsHelperTests : IDisposable
{
    readonly GameWorld w = new(writeContent: TenFrameAtlas);

    /// <summary>An atlas "ten" of frames "f0".."f9" (only the page's size is read, so a bare PNG header does).</summary>
    internal static void TenFrameAtlas(string root)
    {
        // Frame i is a 4x4 square at x = 4 * i, so ten of them fill the 40x4 page exactly.
        var frames = string.Join(",", Enumerable.Range(0, 10).Select(i =>
            $"\"f{i}\": {{ \"frame\": {{ \"x\": {i * 4}, \"y\": 0, \"w\": 4, \"h\": 4 }}, \"sourceSize\": {{ \"w\": 4, \"h\": 4 }} }}"));
        GameWorld.Write(root, "atlases/ten.json", $$"""{ "frames": { {{frames}} }, "meta": { "image": "ten.png", "size": { "w": 40, "h": 4 } } }""");
        File.WriteAllBytes(Path.Combine(root, "atlases", "ten.png"), PngHeaderOnly(40, 4));
    }

    static byte[] PngHeaderOnly(int width, int height)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        b.AddRange("IHDR"u8.ToArray());
        // PNG stores its numbers with the highest byte first, while BitConverter gives the lowest
        // first on common machines, hence the Reverse: 40 becomes 0, 0, 0, 40.
        b.AddRange(BitConverter.GetBytes(width).Reverse());
        b.AddRange(BitConverter.GetBytes(height).Reverse());
        b.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return b.ToArray();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// At the default rate of 12 a frame stays up for 5 steps of 1/60 s, which the timings in these
    /// tests count on.
    /// </summary>
    static SpriteAnimsHelper.AnimationFrameRange Range(string name, int start, int end, bool loop, int fps = 12) =>
        new() { AnimationName = name, AnimStartFrame = start, AnimEndFrame = end, AnimLoop = loop, AnimFPS = fps };

    SpriteAnimsHelper Make(params SpriteAnimsHelper.AnimationFrameRange[] ranges) => Make(null, ranges);

    SpriteAnimsHelper Make(Action<SpriteAnimsHelper>? set, params SpriteAnimsHelper.AnimationFrameRange[] ranges)
    {
        // Built inactive so the settings are in place before the helper's creation runs.
        var go = new GameObject("Anim");
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>();
        var sa = go.AddComponent<SpriteAnimation>();
        sa.atlas = Atlases.Get("ten");
        var h = go.AddComponent<SpriteAnimsHelper>();
        h.AtlasAnimations = ranges.ToList();
        // Runs after the atlas and ranges are set but before the object wakes, so a test can still
        // replace any of them.
        set?.Invoke(h);
        go.SetActive(true);
        return h;
    }

    /// <summary>
    /// Cuts the leading "f" and reads the rest as a number; it needs a sprite on the renderer and a
    /// frame named as in the test atlas.
    /// </summary>
    static int Shown(SpriteAnimsHelper h) => int.Parse(h.GetComponent<SpriteRenderer>()!.sprite!.name[1..]);

    /// <summary>The frames shown over that many game seconds, each run of one frame counted once.</summary>
    List<int> ShownOver(SpriteAnimsHelper h, float seconds)
    {
        // Starts with the frame already up before any step, so the first entry is where playing
        // began. A frame that comes straight back to itself is not seen as a change.
        var seq = new List<int> { Shown(h) };
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            w.Step();
            var f = Shown(h);
            if (f != seq[^1]) seq.Add(f);
        }
        return seq;
    }

    [Theory]
    [InlineData(true, false, -1, new[] { 3, 4, 5, 3, 4, 5, 3 })]
    [InlineData(true, true, -1, new[] { 5, 4, 3, 5, 4, 3, 5 })]
    [InlineData(false, false, -1, new[] { 3, 4, 5 })]
    [InlineData(false, true, -1, new[] { 5, 4, 3 })]
    public void A_range_plays_in_its_direction_and_loops_or_stops(bool loop, bool reverse, int from, int[] expected)
    {
        var h = Make(Range("Idle", 3, 5, loop));
        w.Step();
        Assert.True(h.Play("Idle", from, reverse));
        // Seven entries need six changes, 30 steps. 6 / 12 + 0.04 s makes 32 steps, two to spare
        // yet short of the next change at 35. A start of -1 means the range's own beginning, which
        // is its end frame when played in reverse.
        Assert.Equal(expected, ShownOver(h, (expected.Length - 1) / 12f + 0.04f));
    }

    [Fact]
    public void A_start_frame_only_sets_where_playing_begins()
    {
        var h = Make(Range("Idle", 0, 5, true));
        w.Step();
        h.Play("Idle", 4, false);
        // After 5 the loop goes back to 0, the start of the range, and not to frame 4 where
        // playing began.
        Assert.Equal(new[] { 4, 5, 0, 1, 2 }, ShownOver(h, 4 / 12f + 0.04f));
    }

    [Fact]
    public void A_range_that_does_not_loop_stops_after_its_last_frame_was_shown_for_one_step()
    {
        var h = Make(Range("Once", 3, 5, false));
        w.Step();
        h.Play("Once", -1, false);
        var ticksOn = new Dictionary<int, int>();
        for (var i = 0; i < 60 && h.IsPlaying; i++)
        {
            w.Step();
            var f = Shown(h);
            // The step on which the player stops is left out, so only the time a frame was up
            // during play is compared. The limit of 60 steps ends the loop if it never stops.
            if (h.IsPlaying) ticksOn[f] = ticksOn.GetValueOrDefault(f) + 1;
        }
        Assert.False(h.IsPlaying);
        Assert.Equal(5, Shown(h));
        // 5 stays up exactly as long as 4 did before the player stops.
        Assert.InRange(ticksOn[5], ticksOn[4] - 1, ticksOn[4] + 1);
    }

    /// <summary>
    /// The span is end minus start, not the number of frames: Run goes from 0 to 16, 17 frames, and
    /// lasts 16 / 16 = 1 s. A name that is not in the list has a length of 0 here.
    /// </summary>
    [Theory]
    [InlineData("Run", 1.0f)]
    [InlineData("Nope", 0f)]
    [InlineData("", 0.25f)]
    public void Length_in_seconds_is_the_span_over_the_rate(string name, float seconds)
    {
        var h = Make(Range("Idle", 0, 4, true, 16), Range("Run", 0, 16, false, 16));
        w.Step();
        Assert.Equal(seconds, h.GetLengthSeconds(name), 4);
    }

    [Fact]
    public void Lengths_use_the_last_range_of_a_shared_name_and_frames_fall_back_to_the_current_range()
    {
        var h = Make(Range("Idle", 0, 4, true, 16), Range("Twice", 0, 2, false, 16), Range("Twice", 0, 8, false, 16));
        w.Step();
        // The second "Twice" counts, 8 / 16 = 0.5 s; the first would give 0.125 s.
        Assert.Equal(0.5f, h.GetLengthSeconds("Twice"), 4);
        Assert.Equal(8, h.GetLengthFrames("Twice"));
        // Unlike the length in seconds, the length in frames of an unknown name is that of the
        // current range, here Idle with 4.
        Assert.Equal(4, h.GetLengthFrames("Nope"));
    }

    /// <summary>
    /// The share is taken of the 5-frame span and held between 0 and 1. 0.5 gives 2.5, and the tie
    /// goes to 2; 0.99 gives 4.95, floored to 4. The call returns true only when the end frame is
    /// the one shown.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 5, true)]
    [InlineData(0.5f, false, 2, false)]
    [InlineData(0.99f, true, 4, false)]
    [InlineData(-3f, false, 0, false)]
    [InlineData(7f, true, 5, true)]
    public void A_percentage_shows_the_frame_that_far_along_the_range(float percent, bool floor, int frame, bool isEnd)
    {
        var h = Make(Range("Idle", 0, 5, false));
        w.Step();
        Assert.Equal(isEnd, h.ShowFramePercent(percent, floor));
        Assert.Equal(frame, Shown(h));
    }

    [Fact]
    public void A_name_not_in_the_list_hides_the_object_until_the_next_play()
    {
        var h = Make(Range("Idle", 0, 5, true));
        w.Step();
        Assert.False(h.Play("Missing", -1, false));
        Assert.False(h.gameObject.activeSelf);
        // Play must wake the object itself, as the failed call before it switched it off.
        Assert.True(h.Play("Idle", -1, false));
        Assert.True(h.gameObject.activeSelf);
    }

    [Fact]
    public void Manual_steps_follow_the_playing_direction_and_loop()
    {
        var h = Make(Range("Idle", 2, 4, true));
        w.Step();
        // Sets the range up to run backwards from frame 4, so a step of +1 goes down: 3, 2, then
        // round to 4, then 3.
        h.SetAnimation("Idle", true, false);
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            h.AdvanceAnimation(1);
            seen.Add(Shown(h));
        }
        Assert.Equal(new[] { 3, 2, 4, 3 }, seen);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Frame_sounds_stay_silent_while_an_animal_is_chosen_or_a_scene_loads(bool selected, bool loading, bool sounds)
    {
        var clip = AudioClip.Create("tick", 0.05f);
        var events = new List<SpriteAnimsHelper.AudioEvent> { new() { SoundClips = new() { clip }, TriggerFrame = 1, CustomVolume = 0.3f, CustomPitch = 1.5f } };
        var h = Make((Action<SpriteAnimsHelper>?)null, new SpriteAnimsHelper.AnimationFrameRange { AnimationName = "Idle", AnimStartFrame = 0, AnimEndFrame = 3, AnimFPS = 12, AudioEvents = events });
        var src = h.gameObject.AddComponent<AudioSource>();
        src.playOnAwake = false;
        // The source sits on the helper's own object and so exists only after Make. The range
        // holds this same list of events, so setting it here still reaches the helper.
        events[0].CustomAudioSource = src;
        w.Step();
        Game_Controller.characterWasSelected = selected;
        Game_Controller.isLoading = loading;
        // Moves from frame 0 to frame 1, the trigger frame; with playOnAwake off, a playing source
        // can only mean that the event fired.
        h.AdvanceAnimation(1);
        Assert.Equal(sounds, src.isPlaying);
        if (sounds)
        {
            Assert.Same(clip, src.clip);
            Assert.Equal(0.3f, src.volume);
            Assert.Equal(1.5f, src.pitch);
        }
    }

    [Fact]
    public void The_helper_scales_the_object_so_atlas_pixels_are_reference_pixels_and_says_when_it_has_no_frames()
    {
        var h = Make(Range("Idle", 0, 1, true));
        Assert.Equal(10f / 1136f, h.transform.localScale.X, 6);
        // With no SpriteAnimation beside it the helper logs an error but still scales its object.
        var bare = new GameObject("Bare").AddComponent<SpriteAnimsHelper>();
        Assert.Contains(w.Errors, e => e.text == "No sprite animation component!");
        Assert.Equal(Vector3.One * (10f / 1136f), bare.transform.localScale);
    }

    [Fact]
    public void The_loader_starts_every_animation_below_it_on_its_first_frame()
    {
        var root = new GameObject("Loader");
        root.SetActive(false);
        root.AddComponent<LoaderAnim>();
        var kids = new List<SpriteAnimsHelper>();
        for (var i = 0; i < 2; i++)
        {
            var h = Make(Range("Spin", 0, 3, true));
            h.transform.SetParent(root.transform);
            kids.Add(h);
        }
        // The loader was added before it had children, and waking it starts nothing yet; it starts
        // them on its first frame, hence the check before the step and the one after.
        root.SetActive(true);
        Assert.All(kids, k => Assert.False(k.IsPlaying));
        w.Step();
        Assert.All(kids, k => Assert.True(k.IsPlaying));
    }

    [Fact]
    public void Ranges_can_come_from_the_anim_set_by_name_or_all_of_them_and_a_missing_name_is_an_error()
    {
        var set = new SpriteAnimSet("ten_set", "ten", Enumerable.Range(0, 10).Select(i => $"f{i}").ToList(),
            new[] { new AnimRange("Idle", 0, 3, 12f, true), new AnimRange("Jump", 4, 9, 20f, false) });
        // The ranges carry only names; start, end, rate and loop must come from the anim set when
        // the helper wakes. With no names at all, the helper takes every range of the set in the
        // set's order.
        SpriteAnimsHelper FromSet(params string[] names) => Make(h =>
        {
            h.GetComponent<SpriteAnimation>()!.anims = set;
            h.RangesFromAnims = true;
            h.makePixelPerfect = false;
        }, names.Select(n => new SpriteAnimsHelper.AnimationFrameRange { AnimationName = n }).ToArray());

        var named = FromSet("Jump");
        var jump = Assert.Single(named.AtlasAnimations);
        Assert.Equal((4, 9, 20, false), (jump.AnimStartFrame, jump.AnimEndFrame, jump.AnimFPS, jump.AnimLoop));
        // Jump runs from 4 to 9 at 20 frames a second: 5 / 20 = 0.25 s.
        Assert.Equal(5 / 20f, named.GetLengthSeconds("Jump"), 5);

        var all = FromSet();
        Assert.Equal(new[] { "Idle", "Jump" }, all.AtlasAnimations.Select(a => a.AnimationName));
        Assert.Equal((0, 3, 12, true), (all.AtlasAnimations[0].AnimStartFrame, all.AtlasAnimations[0].AnimEndFrame, all.AtlasAnimations[0].AnimFPS, all.AtlasAnimations[0].AnimLoop));

        FromSet("Wave");
        Assert.Contains(w.Errors, e => e.text.Contains("no animation 'Wave' in the anim set 'ten_set'"));
    }

    [Fact]
    public void Sounds_of_ranges_from_the_anim_set_count_their_frames_from_the_animations_start()
    {
        var set = new SpriteAnimSet("ten_set", "ten", Enumerable.Range(0, 10).Select(i => $"f{i}").ToList(),
            new[] { new AnimRange("Idle", 0, 3, 12f, true), new AnimRange("Jump", 4, 9, 20f, false) });
        var h = Make(x =>
        {
            x.GetComponent<SpriteAnimation>()!.anims = set;
            x.RangesFromAnims = true;
            x.makePixelPerfect = false;
        }, new SpriteAnimsHelper.AnimationFrameRange
        {
            AnimationName = "Jump",
            AudioEvents = new List<SpriteAnimsHelper.AudioEvent> { new() { TriggerFrame = 2 } },
        });
        // The trigger is given as 2 frames into Jump, which starts at 4, so it is stored as frame
        // 6, counted from the start of the sheet.
        Assert.Equal(6, h.AtlasAnimations[0].AudioEvents![0].TriggerFrame);
    }
}
