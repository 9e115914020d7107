namespace Clinic.Engine;

/// <summary>What a routine waits for before it is resumed. Yield one of these (or null for the next frame).</summary>
public abstract class Wait
{
    internal Wait() { }

    /// <summary>Resume in the next frame's routine pass.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume after the next physics step.</summary>
    public static readonly Wait FixedStep = new FixedStepWait();

    /// <summary>Resume at the end of this frame, after the immediate-mode GUI.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Resume once this many seconds of real time have passed (not slowed by the time scale).</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, true);

    /// <summary>Resume after this many frames.</summary>
    public static Wait Frames(int frames) => new FramesWait(frames);

    /// <summary>Resume in the first routine pass in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition, true);

    /// <summary>Resume in the first routine pass in which the condition no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new UntilWait(condition, false);
}

internal sealed class NextFrameWait : Wait { }
internal sealed class FixedStepWait : Wait { }
internal sealed class EndOfFrameWait : Wait { }

internal sealed class SecondsWait : Wait
{
    public readonly float seconds;
    public readonly bool real;
    public SecondsWait(float seconds, bool real) { this.seconds = seconds; this.real = real; }
}

internal sealed class FramesWait : Wait
{
    public readonly int frames;
    public FramesWait(int frames) { this.frames = frames; }
}

internal sealed class UntilWait : Wait
{
    public readonly Func<bool> condition;
    public readonly bool until;
    public UntilWait(Func<bool> condition, bool until) { this.condition = condition; this.until = until; }
}

/// <summary>Work that completes later (a scene load, a web request); yield it to wait for it.</summary>
public interface IAsyncOperation
{
    bool isDone { get; }
}
