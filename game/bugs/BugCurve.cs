using System.Numerics;

namespace Clinic.Game.Bugs;

/// <summary>The curves of a flea's hops and flights.</summary>
public static class BugCurve
{
    /// <summary>The cubic Bézier curve through a, b, c, d at t in 0..1.</summary>
    public static Vector3 Bezier(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        var u = 1 - t;
        return u * u * u * a + 3 * u * u * t * b + 3 * u * t * t * c + t * t * t * d;
    }

    /// <summary>Cubic ease-out of u, u capped at 1: fast away, slow to a stop.</summary>
    public static float EaseOut(float u) => Tools.ToolCurve.EaseOut(MathF.Min(1f, u));
}
