namespace Clinic.Engine;

/// <summary>Where the content sources (scenes, templates, text) and the built content (atlases, sounds) live.</summary>
public sealed class ContentPaths
{
    public string SourceRoot { get; }
    public string BuildRoot { get; }

    public ContentPaths(string sourceRoot, string buildRoot)
    {
        SourceRoot = Path.GetFullPath(sourceRoot);
        BuildRoot = Path.GetFullPath(buildRoot);
    }

    /// <summary>
    /// CLINIC_CONTENT_DIR and CLINIC_CONTENT_BUILD_DIR when set; else the repository found above
    /// the program (a folder holding content/ and Directory.Build.props); else content/ beside
    /// the program.
    /// </summary>
    public static ContentPaths Locate()
    {
        var src = Environment.GetEnvironmentVariable("CLINIC_CONTENT_DIR");
        var built = Environment.GetEnvironmentVariable("CLINIC_CONTENT_BUILD_DIR");
        if (!string.IsNullOrEmpty(src))
            return new ContentPaths(src, string.IsNullOrEmpty(built) ? Path.Combine(src, "..", "build", "content") : built);
        var repo = FindRepoRoot(AppContext.BaseDirectory);
        if (repo is not null)
            return new ContentPaths(Path.Combine(repo, "content"), string.IsNullOrEmpty(built) ? Path.Combine(repo, "build", "content") : built);
        var here = AppContext.BaseDirectory;
        return new ContentPaths(Path.Combine(here, "content"), string.IsNullOrEmpty(built) ? Path.Combine(here, "content-build") : built);
    }

    public static string? FindRepoRoot(string start)
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
        {
            if (Directory.Exists(Path.Combine(d.FullName, "content")) && File.Exists(Path.Combine(d.FullName, "Directory.Build.props")))
                return d.FullName;
        }
        return null;
    }

    public string Source(string relative) => Path.Combine(SourceRoot, relative);
    public string Built(string relative) => Path.Combine(BuildRoot, relative);
}
