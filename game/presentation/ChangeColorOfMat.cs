/*
 * Cycles a renderer's shared material through a colour list in a routine started and stopped by
 * name, so everything drawn with that material changes together.
 */
using System.Collections;
using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>A disco light: steps a shared material through a list of colours.</summary>
public class ChangeColorOfMat : Behaviour
{
    public List<Color>? MyColors;
    public float interval = 0.5f;
    public Renderer? RendererWithMat;

    int next;

    public void StartDisco() => StartRoutine(nameof(AlternateColors));

    public void StopDisco() => StopRoutine(nameof(AlternateColors));

    IEnumerator AlternateColors()
    {
        if (MyColors is null || MyColors.Count == 0) yield break;
        next = 0;
        while (true)
        {
            yield return Wait.Seconds(interval);
            // Checked after the wait, so a list shortened meanwhile restarts at 0; with 3 colours,
            // next runs 0, 1, 2, then 3 wraps to 0.
            if (next >= MyColors.Count) next = 0;
            if (RendererWithMat != null && RendererWithMat!.sharedMaterial != null)
                RendererWithMat.sharedMaterial!.color = MyColors[next];
            next++;
        }
    }
}
