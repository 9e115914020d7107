using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>Where the screen's width-to-height ratio lies between two reference ratios, 0..1.</summary>
internal static class ScreenShapeBlend
{
    public static float Of(float aspect, float minAspect, float maxAspect)
    {
        // Equal references would divide by zero: the screen is then either at or past them.
        if (maxAspect == minAspect) return aspect >= maxAspect ? 1f : 0f;
        return Mathx.Clamp01((aspect - minAspect) / (maxAspect - minAspect));
    }
}
