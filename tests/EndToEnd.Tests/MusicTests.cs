/*
 * Plays the real game frame by frame through GameRun and checks what the music loop, its intro and
 * the jingle do during scene switches, when the music setting changes and while the game is in the
 * background. The usual path is to start in a named scene, let the music settle, call SwitchScene
 * or change a preference, then step on and read clip, volume and play state. Some facts last only
 * a few frames, so callbacks passed to StepUntil collect them on the way. DeviceSpy takes the
 * place of the audio device where the test must see what reaches it.
 */
using Clinic.Engine;
using Clinic.Game.Flow;

namespace Clinic.EndToEnd.Tests;

public class MusicTests
{
    [Fact]
    public void Leaving_the_waiting_room_for_a_treatment_fades_out_then_plays_the_intro_and_the_loop_on_its_last_sample()
    {
        using var run = new GameRun("_CharacterSelect");
        var gui = run.Gui;
        var music = gui.Music_SoundSource!;
        var intro = gui.Music_Intro_SoundSource!;
        // After three seconds the loop must have settled at musicMinVolume, so the lower volume
        // seen later can only come from the switch.
        run.Seconds(3);
        Assert.Equal("waiting_room", music.clip!.name);
        Assert.Equal(gui.musicMinVolume, music.volume, 3);

        GUI_Controller.SwitchScene("_Heal_Cat", GUI_Controller.TransitionType.Curtain, false, false);
        run.Seconds(0.5f);
        Assert.InRange(music.volume, 0.05f, 0.45f); // fading out while the curtain closes
        // -1 means not heard yet. The callback below writes the clock only while the value is
        // negative, so it keeps the first frame in which the intro plays.
        var introStarted = -1.0;
        run.StepUntil(() => !gui.IsSwitching, 5, () =>
        {
            if (introStarted < 0 && intro.isPlaying) introStarted = AudioSettings.dspTime;
        });
        Assert.Equal("_Heal_Cat", run.Scene);
        Assert.True(introStarted > 0);
        Assert.Equal("minigame_intro", intro.clip!.name);
        Assert.Equal("minigame", music.clip!.name);
        // The loop already has its clip but is only scheduled: it has to wait until the intro has
        // run out.
        Assert.True(music.isScheduled);
        var introLength = intro.clip.length;
        // The intro began before the switch ended, so less than its full length is left and this
        // limit leaves room to spare.
        run.StepUntil(() => music.isPlaying, introLength + 0.1f);
        // Compared to one decimal, because the start was noticed on a frame and not on the exact
        // sample.
        Assert.Equal(introLength, (float)(AudioSettings.dspTime - introStarted), 1);
        Assert.Equal(gui.musicMinVolume, intro.volume, 3);
        Assert.Equal(gui.musicMinVolume, music.volume, 3);
    }

    [Fact]
    public void The_star_curtain_ducks_the_music_plays_the_jingle_and_brings_the_music_back_without_restarting_it()
    {
        using var run = new GameRun("_Heal_Cat");
        var gui = run.Gui;
        var music = gui.Music_SoundSource!;
        run.Seconds(3);
        Assert.Equal("minigame", music.clip!.name);
        // Kept for the last assertion: a loop that had been restarted would count from zero again,
        // while one that was only turned down has moved on past this point.
        var time = music.time;
        GUI_Controller.SwitchScene("_Feeding", GUI_Controller.TransitionType.Stars, false, false);
        var lowest = 1f;
        var jingle = false;
        run.StepUntil(() => !gui.IsSwitching, 5, () =>
        {
            lowest = MathF.Min(lowest, music.volume);
            // Latched with |=, since the jingle may be over before the switch is; one frame in
            // which it plays is enough.
            jingle |= gui.Music_JingleSource!.isPlaying && gui.Music_JingleSource.clip!.name == "jingle";
            // Checked while stepping, not just at the end, so a stop followed by a quick restart
            // would fail too.
            Assert.True(music.isPlaying);
        });
        Assert.Equal("_Feeding", run.Scene);
        // 0.15 is the floor of the duck; the next test relies on it by starting below it.
        Assert.Equal(0.15f, lowest, 3);
        Assert.True(jingle);
        Assert.Equal(gui.musicMinVolume, music.volume, 3);
        Assert.True(music.time > time);
    }

    [Fact]
    public void A_star_switch_with_the_music_already_low_plays_the_jingle_at_once()
    {
        using var run = new GameRun("_Heal_Cat");
        var gui = run.Gui;
        run.Seconds(3);
        // 0.1 is already under the 0.15 that the star curtain ducks to, so there is nothing to
        // fade down and the jingle has to play within two frames.
        gui.Music_SoundSource!.volume = 0.1f;
        GUI_Controller.SwitchScene("_Feeding", GUI_Controller.TransitionType.Stars, false, false);
        run.Step(2);
        Assert.True(gui.Music_JingleSource!.isPlaying);
        Assert.Equal("jingle", gui.Music_JingleSource.clip!.name);
    }

