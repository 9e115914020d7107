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
    /// CLINIC_CONTENT_DIR and CLINIC_CONTENT_BUILD_DIR when set; else content/ and content-build/
    /// beside the program (an installed game), or in Contents/Resources when the program is in a
    /// macOS bundle's Contents/MacOS; else the checkout found above the program (a folder
    /// holding content/ and Directory.Build.props) with its build/content. A place counts only
    /// when it holds the scene list and the built manifest; when none does, the error names every
    /// place tried.
    /// </summary>
    public static ContentPaths Locate() => Locate(AppContext.BaseDirectory, Environment.GetEnvironmentVariable);

    public static ContentPaths Locate(string programDir, Func<string, string?> env)
    {
        var tried = new List<ContentPaths>();
        var src = env("CLINIC_CONTENT_DIR");
        var built = env("CLINIC_CONTENT_BUILD_DIR");
        if (!string.IsNullOrEmpty(src)) tried.Add(new ContentPaths(src, string.IsNullOrEmpty(built) ? Path.Combine(src, "..", "build", "content") : built));
        else
        {
            tried.Add(Installed(programDir, built));
            if (BundleResources(programDir) is { } resources) tried.Add(Installed(resources, built));
            if (FindRepoRoot(programDir) is { } repo)
                tried.Add(new ContentPaths(Path.Combine(repo, "content"), string.IsNullOrEmpty(built) ? Path.Combine(repo, "build", "content") : built));
        }
        foreach (var c in tried)
            if (c.HasContent) return c;
        throw new ContentNotFoundException(tried);
    }

    static ContentPaths Installed(string dir, string? built) =>
        new(Path.Combine(dir, "content"), string.IsNullOrEmpty(built) ? Path.Combine(dir, "content-build") : built);

    /// <summary>Contents/Resources of the macOS bundle whose Contents/MacOS holds the program, else null.</summary>
    static string? BundleResources(string programDir)
    {
        var macOS = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(programDir)));
        if (macOS.Name != "MacOS" || macOS.Parent is not { Name: "Contents" } contents) return null;
        return Path.Combine(contents.FullName, "Resources");
    }

    /// <summary>The scene list among the sources and the manifest among the built files.</summary>
    public bool HasContent => File.Exists(Source(Path.Combine("scenes", "build.json"))) && File.Exists(Built("manifest.json"));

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

/// <summary>No place holds the game's content; the message names every place tried.</summary>
public sealed class ContentNotFoundException(IReadOnlyList<ContentPaths> tried)
    : Exception("the game's content was not found; looked for scenes/build.json and the built manifest.json in "
        + string.Join("; ", tried.Select(t => $"{t.SourceRoot} with {t.BuildRoot}")))
{
    public IReadOnlyList<ContentPaths> Tried { get; } = tried;
}
