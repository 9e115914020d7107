using Clinic.Engine;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>The game in the background (the driver's pause, as when its window is left) hears no touch.</summary>
public class BackgroundTests
{
    [Fact]
    public void A_tap_on_a_bubble_made_while_the_game_was_in_the_background_does_not_pop_it_when_the_game_comes_back()
    {
        using var run = new ClinicRun("_Heal_Mus");
        var mus = EngineObject.FindObjectOfType<Heal_Mus>()!;
        run.Seconds(1);
        var bubble = run.Objects("Bubble").First(b => b.Active);
        var left = mus.BubblesLeft;

        run.Send(new { cmd = "pause", paused = true });
        run.Touch("down", bubble.Screen);
        run.Touch("up", bubble.Screen);
        run.Step(3);
        run.Send(new { cmd = "pause", paused = false });
        run.Step(30);
        Assert.Equal(left, mus.BubblesLeft);
        Assert.NotNull(run.Find(bubble.Path));

        // Back, a tap pops it as ever.
        var now = run.Find(bubble.Path)!;
        AnimalPlays.Tap(run, now.Screen);
        Assert.Equal(left - 1, mus.BubblesLeft);
    }
}
