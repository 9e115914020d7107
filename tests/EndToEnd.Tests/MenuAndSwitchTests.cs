/*
 * Drives the menu and the scene switches that start from it or lead back to it, using taps, mouse
 * clicks and the back key fed into a GameRun. Most tests let the start-up delay pass, press
 * something, then step until GUI_Controller stops switching and check the scene reached and
 * whether VirtualTouch has freed the input. Others show what must not start a switch: the parental
 * lock, a finger that slides away, a touch that comes too early or an animal already selected.
 * Game_Controller, ParentalLock and VirtualTouch are reached through static members, so tests set
 * or read them directly.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;

namespace Clinic.EndToEnd.Tests;

public class MenuAndSwitchTests
{
    static GUI_Button_Play PlayButton() => EngineObject.FindObjectOfType<GUI_Button_Play>() ?? throw new InvalidOperationException("no Play button");

    /// <summary>In the menu from the start (no intro video over it), past the Play button's start-up delay.</summary>
    static GameRun AtMenu(Action<PrefsStore>? prefs = null)
    {
        var run = new GameRun("_Menu", prefs: prefs);
        run.Seconds(1);
        return run;
    }

    [Fact]
    public void Play_fades_to_the_waiting_room_with_every_animal_sick_the_music_unbroken_and_input_blocked_throughout()
    {
        using var run = new GameRun("_Menu");
        // Planted after the start but before the first step, so the single step below shows the
        // menu clearing them. AtMenu would not do here, as it has already stepped for a second.
        Game_Controller.HealedAnimal["Cat"] = true; // a game played before this one
        Game_Controller.gameIsDone = true;
        run.Step();
        Assert.Empty(Game_Controller.HealedAnimal);
        Assert.False(Game_Controller.gameIsDone);
        Assert.True(Game_Controller.newGameStarted);
        run.Seconds(1);
        var music = run.Gui.Music_SoundSource!;
        Assert.True(music.isPlaying);
        Assert.Equal("waiting_room", music.clip!.name);

        var lastTime = music.time;
        var lastVolume = music.volume;
        // Compares each call with the one before through lastTime and lastVolume, so it has to run
        // in frame order. The volume may hold or rise but not fall. The time must move on, except
        // that a value under 0.1 s is accepted, as when a clip loops: 30 s to 0.05 s passes, 12 s
        // to 11.5 s fails.
        void MusicGoesOn()
        {
            Assert.True(music.isPlaying, "the waiting-room music stopped");
            Assert.Equal("waiting_room", music.clip!.name);
            Assert.True(music.volume >= lastVolume, $"the music dipped from {lastVolume} to {music.volume}");
            lastVolume = music.volume;
            Assert.True(music.time > lastTime || music.time < 0.1f, $"the music went from {lastTime} s back to {music.time} s");
            lastTime = music.time;
        }

        run.Press(PlayButton());
        Assert.True(VirtualTouch.inputBusy);
        Assert.True(run.Gui.IsSwitching);
        Assert.Equal(GUI_Controller.TransitionType.Fade, run.Gui.CurrentTransition);
        // Comparing the whole filtered list also fails on a second HideGUI call or one that is not
        // animated.
        Assert.Equal(new[] { "HideGUI True" }, run.Kit.Calls.Where(c => c.StartsWith("HideGUI")));

        var sawLoader = false;
        run.StepUntil(() => !run.Gui.IsSwitching, 6, () =>
        {
            MusicGoesOn();
            // Checked only while switching, because input is rightly free once the switch has
            // ended.
            if (run.Gui.IsSwitching) Assert.True(VirtualTouch.inputBusy);
            // The loader scene is only passed through, so a sighting on any frame is kept.
            sawLoader |= run.Scene == "_Loader";
        });
        Assert.True(sawLoader);
        Assert.Equal("_CharacterSelect", run.Scene);
        Assert.False(VirtualTouch.inputBusy);
        Assert.Equal(1, Game_Controller.curLevelIndex);
        Assert.Equal(new Dictionary<string, bool> { ["Cat"] = false, ["Dog"] = false }, Game_Controller.HealedAnimal);
        Assert.All(EngineObject.FindObjectsOfType<TestSlot>(), s => Assert.Equal("Sick", s.Shown));
        run.Seconds(2);
        MusicGoesOn();
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_mouse_click_shorter_than_a_frame_presses_Play()
    {
        using var run = AtMenu();
        var at = GameRun.TouchPoint(PlayButton());
        // Both changes are fed with no step between them, so they arrive in one frame. Press
        // cannot be used for this, as its tap holds for three frames.
        run.Rt.InputFeed.MouseButton(true, at);
        run.Rt.InputFeed.MouseButton(false, at);
        run.Seconds(PlayButton().ButtonAnimationCrossfadeTime + 0.1f);
        Assert.True(run.Gui.IsSwitching);
        run.FinishSwitch();
        Assert.Equal("_CharacterSelect", run.Scene);
    }

    [Fact]
    public void The_white_loader_counts_one_frame_per_animal_placed()
    {
        using var run = AtMenu();
        run.Press(PlayButton());
        var loader = run.Gui.LoaderColor!;
        var frames = new List<int>();
        run.StepUntil(() => !run.Gui.IsSwitching, 6, () =>
        {
            // Notes a number only while the loader is active and only when it differs from the
            // last one, so 0, 0, 1, 1, 2 is kept as 0, 1, 2. The two animals of the test room give
            // the steps to 1 and 2, and a count that jumped or ran backwards would fail.
            if (loader.gameObject.activeSelf && (frames.Count == 0 || frames[^1] != loader.GetCurrentFrame())) frames.Add(loader.GetCurrentFrame());
        });
        Assert.Equal(new[] { 0, 1, 2 }, frames);
        Assert.False(loader.gameObject.activeSelf);
    }

    [Fact]
    public void Touches_during_a_switch_reach_nothing()
    {
        using var run = AtMenu();
        var play = PlayButton();
        run.Press(play);
        run.Step(5);
        var before = VirtualTouch.VTouches;
        run.Tap(GameRun.TouchPoint(play), finger: 3);
        // Compares the reference, not the contents: the tap must leave the very same VTouches
        // object in place.
        Assert.Same(before, VirtualTouch.VTouches);
        run.FinishSwitch();
        Assert.Equal("_CharacterSelect", run.Scene);
    }

    [Fact]
    public void Pressing_Play_while_the_parental_lock_shows_does_nothing()
    {
        using var run = AtMenu();
        Pelo.Hubkit.ParentalLock.visible = true;
        run.Press(PlayButton());
        run.Seconds(1);
        Assert.Equal("_Menu", run.Scene);
        Assert.False(VirtualTouch.inputBusy);
    }

    [Fact]
    public void A_finger_that_slides_off_the_Play_button_does_not_start_the_game()
    {
        using var run = AtMenu();
        var at = GameRun.TouchPoint(PlayButton());
        run.Rt.InputFeed.Touch(0, TouchPhase.Began, at);
        // Lets the button take the touch before the finger moves, so that the slide is what
        // cancels the press.
        run.Step(2);
        run.Rt.InputFeed.Touch(0, TouchPhase.Moved, at + new Vector2(400, 0));
        run.Step();
        run.Rt.InputFeed.Touch(0, TouchPhase.Ended, at + new Vector2(400, 0));
        run.Seconds(1);
        Assert.Equal("_Menu", run.Scene);
        Assert.False(run.Gui.IsSwitching);
    }

    [Fact]
    public void A_touch_in_the_buttons_start_up_delay_has_no_effect()
    {
        using var run = new GameRun("_Menu");
        // Only two frames in, the button is still in its delay. AtMenu would have waited it out.
        run.Step(2);
        run.Press(PlayButton());
        run.Seconds(1);
        Assert.Equal("_Menu", run.Scene);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_back_key_in_the_menu_quits_unless_the_parental_lock_shows(bool lockShowing, bool quits)
    {
        using var run = AtMenu();
        Pelo.Hubkit.ParentalLock.visible = lockShowing;
        run.Key(KeyCode.Escape);
        Assert.Equal(quits, run.Rt.App.isQuitting);
    }

    [Fact]
    public void The_back_key_in_the_waiting_room_goes_home_even_with_a_back_button_there()
    {
        using var run = new GameRun("_CharacterSelect");
        run.Seconds(1);
        // Guards the premise: without a back button in the room, the test would not show that the
        // back key prefers home.
        Assert.NotNull(GUI_Button_Back.Instance);
        run.Key(KeyCode.Escape);
        Assert.True(run.Gui.IsSwitching);
        run.FinishSwitch();
        Assert.Equal("_Menu", run.Scene);
        Assert.False(VirtualTouch.inputBusy);
    }

    [Fact]
    public void Home_and_back_do_nothing_while_an_animals_switch_is_under_way()
    {
        using var run = new GameRun("_CharacterSelect");
        run.Seconds(1);
        // Set by hand with no switch running, so IsSwitching can only turn true if the key or
        // GoBack was wrongly obeyed.
        Game_Controller.characterWasSelected = true;
        run.Key(KeyCode.Escape);
        GUI_Button_Back.Instance!.GoBack();
        run.Step();
        Assert.False(run.Gui.IsSwitching);
        Assert.Equal("_CharacterSelect", run.Scene);
    }

    [Fact]
    public void A_switch_to_a_scene_outside_the_build_comes_back_where_it_began_with_input_free()
    {
        using var run = new GameRun("_CharacterSelect");
        run.Seconds(1);
        // The name is missing from the build list, so the load cannot succeed. The switch must
        // still run to its end, log the name, and give back the room, the loading flag and the
        // input.
        GUI_Controller.SwitchScene("_Heal_Nobody", GUI_Controller.TransitionType.Curtain, false, false);
        run.FinishSwitch();
        Assert.Equal("_CharacterSelect", run.Scene);
        Assert.False(VirtualTouch.inputBusy);
        Assert.False(Game_Controller.isLoading);
        Assert.Contains(run.Errors, e => e.text.Contains("_Heal_Nobody"));
        Assert.All(EngineObject.FindObjectsOfType<TestSlot>(), s => Assert.Equal("Sick", s.Shown));
        // The room works again: its Home button takes the player to the menu.
        run.Press(GUI_Button_Home.Instance!);
        run.FinishSwitch();
        Assert.Equal("_Menu", run.Scene);
    }

    [Fact]
    public void In_the_real_build_Play_has_no_waiting_room_yet_and_comes_back_to_the_menu()
    {
        // The waiting room's scene file is still written to the content, but this shorter list
        // leaves it out, and that alone makes Play turn back.
        using var run = new GameRun("_Menu", buildList: new[] { "_Startup", "_Menu", "_Loader" });
        run.Seconds(1);
        run.Press(PlayButton());
        run.FinishSwitch();
        Assert.Equal("_Menu", run.Scene);
        Assert.False(VirtualTouch.inputBusy);
    }

    [Fact]
    public void A_resume_raises_the_notifications_a_second_later_and_Play_within_that_second_cancels_them()
    {
        using var run = AtMenu();
        var heard = 0;
        PauseHandler.MusicSettingChangeCallback += () => heard++;
        run.Rt.SetPaused(true);
        run.Rt.SetPaused(false);
        run.Seconds(1.05f);
        Assert.Equal(1, heard);

        run.Rt.SetPaused(true);
        run.Rt.SetPaused(false);
        // Play is pressed 0.3 s after the resume, inside the second. The full second stepped
        // afterwards goes past the moment the notification was due, so a count still at 1 means it
        // was cancelled and not merely late.
        run.Seconds(0.3f);
        run.Press(PlayButton());
        run.Seconds(1);
        Assert.Equal(1, heard);
    }
}
