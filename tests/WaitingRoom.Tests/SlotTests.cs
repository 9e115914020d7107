/*
 * Places slots by code in a Room without a scene and checks which form of the animal they show and
 * which touches open them. xUnit creates the class anew for each test case and disposes it
 * afterwards, so no case shares a Room. Touches are aimed at world points turned into screen
 * pixels, and the outcome is read from the slot's Busy flag and Game_Controller's statics.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.WaitingRoom;
using Clinic.Physics;

namespace Clinic.WaitingRoom.Tests;

/// <summary>Slots made in code over the game's own animal templates.</summary>
public class SlotTests : IDisposable
{
    readonly Room w = new();

    public SlotTests()
    {
        // The Room field is initialised before this body runs, so its reset of the statics cannot
        // undo this value. The camera must exist before ScreenOf is used.
        Game_Controller.newGameStarted = false;
        w.MainCamera();
    }

    public void Dispose() => w.Dispose();

    static string AnimSet(CharacterSelect_Character slot) =>
        slot.Animal!.GetComponentInChildren<SpriteAnimation>()!.anims!.name;

    // The cat's body: a unit and a half above its feet.
    Vector2 Body(CharacterSelect_Character slot) => w.ScreenOf(slot.transform.position + new Vector3(0, 1.5f, 0));

    [Fact]
    public void A_new_slot_enters_its_animal_as_sick_and_shows_the_sick_form_idling()
    {
        var slot = w.Slot("Cat");
        // The test writes no entry itself, so this one stems from the game's side.
        Assert.False(Game_Controller.HealedAnimal["Cat"]);
        Assert.False(slot.Healed);
        Assert.Equal("cat_sick", AnimSet(slot));
        Assert.Same(slot.transform, slot.Animal!.transform.parent);
        Assert.All(slot.AnimationHelpers, h => Assert.Equal("Idle", h.CurrentAnimName));
        Assert.All(slot.AnimationHelpers, h => Assert.True(h.IsPlaying));
    }

    [Fact]
    public void A_healed_animal_shows_its_healed_form()
    {
        // Must come before the slot is placed, since the form is chosen as the animal spawns.
        Game_Controller.HealedAnimal["Dog"] = true;
        var slot = w.Slot("Dog");
        Assert.True(slot.Healed);
        Assert.Equal("dog", AnimSet(slot));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_forced_healed_slot_counts_as_healed(bool force, bool wasHealed)
    {
        // The case of an unforced but healed animal is not among the data, because both
        // expectations below follow force alone.
        if (wasHealed) Game_Controller.HealedAnimal["Mus"] = true;
        var slot = w.Slot("Mus", set: s => s.forceHealedAnimation = force);
        Assert.Equal(force, Game_Controller.HealedAnimal["Mus"]);
        Assert.Equal(force ? "mus" : "mus_sick", AnimSet(slot));
    }

    [Fact]
    public void A_slot_without_a_template_stays_empty_and_still_counts_the_animal()
    {
        var slot = w.Slot("Unicorn");
        Assert.Null(slot.Animal);
        Assert.False(Game_Controller.HealedAnimal["Unicorn"]);
    }

    [Theory]
    [InlineData(19f, true)]
    [InlineData(20f, false)]
    [InlineData(0f, true)]
    public void A_touch_that_travels_less_than_20_pixels_is_a_tap(float travel, bool opens)
    {
        var slot = w.Slot("Cat");
        var at = Body(slot);
        w.Touch(TouchPhase.Began, at);
        // For 19 pixels the finger goes 11.4 out and 7.6 back, ending only 3.8 from its start; for
        // 20 it goes 12 and 8. Measuring plain distance would let both through.
        w.Step();
        // Out and partly back: travel counts, not distance.
        var out1 = travel * 0.6f;
        if (travel > 0)
        {
            w.Touch(TouchPhase.Moved, at + new Vector2(out1, 0));
            w.Step();
            w.Touch(TouchPhase.Moved, at + new Vector2(out1 - (travel - out1), 0));
            w.Step();
        }
        // Lifted where the last move ended, so the lift adds no travel.
        w.Touch(TouchPhase.Ended, at + new Vector2(out1 - (travel - out1), 0));
        w.Step();
        Assert.Equal(travel, slot.MovedAmount, 3);
        Assert.Equal(opens, slot.Busy);
        Assert.Equal(opens, Game_Controller.characterWasSelected);
        if (opens)
        {
            Assert.Equal("Cat", Game_Controller.SelectedCharacter);
            Assert.All(slot.AnimationHelpers, h => Assert.Equal("Select", h.CurrentAnimName));
        }
    }

    [Fact]
    public void Of_two_quick_taps_on_two_animals_only_the_first_opens()
    {
        var cat = w.Slot("Cat", -3.5f);
        var dog = w.Slot("Dog", 3.5f);
        w.Tap(Body(cat));
        // Sent without a pause, while the first animal is still opening. The slots are 7 units
        // apart, so neither tap can be meant for both.
        w.Tap(w.ScreenOf(dog.transform.position + new Vector3(0, 1.5f, 0)));
        Assert.True(cat.Busy);
        Assert.False(dog.Busy);
        Assert.Equal("Cat", Game_Controller.SelectedCharacter);
        Assert.Equal("Select", cat.AnimationHelpers[0].CurrentAnimName);
        Assert.Equal("Idle", dog.AnimationHelpers[0].CurrentAnimName);
    }

    [Fact]
    public void A_tap_beside_the_drawn_animal_opens_nothing()
    {
        var slot = w.Slot("Cat");
        // Well above the cat's ears.
        w.Tap(w.ScreenOf(new Vector3(0, 4.2f, 0)));
        Assert.False(slot.Busy);
    }

    [Fact]
    public void Taps_are_ignored_while_the_game_is_over()
    {
        var slot = w.Slot("Cat");
        // Set after the slot is placed, so only the tap meets the finished game.
        Game_Controller.gameIsDone = true;
        w.Tap(Body(slot));
        Assert.False(slot.Busy);
    }

    [Fact]
    public void The_animals_touch_outline_moves_with_the_room()
    {
        var piece = new GameObject("Piece");
        var slot = w.Slot("Cat", 0, 0, piece.transform);
        piece.transform.position = new Vector3(6, 0, 0);
        w.Step();
        Assert.IsType<PolygonCollider2D>(slot.Animal!.GetComponent<Collider2D>());
        // The old place is tried first: a miss leaves the slot free, so the second tap can still
        // open it.
        w.Tap(w.ScreenOf(new Vector3(0, 1.5f, 0)));
        Assert.False(slot.Busy);
        w.Tap(w.ScreenOf(new Vector3(6, 1.5f, 0)));
        Assert.True(slot.Busy);
    }
}
