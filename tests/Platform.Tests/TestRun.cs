/*
 * Gives each platform test its own engine, with preferences kept in a scratch folder and
 * components taken from the assembly that holds PlatformAPI.
 */
using Clinic.Engine;
using Clinic.TestKit;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Pelo.Platform.Tests;

/// <summary>An engine over a throw-away content folder (or the game's own content).</summary>
public sealed class TestRun : EngineRun
{
    /// <summary>
    /// platformData is written to the scratch content only; with realContent the engine's content
    /// paths start at TestContent.Source instead.
    /// </summary>
    public TestRun(string? platformData = null, bool realContent = false)
        : base(new ScratchContent("pelo-platform-tests", write: content =>
            {
                if (platformData is not null) Write(content, "Platform/Resources/PlatformData.json", platformData);
            }),
            s => Options(realContent ? new ContentPaths(TestContent.Source, s.Build) : s.Paths, prefsPath: Path.Combine(s.Dir, "prefs.json"),
                components: typeof(Pelo.Platform.Runtime.PlatformAPI).Assembly))
    {
    }

    public static void Write(string root, string relative, string text) => TestContent.Write(root, relative, text);

    public int LogLinesStartingWith(string prefix) => Rt.Logger.Snapshot().Count(e => e.text.StartsWith(prefix, StringComparison.Ordinal));
}
