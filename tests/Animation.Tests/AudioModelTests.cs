/*
 * Steps the engine's audio model frame by frame, sixty frames to the second, and checks when
 * sources play, where their playheads stand and how loud they are. A rig comes first in each test,
 * then sources and clips made in code, then a playback call and a counted number of steps. Timing
 * tests look one frame before an expected change and again on it, so a shift of a single frame
 * fails. The later tests cover activation, the listener volume per run, the audio command and a
 * failing output device.
 */
using System.Text.Json;
using Clinic.Engine;

namespace Clinic.AnimationTests;

public class AudioModelTests
{
    /// <summary>
    /// Play on awake is switched off so that a step cannot start the clip by itself; a test that
    /// wants sound has to ask for it.
    /// </summary>
    static AudioSource Source(string name = "Speaker")
    {
        var go = new GameObject(name);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    [Theory]
    [InlineData(1f, false, 59, 60)]  // 1 s at pitch 1: audible through 59 frames, over at the 60th
    [InlineData(2f, false, 29, 30)]  // twice as fast: half a second
    [InlineData(0.5f, false, 119, 120)]
    public void A_clip_plays_for_its_length_divided_by_the_pitch(float pitch, bool loop, int stillPlaying, int over)
    {
        using var rig = new Rig();
        var s = Source();
        s.clip = AudioClip.Create("Beep", 1f);
        s.pitch = pitch;
        s.loop = loop;
        s.Play();
        Assert.True(s.isPlaying);
        // The clip ends at frame 60 / pitch, so pitch 0.5 gives 120: still playing after 119
        // steps, over one step later.
        rig.Step(stillPlaying);
        Assert.True(s.isPlaying);
        rig.Step(over - stillPlaying);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped_and_its_time_wraps()
    {
        using var rig = new Rig();
        var s = Source();
        s.clip = AudioClip.Create("Hum", 0.5f);
        s.loop = true;
        s.Play();
        rig.Step(75); // 1.25 s
        Assert.True(s.isPlaying);
        // 1.25 s is two whole passes of 0.5 s plus 0.25 s into the third.
        Assert.Equal(0.25f, s.time, 3);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_loop_with_an_intro_repeats_only_its_loop_region()
    {
        using var rig = new Rig();
        var clip = AudioClip.Create("Music", 2f, 1000);
        clip.SetLoopRegion(500, 2000); // intro 0.5 s, loop 1.5 s
        var s = Source();
        s.clip = clip;
        s.loop = true;
        s.Play();
        rig.Step(150); // 2.5 s: 0.5 s into the second pass of the loop region
        // The playhead reaches the end at 2 s, returns to 0.5 s and runs on for 0.5 s, giving 1.0;
        // a wrap to the clip's start would give 0.5.
        Assert.Equal(1.0f, s.time, 3);
    }

    [Fact]
    public void Switching_loop_off_lets_the_current_pass_finish()
    {
        using var rig = new Rig();
        var s = Source();
        s.clip = AudioClip.Create("Hum", 1f);
        s.loop = true;
        s.Play();
        rig.Step(90); // half way through the second pass
        // The flag is cleared at 1.5 s, and the source still runs to the end of that pass at 2 s,
        // which is frame 120: playing at 119, silent at 120.
        s.loop = false;
        rig.Step(29);
        Assert.True(s.isPlaying);
        rig.Step(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_delayed_clip_starts_playing_after_its_delay_and_then_plays_its_length()
    {
        using var rig = new Rig();
        var s = Source();
        s.clip = AudioClip.Create("Horn", 1f);
        // The delay is 30 frames. While it runs the source counts as scheduled and not as playing,
        // and the clip's 60 frames are counted from the delayed start, so it ends at frame 90.
        s.PlayDelayed(0.5f);
        Assert.False(s.isPlaying);
        Assert.True(s.isScheduled);
        rig.Step(29);
        Assert.False(s.isPlaying);
        rig.Step(1);
        Assert.True(s.isPlaying);
        Assert.False(s.isScheduled);
        rig.Step(59);
        Assert.True(s.isPlaying);
        rig.Step(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_source_scheduled_for_the_end_of_an_intro_takes_over_exactly_then()
    {
        using var rig = new Rig();
        var intro = Source("Intro");
        var music = Source("Music");
        intro.clip = AudioClip.Create("MinigameIntro", 0.75f);
        music.clip = AudioClip.Create("Minigame", 2f);
        music.loop = true;
        // Moves the audio clock off zero, so that the start time below only works as an absolute
        // time on that clock.
        rig.Step(7);
        intro.Play();
        music.PlayScheduled(AudioSettings.dspTime + intro.clip.length);
        for (var frame = 1; frame <= 90; frame++)
        {
            rig.Step();
            // Exclusive or rejects an overlap as well as a gap. The intro's 0.75 s is 45 frames,
            // so at frame 45 it has ended and the music already plays.
            Assert.True(intro.isPlaying ^ music.isPlaying, $"frame {frame}: exactly one plays");
            Assert.Equal(frame < 45, intro.isPlaying);
        }
    }

    [Fact]
    public void Pausing_holds_the_playhead_and_moves_the_end()
    {
        using var rig = new Rig();
        var s = Source();
        s.clip = AudioClip.Create("Snore", 1f);
        s.Play();
        rig.Step(30);
        s.Pause();
        Assert.False(s.isPlaying);
        rig.Step(60);
        // The 60 paused frames add nothing: the playhead stays at the 0.5 s reached before the
        // pause, which leaves 30 frames to play after UnPause.
        Assert.Equal(0.5f, s.time, 3);
        s.UnPause();
        rig.Step(29);
        Assert.True(s.isPlaying);
        rig.Step(1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_stop_with_the_source()
    {
        using var rig = new Rig();
        var s = Source();
        s.clip = AudioClip.Create("Loop", 10f);
        s.PlayOneShot(AudioClip.Create("Pop", 0.2f), 0.5f);
        // A one-shot does not take the source's own voice, even with a clip assigned, yet it makes
        // isPlaying true for its 0.2 s, which is 12 frames.
        Assert.Null(s.voice);
        Assert.True(s.isPlaying);
        rig.Step(12);
        Assert.False(s.isPlaying);

        s.Play();
        s.PlayOneShot(AudioClip.Create("Pop", 0.2f));
        // The clip's own voice and the one-shot are held side by side, and Stop clears both.
        Assert.Equal(2, s.Voices.Count);
        s.Stop();
        Assert.Empty(s.Voices);
    }

    /// <summary>
    /// What is heard is volume × gain × one-shot scale, with the gain held between 0 and 1: 0.8 ×
    /// 0.25 × 0.5 = 0.1, a gain of 3 counts as 1 and leaves 0.8, and a gain of -1 silences.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.25f, 1f, 0.2f)]
    [InlineData(0.8f, 0.25f, 0.5f, 0.1f)]
    [InlineData(0.8f, 3f, 1f, 0.8f)]
    [InlineData(0.8f, -1f, 1f, 0f)]
    public void The_gain_holds_what_is_heard_down_without_touching_the_volume(float volume, float gain, float oneShotScale, float heard)
    {
        using var rig = new Rig();
        var s = Source();
        s.volume = volume;
        s.gain = gain;
        s.PlayOneShot(AudioClip.Create("Blip", 1f), oneShotScale);
        Assert.Equal(volume, s.volume);
        Assert.Equal(heard, Assert.Single(s.Voices).volume, 4);
        var described = rig.Rt.Audio.Describe()["playing"]!.AsArray().Single()!;
        Assert.Equal(heard, (float)described["volume"]!.GetValue<double>(), 4);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_source()
    {
        using var rig = new Rig();
        var s = Source();
        s.clip = AudioClip.Create("Loop", 10f);
        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        s.gameObject.SetActive(true);
        // Reactivating the object does not resume what deactivating it stopped; playback needs a
        // new Play.
        Assert.False(s.isPlaying);
        s.Play();
        s.enabled = false;
        Assert.False(s.isPlaying);
        s.Play(); // a disabled source does not play, it says so
        Assert.False(s.isPlaying);
        Assert.Contains(rig.Log(LogType.Warning), w => w.text.Contains("'Speaker'"));
    }

    [Fact]
    public void Play_on_awake_starts_at_the_end_of_the_frame_unless_switched_off_while_creating()
    {
        using var rig = new Rig();
        var plain = new GameObject("Plain");
        // Components added to an inactive object do not awake until it is activated, so the clip
        // is already set by then.
        plain.SetActive(false);
        plain.AddComponent<AudioSource>().clip = AudioClip.Create("Appear", 1f);
        plain.SetActive(true);

        var quiet = new GameObject("Quiet");
        quiet.SetActive(false);
        quiet.AddComponent<AudioSource>().clip = AudioClip.Create("Appear", 1f);
        // Its Awake runs during the activation below and clears the flag in time, because the
        // source only starts at the end of the frame.
        quiet.AddComponent<SilencesOnAwake>();
        quiet.SetActive(true);

        rig.Step();
        Assert.True(plain.GetComponent<AudioSource>()!.isPlaying);
        Assert.False(quiet.GetComponent<AudioSource>()!.isPlaying);
    }

    sealed class SilencesOnAwake : Behaviour
    {
        protected override void Awake() => GetComponent<AudioSource>()!.playOnAwake = false;
    }

    [Fact]
    public void The_listener_volume_belongs_to_one_run_and_is_kept_in_range()
    {
        using var first = new Rig();
        using var second = new Rig();
        first.Rt.MakeCurrent();
        AudioListener.volume = 0.25f;
        // The static listener volume acts on the current run, so the second run still reads its
        // own 1 and not the 0.25 set on the first.
        second.Rt.MakeCurrent();
        Assert.Equal(1f, AudioListener.volume);
        AudioListener.volume = 3f;
        Assert.Equal(1f, second.Rt.Audio.volume);
        AudioListener.volume = -1f;
        Assert.Equal(0f, second.Rt.Audio.volume);
        Assert.Equal(0.25f, first.Rt.Audio.volume);
    }

    [Fact]
    public void The_audio_command_lists_what_is_heard_now()
    {
        using var rig = new Rig();
        var parent = new GameObject("GUI");
        var music = Source("Music");
        music.transform.SetParent(parent.transform, false);
        music.clip = AudioClip.Create("WaitingRoom", 30f);
        music.loop = true;
        music.volume = 0.5f;
        music.Play();
        var later = Source("Later");
        later.clip = AudioClip.Create("Horn", 1f);
        // Five seconds are far from over after the single step below, so this source must be
        // missing from the answer.
        later.PlayDelayed(5);
        rig.Rt.Audio.volume = 0.8f;
        rig.Step();

        Assert.True(rig.Rt.Commands.TryGet("audio", out var handler));
        using var req = JsonDocument.Parse("{\"cmd\":\"audio\"}");
        var answer = handler(rig.Rt, req.RootElement);
        Assert.Equal(0.8, (double)answer["listenerVolume"]!, 4);
        var playing = answer["playing"]!.AsArray();
        var one = Assert.Single(playing)!;
        Assert.Equal("GUI/Music", (string)one["object"]!);
        Assert.Equal("WaitingRoom", (string)one["clip"]!);
        // The source's own 0.5 is reported, not multiplied by the listener's 0.8, which has its
        // own entry.
        Assert.Equal(0.5, (double)one["volume"]!, 4);
        Assert.Equal(1.0, (double)one["pitch"]!, 4);
        Assert.True((bool)one["loop"]!);
    }

    /// <summary>
    /// Counts each call before throwing, so the failing sync is included in the total.
    /// </summary>
    sealed class BrokenDevice : IAudioBackend
    {
        public int syncs, disposals;
        public void Sync(AudioSystem audio) { syncs++; throw new InvalidOperationException("device lost"); }
        public void Dispose() => disposals++;
    }

    [Fact]
    public void A_failing_sound_device_is_switched_off_with_one_warning_and_the_model_goes_on()
    {
        using var rig = new Rig();
        var device = new BrokenDevice();
        rig.Rt.Audio.Backend = device;
        var s = Source();
        s.clip = AudioClip.Create("Beep", 1f);
        s.Play();
        rig.Step(30);
        // Thirty frames bring only one sync: the first exception gets the device disposed and
        // detached, while the 1 s clip, now half way through, keeps playing in the model.
        Assert.Equal(1, device.syncs);
        Assert.Equal(1, device.disposals);
        Assert.Null(rig.Rt.Audio.Backend);
        Assert.True(s.isPlaying);
        var w = Assert.Single(rig.Log(LogType.Warning));
        Assert.Contains("device lost", w.text);
    }
}
