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
            if (File.Exists(path))
            {
                var s = File.ReadAllText(path).Trim();
                if (Valid.IsMatch(s)) return s;
            }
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
