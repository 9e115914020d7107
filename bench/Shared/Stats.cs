namespace Clinic.Bench;

/// <summary>The one way every bench reads a median and a percentile out of its samples.</summary>
public static class Stats
{
    /// <summary>The nearest-rank percentile: the smallest sample with at least <paramref name="p"/> of them at or below it.</summary>
    public static double Percentile(IEnumerable<double> samples, double p)
    {
        var s = samples.Order().ToList();
        return s.Count == 0 ? 0 : s[Math.Clamp((int)Math.Ceiling(p * s.Count) - 1, 0, s.Count - 1)];
    }

    /// <summary>One line of frame times: count, median, p95, p99 and mean.</summary>
    public static string FrameLine(string what, IReadOnlyCollection<double> ms) =>
        ms.Count == 0 ? $"{what}: no frames"
            : $"{what}: {ms.Count} frames, median {Percentile(ms, 0.5):0.00} ms, p95 {Percentile(ms, 0.95):0.00} ms, p99 {Percentile(ms, 0.99):0.00} ms, mean {ms.Average():0.00} ms";

    /// <summary>The middle sample, or the mean of the middle two.</summary>
    public static double Median(IEnumerable<double> samples)
    {
        var s = samples.Order().ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
