using System.Text.Json;
using Clinic.Game.Flow;

namespace Clinic.TestKit;

/// <summary>Where the game's content is, and throw-away content folders of a test's own.</summary>
public static class TestContent
{
    public static readonly string RepoRoot = ContentPaths.FindRepoRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("The tests run inside the repository.");

    /// <summary>The game's source content (content/).</summary>
    public static string Source => Path.Combine(RepoRoot, "content");

    /// <summary>The built art and sound (build/content/).</summary>
    public static string Built => Path.Combine(RepoRoot, "build", "content");

    /// <summary>The game's own content, as the program finds it in a checkout.</summary>
    public static ContentPaths Game => new(Source, Built);

    /// <summary>The game's scene list (content/scenes/build.json) in its order, or that of another content folder.</summary>
    public static IReadOnlyList<string> BuildList(string? content = null)
    {
        var file = Path.Combine(content ?? Source, "scenes", "build.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!).ToList();
    }

    /// <summary>The animals whose treatment is in the build list, in its order: "_Heal_Cat" is the cat's, named "Cat".</summary>
    public static IReadOnlyList<string> Animals(string? content = null) =>
        BuildList(content).Where(s => s.StartsWith(GUI_Controller.HealScenePrefix, StringComparison.Ordinal))
            .Select(s => s[GUI_Controller.HealScenePrefix.Length..]).ToList();

    /// <summary>
    /// Writes a file of the test's own under <paramref name="root"/>. Where the way there passes a
    /// link to one of the game's folders (<see cref="MirrorGame"/>, <see cref="MirrorBuilt"/>), that
    /// folder is made a real one holding links to the game's entries first, and a linked file is
    /// replaced, so the game's own files are never written.
    /// </summary>
    public static void Write(string root, string relative, string text) => File.WriteAllText(OwnPath(root, relative), text);

    /// <inheritdoc cref="Write(string, string, string)"/>
    public static void Write(string root, string relative, byte[] bytes) => File.WriteAllBytes(OwnPath(root, relative), bytes);

    static string OwnPath(string root, string relative)
    {
        var parts = relative.Split('/', '\\');
        var dir = root;
        Directory.CreateDirectory(root);
        foreach (var part in parts[..^1])
        {
            dir = Path.Combine(dir, part);
            if (new DirectoryInfo(dir).LinkTarget is { } target)
            {
                var from = Path.GetFullPath(target, Path.GetDirectoryName(dir)!);
                File.Delete(dir);
                Mirror(from, dir);
            }
            else Directory.CreateDirectory(dir);
        }
        var path = Path.Combine(dir, parts[^1]);
        if (new FileInfo(path).LinkTarget is not null) File.Delete(path);
        return path;
    }

    /// <summary>
    /// Makes <paramref name="content"/> stand for the game's content: every folder but the scenes
    /// (and the art and sound sources, which only the builder reads) linked, the scenes copied so a
    /// test can add its own and change the build list.
    /// </summary>
    public static void MirrorGame(string content)
    {
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        foreach (var dir in Directory.GetDirectories(Source))
        {
            var name = Path.GetFileName(dir);
            if (name is "scenes" or "art" or "sound") continue;
            Directory.CreateSymbolicLink(Path.Combine(content, name), dir);
        }
        foreach (var f in Directory.GetFiles(Path.Combine(Source, "scenes"), "*.scene.json"))
            File.Copy(f, Path.Combine(content, "scenes", Path.GetFileName(f)), true);
    }

    /// <summary>Makes <paramref name="built"/> stand for the game's built art and sound: every entry linked, for a test to add its own.</summary>
    public static void MirrorBuilt(string built) => Mirror(Built, built);

    /// <summary>A folder <paramref name="to"/> holding a link to each entry of <paramref name="from"/>, for a test to write its own over (<see cref="Write(string, string, string)"/>).</summary>
    public static void Mirror(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var link = Path.Combine(to, Path.GetFileName(entry));
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(link, entry);
            else File.CreateSymbolicLink(link, entry);
        }
    }

    public static void WriteBuildList(string content, IEnumerable<string> scenes) =>
        Write(content, "scenes/build.json", "{ \"scenes\": [" + string.Join(", ", scenes.Select(s => $"\"{s}\"")) + "] }");
}

/// <summary>A content folder of the test's own under the temporary folder, deleted with the fixture.</summary>
public sealed class ScratchContent : IDisposable
{
    /// <summary>The folder holding content/ and build/ (and whatever else the test puts there).</summary>
    public string Dir { get; }
    public string Source => Path.Combine(Dir, "content");
    public string Build => Path.Combine(Dir, "build");

    /// <summary>Its own sources over the given built content (its own empty build/ when null).</summary>
    public ContentPaths Paths => new(Source, builtContent ?? Build);

    readonly string? builtContent;

    /// <param name="kind">The temporary sub-folder, so leftovers say which tests made them.</param>
    /// <param name="scenesFolder">Makes an empty content/scenes/.</param>
    /// <param name="builtContent">The built content to read instead of the folder's own (the game's built art, say).</param>
    /// <param name="write">Writes the test's content into content/ (given its path) before anything reads it.</param>
    public ScratchContent(string kind, bool scenesFolder = false, string? builtContent = null, Action<string>? write = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), kind, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scenesFolder ? Path.Combine(Source, "scenes") : Source);
        this.builtContent = builtContent;
        write?.Invoke(Source);
    }

    /// <summary>Writes a file under content/; returns its path.</summary>
    public string Write(string relative, string text)
    {
        TestContent.Write(Source, relative, text);
        return Path.Combine(Source, relative);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
