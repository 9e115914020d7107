using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Tools;

namespace Clinic.Treatments.Tests;

/// <summary>Rubbed-on tools: progress by the finger's travel anywhere on the screen, done at the release after the end.</summary>
public class ScrubTests : IDisposable
{
    readonly ToolWorld w = new();
    readonly List<float> corrects = new();
    readonly List<float> halfways = new();

    // A screen of 106⅔ dots an inch, where a pixel of travel is exactly 1/8 of progress: eight pixels a frame.
    public ScrubTests() => w.Rt.Screen.dpi = 8 * Game_Controller.RubProgressPerInch;

    public void Dispose() => w.Dispose();

    const float PerPixel = 1 / 8f;

    /// <summary>A band-aid over the ten-frame atlas: "Start" frames 0-1, "Full" frames 2-9 (7 frames of travel).</summary>
    ScrubObject_SpriteAnim BandAid(Action<ScrubObject_SpriteAnim>? set = null, bool listenHalfway = true)
    {
        var piece = new GameObject("Piece");
        piece.transform.position = new Vector3(-8, 0, 0);
        var t = ToolWorld.Make<ScrubObject_SpriteAnim>("BandAid", new Vector3(4, 2, 0), s =>
        {
            s.InObject = piece;
            s.InTransform = ToolWorld.Marker("In", 4, 2);
            s.inTime = 0.5f;
            s.finishDelay = 0.7f;
            s.scrubMultiplier = 1f;
            set?.Invoke(s);
        }, go => ToolWorld.AnimChild(go, "Look", ToolWorld.Range("Start", 0, 1), ToolWorld.Range("Full", 2, 9)));
        t.CorrectCallback += corrects.Add;
        if (listenHalfway) t.HalfwayCallback += halfways.Add;
        w.Step();
        return t;
    }

    /// <summary>After the intro: the piece flown in, "Start" played, "Full" set.</summary>
    ScrubObject_SpriteAnim Ready(Action<ScrubObject_SpriteAnim>? set = null, bool listenHalfway = true)
    {
        var t = BandAid(set, listenHalfway);
        w.Seconds(1f);
        Assert.False(t.IsBusy);
        Assert.Equal(7, t.Frames);
        return t;
    }

    /// <summary>Rubs back and forth by <paramref name="stepPx"/> pixels, <paramref name="n"/> samples, from a point.</summary>
    void Rub(Vector2 from, float stepPx, int n, bool vertical = false)
    {
        w.DownPx(from);
        var d = vertical ? new Vector2(0, stepPx) : new Vector2(stepPx, 0);
        for (var i = 0; i < n; i++) w.MovePx(from + (i % 2 == 0 ? d : Vector2.Zero));
    }

    [Fact]
    public void The_intro_piece_flies_in_and_goes_and_until_then_rubbing_does_nothing()
    {
        var t = BandAid();
        var piece = t.InObject!;
        Assert.True(t.IsBusy);
        Assert.False(t.SpriteAnim!.gameObject.activeSelf);
        Rub(new Vector2(100, 100), 40, 4);
        w.UpPx(new Vector2(100, 100));
        Assert.Equal(0f, t.CurrentFrame);
        Assert.True(w.StepUntil(() => !piece.IsAlive, 1) >= 0, "the piece stayed");
        Assert.True(t.SpriteAnim.gameObject.activeSelf);
        Assert.Equal("Start", t.SpriteAnim.CurrentAnimName);
        w.Seconds(0.3f);
        Assert.Equal("Full", t.SpriteAnim.CurrentAnimName);
        Assert.Equal(2, t.SpriteAnim.GetCurrentFrame());
        Assert.Empty(corrects);
    }

