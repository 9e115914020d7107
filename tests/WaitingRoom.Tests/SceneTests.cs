/*
 * Exercises the waiting room through the Room harness: simulated taps, drags and stepped time go
 * in, and the resulting positions, animations, volume, shading and static game state are checked.
 * Most tests begin with Open, which returns once the slots have their animals, then act and step
 * time before they assert. Scene changes are started by a tap, by SwitchScene or by the restart
 * button, and must finish before the room is inspected again. Progress lives in static members of
 * Game_Controller and GUI_Controller, so what a test writes there carries over into the scene
 * loaded next. The last test differs: it builds a lone scene component by hand.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.WaitingRoom;
using Clinic.TestKit;

namespace Clinic.WaitingRoom.Tests;

/// <summary>The real waiting room, started directly or reached through the game's scene switches.</summary>
public class SceneTests
{
    /// <summary>Every animal whose treatment is in the build list: each needs its slot in the room.</summary>
    public static IReadOnlyList<string> Animals => TestContent.Animals();

    /// <summary>
    /// Searches anew on each call, so after a scene switch the result comes from the room now
    /// loaded and not from a kept list.
    /// </summary>
    static List<CharacterSelect_Character> Slots() => EngineObject.FindObjectsOfType<CharacterSelect_Character>();
    /// <summary>
    /// Single throws when no slot or more than one has the name, so a lookup also proves the name
    /// is unique.
    /// </summary>
    static CharacterSelect_Character Slot(string name) => Slots().Single(s => s.name == name);
    static CharacterSelect_Camera RoomCamera() => CharacterSelect_Camera.CamScript!;
    static GUI_Controller Gui => GUI_Controller.GUIController!;

    /// <summary>
    /// Needs a slot whose Animal is already set. The name tells the state: a sick animal's set ends
    /// in "_sick", a healed one's does not contain it.
    /// </summary>
    static string AnimSet(CharacterSelect_Character slot) => slot.Animal!.GetComponentInChildren<SpriteAnimation>()!.anims!.name;

    static Room Open(int width = 1280, int height = 720, string[]? buildList = null)
    {
        var room = new Room(width, height, scene: "_CharacterSelect", buildList: buildList);
        // Slots receive their animals only as the room runs, and helpers such as AnimSet
        // dereference Animal, so the room is handed out after all of them have one.
        room.StepUntil(() => Slots().All(s => s.Animal is not null), 3);
        return room;
    }

    /// <summary>
    /// The condition already holds when no switch is running, so call this only after a switch has
    /// begun.
    /// </summary>
    static void WaitForSwitch(Room room) => room.StepUntil(() => !Gui.IsSwitching, 15);

    static void Press(Room room, GUI_Button_Abstract button)
    {
        // The position is read at the moment of the tap, so the button must already have come to
        // rest.
        room.Tap(new Vector2(button.OnScreenPos.X, button.OnScreenPos.Y));
        // Outlasts the button's crossfade by a small margin, so the caller sees the state after
        // the press animation.
        room.Seconds(button.ButtonAnimationCrossfadeTime + 0.05f);
    }

    [Fact]
    public void The_room_holds_a_slot_for_every_animal_of_the_build_and_a_fresh_game_shows_them_all_sick()
    {
        using var room = Open();
        AnimalBook.Require(AnimalBook.MissingSlots(Animals));
        // Both sides are sorted, so order does not matter here, but a missing, extra or duplicate
        // slot fails.
        Assert.Equal(Animals.Order(), Slots().Select(s => s.name).Order());
        Assert.Equal(Animals.Order(), Game_Controller.HealedAnimal.Keys.Order());
        Assert.All(Game_Controller.HealedAnimal.Values, Assert.False);
        Assert.All(Slots(), s => Assert.EndsWith("_sick", AnimSet(s)));
        // Spread along the room, left to right in the order the room lists them, none on another's place.
        var xs = Slots().Select(s => s.transform.position.X).ToList();
        Assert.Equal(xs.OrderBy(x => x), xs);
        // Pairs each slot with its right neighbour: positions 0, 5, 9 give gaps 5 and 4, and the
        // second fails because a gap must exceed 4.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.True(p.Second - p.First > 4f));
        Assert.Empty(room.Errors);
    }

    [Fact]
    public void A_tap_on_an_animal_whose_treatment_is_not_built_comes_back_to_the_room_where_it_was()
    {
        // The list leaves out the cat's treatment scene, so the tap below asks for a scene that
        // cannot be loaded.
        using var room = Open(buildList: new[] { "_Startup", "_Menu", "_Loader", "_CharacterSelect" });
        room.Drag(new Vector2(900, 300), new Vector2(-100, 0), new Vector2(-100, 0));
        room.Seconds(2);
        var cat = Slot("Cat");
        // The touch ends the slide; the strip stays where the tap found it.
        room.Tap(room.ScreenOf(cat.transform.position + new Vector3(0, 1.5f, 0)));
        // Taken after the tap and before the switch, as the reference for where the reloaded room
        // must stand. It is negative because the drag went left.
        var spot = Game_Controller.WaitingRoomCameraSpot;
        Assert.True(spot < 0);
        Assert.True(Game_Controller.characterWasSelected);
        Assert.Equal("Cat", Game_Controller.SelectedCharacter);
        // The switch does not have to start with the tap itself; this wait lands in the middle of
        // it, while input is still blocked.
        room.Seconds(1.1f);
        Assert.True(Gui.IsSwitching);
        Assert.True(VirtualTouch.inputBusy);
        WaitForSwitch(room);

        Assert.Equal("_CharacterSelect", room.Rt.Scenes.activeScene.name);
        Assert.False(VirtualTouch.inputBusy);
        Assert.False(Game_Controller.characterWasSelected);
        Assert.Equal(spot, Game_Controller.WaitingRoomCameraSpot);
        // Checks the room itself as well as the stored number: the first piece must really stand
        // at the remembered spot.
        Assert.Equal(spot, RoomCamera().RoomPieces[0].transform.position.X);
        Assert.All(Slots(), s => Assert.NotNull(s.Animal));
        // The failed load must be reported, so this test expects an error where others require an
        // empty list.
        Assert.Contains(room.Errors, e => e.text.Contains("_Heal_Cat"));

        // The room answers fingers again.
        room.Drag(new Vector2(900, 300), new Vector2(-100, 0));
        room.Seconds(1);
        Assert.True(Game_Controller.WaitingRoomCameraSpot < spot - 1f);
    }

    [Fact]
    public void The_music_is_loudest_with_the_radio_in_the_middle_of_the_screen()
    {
        using var room = Open();
        var cam = RoomCamera();
        var music = Gui.Music_SoundSource!;
        var radio = cam.RadioPanObj!.transform;
        float VolumeWithRadioAt(float x)
        {
            // Passes the distance still to go, not a target, so calls do not depend on each other:
            // with the radio at 5, asking for -1.5 passes -6.5. The volume is read with no step
            // between, so SortRooms has to update it directly.
            cam.SortRooms(new Vector3(x - radio.position.X, 0, 0));
            return music.volume;
        }
        Assert.Equal(Gui.musicMaxVolume, VolumeWithRadioAt(0f), 3);
        // The expected fraction is 1 - 1.5 * 0.333 = 0.5005, about halfway between the two
        // volumes. At distance 4 the same formula falls below zero, and the minimum is expected.
        Assert.Equal(Mathx.Lerp(Gui.musicMinVolume, Gui.musicMaxVolume, 1 - 1.5f * 0.333f), VolumeWithRadioAt(-1.5f), 3);
        Assert.Equal(Gui.musicMinVolume, VolumeWithRadioAt(4f), 3);
        // The radio stands near the middle of the strip.
        Assert.InRange(radio.localPosition.X + 20, 24f, 36f);
    }

    // Normal texels cover 1.17 screen pixels per 1000 px of screen height on the walls
    // (scale 0.011737) and 0.88 on the animals and the furniture (10/1136); the sky quads stretch
    // theirs more.
    // The large variant is drawn only above 1.3.
    [Theory]
    [InlineData(1280, 720, false, false, true)]
    [InlineData(1920, 1080, false, false, true)]
    [InlineData(2560, 1080, false, false, true)]
    [InlineData(1920, 1200, true, false, true)]
    [InlineData(2560, 1600, true, true, true)]
    [InlineData(3840, 2160, true, true, true)]
    [InlineData(1024, 500, false, false, false)]
    public void The_large_pictures_are_drawn_where_the_screen_shows_their_detail(int width, int height, bool wallHD, bool animalHD, bool skyHD)
    {
        // Only the height decides. At 1200 the walls reach 1.17 * 1.2 = 1.40, above 1.3, while the
        // animals reach 0.88 * 1.2 = 1.06 and stay normal; at 1600 the animals reach 1.41 and
        // switch too. At 1080 the walls stop at 1.26.
        using var room = Open(width, height);
        SpriteRenderer R(string path) => GameObject.Find(path)!.GetComponent<SpriteRenderer>()!;
        string V(bool hd) => hd ? "_HD" : "";
        Assert.Equal("room_piece_2" + V(wallHD), R("Room/Piece2/Wall").DrawnSprite!.texture.name);
        Assert.Equal("waitingroom" + V(animalHD), R("Room/Piece0/Desk").DrawnSprite!.atlas!.name);
        Assert.Equal("CharSelBackLeft" + V(skyHD), GameObject.Find("Room/Piece0/SkyLeft")!.GetComponent<Renderer>()!.sharedMaterial!.name);
        var cat = Slot("Cat").Animal!.GetComponentInChildren<SpriteRenderer>()!;
        Assert.Equal("cat_sick" + V(animalHD), cat.DrawnSprite!.atlas!.name);
        // Content names the normal variant only; a normal screen never reads the large atlas.
        Assert.Equal("anim_cat_sick", cat.sharedMaterial!.name);
        if (!animalHD) Assert.False(Runtime.Current.Atlases.IsLoaded("cat_sick_HD"));
    }

    [Fact]
    public void Night_falls_over_the_whole_room_the_view_crosses_it_and_restart_makes_every_animal_sick()
    {
        using var room = Open();
        // Must come before the switch: the room loaded next reads these flags to decide whether
        // the game is done and which animals to show.
        foreach (var a in Animals) Game_Controller.HealedAnimal[a] = true;
        GUI_Controller.SwitchScene("_CharacterSelect", GUI_Controller.TransitionType.Clouds, false, false);
        WaitForSwitch(room);
        Assert.True(Game_Controller.gameIsDone);
        Assert.All(Slots(), s => Assert.True(s.Healed));
        Assert.All(Slots(), s => Assert.DoesNotContain("_sick", AnimSet(s)));

        // Kept for both ends of the journey: X bounds the closing pan, Y the return after restart.
        var limits = RoomCamera().WaitingRoomLimits;
        room.Seconds(Gui.WaitBeforeFade + 0.5f);
        Assert.Equal(Gui.EnviroNightColor, Shader.GetGlobalColor("_GlobalColorTint"));
        Assert.Equal(0f, Shader.GetGlobalFloat("_GlobalSkyAlpha"));
        Assert.Equal(Gui.ShadowNightAlpha, Shader.GetGlobalFloat("_GlobalShadowAlpha"));
        // Night reaches every picture of the room but the night sky behind the windows.
        foreach (var r in GameObject.Find("Room")!.GetComponentsInChildren<Renderer>())
        {
            // A renderer without a material counts as Unlit, so it fails below unless it is the
            // stars.
            var shading = r.sharedMaterial?.shading ?? ShadingKind.Unlit;
            if (r.name == "Stars") Assert.Equal(ShadingKind.Unlit, shading);
            else Assert.True(shading != ShadingKind.Unlit, $"{r.name} is not tinted");
        }

        // Touches do not move the room during the ending; the pan crosses it.
        room.Drag(new Vector2(600, 300), new Vector2(300, 0));
        room.Seconds(Gui.FinalCamPanTime);
        // An exact end point also shows that the drag above left no offset behind.
        Assert.Equal(limits.X + 1.6f, Game_Controller.WaitingRoomCameraSpot, 3);

        room.Seconds(2);
        var restart = Gui.FlerpRestartButton!;
        Assert.InRange(restart.OnScreenPos.X, 0, room.Width);
        Assert.InRange(restart.OnScreenPos.Y, 0, room.Height);
        Press(room, restart);
        // Waits for input to be released, since the checks below need the restart to be complete.
        room.StepUntil(() => !VirtualTouch.inputBusy, 8);
        Assert.False(Game_Controller.gameIsDone);
        Assert.Equal(Animals.OrderBy(a => a), Game_Controller.HealedAnimal.Keys.OrderBy(a => a));
        Assert.All(Game_Controller.HealedAnimal.Values, Assert.False);
        Assert.All(Slots(), s => Assert.False(s.Healed));
        Assert.All(Slots(), s => Assert.EndsWith("_sick", AnimSet(s)));
        // One child means that the healed animal is gone and not left beside the new sick one.
        Assert.All(Slots(), s => Assert.Equal(1, s.transform.childCount));
        Assert.Equal(Color.white, Shader.GetGlobalColor("_GlobalColorTint"));
        room.Seconds(3.2f);
        // The view runs back towards the start of the room.
        Assert.Equal(MathF.Min(1.58f, limits.Y), Game_Controller.WaitingRoomCameraSpot, 3);
        Assert.Empty(room.Errors);
    }

    /// <summary>The screen rectangle (x0, y0, x1, y1) of a renderer's drawn box through a camera.</summary>
    static (float x0, float y0, float x1, float y1) OnScreen(Renderer r, Camera cam)
    {
        var b = r.bounds;
        var a = cam.WorldToScreenPoint(b.min);
        var c = cam.WorldToScreenPoint(b.max);
        // Sorting each axis keeps the rectangle valid whichever corner projects first: (300, 500)
        // and (100, 200) become (100, 200, 300, 500).
        return (MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void At_night_the_animals_sleep_and_the_reset_panel_covers_none_of_them(int width, int height)
    {
        using var room = Open(width, height);
        foreach (var a in Animals) Game_Controller.HealedAnimal[a] = true;
        GUI_Controller.SwitchScene("_CharacterSelect", GUI_Controller.TransitionType.Clouds, false, false);
        WaitForSwitch(room);
        // Covers the whole pan plus time for the animals to nod off and the panel to arrive.
        room.Seconds(Gui.FinalCamPanTime + 2.5f);

        // Every animal asleep: its "Sleepy" played to its last frame (eyes closed), breathing, a zzz rising.
        var breaths = new Dictionary<string, (float lo, float hi)>();
        for (var f = 0; f < 240; f++)
        {
            room.Step();
            foreach (var slot in Slots())
            {
                var sleep = slot.Animal!.GetComponent<CharacterSelect_Sleep>();
                Assert.NotNull(sleep);
                // The inverted default lets the first sample set both ends. Samples 0.98 and 1.01
                // then give a range of 0.03, enough for the 0.02 asked below.
                var (lo, hi) = breaths.GetValueOrDefault(slot.name, (float.MaxValue, float.MinValue));
                breaths[slot.name] = (MathF.Min(lo, sleep!.Breath), MathF.Max(hi, sleep.Breath));
            }
        }
        foreach (var slot in Slots())
        {
            var sleep = slot.Animal!.GetComponent<CharacterSelect_Sleep>()!;
            foreach (var h in slot.AnimationHelpers)
            {
                // Helpers without the sleep animation have nothing to finish and are passed over.
                if (!h.FindAnimation(CharacterSelect_Sleep.SleepAnimation)) continue;
                Assert.Equal(CharacterSelect_Sleep.SleepAnimation, h.CurrentAnimName);
                Assert.False(h.IsPlaying, $"{slot.name} is still nodding off");
            }
            Assert.True(breaths[slot.name].hi - breaths[slot.name].lo > 0.02f, $"{slot.name} does not breathe");
            Assert.Equal(3, sleep.Zs.Count);
            Assert.Contains(sleep.Zs, z => z.color.a > 0.3f);
        }

        // The panel, up in its place, is clear of every animal on the screen.
        var main = Camera.main!;
        var guiCam = GUI_Controller.GUICamera!;
        // The board is projected through the GUI camera and the animals through the main one; both
        // end in screen pixels, so the rectangles can be compared.
        var board = OnScreen(Gui.ResetFlerp!.transform.Find("Board")!.GetComponent<Renderer>()!, guiCam);
        foreach (var slot in Slots())
        {
            foreach (var r in slot.Animal!.GetComponentsInChildren<SpriteRenderer>())
            {
                // The rising letters are not part of the animal's body and may pass over the
                // panel.
                if (r.name.StartsWith("Zzz", StringComparison.Ordinal)) continue;
                var a = OnScreen(r, main);
                if (a.x1 < 0 || a.x0 > width) continue; // not on the screen
                // Strict comparisons let edges touch: an animal spanning 100 to 400 does not
                // overlap a board starting at 400.
                var overlap = a.x0 < board.x1 && a.x1 > board.x0 && a.y0 < board.y1 && a.y1 > board.y0;
                Assert.False(overlap, $"the reset panel {board} covers {slot.name} at {a}");
            }
        }
        Assert.Empty(room.Errors);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void Menu_objects_stay_only_when_the_game_started_in_the_room(int curLevelIndex, bool stay)
    {
        using var room = new Room();
        // The index is set before the component exists and the list is filled before the first
        // step, so both are in place when that step decides whether the sign stays active.
        Game_Controller.curLevelIndex = curLevelIndex;
        var sign = new GameObject("Sign");
        var scene = new GameObject("Scene").AddComponent<CharacterSelect_Scene>();
        scene.MenuObjects.Add(sign);
        room.Step();
        Assert.Equal(stay, sign.activeSelf);
    }
}
