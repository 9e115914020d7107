using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.WaitingRoom;

namespace Clinic.Treatments.Tests;

/// <summary>
/// A day of the clinic by touch through the automation driver: the house button in the middle of
/// it goes to the menu, and Play there carries on with the animals healed so far still healed.
/// </summary>
public class DayTests
{
    const string Waiting = GUI_Controller.WaitingRoomScene;

    static void PressPlay(ClinicRun run)
    {
        run.Until(() => run.Scene == GUI_Controller.MenuScene && !run.InputBusy, 10, "the menu");
        run.Seconds(1);
        AnimalPlays.Tap(run, run.Objects("GUI_Button_Play").Single(p => p.Active).Screen);
        run.Until(() => run.Scene == Waiting && !run.InputBusy && GUI_Controller.GUIController is { IsSwitching: false }, 10, "the waiting room after Play");
    }

    /// <summary>The scene's own house button (not the one on the night's panel).</summary>
    static void PressHome(ClinicRun run)
    {
        var panel = GUI_Controller.GUIController!.FlerpHomeButton;
        var home = run.Objects("GUI_Button_Home").Single(h => h.Active && (panel == null || h.Path != panel.transform.GetPath()));
        AnimalPlays.Tap(run, home.Screen);
        run.Until(() => run.Scene == GUI_Controller.MenuScene, 6, "the menu after Home");
    }

    static bool Healed(string animal) => Game_Controller.HealedAnimal[animal];

    static bool StandsHealed(string animal) => EngineObject.FindObjectsOfType<CharacterSelect_Character>().Single(s => s.name == animal).Healed;

    [Theory]
    [InlineData("in the next treatment")]
    [InlineData("while feeding")]
    public void Home_in_the_middle_of_a_day_keeps_it_and_Play_carries_on_with_the_healed_animals_as_they_were(string when)
    {
        using var run = new ClinicRun(GUI_Controller.MenuScene);
        PressPlay(run);
        Assert.All(Game_Controller.HealedAnimal.Values, h => Assert.False(h));

        // The cat healed: in the feeding scene it counts as healed.
        EndToEndTests.TapAnimal(run, "Cat");
        run.Until(() => run.Scene == "_Heal_Cat" && !run.InputBusy, 10, "the cat's treatment");
        AnimalPlays.Plays["Cat"](run);
        run.Until(() => run.Scene == GUI_Controller.FeedingScene && !run.InputBusy, 12, "the feeding scene");
        if (when == "while feeding")
        {
            PressHome(run);
        }
        else
        {
            run.FeedToSleepByTouch();
            // Asleep: the finger that held the last food lifts.
            run.Up(new System.Numerics.Vector2(run.Width / 2f, run.Height / 2f));
            run.BackHealed("Cat");
            EndToEndTests.TapAnimal(run, "Dog");
            run.Until(() => run.Scene == "_Heal_Dog" && !run.InputBusy, 10, "the dog's treatment");
            run.Seconds(1);
            run.Mark("the dog's treatment, before Home");
            PressHome(run);
        }
        Assert.True(Healed("Cat"));
        run.Seconds(1);
        run.Mark("the menu after Home");

        // Play: the same day, the cat still healed and standing so, the others still sick, and no
        // opening scroll as for a new day.
        PressPlay(run);
        Assert.False(Game_Controller.newGameStarted);
        Assert.False(Game_Controller.gameIsDone);
        Assert.True(Healed("Cat"));
        Assert.True(StandsHealed("Cat"));
        Assert.False(Healed("Dog"));
        Assert.False(StandsHealed("Dog"));
        Assert.Equal(Game_Controller.HealedAnimal.Count - 1, Game_Controller.HealedAnimal.Values.Count(h => !h));
        run.Seconds(1);
        run.Mark("the waiting room after Play, the day carried on");

        // And the day goes on: the dog's treatment opens.
        EndToEndTests.TapAnimal(run, "Dog");
        run.Until(() => run.Scene == "_Heal_Dog" && !run.InputBusy, 10, "the dog's treatment after Play");
        Assert.Empty(run.Errors);
    }
}
