namespace Pelo.Hubkit;

/// <summary>The kit's version history; the last entry is the version this build reports.</summary>
public static class Version
{
    public static IReadOnlyList<System.Version> History { get; } = new[]
    {
        new System.Version(1, 0, 0), new System.Version(2, 0, 1), new System.Version(2, 1, 0), new System.Version(2, 2, 0),
        new System.Version(2, 2, 1), new System.Version(2, 2, 2), new System.Version(2, 2, 3), new System.Version(2, 2, 4),
        new System.Version(2, 2, 5), new System.Version(2, 2, 6), new System.Version(2, 3, 0), new System.Version(2, 3, 1),
    };

    /// <summary>"2.3.1": sent to the cross-promotion service, the host's settings screen and the device information.</summary>
    public static string Current { get; } = History[^1].ToString(3);
}
