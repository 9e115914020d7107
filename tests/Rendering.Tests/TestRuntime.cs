using System.Numerics;
using Clinic.TestKit;

namespace Clinic.Engine.Tests.Rendering;

/// <summary>A headless engine over the fixture content, in fixed-step mode.</summary>
static class TestRuntime
{
    public static string FixtureContent => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    public static Runtime Create(int width = 800, int height = 600, float dpi = 160)
    {
        var rt = new Runtime(EngineRun.Options(new ContentPaths(FixtureContent, FixtureContent), width, height, dpi));
        rt.InstallModules();
        return rt;
    }

    /// <summary>An orthographic camera at z = -10 looking down +z, seeing every layer.</summary>
    public static Camera Camera(float size = 5, float depth = 0)
    {
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        cam.depth = depth;
        return cam;
    }

    public static List<LogEntry> Errors(Runtime rt) => Logs.Errors(rt).ToList();
}
