using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Feeding;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.WaitingRoom;
using Clinic.TestKit;

namespace Clinic.Feeding.Tests;

public class EndToEndTests
{
    /// <summary>Every animal whose treatment is in the build list: each needs its "FeedAnimals/" template.</summary>
    public static IEnumerable<object[]> AnimalNames => TestContent.Animals().Select(a => new object[] { a });

    /// <summary>
    /// Looked up anew on each use; a missing controller fails with a clear message instead of a
    /// null reference.
    /// </summary>
    static GUI_Controller Gui => GUI_Controller.GUIController ?? throw new InvalidOperationException("no transition controller");

    /// <summary>Feeds the animal in the scene to sleep by touch and follows it until the switch back begins.</summary>
    static Feed_Animal FeedToSleep(FeedRun run, string name)
    {
        run.StepUntil(() => EngineObject.FindObjectOfType<Feed_Animal>()?.FeedTransform is not null, 2, "the animal in place");
        var animal = EngineObject.FindObjectOfType<Feed_Animal>()!;
        Assert.StartsWith(name, animal.name);
        // Copied because eaten foods are destroyed and the checks further down still need the
        // references.
        var foods = animal.Foods.ToList();
        Assert.NotEmpty(foods);
        // A food takes one bite per piece and a last one that swallows it. Three foods of 3 pieces
        // make 12 bites, of which 9 must wait, so feeding has to last longer than 9 * 0.25 = 2.25
        // s.
        var bitesLeft = foods.Sum(f => f.MaxPieces + 1);
        var started = Time.time;
        run.FeedByTouch(animal);
        // Bite by bite: every bite but the swallowing ones waits out a chew.
        Assert.True(Time.time - started > (bitesLeft - foods.Count) * 0.25f, $"fed in {Time.time - started} s");
        // FeedByTouch returns as soon as input is blocked, when the last food may still exist;
        // being busy counts as eaten here. By the switch back all of them must be gone.
        Assert.All(foods, f => Assert.True(!f || f.busy, $"{f.name} was not eaten"));
        run.StepUntil(() => animal.SleepWait >= 0, 10, "asleep");
        Assert.All(animal.AnimationHelpers, h => Assert.Equal("Sleepy", h.CurrentAnimName));
        run.StepUntil(() => Gui.IsSwitching, animal.SleepWait + 1, "the switch back", () => Assert.True(VirtualTouch.inputBusy));
        Assert.Equal(GUI_Controller.WaitingRoomScene, Gui.NewScene);
        Assert.Equal(GUI_Controller.TransitionType.Clouds, Gui.CurrentTransition);
        Assert.All(foods, f => Assert.False(f));
        return animal;
    }

    [Theory]
    [MemberData(nameof(AnimalNames))]
    public void Every_animal_started_here_is_fed_to_sleep_by_touch_and_goes_back_with_the_clouds(string name)
    {
        using var run = new FeedRun("_Feeding", 1280, 720, name);
        FeedToSleep(run, name);
        Assert.Empty(run.Errors);
        // Reached directly, it is not in the waiting room's list, so it is not marked healed.
        Assert.False(Game_Controller.HealedAnimal.ContainsKey(name));
        // Both conditions are needed, so that the input check comes after the transition has ended
        // and not just after the scene has changed.
        run.StepUntil(() => run.Scene == GUI_Controller.WaitingRoomScene && !Gui.IsSwitching, 15, "the waiting room");
        Assert.False(VirtualTouch.inputBusy);
    }

    [Fact]
    public void After_the_cat_is_treated_it_is_fed_to_sleep_and_then_stands_healed_in_the_waiting_room()
    {
        using var run = new FeedRun("_CharacterSelect", 1280, 720, "Cat");
        run.StepUntil(() => Game_Controller.HealedAnimal.ContainsKey("Cat"), 5, "the waiting room filled");
        run.Seconds(0.5f);
        Assert.False(Game_Controller.HealedAnimal["Cat"]);

        // The treatment's end: the star curtain to the feeding scene.
        Game_Controller.SelectedCharacter = "Cat";
        GUI_Controller.SwitchScene(GUI_Controller.FeedingScene, GUI_Controller.TransitionType.Stars, false, false);
        run.StepUntil(() => run.Scene == GUI_Controller.FeedingScene && !Gui.IsSwitching, 10, "the feeding scene");
        Assert.True(Game_Controller.HealedAnimal["Cat"]);

        FeedToSleep(run, "Cat");
        var sawClouds = false;
        run.StepUntil(() => run.Scene == GUI_Controller.WaitingRoomScene && !Gui.IsSwitching, 15, "the waiting room",
            () => sawClouds |= Gui.CurtainClouds is { activeInHierarchy: true });
        Assert.True(sawClouds, "the clouds curtain never showed");
        Assert.Equal(GUI_Controller.TransitionType.Clouds, Gui.CurrentTransition);
        // Open again, it is put away, so its screen-sized pictures are not kept.
        run.StepUntil(() => Gui.CurtainClouds is { activeSelf: false }, 5, "the clouds curtain put away");
        Assert.False(Gui.CurtainStars!.activeSelf);
        var slot = EngineObject.FindObjectsOfType<CharacterSelect_Character>().Single(s => s.name == "Cat");
        Assert.True(slot.Healed);
        Assert.NotNull(slot.Animal);
        Assert.True(Game_Controller.HealedAnimal["Cat"]);
        Assert.False(VirtualTouch.inputBusy);
        Assert.DoesNotContain(run.Errors, e => e.text.Contains("Feed") || e.text.Contains("mouth") || e.text.Contains("animal"));
    }
}
