using System.Numerics;

namespace Clinic.Desktop.Drawing;

/// <summary>
/// Where the finished picture (the screen model's size) sits in the window: as large as fits,
/// aspect kept, centred, with bars on the two sides it does not fill.
/// </summary>
public readonly record struct Letterbox(int x, int y, int width, int height, int pictureWidth, int pictureHeight)
{
    public static Letterbox Fit(int pictureWidth, int pictureHeight, int windowWidth, int windowHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, Math.Max(windowWidth, 1), Math.Max(windowHeight, 1), Math.Max(pictureWidth, 1), Math.Max(pictureHeight, 1));
        var scale = Math.Min((double)windowWidth / pictureWidth, (double)windowHeight / pictureHeight);
        var w = Math.Max(1, (int)Math.Round(pictureWidth * scale));
        var h = Math.Max(1, (int)Math.Round(pictureHeight * scale));
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, pictureWidth, pictureHeight);
    }

    /// <summary>A window point (pixels, origin top-left) as an engine screen point (origin bottom-left, y up).</summary>
    public Vector2 WindowToScreen(float wx, float wy)
    {
        var sx = (wx - x) * pictureWidth / width;
        var syDown = (wy - y) * pictureHeight / height;
        return new Vector2(sx, pictureHeight - syDown);
    }

    /// <summary>Screen pixels per window pixel.</summary>
    public float Scale => (float)pictureWidth / width;
}
