using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.WaitingRoom;
using Clinic.TestKit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.WaitingRoom.Tests;

/// <summary>
/// The program's engine in fixed steps over the game's content (or, with <c>extraContent</c>, over
/// a throw-away content folder of the test's own beside the built art), with the game's statics
/// back at their launch values before and after.
/// </summary>
public sealed class Room : ProgramRun
{
    public static string RepoRoot => TestContent.RepoRoot;

    /// <param name="buildList">When set, the game's content with only these scenes in the build (the treatments not built yet, say).</param>
    public Room(int width = 1280, int height = 720, string? scene = null, Action<string>? extraContent = null, string[]? buildList = null)
        : base(Content(extraContent, buildList), width, height)
    {
        if (scene is not null) Start(scene);
    }

    /// <summary>The test's own content beside the built art, or null for the game's content.</summary>
    static ScratchContent? Content(Action<string>? extraContent, string[]? buildList)
    {
        if (buildList is not null)
        {
            extraContent = content =>
            {
                TestContent.MirrorGame(content);
                TestContent.WriteBuildList(content, buildList);
            };
        }
        if (extraContent is null) return null;
        var scratch = new ScratchContent("clinic-waitingroom-tests", scenesFolder: true, builtContent: TestContent.Built);
        TestContent.WriteBuildList(scratch.Source, []);
        extraContent(scratch.Source);
        return scratch;
    }

    public void StepUntil(Func<bool> condition, float maxSeconds = 20) => Frames.UntilOrFail(Rt, condition, maxSeconds);

    // ---------------------------------------------------------------- fingers

    /// <summary>Where the main camera shows a world point.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Pixels a world unit with the main camera's half-height of 5.</summary>
    public float PixelsPerUnit => Height / 10f;

    // ---------------------------------------------------------------- a room made in code

    /// <summary>An orthographic main camera looking down +z from z = -10, half-height 5, and the touch dispatcher.</summary>
    public GameObject MainCamera()
    {
        new GameObject("Touch").AddComponent<VirtualTouch>();
        return Cameras.Main().gameObject;
    }

    /// <summary>A strip of <paramref name="pieces"/> empty pieces of <paramref name="size"/> units, with the room's camera on the main camera.</summary>
    public CharacterSelect_Camera Strip(int pieces = 3, float size = 20, Action<CharacterSelect_Camera>? set = null)
    {
        var camGo = MainCamera();
        var list = new List<GameObject>();
        for (var i = 0; i < pieces; i++) list.Add(new GameObject("Piece" + i));
        var room = camGo.AddComponent<CharacterSelect_Camera>();
        room.RoomPieces = list;
        room.backgroundSize = size;
        set?.Invoke(room);
        Step();
        return room;
    }

    /// <summary>An animal slot named <paramref name="name"/> at <paramref name="x"/>, <paramref name="y"/>, placed at once.</summary>
    public CharacterSelect_Character Slot(string name, float x = 0, float y = 0, Transform? parent = null, Action<CharacterSelect_Character>? set = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(x, y, 0);
        var slot = go.AddComponent<CharacterSelect_Character>();
        set?.Invoke(slot);
        Step();
        slot.SpawnMyAnimal();
        Step();
        return slot;
    }
}
