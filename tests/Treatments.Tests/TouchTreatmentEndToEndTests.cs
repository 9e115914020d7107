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

    static void Tap(ClinicRun run, Vector2 at)
    {
        run.Down(at);
        run.Step(2);
        run.Up(at);
    }

    static bool Playing(ClinicRun run, string clip) =>
        run.Send(new { cmd = "audio" })["playing"]!.AsArray().Any(p => p!["clip"]?.GetValue<string>() == clip);

    /// <summary>Into the animal's treatment from the waiting room.</summary>
    static void Open(ClinicRun run, string animal)
    {
        EndToEndTests.TapAnimal(run, animal);
        run.Until(() => run.Scene == "_Heal_" + animal && !run.InputBusy, 10, $"the {animal}'s treatment");
        Assert.Equal(animal, Game_Controller.SelectedCharacter);
        // The treatments' own music, its intro first.
        Assert.True(Playing(run, "minigame_intro") || Playing(run, "minigame"), "no treatment music");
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
        run.Seconds(0.5f);
        var mouth = run.Find("FeedPosition") ?? run.Find("Mouth");
        Assert.NotNull(mouth);
        for (var tries = 0; !run.InputBusy; tries++)
        {
            Assert.True(tries < 60, $"the {animal} was not fed to sleep");
            var food = run.Objects("Food").FirstOrDefault(f => f.Active && !(EngineObject.FindObjectsOfType<Food>().FirstOrDefault(x => x.name == f.Name)?.busy ?? true));
            if (food is null)
            {
                run.Step(10);
                continue;
            }
            var lift = run.Fields(food.Path, "Food")["offsetAboveFinger"]!.GetValue<float>();
            var goal = run.Find(mouth!.Path)!.Screen - new Vector2(0, lift * run.Height / 10f);
            run.Down(food.Screen);
            run.MoveTo(food.Screen, goal, 30);
            for (var i = 0; i < 600 && !run.InputBusy && run.Find(food.Path) is { Active: true }
                 && !(EngineObject.FindObjectsOfType<Food>().FirstOrDefault(x => x.name == food.Name)?.busy ?? true); i += 5)
                run.Step(5);
            if (!run.InputBusy) run.Up(goal);
        }
        run.Until(() => run.Scene == Waiting && !run.InputBusy && !GUI_Controller.GUIController!.IsSwitching, 20, "back in the waiting room");
        var state = run.Send(new { cmd = "state" });
        Assert.True(state["HealedAnimal"]![animal]!.GetValue<bool>(), $"the {animal} is not healed");
        Assert.Empty(run.Errors);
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
        var frog = EngineObject.FindObjectOfType<Heal_Grodilainen>()!;
        var spots = run.Objects("FrogSpot");
        Assert.Equal(8, spots.Count);
        var twinkles = 0;

        var squeezes = 0;
        ClinicRun.Found? Squeeze()
        {
            // The tube slides in at the right edge and settles; a tap squeezes out a blob.
            ClinicRun.Found? tube = null;
            run.Until(() =>
            {
                var before = run.Find("CreamTube")!.Screen;
                run.Step(3);
                tube = run.Find("CreamTube");
                return run.OnScreen(tube!.Screen) && Vector2.Distance(before, tube.Screen) < 0.5f && tube.Screen.X > run.Width * 0.6f;
            }, 6, "the tube at rest");
            Assert.True(tube!.Screen.X + 0.05f * run.Width < run.Width, "the tube's middle is too near the edge");
            Tap(run, tube.Screen);
            squeezes++;
            var cream = run.Objects("FrogCream").SingleOrDefault(c => c.Name.Contains("(Clone)"));
            Assert.NotNull(cream);
            var place = run.Ref(cream!.Path, "FrogCream", "InTransform")!;
            run.Until(() => run.Find(cream.Path) is { } c && Vector2.Distance(c.Screen, place.Screen) < 1f, 3, "the blob in its place");
            run.Seconds(0.4f);
            return run.Find(cream.Path);
        }

        var blob = Squeeze()!;
        run.Down(blob.Screen);
        var finger = blob.Screen;
        Assert.True(frog.IsGrabbed);
        foreach (var spot in spots)
        {
            for (var i = 0; run.Find(spot.Path) is not null; i++)
            {
                if (Playing(run, "tool_spot_clean")) twinkles++;
                Assert.True(i < 600, $"{spot.Name} would not come off");
                if (run.Find(blob.Path) is null)
                {
                    // Used up: lift, and squeeze another.
                    run.Up(finger);
                    blob = Squeeze()!;
                    run.Down(blob.Screen);
                    finger = blob.Screen;
                }
                if (i == 0)
                {
                    run.MoveTo(finger, spot.Screen, 20);
                    finger = spot.Screen;
                }
                var next = spot.Screen + new Vector2(i % 2 == 0 ? 16 : -16, i % 4 < 2 ? 6 : -6);
                run.MoveTo(finger, next, 40);
                finger = next;
                if (frog.Finished) break;
            }
        }
        Assert.True(frog.Finished);
        Assert.True(twinkles > 0, "no spot twinkled as it went");
        // The last spot plays out its vanish.
        run.Until(() => run.Objects("FrogSpot").Count == 0, 1, "the last spot gone");
        Assert.True(run.InputBusy);
        Assert.InRange(squeezes, 1, 4);
        run.Up(finger);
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
        var mus = EngineObject.FindObjectOfType<Heal_Mus>()!;
        Assert.Equal(6, mus.BubblesLeft);
        run.Seconds(1);

        // Every bubble is on screen, drifting.
        var bubbles = run.Objects("Bubble");
        Assert.All(bubbles, b => Assert.True(run.OnScreen(b.Screen, 0.05f), $"{b.Name} at {b.Screen}"));

        // A tap on the mouse's chest, away from every bubble, answers with a puff.
        var mouse = run.Find("mus")!;
        var chest = mouse.Screen + new Vector2(0, 0.12f * run.Height);
        Assert.All(run.Objects("Bubble"), b => Assert.True(Vector2.Distance(b.Screen, chest) > 0.1f * run.Height));
        Tap(run, chest);
        Assert.True(Playing(run, "heal_mus_miss"), "no puff sound");
        Assert.Equal(6, mus.BubblesLeft);

        for (var tries = 0; mus.BubblesLeft > 0; tries++)
        {
            Assert.True(tries < 30, "the bubbles would not pop");
            var b = run.Objects("Bubble").First(x => x.Active);
            var left = mus.BubblesLeft;
            Tap(run, b.Screen);
            Assert.Equal(left - 1, mus.BubblesLeft);
            Assert.Null(run.Find(b.Path));
            run.Step(5);
        }
        Assert.True(mus.IsBusy);
        Assert.True(run.InputBusy);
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
        var snake = EngineObject.FindObjectOfType<Heal_Snakey>()!;
        var pieces = run.Objects("EggPiece");
        Assert.Equal(6, pieces.Count);
        Assert.All(pieces, p => Assert.True(run.OnScreen(p.Screen, 0.05f), $"{p.Name} at {p.Screen}"));
        var toCrack = snake.PiecesToCrack;
        Assert.Equal(5, toCrack);

        // The same piece twice: the second tap cracks the highest whole piece instead.
        var lowest = pieces.OrderBy(p => p.Screen.Y).First();
        Tap(run, lowest.Screen);
        Assert.Equal(toCrack - 1, snake.PiecesToCrack);
        Tap(run, lowest.Screen);
        Assert.Equal(toCrack - 2, snake.PiecesToCrack);
        Assert.True(Heal_Snakey.IsCracked(snake.Pieces[0]), "the top piece did not crack");

        for (var tries = 0; !snake.IsBusy; tries++)
        {
            Assert.True(tries < 12, "the egg would not fall apart");
            var whole = snake.Pieces.First(p => !Heal_Snakey.IsCracked(p));
            Tap(run, run.Find(whole.name)!.Screen);
            run.Step(5);
        }
        Assert.True(run.InputBusy);
        run.Until(() => Playing(run, "heal_snakey_whistle"), 3, "the snake's whistle");
        Assert.False(run.Find("WholeEgg")!.Active);
        if (feed) FeedAndReturn(run, "Snakey");
        else run.Until(() => run.Scene == GUI_Controller.FeedingScene, 12, "the feeding scene");
        Assert.Empty(run.Errors);
    }
}
