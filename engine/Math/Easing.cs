namespace Clinic.Engine;

/// <summary>
/// Penner's cubic easing equations: t is the elapsed time, b the start value, c the change and
/// d the duration.
/// </summary>
public static class Cubic
{
    public static float EaseIn(float t, float b, float c, float d)
    {
        t /= d;
        return c * t * t * t + b;
    }

    public static float EaseOut(float t, float b, float c, float d)
    {
        t = t / d - 1;
        return c * (t * t * t + 1) + b;
    }

    public static float EaseInOut(float t, float b, float c, float d)
    {
        t /= d / 2;
        if (t < 1) return c / 2 * t * t * t + b;
        t -= 2;
        return c / 2 * (t * t * t + 2) + b;
    }
}
