using System.Collections;

namespace Clinic.Engine;

/// <summary>Handle of a running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Behaviour? owner;
    internal WaitKind kind;
    internal double until;
    internal int untilFrame;
    internal object? waitingOn;
    internal bool running;

    internal Routine(string name) { Name = name; }

    /// <summary>The iterator method's name; stopping by name matches this.</summary>
    public string Name { get; }

    public bool IsRunning => running;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        running = false;
        stack.Clear();
        waitingOn = null;
    }

    internal static Routine Dead(string name) => new(name) { running = false };

    internal static string NameOf(IEnumerator e)
    {
        // Iterator classes are named like "<FadeInMusic>d__12"; the name between the brackets
        // is the method that made it, which is what callers stop by.
        var n = e.GetType().Name;
        var open = n.IndexOf('<');
        var close = n.IndexOf('>');
        if (open >= 0 && close > open + 1)
        {
            var inner = n[(open + 1)..close];
            // Local functions: "<<Outer>g__Local|3_0>d" -> "Local".
            var g = n.IndexOf(">g__", StringComparison.Ordinal);
            if (inner.StartsWith('<') && g > 0)
            {
                var bar = n.IndexOf('|', g);
                if (bar > g) return n[(g + 4)..bar];
            }
            return inner;
        }
        return n;
    }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    RealSeconds,
    Frames,
    FixedStep,
    EndOfFrame,
    Routine,
    Async,
    Until,
}
