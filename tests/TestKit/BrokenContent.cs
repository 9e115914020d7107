namespace Clinic.TestKit;

/// <summary>
/// The game's content and built art, linked into a folder of the test's own, with the named files
/// replaced by copies the test may break. Paths are relative: "content/..." for the sources,
/// "built/..." for the built content. Deleted with the fixture.
/// </summary>
public sealed class BrokenContent : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "clinic-broken", Guid.NewGuid().ToString("N"));
    public string Source => Path.Combine(Dir, "content");
    public string Built => Path.Combine(Dir, "built");
    public ContentPaths Paths => new(Source, Built);

    public BrokenContent(params string[] copied)
    {
        LinkTree(TestContent.Source, Source, "content/", copied);
        LinkTree(TestContent.Built, Built, "built/", copied);
        foreach (var c in copied)
            if (!File.Exists(PathOf(c))) throw new FileNotFoundException($"the game has no file '{c}' to break");
    }

    public string PathOf(string relative) => Path.Combine(Dir, relative);

    /// <summary>Puts other bytes in place of one of the copied files.</summary>
    public void Replace(string relative, byte[] bytes) => File.WriteAllBytes(PathOf(relative), bytes);

    /// <summary>Links every entry, except that the folders on the way to a copied file are made real, one level at a time.</summary>
    static void LinkTree(string from, string to, string prefix, string[] copied)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var rel = prefix + Path.GetFileName(entry);
            var dest = Path.Combine(to, Path.GetFileName(entry));
            if (Directory.Exists(entry) && copied.Any(c => c.StartsWith(rel + "/", StringComparison.Ordinal))) LinkTree(entry, dest, rel + "/", copied);
            else if (copied.Contains(rel)) File.Copy(entry, dest);
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(dest, entry);
            else File.CreateSymbolicLink(dest, entry);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