    [Fact]
    public void A_touch_while_the_band_aid_flies_in_gets_a_small_shake_and_a_soft_sound_and_a_finger_kept_down_rubs_once_it_is_ready()
    {
        var t = BandAid();
        var piece = t.InObject!;
        var picture = piece.AddComponent<SpriteRenderer>();
        var white = new Texture2D(8, 8);
        white.Apply();
        picture.sprite = Sprite.FromTexture(white);
        var at = new Vector2(300, 300);
        w.DownPx(at);
        Assert.True(t.IsBusy);
        Assert.True(TouchAnswer.IsAnswering(piece.transform), "the flying band-aid did not answer the touch");
        // The shake is drawn, never read: the flying piece keeps the pose its flight gives it.
        w.Step(3);
        var flown = piece.transform.position;
        var frame = w.Rt.Rendering.BuildFrame(1280, 720);
        var item = frame.passes.SelectMany(p => p.items.Select(i => (p, i))).Single(x => ReferenceEquals(x.i.renderer, picture));
        var drawn = item.p.vertices.Slice(item.i.vertexStart, 4).ToArray().Aggregate(Vector3.Zero, (sum, v) => sum + v.position) / 4;
        Assert.True(Vector3.Distance(drawn, flown) > 1e-3f, "the flying band-aid is not drawn shaken");
        Assert.Equal(flown, piece.transform.position);

        // Kept down through the flight: nothing counts until the band-aid is ready, then the
        // finger's travel from where it is.
        Assert.True(w.StepUntil(() => !t.IsBusy, 2) >= 0, "the band-aid never got ready");
        Assert.Equal(0f, t.CurrentFrame);
        w.MovePx(at + new Vector2(16, 0));
        Assert.Equal(16 * PerPixel, t.CurrentFrame, 3);
        w.UpPx(at + new Vector2(16, 0));
        Assert.Empty(corrects);
    }

    [Theory]
    // start x, y (pixels), step, samples, vertical
    [InlineData(640f, 360f, 8f, 4, false)]
    [InlineData(20f, 700f, 8f, 4, true)]
    [InlineData(1200f, 30f, 16f, 2, false)]
    [InlineData(300f, 300f, 4f, 8, true)]
    public void Progress_is_the_fingers_travel_wherever_and_whichever_way_it_goes(float x, float y, float step, int n, bool vertical)
    {
        var t = Ready();
        Rub(new Vector2(x, y), step, n, vertical);
        // 32 pixels of travel in every case: 4 frames.
        Assert.Equal(32 * PerPixel, t.CurrentFrame, 3);
        Assert.Equal(2 + 4, t.SpriteAnim!.GetCurrentFrame());
        // Time alone adds nothing.
        w.Hold(2);
        Assert.Equal(32 * PerPixel, t.CurrentFrame, 3);
        Assert.Equal(PerPixel, Game_Controller.ScreenSizeMultiplier, 6);
    }

    [Theory]
    // Screen width and height in pixels, dots an inch.
    [InlineData(1024, 768, 160f)]
    [InlineData(1920, 1080, 160f)]
    [InlineData(2560, 1080, 160f)]
    [InlineData(3840, 2160, 160f)]
    [InlineData(3840, 2160, 320f)]
    [InlineData(1280, 720, 0f)]
    public void The_same_rub_makes_the_same_progress_on_every_screen(int width, int height, float dpi)
    {
        w.Rt.Screen.width = width;
        w.Rt.Screen.height = height;
        w.Rt.Screen.dpi = dpi;
        var t = Ready();
        // Half an inch of travel, in this screen's pixels (a screen that tells no dpi counts as 160).
        var inch = dpi > 0 ? dpi : 160f;
        Rub(new Vector2(100, 100), inch / 4, 2);
        Assert.Equal(0.5f * Game_Controller.RubProgressPerInch, t.CurrentFrame, 3);
    }

