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
        run.Until(() => run.Objects("Food").Count > 0, 3, "the food");
        for (var tries = 0; !run.InputBusy; tries++)
        {
            Assert.True(tries < 60, $"the {animal} was not fed");
            var food = run.Objects("Food").FirstOrDefault(f => f.Active);
            if (food is null) { run.Step(5); continue; }
            var mouth = run.Ref(food.Path, "Food", "FeedTransform")!;
            var lift = (float)run.Fields(food.Path, "Food")["offsetAboveFinger"]!.GetValue<double>();
            var pixelsPerUnit = run.Height / 10f;
            var goal = mouth.Screen - new Vector2(0, lift * pixelsPerUnit);
            run.Down(food.Screen);
            run.MoveTo(food.Screen, goal, 30);
            for (var i = 0; i < 180 && run.Find(food.Path) is { } f && Vector2.Distance(f.Screen, food.Screen) > 1 && !run.InputBusy; i += 5)
                run.Step(5);
            if (!run.InputBusy) run.Up(goal);
            run.Step(10);
        }
        run.Until(() => run.Scene == Waiting && !run.InputBusy, 20, "back in the waiting room");
        var healed = run.Send(new { cmd = "state" })["HealedAnimal"]!.AsObject();
        Assert.True(healed[animal]!.GetValue<bool>(), $"the {animal} is not healed");
        Assert.True(EngineObject.FindObjectsOfType<CharacterSelect_Character>().Single(s => s.name == animal).Healed);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_guinea_pigs_teeth_are_pasted_and_brushed_clean_and_it_comes_back_healed(int width, int height)
    {
        using var run = new ClinicRun(Waiting, width, height);
        Open(run, "Marsvin");
        var pig = EngineObject.FindObjectOfType<Heal_Marsvin>()!;

        // The tube: pressed, it squeezes paste onto the pictured brush, which the real one replaces.
        Assert.False(run.Find("Toothbrush")!.Active);
        var tube = run.Find("PasteButton/TubeMiddle")!;
        run.Down(tube.Screen);
        run.Step(3);
        run.Up(tube.Screen);
        run.Until(() => run.Find("Toothbrush") is { Active: true }, 4, "the toothbrush");
        Assert.Null(run.Find("PasteButton"));

        // Brush every bit of food loose without lifting the finger: the head over each bit.
        var brush = run.Find("Toothbrush")!;
        var bits = run.Objects("JunkBetweenTeeth");
        Assert.Equal(5, bits.Count);
        run.Down(brush.Screen);
        var finger = brush.Screen;
        foreach (var bit in bits)
        {
            var tip = run.Find("Toothbrush/Look/Tip")!;
            var hold = bit.Screen + (run.Find("Toothbrush")!.Screen - tip.Screen);
            run.MoveTo(finger, hold);
            finger = hold;
            for (var i = 0; run.Objects("JunkBetweenTeeth").Any(j => j.Path == bit.Path && j.Active) && run.Find(bit.Path) is not null; i++)
            {
                Assert.True(i < 300, $"{bit.Name} would not come loose");
                var next = hold + new Vector2(i % 2 == 0 ? 14 : -14, 0);
                run.MoveTo(finger, next, 40);
                finger = next;
            }
        }
        run.Step(30);
        Assert.Empty(run.Objects("JunkBetweenTeeth"));
        // The brushing sound follows the brush while the paste is in the mouth.
        Assert.False(pig.isDone);
        run.Up(finger);
        Assert.True(pig.isDone);
        Assert.True(run.InputBusy);
        Assert.True(run.Find("Marsvin/Smile")!.Active);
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
        var bird = EngineObject.FindObjectOfType<Heal_Undulat>()!;
        int Left() => run.Fields("BudgieTreatment", "Heal_Undulat")["stepsToFinish"]!.GetValue<int>();
        Assert.Equal(5, Left());

        // A pull let go too soon springs back and nothing comes off.
        var gum = run.Find("Bird/Pose/Gum")!;
        run.Down(gum.Screen);
        run.MoveTo(gum.Screen, gum.Screen + new Vector2(0.08f, -0.08f) * height);
        Assert.True(run.Find("Bird/Pose/Gum/Strand")!.Active);
        run.Up(gum.Screen + new Vector2(0.08f, -0.08f) * height);
        run.Seconds(0.4f);
        Assert.Equal(5, Left());
        Assert.False(run.Find("Bird/Pose/Gum/Strand")!.Active);

        var birdY = run.Find("Bird")!.World.Y;
        for (var left = 4; left >= 0; left--)
        {
            gum = run.Find("Bird/Pose/Gum")!;
            var to = gum.Screen + new Vector2(0.26f, -0.26f) * height;
            run.Down(gum.Screen);
            run.MoveTo(gum.Screen, to, 12);
            Assert.Equal(left, Left());
            run.Up(to);
            run.Seconds(0.6f);
            if (left > 0) Assert.True(run.Find("Bird")!.World.Y > birdY, "the bird did not rise");
            birdY = run.Find("Bird")!.World.Y;
        }
        Assert.True(bird.Finished);
        Assert.True(run.InputBusy);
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
        var worm = EngineObject.FindObjectOfType<Heal_Worm>()!;
        int Step() => worm.CurrentStep;
        var head = run.Find("Worm/HeadSpot")!;
        var tail = run.Find("Worm/TailSpot")!;
        Assert.True(head.Screen.Y > height / 2f && tail.Screen.Y < height / 2f, "the knot is not between head and tail");

        void Push(Vector2 from, float dy, bool lift = true)
        {
            run.Down(from);
            run.MoveTo(from, from + new Vector2(0, dy), 8);
            if (lift) run.Up(from + new Vector2(0, dy));
        }

        // The tail pulled away from the knot hurts and undoes nothing.
        Push(tail.Screen, -0.06f * height);
        Assert.Equal(0, Step());
        run.Seconds(2.2f);

        // Head down, tail up, head down: the knot opens a stage each time and the last lift frees the worm.
        Push(head.Screen, -0.12f * height);
        Assert.Equal(1, Step());
        run.Until(() => !worm.WormBusy, 3, "the worm ready again");
        Push(tail.Screen, 0.12f * height);
        Assert.Equal(2, Step());
        run.Until(() => !worm.WormBusy, 3, "the worm ready again");
        Push(head.Screen, -0.12f * height, lift: false);
        Assert.Equal(3, Step());
        Assert.Equal(4, worm.KnotFrame);
        Assert.False(worm.Finished);
        run.Up(head.Screen - new Vector2(0, 0.12f * height));
        Assert.True(worm.Finished);
        Assert.True(run.InputBusy);
        run.Until(() => run.Find("Worm/Full") is { Active: true }, 1, "the whole worm");
        FeedToSleepAndBack(run, "Worm");
    }
}
