using System.Numerics;

namespace Clinic.TestKit;

/// <summary>Stepping an engine in its fixed 1/60 s frames.</summary>
public static class Frames
{
    public const int PerSecond = 60;

    public static void Step(Runtime rt, int frames = 1)
    {
        for (var i = 0; i < frames; i++) rt.Tick();
    }

    /// <summary>The frames that cover <paramref name="seconds"/>.</summary>
    public static int Of(float seconds) => (int)MathF.Ceiling(seconds * PerSecond);

    /// <summary>Steps until the condition holds, at most <paramref name="limit"/> frames; the frames it took, or -1 when it never held.</summary>
    public static int Until(Runtime rt, Func<bool> condition, int limit, Action? eachFrame = null)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition()) return i;
            rt.Tick();
            eachFrame?.Invoke();
        }
        return condition() ? limit : -1;
    }

    /// <summary>Steps until the condition holds; fails the test, with the scene and the logged errors, when it does not within the limit.</summary>
    public static int UntilOrFail(Runtime rt, Func<bool> condition, float maxSeconds, string? what = null, Action? eachFrame = null)
    {
        var frames = 0;
        while (!condition())
        {
            Assert.True(frames < maxSeconds * PerSecond, $"{(what is null ? "" : what + ": ")}not reached within {maxSeconds} s; {Logs.Describe(rt)}");
            rt.Tick();
            eachFrame?.Invoke();
            frames++;
        }
        return frames;
    }
}

/// <summary>The engine's log as a test reads it.</summary>
public static class Logs
{
    public static IEnumerable<LogEntry> Errors(Runtime rt) => rt.Logger.Snapshot().Where(e => e.type is LogType.Error or LogType.Exception);

    /// <summary>The scene and the errors so far, for a failure message.</summary>
    public static string Describe(Runtime rt) =>
        $"scene '{rt.Scenes.activeScene.name}', log: {string.Join(" | ", Errors(rt).Select(e => e.text))}";
}

/// <summary>Fingers on the screen, through the engine's input feed, one frame a change.</summary>
public static class Fingers
{
    /// <summary>Down, held <paramref name="holdFrames"/> frames, up at the same place, and one frame for the release.</summary>
    public static void Tap(Runtime rt, Vector2 at, int finger = 0, int holdFrames = 2)
    {
        rt.InputFeed.Touch(finger, TouchPhase.Began, at);
        Frames.Step(rt, holdFrames);
        rt.InputFeed.Touch(finger, TouchPhase.Ended, at);
        rt.Tick();
    }

    /// <summary>
    /// Down at <paramref name="from"/>, in one move to <paramref name="to"/>, held still there
    /// <paramref name="holdFrames"/> frames (what is carried catches up), then up unless <paramref name="release"/> is false.
    /// </summary>
    public static void Carry(Runtime rt, Vector2 from, Vector2 to, int holdFrames, bool release = true, int finger = 0)
    {
        rt.InputFeed.Touch(finger, TouchPhase.Began, from);
        rt.Tick();
        rt.InputFeed.Touch(finger, TouchPhase.Moved, to);
        rt.Tick();
        Frames.Step(rt, holdFrames);
        if (!release) return;
        rt.InputFeed.Touch(finger, TouchPhase.Ended, to);
        rt.Tick();
    }

    /// <summary>Down at <paramref name="from"/>, moves by <paramref name="steps"/> (one a frame), then up where it ended; returns that place.</summary>
    public static Vector2 Drag(Runtime rt, Vector2 from, IEnumerable<Vector2> steps, int finger = 0)
    {
        rt.InputFeed.Touch(finger, TouchPhase.Began, from);
        rt.Tick();
        var at = from;
        foreach (var s in steps)
        {
            at += s;
            rt.InputFeed.Touch(finger, TouchPhase.Moved, at);
            rt.Tick();
        }
        rt.InputFeed.Touch(finger, TouchPhase.Ended, at);
        rt.Tick();
        return at;
    }
}
