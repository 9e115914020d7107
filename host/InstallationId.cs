using System.Text.RegularExpressions;
using Clinic.Engine;

namespace Clinic.Host;

/// <summary>A random id made once per installation and kept in the user's configuration folder.</summary>
public static class InstallationId
{
    static readonly Regex Valid = new("^[0-9a-f]{32}$", RegexOptions.CultureInvariant);

    /// <summary>The stored id, or a new one stored now. A folder that cannot be written still gives an id for this run.</summary>
    public static string LoadOrCreate(string path)
    {
        try
        {
            // Only a small regular file: a pipe or a device in its place must not hold up the start.
            if (File.Exists(path) && BoundedFile.TryReadText(path, 4096, out _) is { } text && Valid.IsMatch(text.Trim()))
                return text.Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, id + "\n");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The installation id could not be stored ({ex.Message}); it lasts for this run only.");
        }
        return id;
    }
}
