using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Treatments;
using Clinic.Game.WaitingRoom;

namespace Clinic.Treatments.Tests;

/// <summary>
/// The guinea pig, the budgie and the worm from the waiting room to their return healed, by touch
/// alone through the automation driver: every place a finger goes comes from where the driver
/// says the objects are.
/// </summary>
public class TouchableTreatmentEndToEndTests
{
    const string Waiting = GUI_Controller.WaitingRoomScene;

    static void Open(ClinicRun run, string animal)
    {
        EndToEndTests.TapAnimal(run, animal);
        run.Until(() => run.Scene == "_Heal_" + animal && !run.InputBusy, 10, $"the {animal}'s treatment");
        Assert.Equal(animal, Game_Controller.SelectedCharacter);
    }

    /// <summary>In the feeding scene: every food dragged to the mouth and held there until the animal sleeps; then back in the waiting room it stands healed.</summary>
    static void FeedToSleepAndBack(ClinicRun run, string animal)
    {
        run.Until(() => run.Scene == GUI_Controller.FeedingScene && !run.InputBusy, 12, "the feeding scene");
        run.FeedToSleepByTouch();
        run.BackHealed(animal);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_guinea_pigs_teeth_are_pasted_and_brushed_clean_and_it_comes_back_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Marsvin");
        AnimalPlays.Plays["Marsvin"](run);
        FeedToSleepAndBack(run, "Marsvin");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_budgies_gum_is_pulled_off_in_five_snaps_and_it_comes_back_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Undulat");
        AnimalPlays.Plays["Undulat"](run);
        FeedToSleepAndBack(run, "Undulat");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_worms_knot_is_pushed_loose_from_both_ends_and_it_comes_back_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Worm");
        AnimalPlays.Plays["Worm"](run);
        FeedToSleepAndBack(run, "Worm");
    }
}
