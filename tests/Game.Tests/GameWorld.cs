using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.Game.Tests;

/// <summary>A fresh engine over a throw-away content folder, with the game's statics back at their launch values.</summary>
public sealed class GameWorld : IDisposable
{
    public Runtime Rt { get; }
    public string Dir { get; }

    public GameWorld(int width = 1280, int height = 720, Action<string>? writeContent = null, Rect? safeArea = null, float dpi = 160)
    {
        Game_Controller.ResetState();
        Dir = Path.Combine(Path.GetTempPath(), "clinic-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "content", "scenes"));
        writeContent?.Invoke(Path.Combine(Dir, "content"));
        Rt = new Runtime(new RuntimeOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Dpi = dpi,
            SafeArea = safeArea,
            FixedStep = true,
            LogToStandardError = false,
            Content = new ContentPaths(Path.Combine(Dir, "content"), Path.Combine(Dir, "build")),
            ComponentAssemblies = { typeof(Game_Controller).Assembly, typeof(GameWorld).Assembly },
        });
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Tick();
    }

    /// <summary>Steps until the condition holds (at most <paramref name="limit"/> frames); false when it never did.</summary>
    public bool StepUntil(Func<bool> condition, int limit = 2000)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Rt.Tick();
        }
        return condition();
    }

    /// <summary>An orthographic main camera looking down +z from z = -10, half-height 5.</summary>
    public Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        return cam;
    }

    public void Touch(int finger, TouchPhase phase, float x, float y) => Rt.InputFeed.Touch(finger, phase, new Vector2(x, y));

    public IEnumerable<LogEntry> Errors => Rt.Logger.Snapshot().Where(e => e.type is LogType.Error or LogType.Exception);

    public static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Rt.Dispose();
        Game_Controller.ResetState();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
