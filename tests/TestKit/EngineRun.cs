using System.Numerics;

namespace Clinic.TestKit;

/// <summary>
/// An engine in fixed 1/60 s frames for a test: stepping, fingers and the logged errors, and the
/// test's own content folder (when it has one) deleted with it.
/// </summary>
public class EngineRun : IDisposable
{
    public Runtime Rt { get; private set; }

    /// <summary>The test's own content, or null over content it does not own.</summary>
    public ScratchContent? Scratch { get; }

    /// <summary>The folder of the test's own content (see <see cref="ScratchContent.Dir"/>).</summary>
    public string Dir => Scratch?.Dir ?? throw new InvalidOperationException("this run has no content folder of its own");

    /// <summary>An engine made with those options; the scratch folder, when given, goes with it.</summary>
    public EngineRun(RuntimeOptions options, ScratchContent? scratch = null) : this(new Runtime(options), scratch) { }

    /// <summary>An engine over a scratch folder, with options that may point into it.</summary>
    public EngineRun(ScratchContent scratch, Func<ScratchContent, RuntimeOptions> options) : this(new Runtime(options(scratch)), scratch) { }

    protected EngineRun(Runtime rt, ScratchContent? scratch)
    {
        Rt = rt;
        Scratch = scratch;
    }

    /// <summary>For a fixture that writes into its folder before the engine starts: call <see cref="Begin"/> next.</summary>
    protected EngineRun(ScratchContent? scratch)
    {
        Scratch = scratch;
        Rt = null!;
    }

    protected void Begin(RuntimeOptions options) => Begin(new Runtime(options));

    protected void Begin(Runtime rt) => Rt = rt;

    /// <summary>The usual options for a test engine: fixed steps, nothing on standard error, no preferences file.</summary>
    public static RuntimeOptions Options(ContentPaths content, int width = 1280, int height = 720, float dpi = 160, Rect? safeArea = null,
        string? prefsPath = null, params System.Reflection.Assembly[] components)
    {
        var o = new RuntimeOptions
        {
            ScreenWidth = width,
            ScreenHeight = height,
            Dpi = dpi,
            SafeArea = safeArea,
            FixedStep = true,
            LogToStandardError = false,
            PrefsPath = prefsPath,
            Content = content,
        };
        o.ComponentAssemblies.AddRange(components);
        return o;
    }

    public virtual void Step(int frames = 1) => Frames.Step(Rt, frames);

    public void Seconds(float s) => Step(FramesOf(s));

    /// <summary>The frames <see cref="Seconds"/> steps for a time.</summary>
    protected virtual int FramesOf(float seconds) => Frames.Of(seconds);

    public IEnumerable<LogEntry> Errors => Logs.Errors(Rt);

    public void Touch(TouchPhase phase, Vector2 at, int finger = 0) => Rt.InputFeed.Touch(finger, phase, at);

    /// <summary>Down, held <see cref="TapHoldFrames"/> frames, up at the same place.</summary>
    public virtual void Tap(Vector2 at, int finger = 0) => Fingers.Tap(Rt, at, finger, TapHoldFrames);

    protected virtual int TapHoldFrames => 2;

    /// <summary>Down at <paramref name="from"/>, moves by <paramref name="steps"/> (one a frame), then up where it ended.</summary>
    public Vector2 Drag(Vector2 from, params Vector2[] steps) => Fingers.Drag(Rt, from, steps);

    /// <summary>Runs while the engine is still there, before it is disposed.</summary>
    protected virtual void BeforeDispose() { }

    /// <summary>Runs after the engine is gone and before the scratch folder is deleted: statics back to their launch values.</summary>
    protected virtual void AfterDispose() { }

    public void Dispose()
    {
        BeforeDispose();
        Rt.Dispose();
        AfterDispose();
        Scratch?.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Cameras for scenes made in code.</summary>
public static class Cameras
{
    /// <summary>An orthographic main camera looking down +z from z = -10, <paramref name="halfHeight"/> units above and below the centre.</summary>
    public static Camera Main(float halfHeight = 5)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = halfHeight;
        return cam;
    }
}