    [Fact]
    public void It_is_done_only_at_the_release_after_the_end_and_the_releases_own_travel_counts()
    {
        var t = Ready();
        var at = new Vector2(200, 200);
        // 48 pixels: 6 of 7 frames; a release there keeps the progress and plays the cancel sound.
        Rub(at, 24, 2);
        w.UpPx(at);
        Assert.False(t.WentAllTheWay);
        Assert.Empty(corrects);
        Assert.Equal(6f, t.CurrentFrame, 3);
        // On to the end with the finger still down: not done yet.
        Rub(at, 16, 1);
        Assert.True(t.WentAllTheWay);
        Assert.Equal(9, t.SpriteAnim!.GetCurrentFrame());
        w.Hold(1);
        Assert.Empty(corrects);
        w.UpPx(at);
        Assert.Equal(new[] { 0.7f }, corrects);
        Assert.True(t.IsBusy);
        // From now on touches do nothing.
        Rub(at, 40, 4);
        w.UpPx(at);
        Assert.Single(corrects);

        // A fresh tool: the last bit of travel comes with the release itself.
        corrects.Clear();
        var u = Ready();
        Rub(at, 24, 2);
        w.UpPx(at + new Vector2(0, 16));
        Assert.Equal(new[] { 0.7f }, corrects);
    }

    [Fact]
    public void Halfway_is_told_once_at_half_the_frames_and_only_to_a_listener()
    {
        var t = Ready();
        var at = new Vector2(500, 500);
        // 7 frames: half is frame 3 of travel.
        Rub(at, 8, 2);
        Assert.Empty(halfways);
        Rub(at, 8, 1);
        Assert.Equal(new[] { 0f }, halfways);
        Rub(at, 8, 2);
        w.UpPx(at);
        Assert.Single(halfways);
        Assert.True(t.WentHalfWay);

        halfways.Clear();
        var quiet = Ready(listenHalfway: false);
        Rub(at, 8, 5);
        Assert.False(quiet.WentHalfWay);
    }

    [Fact]
    public void The_rubbing_sound_follows_the_rub_crossed_over_and_falls_silent_at_the_release()
    {
        var src = new GameObject("Rubbing").AddComponent<AudioSource>();
        src.volume = 0;
        src.pitch = 0;
        var t = Ready(s =>
        {
            s.ScrubSource = src;
            s.ScrubVolumeMultiplier = 2;
            s.ScrubPitchMultiplier = 0.5f;
            s.ScrubSourceChangeSpeed = 6;
        });
        var at = new Vector2(500, 500);
        Rub(at, 8, 1);
        Assert.Equal(0.5f * 8 * PerPixel, t.TargetVolume, 4);
        Assert.Equal(2f * 8 * PerPixel, t.TargetPitch, 4);
        // Held still: the targets stay where the last sample put them, the source gets there.
        w.Hold(1);
        Assert.Equal(0.5f * 8 * PerPixel, src.volume, 3);
        Assert.Equal(2f * 8 * PerPixel, src.pitch, 3);
        w.UpPx(at);
        Assert.Equal(0f, t.TargetVolume);
        w.Hold(1);
        Assert.Equal(0f, src.volume, 3);
    }

    [Fact]
    public void Without_an_intro_piece_the_animation_starts_at_once_and_still_needs_rubbing()
    {
        var t = ToolWorld.Make<ScrubObject_SpriteAnim>("BandAid", Vector3.Zero, null,
            go => ToolWorld.AnimChild(go, "Look", ToolWorld.Range("Start", 0, 1), ToolWorld.Range("Full", 2, 9)));
        t.CorrectCallback += corrects.Add;
        w.Seconds(0.5f);
        Assert.Equal(7, t.Frames);
        var at = new Vector2(500, 500);
        w.DownPx(at);
        w.UpPx(at);
        Assert.Empty(corrects);
    }

    // ---------------------------------------------------------------- steps of clip animations

