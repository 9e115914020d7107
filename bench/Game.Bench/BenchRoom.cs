/*
 * Supplies a small waiting room and a nearly empty feeding room as JSON scene text, together with
 * the slot component that the waiting room names. The bench's main program writes each text from
 * BenchScenes.All to a file only where the game's content has no scene of that name. A BenchSlot
 * creates its animal when SpawnMyAnimal is called, and reads from Game_Controller.HealedAnimal
 * whether to show it sick or healed.
 */
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;

namespace Clinic.Game.Bench;

/// <summary>A waiting-room slot for the figures: it shows the first frame of its animal, sick or healed.</summary>
public class BenchSlot : Behaviour, IWaitingRoomSlot
{
    public string animal = "cat";

    public void SpawnMyAnimal()
    {
        // The key is the slot's object name, not the animal: "cat" stands in both Slot0 and
        // Slot14, and each keeps its own state. A slot not seen before starts as sick.
        if (!Game_Controller.HealedAnimal.ContainsKey(name)) Game_Controller.HealedAnimal[name] = false;
        var set = Game_Controller.HealedAnimal[name] ? animal : animal + "_sick";
        var go = new GameObject(set);
        // Inactive until the frames are assigned, so the animation becomes active with its anims
        // in place.
        go.SetActive(false);
        go.transform.SetParent(transform, false);
        go.transform.localScale = new Vector3(10f / 1136f, 10f / 1136f, 1);
        go.AddComponent<SpriteRenderer>();
        var frames = go.AddComponent<SpriteAnimation>();
        frames.anims = Resources.Load<SpriteAnimSet>(set);
        go.SetActive(true);
    }
}

/// <summary>The bench's own small scenes: a waiting room of fifteen animals and a feeding room.</summary>
static class BenchScenes
{
    /// <summary>
    /// A fragment that All places among the objects of both scenes, so it must remain one JSON
    /// object without a trailing comma.
    /// </summary>
    const string Controller = """
        { "name": "Game_Controller", "components": [ { "type": "Game_Controller",
            "VirtualTouchHandler": { "template": "GUI/VirtualTouchHandler" }, "GUICamera": { "template": "GUI/GUICamera" } } ] }
        """;

    const string Camera = """
        { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
          "components": [ { "type": "Camera", "orthographic": true, "orthographicSize": 5, "cullingMask": -33, "backgroundColor": "#FFE3B3" } ] }
        """;

    static readonly string[] Animals =
        { "cat", "dog", "duva", "grodilainen", "kanarie", "kanin", "leguan", "mus", "snakey", "snigel", "spider", "turtle", "undulat", "worm", "cat" };

    public static IEnumerable<(string name, string text)> All()
    {
        // Lays the animals out in rows of five, with i % 5 as the column and the whole-number i /
        // 5 as the row: slot 7 is column 2, row 1, at x = 0 and y of about -0.8.
        var slots = string.Join(",\n", Animals.Select((a, i) =>
            $$"""{ "name": "Slot{{i}}", "position": [{{-8 + (i % 5) * 4}}, {{1.6f - (i / 5) * 2.4f}}, 0], "components": [ { "type": "BenchSlot", "animal": "{{a}}" } ] }"""));
        // With two dollar signs only double braces are filled in, so single ones stay as JSON.
        yield return ("_CharacterSelect", $$"""
            { "objects": [ {{Camera}}, {{Controller}},
                { "name": "Wall", "position": [0, 0, 5], "scale": [0.011737, 0.011737, 1], "components": [ { "type": "SpriteRenderer", "sprite": "waiting_wall" } ] },
                { "name": "HomeButton", "template": "GUI/Buttons/HomeButton", "position": [0, 0, -100] },
                {{slots}} ] }
            """);
        yield return ("_Feeding", $$"""{ "objects": [ {{Camera}}, {{Controller}} ] }""");
    }
}
