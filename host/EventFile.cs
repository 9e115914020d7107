using System.Text.Json.Nodes;
using Clinic.Engine;

namespace Clinic.Host;

/// <summary>Appends one JSON object per line to a file. Nothing leaves the machine; a file that cannot be written costs a warning, never the game.</summary>
public sealed class EventFile
{
    readonly string path;
    bool warned;

    public EventFile(string path) { this.path = path; }

    public string FilePath => path;

    public void Append(JsonObject record)
    {
        record["time"] ??= DateTimeOffset.UtcNow.ToString("o");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, record.ToJsonString() + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (warned) return;
            warned = true;
            Log.Warning($"The host could not write '{path}': {ex.Message}");
        }
    }
}
