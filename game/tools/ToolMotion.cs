using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Presentation;

namespace Clinic.Game.Tools;

/// <summary>Timed moves shared by the tools and by whatever else glides somewhere (an animal settling, a fly drawn in).</summary>
public static class ToolMotion
{
    /// <summary>
    /// The one shape of every timed move. The first step records the start pose and time; every
    /// step eases the pose toward the target (read again at each step) by e = min(1, curve(u)),
    /// calls <paramref name="eachStep"/> with e and waits a frame; the step after e reached 1
    /// runs <paramref name="end"/> and ends the move.
    /// </summary>
    public static IEnumerator EasedMove(Transform transform, Func<(Vector3 position, Quaternion rotation)> target, float duration,
        Func<float, float> curve, Action? end, Action<float>? eachStep = null)
    {
        var startPos = transform.position;
        var startRot = transform.rotation;
        yield return Eased.Over(duration, curve, e =>
        {
            var (p, r) = target();
            transform.position = startPos + (p - startPos) * e;
            transform.rotation = Mathx.Nlerp(startRot, r, e);
            eachStep?.Invoke(e);
        });
        yield return null;
        end?.Invoke();
    }
}
