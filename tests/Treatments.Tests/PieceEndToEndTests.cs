/*
 * Plays three treatments from start to end in the real scenes through a ClinicRun, which sends
 * touches and reports the scene. Each test opens the waiting room, calls Open to tap the animal
 * and wait for its treatment, runs the moves stored for it in AnimalPlays.Plays, looks for a sign
 * of the finale, and hands over to FeedAndReturn. That sign has to be checked before
 * FeedAndReturn, because the treatment's scene is left there.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;
using Clinic.Game.WaitingRoom;

namespace Clinic.Treatments.Tests;

/// <summary>
/// The dove, the rabbit and the canary, from the waiting room through their treatment and
/// feeding back to the waiting room healed, by touch alone through the automation driver.
/// </summary>
public class PieceEndToEndTests
{
    const string Waiting = GUI_Controller.WaitingRoomScene;

    /// <summary>
    /// The animal's name is also the end of its scene's name and the key of its moves, so "Duva"
    /// leads to "_Heal_Duva". Waiting for free input as well as the scene keeps the first touch
    /// from being lost during the transition.
    /// </summary>
    static void Open(ClinicRun run, string animal)
    {
        EndToEndTests.TapAnimal(run, animal);
        run.Until(() => run.Scene == "_Heal_" + animal && !run.InputBusy, 10, $"the {animal}'s treatment");
        Assert.Equal(animal, Game_Controller.SelectedCharacter);
    }

    /// <summary>After the finale: feeding, fed to sleep, and back in the waiting room where the animal stands healed.</summary>
    static void FeedAndReturn(ClinicRun run, string animal)
    {
        // The transition and the target scene are read while the switch is under way, before the
        // wait for the feeding scene to arrive and accept input.
        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 8, "the switch");
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
        Assert.Equal(GUI_Controller.FeedingScene, GUI_Controller.GUIController.NewScene);
        run.Until(() => run.Scene == GUI_Controller.FeedingScene && !run.InputBusy, 10, "the feeding scene");
        run.FeedToSleepByTouch();
        run.BackHealed(animal);
    }

    /// <summary>
    /// The sizes range from about 1.33 to 2.37 in width to height, so the touches have to land in
    /// narrow and wide views alike.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_rabbits_sore_spots_are_patched_one_by_one_and_it_goes_home_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Kanin");
        AnimalPlays.Plays["Kanin"](run);
        var rabbit = EngineObject.FindObjectOfType<Heal_Kanin>()!;
        run.Until(() => run.Find("Ufo")!.Active && rabbit.UfoAnim!.CurrentAnimName == "Ufo", 4, "the saucer");
        // The sounds are listed twice, 0.3 s apart, and joined, so the saucer's clip is also found
        // if it starts slightly after its animation.
        var playing = run.Send(new { cmd = "audio" })["playing"]!.AsArray().Select(p => p!["clip"]?.GetValue<string>()).ToList();
        run.Seconds(0.3f);
        playing.AddRange(run.Send(new { cmd = "audio" })["playing"]!.AsArray().Select(p => p!["clip"]?.GetValue<string>()));
        Assert.Contains("heal_kanin_ufo", playing);
        FeedAndReturn(run, "Kanin");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_doves_bones_are_set_the_bandage_rubbed_on_and_it_goes_home_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Duva");
        AnimalPlays.Plays["Duva"](run);
        // The happy head is the dove's sign that the finale has begun.
        run.Until(() => run.Find("HeadHappy")!.Active, 2, "the dove's joy");
        FeedAndReturn(run, "Duva");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_canarys_bump_is_iced_the_band_aid_rubbed_on_and_it_goes_home_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Kanarie");
        AnimalPlays.Plays["Kanarie"](run);
        var bird = EngineObject.FindObjectOfType<Heal_Kanarie>()!;
        // The controller is looked up after the moves, and its eyes must reach Finish within two
        // seconds of them.
        run.Until(() => bird.EyesAnim!.CurrentAnimName == "Finish", 2, "the canary's joy");
        FeedAndReturn(run, "Kanarie");
    }
}
