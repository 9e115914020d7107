namespace Clinic.Engine;

/// <summary>The engine's clocks for one run.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    internal double timeD;
    internal double fixedTimeD;
    internal double realD;
    internal bool inFixedStep;

    /// <summary>Game seconds since the run began; during a physics step, the step's time.</summary>
    public float time => (float)(inFixedStep ? fixedTimeD : timeD);
    public double timeAsDouble => inFixedStep ? fixedTimeD : timeD;
    /// <summary>Game seconds of this frame; during a physics step, the step length.</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    public float unscaledDeltaTime { get; internal set; }
    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float fixedTime => (float)fixedTimeD;
    public float realtimeSinceStartup => (float)realD;
    public double realtimeSinceStartupAsDouble => realD;
    public int frameCount { get; internal set; }
    public float timeScale { get; set; } = 1f;
    /// <summary>A frame never advances game time by more than this (a slow frame is cut short).</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    internal float frameDelta;
    /// <summary>
    /// How far this frame is from the last physics step towards the next, 0..1: drawing puts
    /// moving bodies that far between their last two steps.
    /// </summary>
    public float fixedStepFraction { get; internal set; }
}

/// <summary>The running engine's clocks.</summary>
public static class Time
{
    static GameTime T => Runtime.Current.Time;
    public static float time => T.time;
    public static double timeAsDouble => T.timeAsDouble;
    public static float deltaTime => T.deltaTime;
    public static float unscaledDeltaTime => T.unscaledDeltaTime;
    public static float fixedDeltaTime { get => T.fixedDeltaTime; set => T.fixedDeltaTime = value; }
    public static float fixedTime => T.fixedTime;
    public static float fixedStepFraction => T.fixedStepFraction;
    public static float realtimeSinceStartup => T.realtimeSinceStartup;
    public static int frameCount => T.frameCount;
    public static float timeScale { get => T.timeScale; set => T.timeScale = value; }
}
