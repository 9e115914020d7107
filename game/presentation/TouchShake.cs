using System.Collections;
using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>
/// The small shake with which a piece answers a touch it cannot take yet (it is still on its way
/// in): a quick rock to and fro that dies away. It is only a look: the piece is drawn rocked, its
/// transform, which every rule reads, never moves.
/// </summary>
public static class TouchShake
{
    public const float Seconds = 0.35f;
    public const float Degrees = 8f;

    /// <summary>A routine that rocks <paramref name="piece"/> (and what hangs from it) for <see cref="Seconds"/>.</summary>
    public static IEnumerator Run(Transform piece)
    {
        var rendering = Runtime.Current.Rendering;
        var angle = 0f;
        void Lend()
        {
            if (piece != null && angle != 0) rendering.LendPose(piece, piece.position, piece.rotation * Mathx.Euler(0, 0, angle));
        }
        rendering.FrameBuilding += Lend;
        try
        {
            var start = Time.time;
            for (var u = 0f; u < 1f; u = (Time.time - start) / Seconds)
            {
                angle = Degrees * MathF.Sin(u * 3 * 2 * MathF.PI) * (1 - u);
                yield return null;
            }
        }
        finally
        {
            rendering.FrameBuilding -= Lend;
        }
    }
}
