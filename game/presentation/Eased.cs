using System.Collections;
using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>The one shape of a timed, eased change, shared by the tools' moves and the food's turns and bites.</summary>
public static class Eased
{
    /// <summary>
    /// A routine: every frame hands e = min(1, curve(elapsed / duration)) to <paramref name="apply"/>,
    /// from 0 on its first frame; it ends in the frame e reaches 1 (a zero duration is that at once).
    /// </summary>
    public static IEnumerator Over(float duration, Func<float, float> curve, Action<float> apply)
    {
        var start = Time.time;
        while (true)
        {
            var u = duration > 0 ? (Time.time - start) / duration : 1f;
            var e = MathF.Min(1f, curve(u));
            apply(e);
            if (e >= 1f) yield break;
            yield return null;
        }
    }
}
