using Clinic.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Pelo.Platform.Tests;

/// <summary>An engine over a throw-away content folder (or the game's own content).</summary>
public sealed class TestRun : IDisposable
{
    public Clinic.Engine.Runtime Rt { get; }
    public string Dir { get; }

    public TestRun(string? platformData = null, bool realContent = false)
    {
        Dir = Path.Combine(Path.GetTempPath(), "pelo-platform-tests", Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Dir, "content");
        Directory.CreateDirectory(content);
        if (platformData is not null) Write(content, "Platform/Resources/PlatformData.json", platformData);
        if (realContent) content = Path.Combine(ContentPaths.FindRepoRoot(AppContext.BaseDirectory)!, "content");
        Rt = new Clinic.Engine.Runtime(new RuntimeOptions
        {
            FixedStep = true,
            LogToStandardError = false,
            PrefsPath = Path.Combine(Dir, "prefs.json"),
            Content = new ContentPaths(content, Path.Combine(Dir, "build")),
            ComponentAssemblies = { typeof(Pelo.Platform.Runtime.PlatformAPI).Assembly },
        });
    }

    public static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public int LogLinesStartingWith(string prefix) => Rt.Logger.Snapshot().Count(e => e.text.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        Rt.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
