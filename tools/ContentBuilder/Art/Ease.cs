namespace Clinic.Tools.ContentBuilder.Art;

/// <summary>How a value travels from one key pose to the next (Penner's cubic curves, plus a hold).</summary>
public enum Ease
{
    Linear,
    In,
    Out,
    InOut,
    Step,
}

public static class Eases
{
    public static readonly string[] Names = ["linear", "in", "out", "inOut", "step"];

    public static bool TryParse(string name, out Ease ease)
    {
        var i = Array.IndexOf(Names, name);
        ease = i < 0 ? Ease.Linear : (Ease)i;
        return i >= 0;
    }

    /// <summary>Maps progress t in [0, 1] to eased progress; every curve reaches 1 at t = 1.</summary>
    public static double Apply(Ease ease, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return ease switch
        {
            Ease.In => t * t * t,
            Ease.Out => 1 - Math.Pow(1 - t, 3),
            Ease.InOut => t < 0.5 ? 4 * t * t * t : 1 - (Math.Pow((-2 * t) + 2, 3) / 2),
            Ease.Step => t >= 1 ? 1 : 0,
            _ => t,
        };
    }
}
