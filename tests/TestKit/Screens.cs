namespace Clinic.TestKit;

/// <summary>The screen shapes a test plays the game on when the shape matters: wide, nearly square and very wide.</summary>
public static class Screens
{
    /// <summary>16:9, 4:3 and 21:9, in pixels.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> Shapes = [(1280, 720), (1024, 768), (2560, 1080)];

    /// <summary>The shapes as a theory's width and height ([MemberData(nameof(Screens.Data), MemberType = typeof(Screens))]).</summary>
    public static IEnumerable<object[]> Data() => Shapes.Select(s => new object[] { s.Width, s.Height });
}
