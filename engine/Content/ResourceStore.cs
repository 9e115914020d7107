namespace Clinic.Engine;

/// <summary>Base of loaded content (texts, sounds, textures, materials, clips...): shared, never part of a scene.</summary>
public abstract class Asset : EngineObject
{
    /// <summary>The file it came from, for messages.</summary>
    public string sourcePath = "";
}

/// <summary>A text resource.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, string text, string path)
    {
        this.name = name;
        this.text = text;
        sourcePath = path;
    }

    public string text { get; }
    public string path => sourcePath;
}

/// <summary>
/// Named resources. Templates and texts live in folders named "Resources" anywhere under the
/// content folder ("Resources/SickAnimals/Cat.template.json" is the template "SickAnimals/Cat",
/// "Platform/Resources/PlatformData.json" the text "PlatformData"). Other asset kinds come from
/// loaders registered by type (sounds, textures, materials, clips...).
/// </summary>
public sealed class ResourceStore
{
    const string TemplateSuffix = ".template.json";
    readonly Runtime rt;
    readonly Dictionary<string, string> templateFiles = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> textFiles = new(StringComparer.Ordinal);
    readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    readonly Dictionary<(Type, string), object?> cache = new();
    readonly List<(Type type, Func<string, object?> load)> loaders = new();

    /// <summary>Raised when the game asks to release assets no longer referenced.</summary>
    public event Action? UnloadRequested;

    internal ResourceStore(Runtime rt)
    {
        this.rt = rt;
        Index(rt.Content.SourceRoot);
    }

    void Index(string root)
    {
        if (!Directory.Exists(root)) return;
        foreach (var dir in Directory.EnumerateDirectories(root, "Resources", SearchOption.AllDirectories))
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
                if (rel.EndsWith(TemplateSuffix, StringComparison.Ordinal))
                    templateFiles.TryAdd(rel[..^TemplateSuffix.Length], file);
                else
                {
                    var dot = rel.LastIndexOf('.');
                    var key = dot > rel.LastIndexOf('/') + 1 ? rel[..dot] : rel;
                    textFiles.TryAdd(key, file);
                }
            }
        }
    }

    public IEnumerable<string> TemplateNames => templateFiles.Keys;

    /// <summary>Adds the loader for one asset kind; a later loader for the same type replaces it.</summary>
    public void RegisterLoader<T>(Func<string, T?> load) where T : class
    {
        loaders.RemoveAll(l => l.type == typeof(T));
        loaders.Add((typeof(T), name => load(name)));
        ClearCache(typeof(T));
    }

    public bool HasLoaderFor(Type t) => t == typeof(GameObject) || t == typeof(TextAsset) || FindLoader(t) is not null;

    Func<string, object?>? FindLoader(Type t)
    {
        foreach (var (type, load) in loaders)
            if (type == t) return load;
        foreach (var (type, load) in loaders)
            if (t.IsAssignableFrom(type)) return load;
        return null;
    }

    public T? Load<T>(string path) where T : class => Load(typeof(T), path) as T;

    /// <summary>The resource of that kind and name, or null when there is none (the caller decides whether that is an error).</summary>
    public object? Load(Type type, string path)
    {
        if (type == typeof(GameObject)) return LoadTemplate(path);
        if (type == typeof(TextAsset)) return LoadText(path);
        if (cache.TryGetValue((type, path), out var hit)) return hit;
        var loader = FindLoader(type);
        if (loader is null) return null;
        object? value;
        try
        {
            value = loader(path);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException)
        {
            throw new ContentException(path, "", "", $"{type.Name} could not be loaded: {ex.Message}");
        }
        cache[(type, path)] = value;
        return value;
    }

    /// <summary>A template, built once and kept; it never enters the scene itself, copies do.</summary>
    public GameObject? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t)) return t;
        if (!templateFiles.TryGetValue(path, out var file)) return null;
        var loader = new SceneLoader(rt);
        return loader.LoadTemplate(file, root => templates[path] = root);
    }

    public TextAsset? LoadText(string path)
    {
        if (cache.TryGetValue((typeof(TextAsset), path), out var hit)) return hit as TextAsset;
        if (!textFiles.TryGetValue(path, out var file)) return null;
        var asset = new TextAsset(Path.GetFileName(path), File.ReadAllText(file), file);
        cache[(typeof(TextAsset), path)] = asset;
        return asset;
    }

    public void ClearCache(Type? type = null)
    {
        if (type is null) cache.Clear();
        else foreach (var k in cache.Keys.Where(k => k.Item1 == type).ToArray()) cache.Remove(k);
    }

    /// <summary>Releases what nothing refers to; completes at once.</summary>
    public IAsyncOperation UnloadUnusedAssets()
    {
        UnloadRequested?.Invoke();
        return CompletedOperation.Instance;
    }
}

internal sealed class CompletedOperation : IAsyncOperation
{
    public static readonly CompletedOperation Instance = new();
    public bool isDone => true;
}

/// <summary>The running engine's resources.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => Runtime.Current.Resources.Load<T>(path);
    public static IAsyncOperation UnloadUnusedAssets() => Runtime.Current.Resources.UnloadUnusedAssets();
}
