using System.Diagnostics;
using System.Reflection;

namespace Clinic.Engine;

/// <summary>Settings of one engine run.</summary>
public sealed class RuntimeOptions
{
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public float Dpi = 160;
    public Rect? SafeArea;
    public int Seed = 12345;
    /// <summary>Every frame lasts 1/60 s of game and real time, whatever the clock says: runs repeat exactly.</summary>
    public bool FixedStep;
    public float FixedFrameTime = 1f / 60f;
    /// <summary>Preferences file; null keeps preferences in memory only.</summary>
    public string? PrefsPath;
    public string? LogFile;
    public bool LogToStandardError = true;
    /// <summary>Every log line on the terminal and in the file, not only warnings, errors and notices.</summary>
    public bool LogVerbose;
    public ContentPaths? Content;
    /// <summary>Assemblies whose component types scene files may name (the engine's own are always in).</summary>
    public List<Assembly> ComponentAssemblies = new();
}

/// <summary>
/// One running engine: the scene, its objects and their callbacks, time, input, screen, log,
/// preferences and resources. The static facades (Time, Input, Screen, Log...) read the current one.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? threadCurrent;
    static Runtime? globalCurrent;

    /// <summary>The engine the calling code runs in.</summary>
    public static Runtime Current => threadCurrent ?? globalCurrent ?? throw new InvalidOperationException("No engine is running.");
    public static Runtime? CurrentOrNull => threadCurrent ?? globalCurrent;

    public RuntimeOptions Options { get; }
    public GameTime Time { get; } = new();
    public RandomSource Random { get; }
    public Logger Logger { get; } = new();
    public ScreenState Screen { get; } = new();
    public InputState Input { get; } = new();
    public InputFeed InputFeed { get; } = new();
    public ApplicationState App { get; } = new();
    public PrefsStore Prefs { get; }
    public LayerTable Layers { get; } = new();
    public TypeRegistry Types { get; }
    public ContentPaths Content { get; }
    public ResourceStore Resources { get; }
    public SceneController Scenes { get; }
    internal RoutineScheduler Routines { get; }
    public List<IPhysicsWorld> PhysicsWorlds { get; } = new();

    /// <summary>Raised after input is read, before anything else of the frame.</summary>
    public event Action? FrameStarted;
    /// <summary>Raised just before the immediate-mode GUI pass.</summary>
    public event Action? GuiPassStarting;
    /// <summary>Raised at the very end of a frame.</summary>
    public event Action? FrameEnded;
    /// <summary>Raised when an object's layer changes (physics re-filters it).</summary>
    public event Action<GameObject>? LayerChanged;
    /// <summary>Raised for pause (true) and resume (false) before the behaviours hear of it.</summary>
    public event Action<bool>? PauseChanged;

    readonly List<GameObject> roots = new();
    readonly List<GameObject> objects = new();
    bool objectsDirty;
    readonly List<Behaviour> updateList = new(), fixedList = new(), lateList = new(), guiList = new();
    readonly Dictionary<Behaviour, CallbackMask> listed = new(ReferenceEqualityComparer.Instance);
    bool listsDirty;
    readonly List<Behaviour> startQueue = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(double at, EngineObject obj)> delayedDestroy = new();
    readonly Queue<(string obj, string method, string? arg)> messages = new();
    readonly object messageGate = new();
    readonly List<Camera> cameras = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    double lastClock;
    double fixedAccumulator;
    bool disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        MakeCurrent();
        Logger.WriteToStandardError = Options.LogToStandardError;
        Logger.Verbose = Options.LogVerbose;
        if (Options.LogFile is not null) Logger.OpenFile(Options.LogFile);
        Random = new RandomSource(Options.Seed);
        Screen.width = Options.ScreenWidth;
        Screen.height = Options.ScreenHeight;
        Screen.dpi = Options.Dpi;
        if (Options.SafeArea is { } sa) Screen.safeArea = sa;
        Prefs = new PrefsStore(Options.PrefsPath);
        Content = Options.Content ?? ContentPaths.Locate();
        Types = new TypeRegistry(Options.ComponentAssemblies);
        Resources = new ResourceStore(this);
        Scenes = new SceneController(this);
        Routines = new RoutineScheduler(this);
        App.streamingAssetsPath = Content.SourceRoot;
        App.dataPath = Content.SourceRoot;
        var layersText = Resources.LoadText("Layers");
        if (layersText is not null) Layers.Load(layersText.text, layersText.path);
    }

    /// <summary>Makes this engine the one the static facades use, on every thread.</summary>
    public void MakeCurrent()
    {
        globalCurrent = this;
        threadCurrent = this;
    }

    public bool IsRunning => !disposed && !App.isQuitting;
    public IReadOnlyList<GameObject> Roots => roots;
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Runs the methods marked to run once when the application loads.</summary>
    public void RunLoadInitialisers() => RunOnLoadAttribute.RunAll(Types.Assemblies);

    internal static IEnumerable<Type> SafeTypes(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t is not null)!; }
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// Runs one frame. <paramref name="frameSeconds"/> is the frame's length; without it the
    /// fixed frame time (fixed-step mode) or the wall clock decides.
    /// </summary>
    public void Tick(float? frameSeconds = null)
    {
        if (disposed || App.isQuitting) return;
        MakeCurrent();
        var nowClock = clock.Elapsed.TotalSeconds;
        var wall = nowClock - lastClock;
        lastClock = nowClock;
        // In the background no frame runs: game time, real time and the audio clock stand still.
        if (InBackground) return;
        var dt = frameSeconds ?? (Options.FixedStep ? Options.FixedFrameTime : (float)wall);
        if (dt < 0) dt = 0;
        Time.unscaledDeltaTime = dt;
        Time.frameDelta = Math.Min(dt, Time.maximumDeltaTime) * Time.timeScale;
        Time.timeD += Time.frameDelta;
        Time.realD += Options.FixedStep || frameSeconds is not null ? dt : wall;
        Time.frameCount++;

        Input.BeginFrame(InputFeed, Time.time);
        Raise(FrameStarted);
        RunMainThreadWork();
        DeliverMessages();
        StartPass();

        fixedAccumulator += Time.frameDelta;
        var step = Time.fixedDeltaTime;
        while (fixedAccumulator >= step - 1e-9)
        {
            fixedAccumulator -= step;
            Time.inFixedStep = true;
            Time.fixedTimeD += step;
            try
            {
                Each(fixedList, CallbackMask.FixedUpdate, static b => b.FixedUpdate());
                foreach (var w in PhysicsWorlds)
                {
                    try { w.Step(step); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
                Routines.Pass(WaitKind.FixedStep);
            }
            finally
            {
                Time.inFixedStep = false;
            }
        }

        Time.fixedStepFraction = step > 0 ? (float)Math.Clamp(fixedAccumulator / step, 0, 1) : 0;

        Each(updateList, CallbackMask.Update, static b => b.Update());
        Routines.Pass(WaitKind.NextFrame);
        Each(lateList, CallbackMask.LateUpdate, static b => b.LateUpdate());

        Scenes.ApplyPending();
        FlushDestroy();

        Raise(GuiPassStarting);
        Each(guiList, CallbackMask.OnGUI, static b => b.OnGUI());
        Routines.Pass(WaitKind.EndOfFrame);
        FlushDestroy();
        CompactLists();
        Prefs.Save();
        Raise(FrameEnded);

        if (App.quitRequested) Quit();
    }

    static void Raise(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    void Each(List<Behaviour> list, CallbackMask which, Action<Behaviour> call)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.callbacksActive || !b.started || b.destroyed) continue;
            try { call(b); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    void StartPass()
    {
        for (var guard = 0; startQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.destroyed || b.started || !b.callbacksActive) continue;
                b.started = true;
                try { b.Start(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    // ---------------------------------------------------------------- messages

    /// <summary>Queues a call of <paramref name="method"/> on the active object named <paramref name="objectName"/>; delivered at the start of the next frame. Safe from any thread.</summary>
    public void PostMessage(string objectName, string method, string? arg)
    {
        lock (messageGate) messages.Enqueue((objectName, method, arg));
    }

    void DeliverMessages()
    {
        while (true)
        {
            (string obj, string method, string? arg) m;
            lock (messageGate)
            {
                if (messages.Count == 0) return;
                m = messages.Dequeue();
            }
            var target = FindActive(m.obj);
            if (target is null)
            {
                Log.Warning($"Message '{m.method}' for '{m.obj}': no such object.");
                continue;
            }
            target.SendMessage(m.method, m.arg, requireReceiver: true);
        }
    }

    // ---------------------------------------------------------------- pause and quit

    /// <summary>The application goes to the background (true) or comes back (false).</summary>
    public void SetPaused(bool paused)
    {
        MakeCurrent();
        if (App.isFocused == !paused) return;
        App.isFocused = !paused;
        Raise(() => PauseChanged?.Invoke(paused));
        var all = LiveBehaviours().ToArray();
        if (paused)
        {
            foreach (var b in all) Safe(b, x => x.OnApplicationFocus(false));
            foreach (var b in all) Safe(b, x => x.OnApplicationPause(true));
        }
        else
        {
            foreach (var b in all) Safe(b, x => x.OnApplicationPause(false));
            foreach (var b in all) Safe(b, x => x.OnApplicationFocus(true));
        }
    }

    /// <summary>True while the application is in the background (its window not focused or minimised).</summary>
    public bool InBackground { get; private set; }

    /// <summary>
    /// The application goes to the background (true) or comes back (false), as a phone does with
    /// an app that is left: the pause notices go out, frames stop (so game time, routines and
    /// physics stand still), nothing is heard and input is dropped; coming back, all of it goes on
    /// from where it was, and a touch that was held when the game went away ends.
    /// </summary>
    public void SetInBackground(bool away)
    {
        if (InBackground == away) return;
        MakeCurrent();
        InBackground = away;
        // Touches made while away are dropped, not played on return; what was held then has ended.
        InputFeed.SetClosed(away);
        if (!away) Input.EndAllHeld(InputFeed);
        Audio.SetSuspended(away);
        SetPaused(away);
    }

    internal void RequestQuit(int exitCode)
    {
        App.quitRequested = true;
        App.exitCode = exitCode;
    }

    /// <summary>Stops the engine: OnApplicationQuit, then every object is destroyed.</summary>
    public void Quit()
    {
        if (App.isQuitting || disposed) return;
        MakeCurrent();
        foreach (var b in LiveBehaviours().ToArray()) Safe(b, x => x.OnApplicationQuit());
        App.isQuitting = true;
        foreach (var r in roots.ToArray()) DestroyNow(r);
        Prefs.Save();
    }

    IEnumerable<Behaviour> LiveBehaviours()
    {
        foreach (var go in objects)
        {
            if (go.destroyed || !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is Behaviour b && b.awoken && !b.destroyed) yield return b;
        }
    }

    static void Safe(Behaviour b, Action<Behaviour> call)
    {
        if (b.destroyed) return;
        try { call(b); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public void Dispose()
    {
        if (disposed) return;
        try { Quit(); }
        finally
        {
            disposed = true;
            Logger.Dispose();
            if (ReferenceEquals(globalCurrent, this)) globalCurrent = null;
            if (ReferenceEquals(threadCurrent, this)) threadCurrent = null;
        }
    }
}
