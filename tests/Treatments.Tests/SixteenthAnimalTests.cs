using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Clinic.Engine;
using Clinic.Game.Feeding;
using Clinic.Game.Flow;
using Clinic.Game.Treatments;
using Clinic.Game.WaitingRoom;
using Clinic.TestKit;
using Clinic.Tools.ContentBuilder.Building;

namespace Clinic.Treatments.Tests;

/// <summary>The copy's controller: a treatment's controller is named after its animal.</summary>
public sealed class Heal_Kisse : Heal_Cat { }

/// <summary>
/// A sixteenth animal, "Kisse", added to a copy of the game's content of the test's own by
/// following docs/adding-a-treatment.md step by step: the cat's treatment under a new name, its
/// art drawn by the content builder from the cat's rigs renamed. Nothing of it is in the game's
/// content; the game's own files are only linked, never written.
/// </summary>
public sealed class SixteenthAnimal : IDisposable
{
    public const string Name = "Kisse";

    /// <summary>The animal it is a copy of.</summary>
    public const string CopyOf = "Cat";

    readonly ScratchContent scratch = new("clinic-sixteenth");

    public ContentPaths Paths => new(scratch.Source, scratch.Build);

    /// <summary>The content folder, for the lists the tests read from its build list.</summary>
    public string Source => scratch.Source;

    public SixteenthAnimal()
    {
        TestContent.MirrorGame(scratch.Source);
        TestContent.MirrorBuilt(scratch.Build);
        DrawArtAndSounds();
        // 3. Materials: its frames, day-and-night tinted, sick and healed.
        foreach (var m in new[] { "anim_cat", "anim_cat_sick" }) Copy("materials/" + m + ".mat.json");
        // 4. Templates: sick and healed in the waiting room, and in the feeding scene with its food.
        foreach (var t in new[] { "SickAnimals", "HealedAnimals", "FeedAnimals" }) Copy($"Resources/{t}/{CopyOf}.template.json");
        // 5. Clips: the cat breathes with the treatments' shared clip and has none of its own.
        // 6. Code: Heal_Kisse above.
        // 7. The scene, from the scene base, and 8. its hint steps, in it.
        Copy("scenes/_Heal_Cat.scene.json");
        // 9. Its place in the build list, after the other treatments.
        TestContent.WriteBuildList(scratch.Source, TestContent.BuildList().Append(GUI_Controller.HealScenePrefix + Name));
        // 10. The waiting-room slot, with its shadow, and 11. the strip made a room piece wider for it.
        TestContent.Write(scratch.Source, "scenes/_CharacterSelect.scene.json", RoomWithOneMorePiece(
            File.ReadAllText(Path.Combine(TestContent.Source, "scenes", "_CharacterSelect.scene.json"))));
        // 12. Its tests: a copy is played by touch as the cat is (AnimalPlays.Plays["Cat"]), below.
    }

    /// <summary>
    /// The waiting room with a fifth room piece at the far end holding the new slot: the fifteen
    /// slots fill four pieces (the last place of the last piece is too near the strip's end to be
    /// seen whole), so a sixteenth animal makes the strip one piece wider. The piece is the last
    /// one again without its animals; the camera scrolls over every piece it lists, and the right
    /// half of the day sky is widened to cover the new piece too.
    /// </summary>
    static string RoomWithOneMorePiece(string text)
    {
        var scene = Parse(text);
        var objects = scene["objects"]!.AsArray();
        var pieces = objects.Single(o => (string?)o!["name"] == "Room")!["children"]!.AsArray();
        var last = (string)pieces[^1]!["name"]!;
        var name = "Piece" + pieces.Count;
        var piece = JsonNode.Parse(pieces[^1]!.ToJsonString().Replace($"Room/{last}/", $"Room/{name}/"))!;
        piece["name"] = name;
        piece["position"] = new JsonArray(20 * pieces.Count, 0, 0);
        var children = piece["children"]!.AsArray();
        var slots = children.Where(c => c!["components"]?.AsArray().Any(k => (string?)k!["type"] == "CharacterSelect_Character") == true).Select(c => (string)c!["name"]!).ToList();
        foreach (var c in children.Where(c => slots.Any(s => (string?)c!["name"] == s || (string?)c!["name"] == s + "Shadow")).ToList()) children.Remove(c);
        children.Add(JsonNode.Parse($$"""{"name": "{{Name}}", "position": [-5.5, -3.0, 0], "components": [{"type": "CharacterSelect_Character"}]}"""));
        children.Add(JsonNode.Parse($$"""{"name": "{{Name}}Shadow", "position": [-5.5, -2.95, 1], "scale": [0.0125, 0.005, 1], "components": [{"type": "SpriteRenderer", "sprite": "waitingroom:shadow", "sharedMaterial": "WaitingRoomShadow"}]}"""));
        pieces.Add(piece);
        var camera = objects.SelectMany(o => o!["components"]?.AsArray() ?? []).Single(c => (string?)c!["type"] == "CharacterSelect_Camera")!;
        camera["RoomPieces"]!.AsArray().Add($"Room/{name}");
        // The right sky half: from the middle of the third piece on, 20 units a piece.
        var sky = pieces.SelectMany(p => p!["children"]!.AsArray()).Single(c => (string?)c!["name"] == "SkyRight")!;
        sky["position"] = new JsonArray(20, 2.6, 8);
        sky["scale"] = new JsonArray(60, 4.58, 1);
        return scene.ToJsonString();
    }

