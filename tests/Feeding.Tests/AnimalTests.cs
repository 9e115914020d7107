/*
 * Plays the feeding scene frame by frame and checks how the animal eats, finishes and falls
 * asleep. Some tests load _Feeding through FeedRun with a chosen animal; the others start from
 * Bare and put together an animal and foods with Fixture, then step once before using them.
 * SetEating(true) tells a food it is at the mouth, stepping lets the bites happen, and the outcome
 * is read from the food's Pieces and the animal's state. Game_Controller and
 * VirtualTouch.inputBusy are static state that the tests also read.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Feeding;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Physics;
using Clinic.TestKit;

namespace Clinic.Feeding.Tests;

public class AnimalTests
{
    /// <summary>
    /// Starts a run with no scene, holding just a camera and the touch component. The caller owns
    /// the run and must dispose it.
    /// </summary>
    static FeedRun Bare()
    {
        var run = new FeedRun(null);
        FeedRun.MainCamera();
        new GameObject("Touches").AddComponent<VirtualTouch>();
        return run;
    }

    /// <summary>
    /// Three units above the foods, which most tests place at height 0, so a food is not at the
    /// mouth until a test says so with SetEating.
    /// </summary>
    static readonly Vector3 Mouth = new(0, 3, 0);

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_scene_marks_the_animal_healed_only_when_the_waiting_room_knows_it(bool known, bool healedAfter)
    {
        using var run = new FeedRun("_Feeding", selected: "Cat", beforeStart: () =>
        {
            // Entered before the scene starts, so the scene finds the animal already listed. In
            // the other row the name must stay absent: the scene may update an entry but not add
            // one.
            if (known) Game_Controller.HealedAnimal["Cat"] = false;
        });
        run.Step(2);
        Assert.Equal(known, Game_Controller.HealedAnimal.ContainsKey("Cat"));
        if (known) Assert.Equal(healedAfter, Game_Controller.HealedAnimal["Cat"]);
        Assert.NotNull(EngineObject.FindObjectOfType<Feed_Scene>()!.Animal);
    }

    [Fact]
    public void Started_directly_the_scene_feeds_the_budgie()
    {
        // Hands the controller its own current value, so the selection stays what it is without a
        // choice by the player.
        using var run = new FeedRun("_Feeding", selected: Game_Controller.SelectedCharacter);
        run.Step(2);
        Assert.Equal("Undulat", Game_Controller.SelectedCharacter);
        var animal = EngineObject.FindObjectOfType<Feed_Animal>()!;
        Assert.StartsWith("Undulat", animal.name);
        Assert.All(animal.Foods, f => Assert.StartsWith("Seeds", f.name));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void An_animal_without_a_template_leaves_the_scene_empty_with_a_warning()
    {
        using var run = new FeedRun("_Feeding", selected: "Nobody");
        run.Step(5);
        Assert.Null(EngineObject.FindObjectOfType<Feed_Animal>());
        // A missing template is reported as a warning that names the path, and the error list
        // stays empty.
        Assert.Contains(run.Log, e => e.type == LogType.Warning && e.text.Contains("FeedAnimals/Nobody"));
        Assert.Empty(run.Errors);
    }

    [Theory]
    [MemberData(nameof(Screens.Data), MemberType = typeof(Screens))]
    public void The_walls_stand_just_outside_the_screen_edges(int width, int height)
    {
        using var run = new FeedRun("_Feeding", width, height, "Cat");
        run.Step(2);
        var scene = EngineObject.FindObjectOfType<Feed_Scene>()!;
        var cam = Camera.main!;
        // Viewport x runs from 0 at the left edge to 1 at the right; the 10 is the distance from
        // the camera.
        var left = cam.ViewportToWorldPoint(new Vector3(0, 0.5f, 10)).X;
        var right = cam.ViewportToWorldPoint(new Vector3(1, 0.5f, 10)).X;
        // The inner faces are compared: the left wall's largest X and the right wall's smallest X
        // must meet the screen edges.
        Assert.Equal(left, scene.LeftWall!.bounds.max.X, 3);
        Assert.Equal(right, scene.RightWall!.bounds.min.X, 3);
    }

    [Fact]
    public void Foods_are_taken_out_of_the_animal_given_the_mouth_and_spread_in_depth()
    {
        using var run = new FeedRun("_Feeding", selected: "Cat");
        run.Step(2);
        var animal = EngineObject.FindObjectOfType<Feed_Animal>()!;
        Assert.Equal("FeedPosition", animal.FeedTransform!.name);
        Assert.NotNull(animal.FeedTransform.GetComponent<MouthScript>());
        Assert.Equal(3, animal.Foods.Count);
        Assert.Equal(3, animal.AmountOfFoodsLeft);
        Assert.All(animal.Foods, f =>
        {
            Assert.Null(f.transform.parent);
            Assert.Same(animal.FeedTransform, f.FeedTransform);
        });
        // Depths are rounded to two decimals and must all differ, so foods spread by much less
        // than 0.01 would fail here.
        Assert.Equal(animal.Foods.Count, animal.Foods.Select(f => MathF.Round(f.transform.position.Z, 2)).Distinct().Count());
        Assert.True(animal.HasBrokenEat);
        Assert.All(animal.AnimationHelpers, h => Assert.Equal("Happy", h.CurrentAnimName));
    }

    [Fact]
    public void Without_a_mouth_the_animal_says_so_and_never_eats()
    {
        using var run = Bare();
        var animal = Fixture.MakeAnimal(Mouth, Fixture.ThreePhase, withMouth: false);
        // A food made with 4 frames has 3 pieces, one fewer than its frames; the counts in the
        // tests below follow from this.
        var food = Fixture.MakeFood("Food", 4, Vector3.Zero);
        run.Step();
        Assert.Contains(run.Errors, e => e.text == "No mouth!");
        food.SetEating(true);
        run.Seconds(2);
        Assert.False(animal.BusyEating);
        Assert.Equal(3, food.Pieces);
    }

    [Fact]
    public void A_mouth_point_named_Mouth_serves_when_there_is_no_FeedPosition()
    {
        using var run = Bare();
        // The Mouth object is attached in setUp, before the first step, so it is there when the
        // animal looks for its mouth.
        var animal = Fixture.MakeAnimal(Mouth, Fixture.ThreePhase, withMouth: false, setUp: a =>
        {
            var m = new GameObject("Mouth");
            m.transform.SetParent(a.transform, false);
        });
        run.Step();
        Assert.Equal("Mouth", animal.FeedTransform!.name);
        Assert.NotNull(animal.FeedTransform.GetComponent<MouthScript>());
    }

    [Fact]
    public void Without_an_audio_source_the_animal_says_so_and_bites_in_silence()
    {
        using var run = Bare();
        var animal = Fixture.MakeAnimal(Mouth, Fixture.ThreePhase, withAudio: false);
        var food = Fixture.MakeFood("Food", 4, Vector3.Zero);
        run.Step();
        Assert.Contains(run.Errors, e => e.text == "No eat audio!");
        // The missing sound does not stop the bite: the call succeeds and the food goes from 3
        // pieces to 2.
        Assert.True(animal.EatSomeFood(food, false));
        Assert.Equal(2, food.Pieces);
    }

    [Theory]
    [InlineData(2, true)]   // one piece: cuts into the running bite
    [InlineData(4, false)]  // three pieces: waits for it
    public void Single_phase_a_one_piece_food_interrupts_a_running_bite_and_a_bigger_one_waits(int framesOfSecond, bool interrupts)
    {
        using var run = Bare();
        // A bite takes effect 0.1 s after it starts, while the animation goes on for a second. So
        // at 0.3 s First has lost a piece and the animal is still busy.
        var animal = Fixture.MakeAnimal(Mouth, Fixture.SinglePhase, a => a.eatDelay = 0.1f);
        var first = Fixture.MakeFood("First", 4, new Vector3(-4, 0, 0));
        var second = Fixture.MakeFood("Second", framesOfSecond, new Vector3(4, 0, 0));
        run.Step();
        Assert.False(animal.HasBrokenEat);
        first.SetEating(true);
        run.Seconds(0.3f);
        Assert.True(animal.BusyEating);
        Assert.Equal(2, first.Pieces);
        second.SetEating(true);
        // This brings the clock to 0.5 s. Second was sent in at 0.3 s, so a bite that cuts in
        // lands at about 0.4 s and already shows.
        run.Seconds(0.2f);
        // "Eat" lasts a second: a bite that waited would come at 1.1 s.
        Assert.Equal(interrupts ? second.MaxPieces - 1 : second.MaxPieces, second.Pieces);
        // Now at 1.7 s, past the 1.1 s of a bite that waited, so both rows have lost exactly one
        // piece.
        run.Seconds(1.2f);
        Assert.Equal(second.MaxPieces - 1, second.Pieces);
    }

    [Fact]
    public void Single_phase_a_one_piece_food_held_at_the_mouth_is_eaten_instead_of_restarting_the_bite_forever()
    {
        using var run = Bare();
        var animal = Fixture.MakeAnimal(Mouth, Fixture.SinglePhase, a => a.eatDelay = 0.1f);
        // Two frames make one piece, the kind of food that cuts into a running bite. Reported
        // again and again, it could keep cutting into its own bite, which the five-second limit
        // would catch.
        var food = Fixture.MakeFood("Food", 2, Vector3.Zero);
        run.Step();
        // The mouth keeps reporting it, as a trigger does for a food that stays in it.
        run.StepUntil(() => !food, 5, "the food eaten", () => { if (food && !food.busy) food.SetEating(true); });
        Assert.Equal(0, animal.AmountOfFoodsLeft);
    }

    [Fact]
    public void Three_phase_a_food_pulled_away_while_the_mouth_opens_still_loses_a_bite()
    {
        using var run = Bare();
        var animal = Fixture.MakeAnimal(Mouth, Fixture.ThreePhase);
        var food = Fixture.MakeFood("Food", 4, Vector3.Zero);
        run.Step();
        food.SetEating(true);
        run.Step();
        Assert.True(animal.BusyEating);
        // The animal holds on to the food from the moment the mouth starts to open, so the bite
        // still lands after SetEating(false) at about 0.2 s.
        Assert.Same(food, animal.SavedFood);
        run.Seconds(0.2f);
        food.SetEating(false);
        run.Seconds(0.5f);
        Assert.Equal(2, food.Pieces);
        run.Seconds(0.5f);
        Assert.False(animal.BusyEating);
        // One bite leaves two pieces, and the animal ends up pleased and idle, not waiting for the
        // food to return.
        Assert.Equal("VeryHappy", animal.AnimationHelpers[0].CurrentAnimName);
    }

    [Fact]
    public void Three_phase_a_food_kept_at_the_mouth_is_eaten_in_one_go()
    {
        using var run = Bare();
        var animal = Fixture.MakeAnimal(Mouth, Fixture.ThreePhase);
        var food = Fixture.MakeFood("Food", 4, Vector3.Zero);
        var other = Fixture.MakeFood("Other", 4, new Vector3(4, 0, 0));
        run.Step();
        // Counts the changes of BusyEating from false to true. One start for three pieces means
        // the animal stayed busy from the first bite to the last.
        var starts = 0;
        var wasBusy = false;
        // A destroyed food converts to false, which both ends the wait and guards the callback
        // from touching it.
        run.StepUntil(() => !food, 6, "the food eaten", () =>
        {
            if (food && !food.busy) food.SetEating(true);
            if (animal.BusyEating && !wasBusy) starts++;
            wasBusy = animal.BusyEating;
        });
        Assert.Equal(1, starts);
        Assert.Equal(1, animal.AmountOfFoodsLeft);
        // Input is blocked only for the last food, and Other is still uneaten.
        Assert.False(VirtualTouch.inputBusy);
        Assert.Equal(4, other.Pieces + 1);
    }

    /// <summary>
    /// The wait is the length of "Sleepy" less a quarter of a second, but at least 0.25 s. 22
    /// frames at 12 a second last 1.833 s and give 1.583 s; 4 frames last 0.333 s and would give
    /// 0.083 s, so the minimum applies.
    /// </summary>
    [Theory]
    [InlineData(22, 12, 22 / 12f - 0.25f)]
    [InlineData(4, 12, 0.25f)]   // a short yawn still gets a quarter of a second
    [InlineData(0, 0, 0.25f)]    // no "Sleepy" at all
    public void The_last_food_blocks_input_and_the_animal_falls_asleep_before_the_switch(int sleepyFrames, int fps, float wait)
    {
        using var run = Bare();
        // The fixture's own "Sleepy" is taken out and put back with the row's length, or left out
        // when the row has no frames.
        var anims = Fixture.ThreePhase.Where(a => a.Item1 != "Sleepy").ToList();
        if (sleepyFrames > 0) anims.Add(("Sleepy", sleepyFrames, fps));
        var animal = Fixture.MakeAnimal(Mouth, anims);
        var a = Fixture.MakeFood("A", 2, new Vector3(-3, 0, 0));
        var b = Fixture.MakeFood("B", 2, new Vector3(3, 0, 0));
        run.Step();

        run.StepUntil(() => !a, 5, "A eaten", () => { if (a && !a.busy) a.SetEating(true); });
        run.StepUntil(() => !animal.BusyEating, 2, "the first meal over");
        Assert.False(VirtualTouch.inputBusy);
        // -1 stands for not asleep; from 0 up, the value is the wait before the scene switch.
        Assert.Equal(-1, animal.SleepWait);
        Assert.NotEqual("Sleepy", animal.AnimationHelpers[0].CurrentAnimName);

        // Stops as soon as B is busy, not when it is gone, to show that input is blocked while the
        // last food is still being eaten and sleep has not begun.
        run.StepUntil(() => b.busy, 5, "B sent in", () => { if (b && !b.busy) b.SetEating(true); });
        Assert.True(VirtualTouch.inputBusy);
        Assert.True(animal.BusyEating);
        Assert.Equal(-1, animal.SleepWait);
        run.StepUntil(() => animal.SleepWait >= 0, 2, "asleep");
        Assert.Equal(wait, animal.SleepWait, 3);
        if (sleepyFrames > 0) Assert.Equal("Sleepy", animal.AnimationHelpers[0].CurrentAnimName);
        // No transition controller in this fixture: the switch says so when it comes.
        run.Seconds(wait - 0.05f);
        Assert.DoesNotContain(run.Errors, e => e.text.Contains("_CharacterSelect"));
        run.Seconds(0.1f);
        Assert.Contains(run.Errors, e => e.text.Contains("'_CharacterSelect'"));
    }

    /// <summary>
    /// A free food moves the background at speed 7 but not at 3, so the limit lies between them. A
    /// held food moves it even at speed 0.
    /// </summary>
    [Theory]
    [InlineData(7f, false, true)]
    [InlineData(3f, false, false)]
    [InlineData(0f, true, true)]
    public void The_background_follows_a_held_or_flung_food(float speed, bool held, bool moves)
    {
        using var run = Bare();
        var layer = new GameObject("Hills");
        layer.transform.position = new Vector3(0, 0, 5);
        // With the food at (-4, 0) and the mouth at (0, 3) the difference is (-4, -3); times -0.1
        // that is a shift of (0.4, 0.3), right and up.
        var animal = Fixture.MakeAnimal(Mouth, Fixture.ThreePhase, a => a.ParallaxObjects.Add(new Feed_Animal.ParallaxObject
        {
            ObjectTransform = layer.transform,
            ParallaxMultiplier = new Vector2(-0.1f, -0.1f),
        }));
        var food = Fixture.MakeFood("Food", 4, new Vector3(-4, 0, 0));
        run.Step();
        if (held)
        {
            // The touch starts at the food's place on the screen, and a step is needed before the
            // food counts as grabbed.
            run.Touch(TouchPhase.Began, FeedRun.Screen(food.transform.position));
            run.Step();
            Assert.True(food.foodGrabbed);
        }
        food.Body!.velocity = new Vector2(speed, 0);
        run.Step(3);
        var p = layer.transform.position;
        if (moves)
        {
            // Towards savePos + (food - mouth) * multiplier: right (food left of the mouth) and up (food below it).
            Assert.True(p.X > 0.01f && p.Y > 0.01f, $"layer at {p}");
            // Only X and Y follow the food; the layer keeps its depth, and with it its drawing
            // distance.
            Assert.Equal(5, p.Z);
        }
        else Assert.Equal(new Vector3(0, 0, 5), p);
    }

    [Fact]
    public void The_finish_check_counts_a_food_on_its_way_in_only_once()
    {
        using var run = Bare();
        var animal = Fixture.MakeAnimal(Mouth, Fixture.ThreePhase);
        var a = Fixture.MakeFood("A", 1, new Vector3(-3, 0, 0));
        Fixture.MakeFood("B", 4, new Vector3(3, 0, 0));
        run.Step();
        // The first call takes A off the count, from 2 to 1. The second must return false and
        // leave the count alone, or it would reach 0 with B uneaten and block input as if the meal
        // were over.
        Assert.True(animal.tryFinishFood(a));
        Assert.False(animal.tryFinishFood(a));
        Assert.Equal(1, animal.AmountOfFoodsLeft);
        Assert.False(VirtualTouch.inputBusy);
    }
}
