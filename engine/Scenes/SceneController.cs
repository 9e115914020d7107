using System.Text.Json;

namespace Clinic.Engine;

/// <summary>A scene of the build: its name and its index in the build list (-1 when not in it).</summary>
public readonly record struct Scene(string name, int buildIndex)
{
    public bool IsValid => buildIndex >= 0;
}

/// <summary>A scene load under way; yield it from a routine to wait for it.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName) { this.sceneName = sceneName; }

    public string sceneName { get; }
    public bool isDone { get; internal set; }
    /// <summary>False when the scene is not in the build or its description could not be loaded.</summary>
    public bool succeeded { get; internal set; }
    public string? error { get; internal set; }
    public float progress => isDone ? 1f : 0f;
}

/// <summary>
/// The build list and the active scene. Scene files are "content/scenes/NAME.scene.json"; the
/// build list is "content/scenes/build.json": { "scenes": ["_Startup", "_Menu", ...] }.
/// A load replaces the active scene at the scene-load point of a frame; objects kept across
/// loads stay.
/// </summary>
public sealed class SceneController
{
    readonly Runtime rt;
    readonly List<string> build = new();
    readonly Queue<SceneLoadOperation> pending = new();

    public Scene activeScene { get; private set; } = new("", -1);

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? sceneLoaded;

    internal SceneController(Runtime rt)
    {
        this.rt = rt;
        var file = rt.Content.Source(Path.Combine("scenes", "build.json"));
        if (!File.Exists(file)) return;
        try { LoadBuildList(File.ReadAllText(file), file); }
        catch (ContentException ex) { BuildListError = ex.Message; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { BuildListError = $"{file}: cannot be read: {ex.Message}"; }
        if (BuildListError is not null)
        {
            build.Clear();
            Log.Error("The scene list is broken: " + BuildListError);
        }
    }

    public IReadOnlyList<string> BuildList => build;

    /// <summary>Why the build's scene list could not be read (it names the file), or null. Without the list no scene can load.</summary>
    public string? BuildListError { get; private set; }
    public bool IsLoading => pending.Count > 0;

    public void LoadBuildList(string json, string file)
    {
        using var doc = ContentJson.Parse(json, file);
        if (!doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "", "scenes", "expected an array of scene names");
        build.Clear();
        foreach (var s in scenes.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.String) throw new ContentException(file, "", "scenes", "scene names are texts");
            build.Add(s.GetString()!);
        }
    }

    public void SetBuildList(IEnumerable<string> names)
    {
        build.Clear();
        build.AddRange(names);
    }

    public int IndexOf(string name) => build.IndexOf(name);

    public string SceneFile(string name) => rt.Content.Source(Path.Combine("scenes", name + ".scene.json"));

    /// <summary>Asks for the scene; it is built at this frame's scene-load point.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        pending.Enqueue(op);
        return op;
    }

    /// <summary>Builds the scene now (start-up, tests); the same as an asynchronous load that is carried out at once.</summary>
    public SceneLoadOperation LoadSceneNow(string name)
    {
        var op = new SceneLoadOperation(name);
        Apply(op);
        return op;
    }

    internal void ApplyPending()
    {
        while (pending.Count > 0) Apply(pending.Dequeue());
    }

    void Apply(SceneLoadOperation op)
    {
        var index = build.IndexOf(op.sceneName);
        if (index < 0)
        {
            Fail(op, $"Scene '{op.sceneName}' is not in the build list.");
            return;
        }
        List<GameObject> objects;
        try
        {
            objects = new SceneLoader(rt).LoadScene(SceneFile(op.sceneName));
        }
        catch (ContentException ex)
        {
            Fail(op, $"Scene '{op.sceneName}' could not be loaded: {ex.Message}");
            return;
        }
        catch (Exception ex)
        {
            // Whatever else a broken file provokes, the load fails; the frame and the game go on.
            Fail(op, $"Scene '{op.sceneName}' could not be loaded: {SceneFile(op.sceneName)}: {ex.GetType().Name}: {ex.Message}");
            return;
        }
        rt.DestroySceneObjects();
        activeScene = new Scene(op.sceneName, index);
        foreach (var go in objects)
            if (go.persistent) rt.DontDestroyOnLoad(go);
        rt.EnterWorld(objects);
        op.succeeded = true;
        op.isDone = true;
        var handlers = sceneLoaded;
        if (handlers is not null)
        {
            try { handlers(activeScene); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    static void Fail(SceneLoadOperation op, string message)
    {
        Log.Error(message);
        op.error = message;
        op.succeeded = false;
        op.isDone = true;
    }
}

/// <summary>The running engine's scenes.</summary>
public static class SceneManager
{
    static SceneController S => Runtime.Current.Scenes;
    public static Scene GetActiveScene() => S.activeScene;
    public static SceneLoadOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static int sceneCountInBuildSettings => S.BuildList.Count;
}
