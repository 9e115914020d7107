using System.Text.Json;
using System.Text.Json.Nodes;

namespace Clinic.Engine;

/// <summary>
/// Key-value preferences kept in a JSON file. The file is replaced atomically; a file that cannot
/// be read gives the defaults and a warning, never a crash.
/// </summary>
public sealed class PrefsStore
{
    readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    bool dirty;

    public string? FilePath { get; }

    public PrefsStore(string? filePath)
    {
        FilePath = filePath;
        Load();
    }

    /// <summary>The file in the user's configuration folder, where this system keeps it.</summary>
    public static string DefaultPath() => UserFolders.Current().PrefsFile;

    void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath));
            if (node is not JsonObject obj)
            {
                Log.Warning($"Preferences file '{FilePath}' does not hold an object; starting from defaults.");
                return;
            }
            foreach (var (k, v) in obj) values[k] = v?.DeepClone();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Preferences file '{FilePath}' could not be read ({ex.Message}); starting from defaults.");
            values.Clear();
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var n) && n is JsonValue v)
            {
                if (v.TryGetValue<int>(out var i)) return i;
                if (v.TryGetValue<double>(out var d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
            }
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate)
        {
            return values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));
    public void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        lock (gate) dirty |= values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate) { values.Clear(); dirty = true; }
    }

    void Set(string key, JsonNode value)
    {
        lock (gate) { values[key] = value; dirty = true; }
    }

    /// <summary>Writes the file when something changed: to a temporary file first, then renamed over the old one.</summary>
    public void Save()
    {
        string text;
        lock (gate)
        {
            if (!dirty || FilePath is null) return;
            var obj = new JsonObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v?.DeepClone();
            text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            dirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Preferences could not be saved to '{FilePath}': {ex.Message}");
            lock (gate) dirty = true;
        }
    }
}

/// <summary>The running engine's player preferences.</summary>
public static class PlayerPrefs
{
    static PrefsStore P => Runtime.Current.Prefs;
    public static bool HasKey(string key) => P.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0) => P.GetFloat(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void Save() => P.Save();
}
