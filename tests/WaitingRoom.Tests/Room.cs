using System.Numerics;
using Clinic.App;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Input;
using Clinic.Game.WaitingRoom;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.WaitingRoom.Tests;

/// <summary>
/// The program's engine in fixed steps over the game's content (or, with <c>extraContent</c>, over
/// a throw-away content folder of the test's own beside the built art), with the game's statics
/// back at their launch values before and after.
/// </summary>
public sealed class Room : IDisposable
{
    public static readonly string RepoRoot = ContentPaths.FindRepoRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("The tests run inside the repository.");

    public Runtime Rt { get; }
    public int Width { get; }
    public int Height { get; }
    readonly string? dir;

    /// <param name="buildList">When set, the game's content with only these scenes in the build (the treatments not built yet, say).</param>
    public Room(int width = 1280, int height = 720, string? scene = null, Action<string>? extraContent = null, string[]? buildList = null)
    {
        Width = width;
        Height = height;
        ResetStatics();
        if (buildList is not null)
        {
            extraContent = content =>
            {
                foreach (var sub in Directory.GetDirectories(Path.Combine(RepoRoot, "content")))
                {
                    var name = Path.GetFileName(sub);
                    if (name is not ("scenes" or "art" or "sound")) Directory.CreateSymbolicLink(Path.Combine(content, name), sub);
                }
                foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot, "content", "scenes"), "*.scene.json"))
                    File.Copy(f, Path.Combine(content, "scenes", Path.GetFileName(f)), true);
                File.WriteAllText(Path.Combine(content, "scenes", "build.json"),
                    "{ \"scenes\": [" + string.Join(", ", buildList.Select(s => $"\"{s}\"")) + "] }");
            };
        }
        if (extraContent is not null)
        {
            dir = Path.Combine(Path.GetTempPath(), "clinic-waitingroom-tests", Guid.NewGuid().ToString("N"));
            var content = Path.Combine(dir, "content");
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            File.WriteAllText(Path.Combine(content, "scenes", "build.json"), "{ \"scenes\": [] }");
            extraContent(content);
            Environment.SetEnvironmentVariable("CLINIC_CONTENT_DIR", content);
            Environment.SetEnvironmentVariable("CLINIC_CONTENT_BUILD_DIR", Path.Combine(RepoRoot, "build", "content"));
        }
        try
        {
            var cl = CommandLine.Parse(new[] { "--headless", "--fixed-step", "--screen", $"{width}x{height}" });
            Rt = Boot.CreateRuntime(cl, useUserFolders: false);
        }
        finally
        {
            Environment.SetEnvironmentVariable("CLINIC_CONTENT_DIR", null);
            Environment.SetEnvironmentVariable("CLINIC_CONTENT_BUILD_DIR", null);
        }
        Rt.Logger.WriteToStandardError = false;
        if (scene is not null && !Boot.StartFirstScene(Rt, scene))
            throw new InvalidOperationException("the scene did not load: " + string.Join("; ", Errors.Select(e => e.text)));
    }

    static void ResetStatics()
    {
        Game_Controller.ResetState();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Tick();
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s * 60));

    public void StepUntil(Func<bool> condition, float maxSeconds = 20)
    {
        for (var frames = 0; !condition(); frames++)
        {
            Assert.True(frames < maxSeconds * 60, $"not reached within {maxSeconds} s; scene '{Rt.Scenes.activeScene.name}', log: {string.Join(" | ", Errors.Select(e => e.text))}");
            Rt.Tick();
        }
    }

    public IEnumerable<LogEntry> Errors => Rt.Logger.Snapshot().Where(e => e.type is LogType.Error or LogType.Exception);

    // ---------------------------------------------------------------- fingers

    public void Touch(TouchPhase phase, Vector2 at, int finger = 0) => Rt.InputFeed.Touch(finger, phase, at);

    /// <summary>Down at <paramref name="from"/>, moves by <paramref name="steps"/> (one a frame), then up where it ended.</summary>
    public Vector2 Drag(Vector2 from, params Vector2[] steps)
    {
        Touch(TouchPhase.Began, from);
        Step();
        var at = from;
        foreach (var s in steps)
        {
            at += s;
            Touch(TouchPhase.Moved, at);
            Step();
        }
        Touch(TouchPhase.Ended, at);
        Step();
        return at;
    }

    public void Tap(Vector2 at, int finger = 0)
    {
        Touch(TouchPhase.Began, at, finger);
        Step(2);
        Touch(TouchPhase.Ended, at, finger);
        Step();
    }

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
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        return go;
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

    public void Dispose()
    {
        Rt.Dispose();
        ResetStatics();
        if (dir is not null)
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