    static JsonNode Parse(string text) =>
        JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;

    /// <summary>The new animal's treatment scene.</summary>
    public static string Scene => GUI_Controller.HealScenePrefix + Name;

    /// <summary>
    /// The same content with one step of the book undone: a folder of links to this one's files,
    /// <paramref name="undo"/> given it to write over, read with this one's built art. The caller disposes it.
    /// </summary>
    public ScratchContent Without(Action<string> undo) =>
        new("clinic-sixteenth-without", builtContent: scratch.Build, write: source =>
        {
            TestContent.Mirror(scratch.Source, source);
            undo(source);
        });

    /// <summary>Without the hint's steps: the scene's hint lists none.</summary>
    public ScratchContent WithoutHintSteps() => Without(source =>
    {
        var scene = Parse(File.ReadAllText(Path.Combine(scratch.Source, "scenes", Scene + ".scene.json")));
        var hint = scene["objects"]!.AsArray().SelectMany(o => o!["components"]?.AsArray() ?? []).Single(c => (string?)c!["type"] == "NextStepHint")!;
        hint["Steps"] = new JsonArray();
        TestContent.Write(source, $"scenes/{Scene}.scene.json", scene.ToJsonString());
    });

    /// <summary>Without the slot (and the room piece it stands in): the game's own waiting room.</summary>
    public ScratchContent WithoutSlot() => Without(source =>
        TestContent.Write(source, "scenes/_CharacterSelect.scene.json", File.ReadAllText(Path.Combine(TestContent.Source, "scenes", "_CharacterSelect.scene.json"))));

    /// <summary>The cat's name, in any of its spellings in names and paths, put to the new animal's.</summary>
    public static string Renamed(string text) =>
        Regex.Replace(Regex.Replace(text, "(?<![A-Za-z])cat(?![A-Za-z])", Name.ToLowerInvariant()), "(?<![A-Za-z])Cat(?![A-Za-z])", Name);

    /// <summary>Copies one of the cat's content files under the new name, with the names in it renamed.</summary>
    void Copy(string relative) =>
        TestContent.Write(scratch.Source, Renamed(relative), Renamed(File.ReadAllText(Path.Combine(TestContent.Source, relative))));

    /// <summary>
    /// 1. The drawing and its rigs (healthy, sick, the treatment's parts) and 2. its sounds, built by
    /// the content builder in a folder of their own, then put beside the game's built art.
    /// </summary>
    void DrawArtAndSounds()
    {
        var src = Path.Combine(scratch.Dir, "art-source");
        var built = Path.Combine(scratch.Dir, "art-built");
        var animals = Path.Combine(TestContent.Source, "art", "animals");
        Directory.CreateDirectory(Path.Combine(src, "art", "animals"));
        // Shared parts (eyes, mouths, care marks) are drawn once for every animal.
        Directory.CreateSymbolicLink(Path.Combine(src, "art", "parts"), Path.Combine(TestContent.Source, "art", "parts"));
        foreach (var file in Directory.GetFiles(animals, "cat*").Where(f => f.EndsWith(".svg", StringComparison.Ordinal) || f.EndsWith(".rig.json", StringComparison.Ordinal)))
            TestContent.Write(src, "art/animals/" + Renamed(Path.GetFileName(file)), Renamed(File.ReadAllText(file)));
        TestContent.Write(src, "sound/tools/heal_kisse_hiss.sound", File.ReadAllText(Path.Combine(TestContent.Source, "sound", "tools", "heal_cat_hiss.sound")));
        var report = new ContentBuild(src, built, TextWriter.Null).Run();
        Assert.True(report.Succeeded, string.Join("\n", report.Errors.Select(e => e.Message)));
        foreach (var folder in new[] { "atlases", "anims", "sound" })
            foreach (var file in Directory.GetFiles(Path.Combine(built, folder)))
                TestContent.Write(scratch.Build, folder + "/" + Path.GetFileName(file), File.ReadAllBytes(file));
    }

    public void Dispose() => scratch.Dispose();
}

