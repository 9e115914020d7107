namespace Clinic.Engine;

/// <summary>
/// The atlases loaded so far, by name. An atlas "NAME" is "atlases/NAME.json" in the built
/// content (or, for hand-made ones, in the content sources), with its pages. <see cref="Clear"/>
/// forgets them all; the game does so between scenes, and objects that still hold an atlas keep
/// working with it.
/// </summary>
public sealed class AtlasCache
{
    readonly Runtime rt;
    readonly Dictionary<string, SpriteAtlas?> loaded = new(StringComparer.Ordinal);

    internal AtlasCache(Runtime rt)
    {
        this.rt = rt;
    }

    /// <summary>Raised after the cache was emptied (the backend frees textures nothing draws any more).</summary>
    public event Action? Cleared;

    public int Count => loaded.Count(kv => kv.Value is not null);

    public bool IsLoaded(string name) => loaded.TryGetValue(name, out var a) && a is not null;

    /// <summary>The atlas of that name, loaded on first use; null when there is no such file. A malformed file throws <see cref="ContentException"/>.</summary>
    public SpriteAtlas? Get(string name)
    {
        if (loaded.TryGetValue(name, out var hit)) return hit;
        var file = FileOf(name);
        var atlas = file is null ? null : AtlasReader.Read(name, file, png => Texture2D.FromFile(Path.GetFileNameWithoutExtension(png), png));
        loaded[name] = atlas;
        return atlas;
    }

    public string? FileOf(string name)
    {
        if (name.Length == 0 || name.Contains("..")) return null;
        foreach (var root in new[] { rt.Content.BuildRoot, rt.Content.SourceRoot })
        {
            var f = Path.Combine(root, "atlases", name + ".json");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Clear()
    {
        loaded.Clear();
        rt.Resources.ClearCache(typeof(SpriteAtlas));
        rt.Resources.ClearCache(typeof(Sprite));
        var handlers = Cleared;
        if (handlers is null) return;
        try { handlers(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>The running engine's atlas cache.</summary>
public static class Atlases
{
    public static SpriteAtlas? Get(string name) => Runtime.Current.Atlases.Get(name);

    /// <summary>Forgets every loaded atlas.</summary>
    public static void Clear() => Runtime.Current.Atlases.Clear();
}