    [Fact]
    public void Music_switched_off_mid_fade_stops_at_once_and_switched_on_again_restarts_the_loop_with_its_intro()
    {
        using var run = new GameRun("_CharacterSelect");
        var gui = run.Gui;
        var music = gui.Music_SoundSource!;
        var intro = gui.Music_Intro_SoundSource!;
        run.Seconds(1);
        GUI_Controller.SwitchScene("_Heal_Cat", GUI_Controller.TransitionType.Curtain, false, false);
        run.StepUntil(() => intro.isPlaying, 5);
        run.Step(3);
        // Three frames after the intro starts it must still be below its final volume; this proves
        // that the setting is changed in the middle of the fade.
        Assert.True(intro.volume < gui.musicMinVolume);

        // ChangeMusicSetting takes no argument, so the new value has to be in the preferences
        // before the call.
        run.Rt.Prefs.SetInt("music_enabled", 0);
        gui.ChangeMusicSetting();
        // isScheduled matters as well: a loop left waiting for the end of the intro would start up
        // later with the music switched off.
        Assert.False(music.isPlaying || music.isScheduled);
        Assert.False(intro.isPlaying);
        // A further second shows that the interrupted fade does not start either source again.
        run.Seconds(1);
        Assert.False(intro.isPlaying || music.isPlaying);

        run.Rt.Prefs.SetInt("music_enabled", 1);
        gui.ChangeMusicSetting();
        run.Step();
        Assert.True(intro.isPlaying);
        // Close to zero, so the intro starts from its beginning and does not resume where it was
        // cut off.
        Assert.True(intro.time < 0.1f);
        Assert.Equal("minigame", music.clip!.name);
        Assert.True(music.isScheduled);
    }

    /// <summary>
    /// Records the suspend and resume calls in order and counts the syncs, so a test can tell
    /// whether the engine handed anything to the device during a given stretch.
    /// </summary>
    sealed class DeviceSpy : IAudioBackend
    {
        public readonly List<bool> Suspended = new();
        public int Syncs;
        public void Sync(AudioSystem audio) => Syncs++;
        public void SetSuspended(bool suspended) => Suspended.Add(suspended);
        public void Dispose() { }
    }

    [Fact]
    public void A_game_left_in_the_background_stands_still_and_is_silent_and_goes_on_from_there_when_it_is_back()
    {
        using var run = new GameRun("_CharacterSelect");
        var device = new DeviceSpy();
        run.Rt.Audio.Backend = device;
        var gui = run.Gui;
        run.Seconds(3);
        var music = gui.Music_SoundSource!;
        Assert.True(music.isPlaying);
        var time = run.Rt.Time.time;
        var musicAt = music.time;
        var frames = run.Rt.Time.frameCount;
        var syncs = device.Syncs;

        run.Rt.SetInBackground(true);
        // These two seconds are asked for but must not count: time, frame number and music
        // position are compared for exact equality below.
        run.Seconds(2);
        Assert.Equal(new[] { true }, device.Suspended);
        Assert.True(run.Rt.Audio.suspended);
        Assert.Equal(time, run.Rt.Time.time);
        Assert.Equal(frames, run.Rt.Time.frameCount);
        Assert.Equal(musicAt, music.time);
        Assert.Equal(syncs, device.Syncs); // nothing new is made heard

        run.Rt.SetInBackground(false);
        // Checked before any further step, so the device is resumed by SetInBackground itself and
        // not by the next frame.
        Assert.Equal(new[] { true, false }, device.Suspended);
        run.Seconds(0.5f);
        Assert.True(music.isPlaying);
        Assert.InRange(music.time - musicAt, 0.45f, 0.55f); // on from where it was, not from where the clock is
        // If the two background seconds were counted, this would be about 2.5 instead of 0.5.
        Assert.InRange(run.Rt.Time.time - time, 0.45f, 0.55f);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Coming_back_from_the_background_the_pause_notices_still_go_out()
    {
        using var run = new GameRun("_CharacterSelect");
        run.Seconds(3);
        run.Rt.SetInBackground(true);
        run.Rt.Prefs.SetInt("music_enabled", 0); // changed on the host's settings screen meanwhile
        run.Seconds(3);
        // Three seconds have been asked for since the preference changed, yet the old value holds,
        // because nothing runs in the background.
        Assert.True(run.Gui.MusicEnabled);
        run.Rt.SetInBackground(false);
        // The setting is read again about one second after the return; the next test narrows this
        // down to between 0.5 and 1.1 seconds.
        run.Seconds(1.1f);
        Assert.False(run.Gui.MusicEnabled);
        Assert.False(run.Gui.Music_SoundSource!.isPlaying);
    }

    [Fact]
    public void The_setting_is_read_again_when_the_game_comes_back_from_the_background()
    {
        using var run = new GameRun("_CharacterSelect");
        var gui = run.Gui;
        run.Seconds(3);
        Assert.True(gui.Music_SoundSource!.isPlaying);
        run.Rt.SetPaused(true);
        run.Rt.Prefs.SetInt("music_enabled", 0); // changed on the host's settings screen meanwhile
        run.Rt.SetPaused(false);
        run.Seconds(0.5f);
        Assert.True(gui.MusicEnabled);
        // 0.5 + 0.6 gives 1.1 seconds since the pause ended, which is past the delay, while the
        // check above was still inside it.
        run.Seconds(0.6f);
        Assert.False(gui.MusicEnabled);
        Assert.False(gui.Music_SoundSource.isPlaying);
    }

    [Fact]
    public void Back_to_the_waiting_room_from_feeding_the_waiting_room_loop_returns()
    {
        using var run = new GameRun("_Feeding");
        var gui = run.Gui;
        run.Seconds(3);
        Assert.Equal("minigame", gui.Music_SoundSource!.clip!.name);
        GUI_Controller.SwitchScene("_CharacterSelect", GUI_Controller.TransitionType.Clouds, false, false);
        run.FinishSwitch();
        // The clip is swapped during the switch, but the volume needs this extra second to be back
        // at musicMinVolume.
        run.Seconds(1);
        Assert.Equal("waiting_room", gui.Music_SoundSource.clip!.name);
        Assert.Equal(gui.musicMinVolume, gui.Music_SoundSource.volume, 3);
        Assert.False(Game_Controller.gameIsDone);
    }
}