/// <summary>The sixteenth animal, made by the book, plays like the fifteen: it opens from the waiting room, is healed, is fed and stands healed.</summary>
public sealed class SixteenthAnimalTests(SixteenthAnimal animal) : IClassFixture<SixteenthAnimal>
{
    const string Name = SixteenthAnimal.Name;

    static string AnimSet(GameObject go) => go.GetComponentInChildren<SpriteAnimation>()!.anims!.name;

    [Fact]
    public void The_animal_made_by_the_book_opens_from_the_waiting_room_is_healed_fed_to_sleep_and_stands_healed_in_its_slot()
    {
        Assert.Equal(Name, TestContent.Animals(animal.Source)[^1]);
        // Made beside the game's content, never in it.
        Assert.DoesNotContain(SixteenthAnimal.Name, TestContent.Animals());
        Assert.False(File.Exists(Path.Combine(TestContent.Source, "materials", "anim_kisse.mat.json")));
        Assert.False(File.Exists(Path.Combine(TestContent.Source, "Resources", "FeedAnimals", Name + ".template.json")));
        Assert.False(File.Exists(Path.Combine(TestContent.Built, "anims", "kisse.json")));
        using var run = new ClinicRun(GUI_Controller.WaitingRoomScene, animal.Paths, 1280, 720, typeof(Heal_Kisse).Assembly);
        CharacterSelect_Character Slot() => EngineObject.FindObjectsOfType<CharacterSelect_Character>().Single(s => s.name == Name);
        run.Until(() => Slot().Animal is not null, 3, "the animal in its slot");
        AnimalBook.Require(AnimalBook.MissingSlots(TestContent.Animals(animal.Source)));
        Assert.Equal(16, EngineObject.FindObjectsOfType<CharacterSelect_Character>().Count);
        Assert.False(Game_Controller.HealedAnimal[Name]);
        Assert.Equal("kisse_sick", AnimSet(Slot().Animal!));

        // Opened by a tap in the room, with its own controller and its own treatment art.
        EndToEndTests.Open(run, Name);
        Assert.NotNull(EngineObject.FindObjectOfType<Heal_Kisse>());
        AnimalBook.Require(AnimalBook.HintFault(SixteenthAnimal.Scene));
        var sets = EngineObject.FindObjectsOfType<SpriteAnimation>(true).Where(a => a.anims is not null).Select(a => a.anims!.name).Distinct().ToList();
        Assert.Contains("kisse_heal_face", sets);
        Assert.DoesNotContain(sets, s => s.StartsWith("cat", StringComparison.Ordinal));

        // Healed as the cat is, then fed in its own frames, and back in the room healed.
        AnimalPlays.Plays[SixteenthAnimal.CopyOf](run);
        EndToEndTests.FeedAndReturn(run, Name, inFeeding: () =>
        {
            var fed = EngineObject.FindObjectOfType<Feed_Animal>()!;
            Assert.StartsWith(Name, fed.name);
            Assert.Equal(Name.ToLowerInvariant(), AnimSet(fed.gameObject));
        });
        Assert.Equal(Name.ToLowerInvariant(), AnimSet(Slot().Animal!));
    }

    /// <summary>
    /// Steps the game goes on without (it loads and plays with them missing): each left out is
    /// named by a check. The copy has no play and no step count of its own (it borrows the cat's),
    /// so those two are left out as it is made.
    /// </summary>
    [Theory]
    [InlineData("hint steps", "_Heal_Kisse's hint has no steps")]
    [InlineData("slot", "no slot in the waiting room for: Kisse")]
    [InlineData("play", "no way to play by touch in AnimalPlays.Plays for: Kisse")]
    [InlineData("step count", "no step count in SceneTests.Steps for: _Heal_Kisse")]
    public void A_step_left_out_fails_a_check_that_names_it(string step, string fault)
    {
        Assert.Equal(fault, step switch
        {
            "hint steps" => FaultIn(animal.WithoutHintSteps(), SixteenthAnimal.Scene, () => AnimalBook.HintFault(SixteenthAnimal.Scene)),
            "slot" => FaultIn(animal.WithoutSlot(), GUI_Controller.WaitingRoomScene, () => AnimalBook.MissingSlots(TestContent.Animals(animal.Source))),
            "play" => EndToEndTests.Unplayed(animal.Source),
            "step count" => SceneTests.Uncounted(animal.Source),
            _ => throw new ArgumentOutOfRangeException(nameof(step)),
        });
    }

    /// <summary>What <paramref name="check"/> finds in <paramref name="scene"/> of the content with a step left out.</summary>
    static string? FaultIn(ScratchContent content, string scene, Func<string?> check)
    {
        using (content)
        {
            using var run = new ClinicRun(scene, content.Paths, 1280, 720, typeof(Heal_Kisse).Assembly);
            run.Step(2);
            return check();
        }
    }
}
