using System.Runtime.CompilerServices;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Clinic.Engine.Tests;

/// <summary>A fresh engine over a throw-away content folder.</summary>
public sealed class TestEngine : IDisposable
{
    public Runtime Rt { get; }
    public string Dir { get; }

    public TestEngine(int width = 1280, int height = 720, Action<string>? writeContent = null, string? prefsPath = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "clinic-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "content", "scenes"));
        writeContent?.Invoke(Path.Combine(Dir, "content"));
        Rt = new Runtime(new RuntimeOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            FixedStep = true,
            LogToStandardError = false,
            PrefsPath = prefsPath,
            Content = new ContentPaths(Path.Combine(Dir, "content"), Path.Combine(Dir, "build")),
            ComponentAssemblies = { typeof(TestEngine).Assembly },
        });
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Rt.Tick();
    }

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
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Records lifecycle calls into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public string label = "";

    protected internal override void Awake() => Journal.Add($"{label}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{label}.OnEnable");
    protected internal override void Start() => Journal.Add($"{label}.Start");
    protected internal override void Update() => Journal.Add($"{label}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{label}.LateUpdate");
    protected internal override void FixedUpdate() => Journal.Add($"{label}.FixedUpdate");
    protected internal override void OnDisable() => Journal.Add($"{label}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{label}.OnDestroy");
}
