using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Presentation;

namespace Clinic.Treatments.Tests;

/// <summary>
/// Every treatment ends in a reward: once the last step is done the healed animal celebrates
/// (stars, sparkles, a "ta-da") and there is time to enjoy it before the star curtain comes.
/// </summary>
public class FinaleTests
{
    public static TheoryData<string> Animals() => new(AnimalPlays.Plays.Keys);

    [Theory]
    [MemberData(nameof(Animals))]
    public void The_healed_animal_celebrates_and_it_is_enjoyed_before_the_curtain(string animal)
    {
        using var run = new ClinicRun("_Heal_" + animal, 1280, 720);
        run.Step(30);
        run.Until(() => !run.InputBusy, 10, "input free");
        AnimalPlays.Plays[animal](run);

        var gui = GUI_Controller.GUIController!;
        run.Until(() => Celebration.Current is { Started: true }, 8, "the celebration", 1);
        Assert.False(gui.IsSwitching, "the curtain came before the celebration");
        var joy = Celebration.Current!;
        Assert.True(joy.Showing);
        Assert.Contains(run.Rt.Audio.Voices, v => v.clip.name == joy.Chime!.name);
        // On screen, where the animal is.
        var at = Camera.main!.WorldToScreenPoint(joy.transform.position);
        Assert.True(run.OnScreen(new System.Numerics.Vector2(at.X, at.Y)), $"the celebration at {at}");

        var began = run.Rt.Time.time;
        run.Until(() => gui.IsSwitching, 12, "the curtain", 1);
        Assert.InRange(run.Rt.Time.time - began, Celebration.JoySeconds - 0.02f, 6f);
        Assert.Equal(GUI_Controller.TransitionType.Stars, gui.CurrentTransition);
        run.Until(() => run.Scene == GUI_Controller.FeedingScene, 10, "the feeding scene");
        Assert.Empty(run.Errors);
    }
}
