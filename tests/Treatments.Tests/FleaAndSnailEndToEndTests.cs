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

    static bool Field(ClinicRun run, ClinicRun.Found o, string component, string field) =>
        run.Fields(o.Path, component)[field]!.GetValue<bool>();

    /// <summary>The flea bot: picks a flea where the driver reports it, carries it to the jar and lets go; again until the hunt is over.</summary>
    internal static int CatchEveryFlea(ClinicRun run, Func<bool> over)
    {
        var jar = run.Find("Jar")!.Screen;
        var caught = 0;
        for (var tries = 0; !over(); tries++)
        {
            Assert.True(tries < 400, $"the fleas were not all caught; {caught} in the jar");
            var flea = run.Objects("Bug").FirstOrDefault(b => b.Active && !Field(run, b, "Bug", "BugDone"));
            if (flea is null)
            {
                run.Step(10);
                continue;
            }
            // The flea stands on the point reported; its body is half a unit above it, well inside the hit area.
            run.Down(flea.Screen);
            if (!Field(run, flea, "Bug", "isPicked"))
            {
                run.Up(flea.Screen);
                run.Step(5);
                continue;
            }
            run.MoveTo(flea.Screen, jar, 30);
            run.Step(3);
            run.Up(jar);
            Assert.True(Field(run, flea, "Bug", "BugDone"), "the flea let go over the jar did not go in");
            caught++;
        }
        return caught;
    }

    /// <summary>Feeds the animal by touch: each food dragged from where it lies to just under the mouth, held until eaten.</summary>
    static void FeedToSleep(ClinicRun run)
    {
        run.Until(() => run.Scene == GUI_Controller.FeedingScene && !run.InputBusy, 12, "the feeding scene");
        run.Seconds(1);
        for (var tries = 0; !run.InputBusy; tries++)
        {
            Assert.True(tries < 60, "the animal was not fed to sleep");
            var food = run.Objects("Food").FirstOrDefault(f => f.Active);
            if (food is null) { run.Step(10); continue; }
            var mouth = (run.Find("FeedPosition") ?? run.Find("Mouth"))!;
            var lift = (float)run.Fields(food.Path, "Food")["offsetAboveFinger"]!.GetValue<double>();
            var below = run.Find(food.Path)!;
            var pixelsPerUnit = run.Height / 10f;
            var goal = mouth.Screen - new Vector2(0, lift * pixelsPerUnit);
            run.Down(below.Screen);
            run.MoveTo(below.Screen, goal, 20);
            for (var i = 0; i < 600 && !run.InputBusy && run.Find(food.Path) is { Active: true } f && Vector2.Distance(f.Screen, goal) < 400; i += 5)
            {
                run.Touch("move", goal);
                run.Step(5);
            }
            if (!run.InputBusy) run.Up(goal);
        }
    }

    static void TreatmentMusicPlays(ClinicRun run)
    {
        var playing = run.Send(new { cmd = "audio" })["playing"]!.AsArray().Select(p => p!["clip"]?.GetValue<string>()).ToList();
        Assert.True(playing.Contains("minigame_intro") || playing.Contains("minigame"), "no treatment music: " + string.Join(", ", playing));
    }

    static void BackHealed(ClinicRun run, string animal)
    {
        run.Until(() => run.Scene == Waiting && !run.InputBusy && GUI_Controller.GUIController is { IsSwitching: false }, 25, "back in the waiting room");
        Assert.True(Game_Controller.HealedAnimal[animal]);
        var slot = EngineObject.FindObjectsOfType<CharacterSelect_Character>().Single(s => s.name == animal);
        Assert.True(slot.Healed);
        Assert.Empty(run.Errors);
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
        var dog = EngineObject.FindObjectOfType<Heal_Dog>()!;
        run.Until(() => run.Objects("Bug").Count > 0, 4, "the first fleas");

        var caught = CatchEveryFlea(run, () => dog.Finished);
        Assert.Equal(3, dog.wave);
        Assert.InRange(caught, 4, 2 * 3 + 2 * 3);
        Assert.True(run.InputBusy);
        run.Step(60);
        Assert.True(run.Find("Sticker")!.Active, "no sticker on the jar");
        run.Until(() => GUI_Controller.GUIController!.IsSwitching, 4, "the switch");
        Assert.Equal(GUI_Controller.TransitionType.Stars, GUI_Controller.GUIController!.CurrentTransition);

        FeedToSleep(run);
        BackHealed(run, "Dog");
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
        var snail = EngineObject.FindObjectOfType<Heal_Snigel>()!;
        run.Seconds(1);
        int Left() => run.Fields("SnailTreatment", "Heal_Snigel")["snailworms"]!.GetValue<int>();
        Assert.Equal(3, Left());

        // The first worm is let go halfway: it falls back and is not counted.
        var first = run.Objects("Snailworm").First();
        var firstGoal = run.Ref(first.Path, "Snailworm", "MoveToTransform")!;
        var halfway = new Vector2((first.Screen.X + firstGoal.Screen.X) / 2, run.Height * 0.6f);
        run.Down(first.Screen);
        run.MoveTo(first.Screen, halfway, 20);
        run.Seconds(0.8f);
        run.Up(halfway);
        run.Seconds(2.5f);
        Assert.Equal(3, Left());
        Assert.True(run.Find(first.Path)!.Screen.Y < halfway.Y - 40, "the worm let go did not fall back");

        for (var tries = 0; Left() > 0; tries++)
        {
            Assert.True(tries < 12, "the worms did not all get home");
            // A worm not yet home, where the driver reports it.
            var worm = run.Objects("Snailworm").First(w => !snail.Worms.Single(x => x.name == w.Name).IsBusy);
            var goal = run.Ref(worm.Path, "Snailworm", "MoveToTransform")!;
            var before = Left();
            run.Down(worm.Screen);
            run.MoveTo(worm.Screen, goal.Screen, 20);
            run.Until(() => Left() < before, 4, $"{worm.Name} home (at {run.Find(worm.Path)!.World}, goal {goal.World}, finger {goal.Screen})", 2);
            run.Up(goal.Screen);
        }
        Assert.True(snail.Finished);
        Assert.True(run.InputBusy);
        FeedToSleep(run);
        BackHealed(run, "Snigel");
    }
}
