namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>The build's output folder. Files are written to a temporary name and renamed, so a reader never sees half a file.</summary>
public sealed class OutputFolder(string root)
{
    private static long writes;

    public string Root { get; } = Path.GetFullPath(root);

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Write(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }
        // Two jobs may write one file (a page picture named by its content): each its own temporary name.
        var temp = $"{path}.{Environment.ProcessId}.{Interlocked.Increment(ref writes)}.tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    public void Delete(string relative)
    {
        var path = PathOf(relative);
        if (File.Exists(path)) File.Delete(path);
    }
}
