namespace Clinic.Game.Presentation;

/// <summary>Base of the easing family: the constants the curved members share.</summary>
public abstract class Ease
{
    protected const double TwoPi = Math.PI * 2;
    protected const double HalfPi = Math.PI / 2;
}

/// <summary>
/// Straight-line easing: t is the elapsed time, b the start value, c the change and d the
/// duration. All four give the same line; they exist so callers can swap curves by name.
/// </summary>
public sealed class Linear : Ease
{
    Linear() { }

    public static double EaseNone(double t, double b, double c, double d) => b + t * c / d;
    public static double EaseIn(double t, double b, double c, double d) => b + t * c / d;
    public static double EaseOut(double t, double b, double c, double d) => b + t * c / d;
    public static double EaseInOut(double t, double b, double c, double d) => b + t * c / d;
}
