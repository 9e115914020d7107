using System.Text.Json;
using System.Text.Json.Nodes;

namespace Clinic.Engine;

/// <summary>
/// Key-value preferences kept in a JSON file. The file is replaced atomically; a file that cannot
/// be read gives the defaults and a warning, never a crash. A file that cannot be written keeps
/// the values in memory: one warning, and another try only after <see cref="RetryInterval"/> or
/// at the next change, never every frame.
/// </summary>
public sealed class PrefsStore
{
    /// <summary>A preferences file is a few hundred bytes; anything past this is not one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    readonly object gate = new();
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    bool dirty;
    bool changedSinceFailure;
    bool saveFailing;
    double nextRetry;

    /// <summary>How long a save that failed waits before it is tried again (unless a value changes first).</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Seconds on a steady clock; tests may move it.</summary>
    internal Func<double> Clock { get; set; }

    public string? FilePath { get; }

    public PrefsStore(string? filePath)
    {
        FilePath = filePath;
        Clock = () => clock.Elapsed.TotalSeconds;
        Load();
    }

    /// <summary>The file in the user's configuration folder, where this system keeps it.</summary>
    public static string DefaultPath() => UserFolders.Current().PrefsFile;

    void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            var text = ReadBounded(FilePath);
            if (text is null) return;
            var node = JsonNode.Parse(text);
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

    /// <summary>The file's text, or null (with a warning) when it is not a regular file of sane size.</summary>
    string? ReadBounded(string path)
    {
        var text = BoundedFile.TryReadText(path, MaxFileBytes, out var why);
        if (text is null) Log.Warning($"Preferences file '{path}' cannot be used ({why}); starting from defaults.");
        return text;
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
        lock (gate)
        {
            var removed = values.Remove(key);
            dirty |= removed;
            changedSinceFailure |= removed;
        }
    }

    public void DeleteAll()
    {
        lock (gate) { values.Clear(); dirty = true; changedSinceFailure = true; }
    }

    void Set(string key, JsonNode value)
    {
        lock (gate) { values[key] = value; dirty = true; changedSinceFailure = true; }
    }

    /// <summary>
    /// Writes the file when something changed: to a temporary file first, then renamed over the
    /// old one. After a failure it tries again only once a value changes or the retry interval
    /// has passed.
    /// </summary>
    public void Save()
    {
        string text;
        lock (gate)
        {
            if (!dirty || FilePath is null) return;
            if (saveFailing && !changedSinceFailure && Clock() < nextRetry) return;
            changedSinceFailure = false;
            var obj = new JsonObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[k] = v?.DeepClone();
            text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            dirty = false;
        }
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.WriteAllText(tmp, text);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            bool first;
            lock (gate)
            {
                dirty = true;
                first = !saveFailing;
                saveFailing = true;
                nextRetry = Clock() + RetryInterval.TotalSeconds;
            }
            if (first)
                Log.Warning($"Preferences could not be saved to '{FilePath}': {ex.Message}. They are kept for this run and saved again later.");
            return;
        }
        bool recovered;
        lock (gate)
        {
            recovered = saveFailing;
            saveFailing = false;
        }
        if (recovered) Log.Info($"Preferences saved to '{FilePath}' again.");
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