    static Clinic.Engine.Animation Step(string name, float length)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var a = go.AddComponent<Clinic.Engine.Animation>();
        var clip = new AnimationClip(ScrubObject_LegacyAnimations.StepState) { length = length, wrapMode = WrapMode.Once };
        clip.SetCurve("", "scale.x", AnimationCurve.Linear(0, 0, length, 1));
        a.clip = clip;
        a.playAutomatically = true;
        return a;
    }

    [Fact]
    public void Stepped_scrub_plays_its_first_step_then_shows_part_of_the_next_and_surplus_travel_carries_over()
    {
        var steps = new List<Clinic.Engine.Animation> { Step("Splint", 0.5f), Step("Wrap", 2f), Step("Bow", 1f) };
        var statics = Enumerable.Range(0, 3).Select(i => { var g = new GameObject("Done" + i); g.SetActive(false); return g; }).ToList();
        var t = ToolWorld.Make<ScrubObject_LegacyAnimations>("Bandage", Vector3.Zero, s =>
        {
            s.AnimationSteps = steps;
            s.StaticSteps = statics;
        });
        t.CorrectCallback += corrects.Add;
        w.Step(2);
        Assert.True(t.IsBusy);
        Assert.True(steps[0].gameObject.activeSelf);
        w.Seconds(0.6f);
        // Step 0 done by itself; step 1 eases to 40 % of its 2 s by itself over 2 s.
        Assert.True(statics[0].activeSelf);
        Assert.False(steps[0].gameObject.activeSelf);
        Assert.True(steps[1].gameObject.activeSelf);
        Assert.Equal(1, t.StepIndex);
        w.Seconds(2.1f);
        Assert.False(t.IsBusy);
        Assert.Equal(0.8f, t.currentDist, 3);
        Assert.Equal(0.8f, steps[1].transform.localScale.X / 1f * 2f, 2);

        // 1.2 s of step 1 left; 10 pixels more (1.25) passes it by 0.05.
        var at = new Vector2(300, 300);
        w.DownPx(at);
        w.MovePx(at + new Vector2(10, 0));
        Assert.Equal(2, t.StepIndex);
        Assert.True(statics[1].activeSelf);
        Assert.False(steps[1].gameObject.activeSelf);
        Assert.True(steps[2].gameObject.activeSelf);
        Assert.Equal(0.05f, t.currentDist, 3);
        w.UpPx(at + new Vector2(10, 0));
        Assert.Empty(corrects);
        // The last step: 8 pixels (1 s) and the release.
        w.DownPx(at);
        w.MovePx(at + new Vector2(0, 8));
        Assert.True(t.WentAllTheWay);
        Assert.True(statics[2].activeSelf);
        w.UpPx(at);
        Assert.Equal(new[] { 1f }, corrects);
    }

    [Fact]
    public void The_dove_bandage_tells_a_finger_to_wait_while_the_splint_goes_on_and_then_answers_every_touch()
    {
        var steps = new List<Clinic.Engine.Animation> { Step("Splint", 0.5f), Step("Wrap", 2f), Step("Bow", 1f) };
        var wing = new GameObject("Wing");
        foreach (var s in steps) s.transform.SetParent(wing.transform, false);
        var roll = new GameObject("Roll");
        var t = ToolWorld.Make<ScrubObject_LegacyAnimations>("Bandage", Vector3.Zero, s =>
        {
            s.AnimationSteps = steps;
            s.InObject = roll;
            s.PickAudioClips = new List<AudioClip> { AudioClip.Create("pop", 0.1f) };
        });
        w.Step(2);
        var at = new Vector2(300, 300);

        // The roll flying in shakes "not yet".
        Assert.True(t.IsBusy);
        w.DownPx(at);
        Assert.True(TouchAnswer.IsAnswering(roll.transform));
        w.UpPx(at);

        // The splint goes on by itself: the wing shakes too.
        w.Seconds(2f);
        Assert.True(t.IsBusy);
        w.DownPx(at);
        Assert.True(TouchAnswer.IsAnswering(wing.transform));
        w.UpPx(at);

        // Ready (the roll's 1.5 s, the splint's 0.5 s, 2 s of the wrap shown): a finger on it makes the wing wiggle with the pick sound, before any rubbing.
        w.Seconds(2.5f);
        Assert.False(t.IsBusy);
        w.DownPx(at);
        w.Step(3);
        Assert.NotEqual(0f, TouchAnswer.PoseNow(wing.transform).degrees);
        Assert.Contains(w.Rt.Audio.Voices, v => v.clip.name == "pop");
    }
}
