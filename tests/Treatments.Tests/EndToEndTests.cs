using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Feeding;
using Clinic.Game.Flies;
using Clinic.Game.Flow;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;

namespace Clinic.Treatments.Tests;

/// <summary>
/// From the waiting room to feeding, by touch alone through the automation driver: every place a
/// finger goes comes from where the driver says the objects are.
/// </summary>
public class EndToEndTests
{
    const string Waiting = GUI_Controller.WaitingRoomScene;

    /// <summary>In the waiting room: brings the animal's slot on screen by dragging the room, then taps the animal.</summary>
    internal static void TapAnimal(ClinicRun run, string animal)
    {
        run.Until(() => run.Scene == Waiting && !run.InputBusy, 10, "the waiting room");
        run.Seconds(0.5f);
        var slots = run.Objects("CharacterSelect_Character");
        Assert.Contains(slots, s => s.Name == animal);
        Vector2? before = null;
        for (var tries = 0; ; tries++)
        {
            var slot = run.Objects("CharacterSelect_Character").Single(s => s.Name == animal);
            if (run.OnScreen(slot.Screen, 0.2f)) break;
            // At an end of the room it cannot come further in: near the edge is as far as it goes.
            if (before is { } b && Vector2.Distance(b, slot.Screen) < 1 && run.OnScreen(slot.Screen, 0.05f)) break;
            before = slot.Screen;
            Assert.True(tries < 12, $"the {animal} never came on screen");
            // Drag the room by at most half a screen toward the animal.
            var mid = new Vector2(run.Width / 2f, run.Height / 2f);
            var dx = Math.Clamp(mid.X - slot.Screen.X, -run.Width * 0.45f, run.Width * 0.45f);
            run.Down(mid);
            run.MoveTo(mid, mid + new Vector2(dx, 0), 30);
            run.Step(3);
            run.Up(mid + new Vector2(dx, 0));
            run.Seconds(1.5f);
        }
        // A point inside the animal's outline: its touch polygon's middle, put on screen with the
        // room's own scale (two slots' world and screen positions).
        var all = run.Objects("CharacterSelect_Character");
        var here = all.Single(s => s.Name == animal);
        var other = all.First(s => s.Name != animal && MathF.Abs(s.World.X - here.World.X) > 1);
        var pixelsPerUnit = (other.Screen.X - here.Screen.X) / (other.World.X - here.World.X);
        var body = run.Objects("PolygonCollider2D").Single(p => p.Path.StartsWith(here.Path + "/", StringComparison.Ordinal));
        var points = run.Fields(body.Path, "PolygonCollider2D")["points"]!.AsArray()
            .Select(p => new Vector2((float)p![0]!.GetValue<double>(), (float)p[1]!.GetValue<double>())).ToList();
        var middle = points.Aggregate(Vector2.Zero, (a, b) => a + b) / points.Count;
        var at = body.Screen + middle * pixelsPerUnit;
        run.Down(at);
        run.Step(3);
        run.Up(at);
    }

    /// <summary>Waits until the named tool has slid onto the screen and come to rest at its resting marker.</summary>
    internal static ClinicRun.Found AtRest(ClinicRun run, string path, string component)
    {
        run.Until(() => run.Find(path) is { Active: true }, 10, $"{path} comes");
        var rest = run.Ref(path, component, "InTransform")!;
        run.Until(() => Vector2.Distance(run.Find(path)!.Screen, rest.Screen) < 1.5f, 10, $"{path} at rest");
        return run.Find(path)!;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_cat_is_cleaned_dripped_and_patched_by_touch_and_goes_on_to_feeding(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        TapAnimal(run, "Cat");
        run.Until(() => run.Scene == "_Heal_Cat" && !run.InputBusy, 10, "the cat's treatment");
        Assert.Equal("Cat", Game_Controller.SelectedCharacter);
        // The treatments' own music, its intro first.
        var playing = run.Send(new { cmd = "audio" })["playing"]!.AsArray().Select(p => p!["clip"]?.GetValue<string>()).ToList();
        Assert.True(playing.Contains("minigame_intro") || playing.Contains("minigame"), "no treatment music: " + string.Join(", ", playing));
        AnimalPlays.Plays["Cat"](run);

        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 4, "the switch");
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
        run.Until(() => run.Scene == GUI_Controller.FeedingScene, 10, "the feeding scene");
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_spiders_eyes_are_healed_one_by_one_by_touch_and_it_goes_on_to_feeding(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        TapAnimal(run, "Spider");
        run.Until(() => run.Scene == "_Heal_Spider" && !run.InputBusy, 10, "the spider's treatment");
        AnimalPlays.Plays["Spider"](run);
        run.Until(() => run.Scene == GUI_Controller.FeedingScene, 12, "the feeding scene");
        Assert.Empty(run.Errors);
    }

    /// <summary>In the feeding scene: every food carried to the mouth by touch until the animal sleeps, then back in the waiting room, healed.</summary>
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
    public void The_turtle_is_rolled_onto_its_feet_by_its_legs_and_goes_on_to_feeding_and_back_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        TapAnimal(run, "Turtle");
        run.Until(() => run.Scene == "_Heal_Turtle" && !run.InputBusy, 10, "the turtle's treatment");
        Assert.Equal("Turtle", Game_Controller.SelectedCharacter);
        AnimalPlays.Plays["Turtle"](run);
        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 6, "the switch");
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
        FeedToSleepAndBack(run, "Turtle");
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Every_fly_is_fed_to_the_iguana_by_touch_and_it_goes_on_to_feeding_and_back_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        TapAnimal(run, "Leguan");
        run.Until(() => run.Scene == "_Heal_Leguan" && !run.InputBusy, 10, "the iguana's treatment");
        AnimalPlays.Plays["Leguan"](run);
        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 6, "the switch");
        FeedToSleepAndBack(run, "Leguan");
        Assert.Empty(run.Errors);
    }
}
