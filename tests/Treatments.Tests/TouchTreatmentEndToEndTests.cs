using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Feeding;
using Clinic.Game.Flow;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>
/// The frog, the mouse and the snake from the waiting room through their treatment and feeding
/// and back, by touch alone through the automation driver: every place a finger goes comes from
/// where the driver says the objects are.
/// </summary>
public class TouchTreatmentEndToEndTests
{
    const string Waiting = GUI_Controller.WaitingRoomScene;

    /// <summary>Into the animal's treatment from the waiting room.</summary>
    static void Open(ClinicRun run, string animal)
    {
        EndToEndTests.TapAnimal(run, animal);
        run.Until(() => run.Scene == "_Heal_" + animal && !run.InputBusy, 10, $"the {animal}'s treatment");
        Assert.Equal(animal, Game_Controller.SelectedCharacter);
        // The treatments' own music, its intro first.
        Assert.True(AnimalPlays.Playing(run, "minigame_intro") || AnimalPlays.Playing(run, "minigame"), "no treatment music");
    }

    /// <summary>
    /// From the treatment's end: the star curtain to feeding, the animal fed to sleep by touch (each
    /// food taken where it is and held under the mouth until eaten), and back in the waiting room
    /// where it now stands healed.
    /// </summary>
    static void FeedAndReturn(ClinicRun run, string animal)
    {
        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 8, "the switch to feeding");
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
        run.Until(() => run.Scene == GUI_Controller.FeedingScene && !run.InputBusy, 12, "the feeding scene");
        run.FeedToSleepByTouch();
        run.BackHealed(animal);
    }

    public static IEnumerable<object[]> Screens() => new[]
    {
        new object[] { 1280, 720, true },
        new object[] { 1024, 768, false },
        new object[] { 2560, 1080, false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_frogs_spots_are_rubbed_away_with_cream_from_the_tube_and_it_is_fed_and_healed(int width, int height, bool feed)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Grodilainen");
        AnimalPlays.Plays["Grodilainen"](run);
        if (feed) FeedAndReturn(run, "Grodilainen");
        else run.Until(() => run.Scene == GUI_Controller.FeedingScene, 12, "the feeding scene");
        Assert.Empty(run.Errors);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_mouses_bubbles_are_popped_one_by_one_and_it_is_fed_and_healed(int width, int height, bool feed)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Mus");
        AnimalPlays.Plays["Mus"](run);
        if (feed) FeedAndReturn(run, "Mus");
        else run.Until(() => run.Scene == GUI_Controller.FeedingScene, 12, "the feeding scene");
        Assert.Empty(run.Errors);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_snakes_egg_is_cracked_piece_by_piece_until_it_falls_apart_and_it_is_fed_and_healed(int width, int height, bool feed)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Snakey");
        AnimalPlays.Plays["Snakey"](run);
        if (feed) FeedAndReturn(run, "Snakey");
        else run.Until(() => run.Scene == GUI_Controller.FeedingScene, 12, "the feeding scene");
        Assert.Empty(run.Errors);
    }
}
