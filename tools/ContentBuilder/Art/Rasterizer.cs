using Clinic.Tools.ContentBuilder.Diagnostics;
using Clinic.Tools.ContentBuilder.Imaging;
using SkiaSharp;
using Svg.Skia;

namespace Clinic.Tools.ContentBuilder.Art;

/// <summary>Draws SVG text into straight-RGBA pixels with Svg.Skia.</summary>
public static class Rasterizer
{
    /// <summary>The art's reference scale: 10 world units are 1136 pixels, and one SVG unit is one of those pixels.</summary>
    public const double PixelsPerUnit = 113.6;

    /// <param name="region">The area of the SVG to draw, in SVG units.</param>
    /// <param name="scale">Output pixels per SVG unit: 1 for the normal atlases, 2 for "_HD".</param>
    /// <param name="viewBox">The SVG's viewBox; its origin is where the picture's (0, 0) is.</param>
    public static RgbaImage Render(string svgText, ViewBox viewBox, ViewBox region, double scale, string sourceFile)
    {
        var width = Math.Max(1, (int)Math.Ceiling(region.W * scale));
        var height = Math.Max(1, (int)Math.Ceiling(region.H * scale));
        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(svgText);
        }
        catch (Exception e)
        {
            throw new ContentException(sourceFile, null, $"the SVG cannot be drawn: {e.Message}", e);
        }
        if (picture is null)
        {
            throw new ContentException(sourceFile, null, "the SVG cannot be drawn (the renderer read no picture from it)");
        }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"cannot make a {width}x{height} surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale((float)scale);
        canvas.Translate((float)(viewBox.X - region.X), (float)(viewBox.Y - region.Y));
        canvas.DrawPicture(picture);
        canvas.Flush();
        return Png.FromSurface(surface, width, height);
    }
}
