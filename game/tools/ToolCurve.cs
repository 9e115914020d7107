namespace Clinic.Game.Tools;

/// <summary>The curves of the tools' timed moves, over the move's progress u (0 at the start, 1 at its end, more after).</summary>
public static class ToolCurve
{
    /// <summary>Slow start: u³.</summary>
    public static float EaseIn(float u) => u * u * u;

    /// <summary>Slow end: (u − 1)³ + 1.</summary>
    public static float EaseOut(float u)
    {
        var v = u - 1;
        return v * v * v + 1;
    }

    /// <summary>Slow at both ends: 4u³ below the middle, 4(u − 1)³ + 1 from it.</summary>
    public static float EaseInOut(float u)
    {
        if (u < 0.5f) return 4 * u * u * u;
        var v = u - 1;
        return 4 * v * v * v + 1;
    }
}
