using System.Numerics;
using System.Text.Json.Nodes;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.WaitingRoom;
using Clinic.TestKit;
using Xunit.Abstractions;

namespace Clinic.Treatments.Tests;

/// <summary>
/// One whole game by touch alone through the automation driver: from the start-up scene, Play,
/// every animal of the waiting room healed and fed to sleep, night over the room, and the reset
/// panel's restart into a new game with every animal sick. Prints how long the game lasted in
/// game time, and how much of it was the game's own scripted waits (input blocked).
/// </summary>
public class WholeGameTests(ITestOutputHelper output)
{
    const string Waiting = GUI_Controller.WaitingRoomScene;

    static JsonObject State(ClinicRun run) => run.Send(new { cmd = "state" });

    static bool Healed(ClinicRun run, string animal) => State(run)["HealedAnimal"]![animal]!.GetValue<bool>();

    /// <summary>A spot that stays put for half a second: the panel or button has come to rest there.</summary>
    static Vector2 AtRest(ClinicRun run, Func<Vector2> where, float maxSeconds, string what, bool onScreen = true)
    {
        var last = where();
        var still = 0;
        run.Until(() =>
        {
            var now = where();
            still = Vector2.Distance(now, last) < 0.5f && (!onScreen || run.OnScreen(now, 0.02f)) ? still + 1 : 0;
            last = now;
            return still >= 6;
        }, maxSeconds, what);
        return last;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void From_start_up_to_night_every_animal_healed_and_fed_by_touch_then_reset_into_a_new_game_with_all_sick(int width, int height)
    {
        using var run = new ClinicRun("_Startup", width, height);
        double Clock() => run.Rt.Time.timeAsDouble;
        var scripted = 0.0;
        // Time from now until the condition, counted as the game's own (the child only waits).
        void Scripted(Func<bool> until, float max, string what)
        {
            var t = Clock();
            run.Until(until, max, what);
            scripted += Clock() - t;
        }

        // Start-up, the intro film, the menu; Play where the driver reports it.
        run.Until(() => run.Scene == "_Menu" && !run.Send(new { cmd = "host" })["introPlaying"]!.GetValue<bool>() && !run.InputBusy, 30, "the menu");
        run.Seconds(1);
        var play = run.Objects("GUI_Button_Play").Single(p => p.Active);
        var gameStart = Clock();
        AnimalPlays.Tap(run, play.Screen);
        Scripted(() => run.Scene == Waiting && !run.InputBusy, 10, "the waiting room after Play");
        // A new game opens with the room scrolling in by itself; the child watches it come to rest.
        var t0 = Clock();
        AtRest(run, () => run.Objects("CharacterSelect_Character").First().Screen, 8, "the opening scroll", onScreen: false);
        scripted += Clock() - t0;

        var build = TestContent.BuildList();
        var slots = run.Objects("CharacterSelect_Character").Select(s => s.Name).ToList();
        Assert.NotEmpty(slots);
        Assert.All(slots, s => Assert.False(Healed(run, s), $"the {s} is healed in a new game"));
        var unbuilt = slots.Where(s => !build.Contains("_Heal_" + s)).ToList();
        Assert.True(unbuilt.Count == 0, "these animals stand in the room with no treatment scene in build.json: " + string.Join(", ", unbuilt));
        var unplayable = slots.Where(s => !AnimalPlays.Plays.ContainsKey(s)).ToList();
        Assert.True(unplayable.Count == 0, "no way to play these animals in AnimalPlays.Plays: " + string.Join(", ", unplayable));

        var report = new List<string>();
        foreach (var animal in slots)
        {
            var start = Clock();
            var before = scripted;
            EndToEndTests.TapAnimal(run, animal);
            Scripted(() => run.Scene == "_Heal_" + animal && !run.InputBusy, 10, $"the {animal}'s treatment");
            Assert.Equal(animal, Game_Controller.SelectedCharacter);
            AnimalPlays.Plays[animal](run);
            Scripted(() => run.Scene == GUI_Controller.FeedingScene && !run.InputBusy, 15, $"the {animal} in the feeding scene");
            run.FeedToSleepByTouch();
            // Asleep: the finger that held the last food lifts.
            run.Up(new Vector2(run.Width / 2f, run.Height / 2f));
            Scripted(() => run.Scene == Waiting && !run.InputBusy && GUI_Controller.GUIController is { IsSwitching: false }, 25, $"back in the room from the {animal}");
            Assert.True(Healed(run, animal), $"the {animal} is not healed");
            Assert.True(EngineObject.FindObjectsOfType<CharacterSelect_Character>().Single(s => s.name == animal).Healed, $"the {animal} stands sick in its slot");
            Assert.Empty(run.Errors);
            report.Add($"{animal,-12} {Clock() - start,6:0.0} s, scripted {scripted - before,5:0.0} s");
            if (animal != slots.Last())
                Assert.False(State(run)["gameIsDone"]!.GetValue<bool>(), $"night fell with animals still sick, after the {animal}");
        }

        // Night over the room: the snore, the night tint, the pan, the reset panel.
        var gui = GUI_Controller.GUIController!;
        var nightStart = Clock();
        Assert.True(State(run)["gameIsDone"]!.GetValue<bool>(), "every animal healed but no end of the day");
        Scripted(() => Shader.GetGlobalColor("_GlobalColorTint") == gui.EnviroNightColor, gui.WaitBeforeFade + 5, "the night tint");
        Assert.Equal(0f, Shader.GetGlobalFloat("_GlobalSkyAlpha"));
        Assert.True(AnimalPlays.Playing(run, "snore"), "no snore at night");
        run.Mark("night fallen");
        var panelHome = run.Ref(GuiPath(run), "GUI_Controller", "FlerpHomeButton")!;
        Assert.All(run.Objects("GUI_Button_Home").Where(h => h.Path != panelHome.Path), h => Assert.False(h.Active, "the room's home button shows at night"));
        var t = Clock();
        var restart = AtRest(run, () => run.Ref(GuiPath(run), "GUI_Controller", "FlerpRestartButton")!.Screen, gui.FinalCamPanTime + 8, "the reset panel");
        Assert.True(run.OnScreen(run.Ref(GuiPath(run), "GUI_Controller", "FlerpHomeButton")!.Screen, 0.02f), "the panel's home button is off screen");
        // The panel's own entrance ends the wait: only then do its buttons take touches where they show.
        run.Until(() => Vector2.Distance(new Vector2(gui.FlerpRestartButton!.OnScreenPos.X, gui.FlerpRestartButton.OnScreenPos.Y), restart) < 2, 3, "the restart button's touch area on the panel");
        scripted += Clock() - t;
        var scriptedToPanel = scripted;
        var gameTime = Clock() - gameStart;
        var nightTime = Clock() - nightStart;
        Assert.False(run.InputBusy, "the reset panel is up but takes no touch");
        run.Mark("night, the reset panel up");

        // The restart button, then a new game with every animal sick.
        AnimalPlays.Tap(run, restart);
        run.Until(() => run.InputBusy, 2, "the restart pressed");
        var resetStart = Clock();
        run.Until(() => !run.InputBusy, 10, "the reset");
        var resetTime = Clock() - resetStart;
        Assert.False(State(run)["gameIsDone"]!.GetValue<bool>());
        Assert.Equal(Waiting, run.Scene);
        Assert.All(slots, s => Assert.False(Healed(run, s), $"the {s} is still healed after the reset"));
        Assert.All(EngineObject.FindObjectsOfType<CharacterSelect_Character>(), s => Assert.False(s.Healed, $"the {s.name} stands healed after the reset"));
        Assert.Equal(gui.EnviroDayColor, Shader.GetGlobalColor("_GlobalColorTint"));
        Assert.Equal(1f, Shader.GetGlobalFloat("_GlobalSkyAlpha"));
        Assert.False(AnimalPlays.Playing(run, "snore"), "still snoring in the new day");
        Assert.Empty(run.Errors);

        // And the new game plays: the first animal opens its treatment again.
        EndToEndTests.TapAnimal(run, slots.First());
        run.Until(() => run.Scene == "_Heal_" + slots.First() && !run.InputBusy, 10, "a treatment in the new game");

        output.WriteLine($"Screen {width}x{height}.");
        output.WriteLine($"Whole game, all {slots.Count} animals played:");
        foreach (var line in report) output.WriteLine("  " + line);
        output.WriteLine($"  night to the reset panel {nightTime:0.0} s");
        output.WriteLine($"  the reset {resetTime:0.0} s");
        output.WriteLine($"Game time from Play to the reset panel: {gameTime:0.0} s, of which the game's own scripted waits {scriptedToPanel:0.0} s");
    }

    static string GuiPath(ClinicRun run) => run.Objects("GUI_Controller").Single().Path;
}
