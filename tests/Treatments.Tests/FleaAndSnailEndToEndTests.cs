using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Treatments;
using Clinic.Game.WaitingRoom;

namespace Clinic.Treatments.Tests;

/// <summary>
/// The dog and the snail from the waiting room back to the waiting room, by touch alone through
/// the automation driver: fleas chased where the driver says they are, worms dragged to the
/// goals the driver reports, the animal fed to sleep, and then standing healed in its slot.
/// </summary>
public class FleaAndSnailEndToEndTests
{
    const string Waiting = GUI_Controller.WaitingRoomScene;

    /// <summary>Feeds the animal by touch: each food dragged from where it lies to just under the mouth, held until eaten.</summary>
    static void FeedToSleep(ClinicRun run)
    {
        run.Until(() => run.Scene == GUI_Controller.FeedingScene && !run.InputBusy, 12, "the feeding scene");
        run.FeedToSleepByTouch();
    }

    static void TreatmentMusicPlays(ClinicRun run)
    {
        var playing = run.Send(new { cmd = "audio" })["playing"]!.AsArray().Select(p => p!["clip"]?.GetValue<string>()).ToList();
        Assert.True(playing.Contains("minigame_intro") || playing.Contains("minigame"), "no treatment music: " + string.Join(", ", playing));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_dogs_fleas_are_caught_into_the_jar_wave_by_wave_and_it_comes_back_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        EndToEndTests.TapAnimal(run, "Dog");
        run.Until(() => run.Scene == "_Heal_Dog" && !run.InputBusy, 10, "the dog's treatment");
        TreatmentMusicPlays(run);
        AnimalPlays.Plays["Dog"](run);
        run.Step(60);
        Assert.True(run.Find("Sticker")!.Active, "no sticker on the jar");
        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 4, "the switch");
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);

        FeedToSleep(run);
        run.BackHealed("Dog", 25);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_snails_worms_are_dragged_home_and_it_comes_back_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        EndToEndTests.TapAnimal(run, "Snigel");
        run.Until(() => run.Scene == "_Heal_Snigel" && !run.InputBusy, 10, "the snail's treatment");
        TreatmentMusicPlays(run);
        AnimalPlays.Plays["Snigel"](run);
        FeedToSleep(run);
        run.BackHealed("Snigel", 25);
    }
}
