using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;

namespace Clinic.EndToEnd.Tests;

/// <summary>A waiting-room slot as small as it gets: its animal is a child named after its form.</summary>
public class TestSlot : Behaviour, IWaitingRoomSlot
{
    /// <summary>
    /// Goes up with each call, so a test can tell a new spawn from an animal that was simply left
    /// standing.
    /// </summary>
    public int spawned;

    public void SpawnMyAnimal()
    {
        spawned++;
        // The key is the name of the slot's object. Without an entry the lookup below would throw;
        // with it, a new "Cat" slot spawns "Sick", and once HealedAnimal["Cat"] is true the next
        // call spawns "Healed". An earlier animal is not removed here, and while it lives Shown
        // goes on returning it.
        if (!Game_Controller.HealedAnimal.ContainsKey(name)) Game_Controller.HealedAnimal[name] = false;
        var animal = new GameObject(Game_Controller.HealedAnimal[name] ? "Healed" : "Sick");
        animal.transform.SetParent(transform, false);
    }

    /// <summary>The animal that shows now (the first child that is not on its way out).</summary>
    public string? Shown => transform.Children.Select(c => c.gameObject).FirstOrDefault(g => g.IsAlive)?.name;
}

/// <summary>The waiting room's view as the ending drives it: it only writes down what it is asked.</summary>
public class TestRoomPan : Behaviour, IWaitingRoomPan
{
    /// <summary>
    /// A plain field behind the interface's read-only property, so a test can set other limits.
    /// </summary>
    public Vector2 limits = new(-14, 2);
    public readonly List<(float start, float to, float time, float wait, bool easeIn)> Pans = new();

    public Vector2 WaitingRoomLimits => limits;

    public void Pan(float startPosX, float moveToPos, float moveTime, float waitTime, bool useEaseIn) =>
        Pans.Add((startPosX, moveToPos, moveTime, waitTime, useEaseIn));
}

static class TestScenes
{
    // From the game's scene base, as every scene of the game.
    const string Controller = """{ "template": "SceneBase/Game_Controller" }""";

    static string Camera(string extra = "") => $$"""{ "template": "SceneBase/MainCamera"{{extra}} }""";

    public static readonly (string name, string text)[] All =
    {
        ("_CharacterSelect", $$"""
            { "objects": [
                {{Camera(""", "children": [ { "name": "RoomPan", "components": [ { "type": "TestRoomPan" } ] } ]""")}},
                {{Controller}},
                { "template": "SceneBase/PauseHandler" },
                { "name": "Cat", "position": [-3, 0, 0], "components": [ { "type": "TestSlot" } ] },
                { "name": "Dog", "position": [3, 0, 0], "components": [ { "type": "TestSlot" } ] },
                { "name": "HomeButton", "template": "GUI/Buttons/HomeButton", "position": [0, 0, -100] },
                { "name": "BackButton", "template": "GUI/Buttons/BackButton", "position": [0, 0, -100],
                  "overrides": [ { "path": ".", "component": "GUI_Button_Back", "fields": { "HorizontalAlignment": "Right", "LoadLevelName": "_Feeding" } } ] }
            ] }
            """),
        ("_Feeding", $$"""{ "objects": [ {{Camera()}}, {{Controller}} ] }"""),
        ("_Heal_Cat", $$"""
            { "objects": [ {{Camera()}}, {{Controller}},
                { "name": "HomeButton", "template": "GUI/Buttons/HomeButton", "position": [0, 0, -100] } ] }
            """),
    };
}
