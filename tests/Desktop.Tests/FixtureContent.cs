using Clinic.Engine;

namespace Clinic.Desktop.Tests;

/// <summary>An engine over the fixture content (a small atlas and the game's font) in fixed 1/60 s frames, for the window's tests.</summary>
internal static class FixtureContent
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    public static Runtime Runtime(int width, int height) => new(new RuntimeOptions
    {
        ScreenWidth = width,
        ScreenHeight = height,
        FixedStep = true,
        LogToStandardError = false,
        Content = new ContentPaths(Folder, Folder),
    });
}
