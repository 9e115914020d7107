using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Treatments;
using Clinic.TestKit;

namespace Clinic.Treatments.Tests;

/// <summary>
/// Every animal from the waiting room through its treatment and feeding and back to its slot,
/// healed, by touch alone through the automation driver: every place a finger goes comes from
/// where the driver says the objects are.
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

    /// <summary>Into the animal's treatment from the waiting room, with the treatments' own music playing (its intro first).</summary>
    internal static void Open(ClinicRun run, string animal)
    {
        TapAnimal(run, animal);
        run.Until(() => run.Scene == GUI_Controller.HealScenePrefix + animal && !run.InputBusy, 10, $"the {animal}'s treatment");
        Assert.Equal(animal, Game_Controller.SelectedCharacter);
        var playing = run.Send(new { cmd = "audio" })["playing"]!.AsArray().Select(p => p!["clip"]?.GetValue<string>()).ToList();
        Assert.True(playing.Contains("minigame_intro") || playing.Contains("minigame"), "no treatment music: " + string.Join(", ", playing));
    }

    /// <summary>
    /// After the treatment: the star curtain to feeding, the animal fed to sleep by touch (each
    /// food taken where it is and held under the mouth until eaten), and back in the waiting room
    /// where it now stands healed, with nothing gone wrong on the way.
    /// </summary>
    /// <param name="inFeeding">What to look at once the feeding scene is up, before the animal is fed.</param>
    internal static void FeedAndReturn(ClinicRun run, string animal, Action? inFeeding = null)
    {
        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 8, "the switch to feeding");
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);
        Assert.Equal(GUI_Controller.FeedingScene, GUI_Controller.GUIController.NewScene);
        run.Until(() => run.Scene == GUI_Controller.FeedingScene && !run.InputBusy, 12, "the feeding scene");
        inFeeding?.Invoke();
        run.FeedToSleepByTouch();
        run.BackHealed(animal, 25);
    }

    /// <summary>What some animals show of their joy once their treatment is done, before the switch to feeding.</summary>
    static readonly Dictionary<string, Action<ClinicRun>> Joys = new()
    {
        ["Dog"] = run =>
        {
            run.Step(60);
            Assert.True(run.Find("Sticker")!.Active, "no sticker on the jar");
        },
        ["Kanin"] = run =>
        {
            var rabbit = EngineObject.FindObjectOfType<Heal_Kanin>()!;
            run.Until(() => run.Find("Ufo")!.Active && rabbit.UfoAnim!.CurrentAnimName == "Ufo", 4, "the saucer");
            var playing = run.Send(new { cmd = "audio" })["playing"]!.AsArray().Select(p => p!["clip"]?.GetValue<string>()).ToList();
            run.Seconds(0.3f);
            playing.AddRange(run.Send(new { cmd = "audio" })["playing"]!.AsArray().Select(p => p!["clip"]?.GetValue<string>()));
            Assert.Contains("heal_kanin_ufo", playing);
        },
        ["Duva"] = run => run.Until(() => run.Find("HeadHappy")!.Active, 2, "the dove's joy"),
        ["Kanarie"] = run =>
        {
            var bird = EngineObject.FindObjectOfType<Heal_Kanarie>()!;
            run.Until(() => bird.EyesAnim!.CurrentAnimName == "Finish", 2, "the canary's joy");
        },
    };

    /// <summary>The animals of a content folder's build list (the game's when null) that <see cref="AnimalPlays"/> cannot play.</summary>
    internal static string? Unplayed(string? content = null) =>
        AnimalBook.Missing($"way to play by touch in {nameof(AnimalPlays)}.{nameof(AnimalPlays.Plays)}", TestContent.Animals(content), AnimalPlays.Plays.Keys);

    [Fact]
    public void Every_treatment_of_the_build_list_has_a_way_to_be_played_by_touch() => AnimalBook.Require(Unplayed());

    /// <summary>Every animal <see cref="AnimalPlays"/> knows how to play, on every screen shape.</summary>
    public static IEnumerable<object[]> AnimalsOnScreens() =>
        from animal in AnimalPlays.Plays.Keys
        from screen in Screens.Shapes
        select new object[] { animal, screen.Width, screen.Height };

    [Theory]
    [MemberData(nameof(AnimalsOnScreens))]
    public void The_animal_is_healed_by_touch_from_the_waiting_room_fed_to_sleep_and_stands_healed_back_in_its_slot(string animal, int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, animal);
        AnimalPlays.Plays[animal](run);
        if (Joys.TryGetValue(animal, out var joy)) joy(run);
        FeedAndReturn(run, animal);
    }
}
