/*
 * Plays the game's ending in fixed steps: nightfall, the reset panel, and the ways out by restart
 * or Home. ToTheEnding marks both animals healed between two scene switches, because the waiting
 * room has to be entered through the clouds with those flags already set. The healed list and the
 * end-of-day flag are static on Game_Controller, and TestSlot and TestRoomPan in the test scenes
 * show what the game made of them. Many of the waits are built from timings that GUI_Controller
 * exposes.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;

namespace Clinic.EndToEnd.Tests;

public class EndingTests
{
    static TestRoomPan Pan() => EngineObject.FindObjectOfType<TestRoomPan>()!;
    static TestSlot[] Slots() => EngineObject.FindObjectsOfType<TestSlot>().ToArray();
    /// <summary>
    /// Searches inactive objects too, because the ending switches this button off. A null
    /// ResetFlerp tells the scene's button from the one on the reset panel, and Single fails the
    /// test if that leaves none or several.
    /// </summary>
    static GUI_Button_Home SceneHome() => EngineObject.FindObjectsOfType<GUI_Button_Home>(true).Single(h => h.ResetFlerp == null);

    /// <summary>In the waiting room with both animals healed, back from feeding through the clouds, up to the reset panel.</summary>
    static GameRun ToTheEnding(bool musicOn = true)
    {
        var run = new GameRun("_CharacterSelect", prefs: p => p.SetInt("music_enabled", musicOn ? 1 : 0));
        run.Seconds(1);
        Assert.All(Slots(), s => Assert.Equal("Sick", s.Shown));
        GUI_Controller.SwitchScene("_Feeding", GUI_Controller.TransitionType.Stars, false, false);
        run.FinishSwitch();
        // Set while the feeding scene is up: a slot adds its animal only when the key is missing,
        // so these values survive the next load and both slots spawn Healed.
        Game_Controller.HealedAnimal["Cat"] = true;
        Game_Controller.HealedAnimal["Dog"] = true;
        GUI_Controller.SwitchScene("_CharacterSelect", GUI_Controller.TransitionType.Clouds, false, false);
        run.FinishSwitch();
        return run;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_through_the_clouds_with_every_animal_healed_night_falls_with_the_snore_the_pan_and_the_reset_panel(bool musicOn)
    {
        using var run = ToTheEnding(musicOn);
        var gui = run.Gui;
        Assert.True(Game_Controller.gameIsDone);
        Assert.All(Slots(), s => Assert.Equal("Healed", s.Shown));
        var home = SceneHome();
        Assert.False(home.gameObject.activeSelf);
        Assert.Same(home, gui.DisabledHomeButton);
        Assert.True(gui.FlerpHomeButton!.gameObject.activeInHierarchy);

        // The snore fades in even with the music switched off.
        run.Seconds(0.6f);
        Assert.Equal("snore", gui.Music_SoundSource!.clip!.name);
        Assert.True(gui.Music_SoundSource.isPlaying);
        Assert.Equal(gui.musicMinVolume, gui.Music_SoundSource.volume, 3);

        var curtain = gui.CurtainClouds!.GetComponent<Animation>()!.clip!.length;
        var pan = Assert.Single(Pan().Pans);
        // The start, 2, is the upper limit of TestRoomPan, and the target is its lower limit, -14,
        // plus 1.6, so -12.4. The pan waits for half the curtain clip and eases in.
        Assert.Equal((2f, -14f + 1.6f, gui.FinalCamPanTime, 0.5f * curtain, true), pan);

        run.Seconds(gui.WaitBeforeFade + 0.3f);
        Assert.Equal(gui.EnviroNightColor, Shader.GetGlobalColor("_GlobalColorTint"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_GlobalSkyAlpha"));
        Assert.Equal(gui.ShadowNightAlpha, Shader.GetGlobalFloat("_GlobalShadowAlpha"));

        var panel = gui.ResetFlerp!.transform;
        Assert.True(panel.localPosition.Y < -8);
        // WaitBeforeFade cancels out against the wait above: 0.6 + 0.3 + 0.5 + 0.9 makes
        // FinalCamPanTime plus 2.3 seconds since the switch ended, by when the panel has come to
        // rest.
        run.Seconds(gui.FinalCamPanTime + 0.5f + 0.9f - gui.WaitBeforeFade);
        // Up in the top part of the screen, over the wall, clear of the sleeping animals below.
        Assert.Equal(2.65f, panel.localPosition.Y, 3);
        var restartAt = GameRun.TouchPoint(gui.FlerpRestartButton!);
        Assert.InRange(restartAt.X, 0, 1280);
        Assert.InRange(restartAt.Y, 0, 720);
        Assert.False(VirtualTouch.inputBusy);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The _Heal_Cat scene has no TestSlot to add a key, and a list without entries holds no sick
    /// animal.
    /// </summary>
    [Fact]
    public void An_empty_healed_list_at_a_clouds_return_counts_as_the_end()
    {
        using var run = new GameRun("_Feeding");
        run.Seconds(0.5f);
        // Into a scene without animal slots, so the list is still empty when the check runs.
        GUI_Controller.SwitchScene("_Heal_Cat", GUI_Controller.TransitionType.Clouds, false, false);
        run.FinishSwitch();
        Assert.Empty(Game_Controller.HealedAnimal);
        Assert.True(Game_Controller.gameIsDone);
    }

    [Fact]
    public void One_sick_animal_keeps_the_day()
    {
        using var run = new GameRun("_CharacterSelect");
        run.Seconds(1);
        Game_Controller.HealedAnimal["Cat"] = true;
        GUI_Controller.SwitchScene("_CharacterSelect", GUI_Controller.TransitionType.Clouds, false, false);
        run.FinishSwitch();
        // Dog's entry is still the false its slot put there. Three seconds give a night that began
        // by mistake time to show in the tint and the pans.
        run.Seconds(3);
        Assert.False(Game_Controller.gameIsDone);
        Assert.Equal(Color.white, Shader.GetGlobalColor("_GlobalColorTint"));
        Assert.True(SceneHome().gameObject.activeSelf);
        Assert.Empty(Pan().Pans);
    }

    [Fact]
    public void Restart_brings_the_day_back_with_every_animal_sick_the_home_button_back_and_input_free()
    {
        using var run = ToTheEnding();
        var gui = run.Gui;
        run.Seconds(gui.FinalCamPanTime + 1.5f);
        var alarm = gui.Music_JingleSource!;
        run.Press(gui.FlerpRestartButton!);
        Assert.True(VirtualTouch.inputBusy);
        var sawAlarm = false;
        var busyFrames = 0;
        // The alarm may stop before input is freed, so sawAlarm gathers over the frames instead of
        // one look at the end. The count shows that input stayed blocked for more than 60 frames,
        // not just for the press.
        run.StepUntil(() => !VirtualTouch.inputBusy, 6, () =>
        {
            sawAlarm |= alarm.isPlaying && alarm.clip!.name == "alarm_clock";
            busyFrames++;
        });
        Assert.True(busyFrames > 60);
        Assert.True(sawAlarm);
        Assert.False(Game_Controller.gameIsDone);
        Assert.False(Game_Controller.isLoading);
        Assert.Equal(new Dictionary<string, bool> { ["Cat"] = false, ["Dog"] = false }, Game_Controller.HealedAnimal);
        Assert.All(Slots(), s => Assert.Equal("Sick", s.Shown));
        Assert.True(SceneHome().gameObject.activeSelf);
        Assert.Equal(Color.white, Shader.GetGlobalColor("_GlobalColorTint"));
        Assert.Equal(1f, Shader.GetGlobalFloat("_GlobalSkyAlpha"));
        // Reads the last entry, so a pan recorded earlier on the same object does no harm. This
        // one goes from 2 to 1.58 in 3 seconds, with no wait and no ease-in.
        Assert.Equal((2f, 1.58f, 3f, 0f, false), Pan().Pans[^1]);
        Assert.True(gui.ResetFlerp!.transform.localPosition.Y < -8);

        // The room is playable again: its Home button answers.
        run.Seconds(1);
        run.Press(SceneHome());
        run.FinishSwitch();
        Assert.Equal("_Menu", run.Scene);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Home_on_the_reset_panel_goes_to_the_menu_with_the_music_faded_and_Play_there_begins_a_new_day()
    {
        using var run = ToTheEnding();
        var gui = run.Gui;
        run.Seconds(gui.FinalCamPanTime + 1.5f);
        var music = gui.Music_SoundSource!;
        run.Press(gui.FlerpHomeButton!);
        var lowest = music.volume;
        // The volume dips to zero and is back at musicMinVolume later, so the minimum is tracked
        // frame by frame. The condition asks for the menu as well, since a switch that has not
        // begun also reads as not switching.
        run.StepUntil(() => run.Scene == "_Menu" && !gui.IsSwitching, 8, () =>
        {
            lowest = MathF.Min(lowest, music.volume);
            Assert.True(VirtualTouch.inputBusy || !gui.IsSwitching);
        });
        Assert.True(gui.ForceMusicFade);
        Assert.Equal(0f, lowest, 3);
        run.Seconds(1);
        Assert.Equal("waiting_room", music.clip!.name);
        Assert.True(music.isPlaying);
        Assert.Equal(gui.musicMinVolume, music.volume, 3);
        Assert.False(VirtualTouch.inputBusy);

        // The day ended with the night: Play begins a new one, every animal sick.
        run.Press(EngineObject.FindObjectOfType<GUI_Button_Play>()!);
        run.FinishSwitch();
        Assert.Equal("_CharacterSelect", run.Scene);
        Assert.False(Game_Controller.gameIsDone);
        Assert.True(Game_Controller.newGameStarted);
        Assert.Equal(new Dictionary<string, bool> { ["Cat"] = false, ["Dog"] = false }, Game_Controller.HealedAnimal);
        Assert.All(Slots(), s => Assert.Equal("Sick", s.Shown));
        Assert.Empty(run.Errors);
    }
}
