using Clinic.Tools.ContentBuilder.Diagnostics;
using Clinic.Tools.ContentBuilder.Imaging;
using Clinic.Tools.ContentBuilder.Packing;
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
        using var svg = new SKSvg();
        return Render(Picture(svg, svgText, sourceFile), viewBox, region, scale);
    }

    /// <summary>Reads SVG text into a picture that <paramref name="svg"/> holds, to draw at any scale.</summary>
    public static SKPicture Picture(SKSvg svg, string svgText, string sourceFile)
    {
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(svgText);
        }
        catch (Exception e)
        {
            throw new ContentException(sourceFile, null, $"the SVG cannot be drawn: {e.Message}", e);
        }
        return picture ?? throw new ContentException(sourceFile, null, "the SVG cannot be drawn (the renderer read no picture from it)");
    }

    /// <summary>Draws a picture of the whole SVG into straight RGBA; safe from several threads at once.</summary>
    public static RgbaImage Render(SKPicture picture, ViewBox viewBox, ViewBox region, double scale) =>
        Draw(picture, viewBox, region, scale, Png.FromSurface);

    /// <summary>
    /// Draws a picture of the whole SVG (see <see cref="PosedSvg"/>) into the texels the game
    /// draws (see <see cref="Png.TexelsFromSurface"/>), as atlas pages are kept; safe from several threads at once.
    /// </summary>
    public static RgbaImage RenderTexels(SKPicture picture, ViewBox viewBox, ViewBox region, double scale) =>
        Draw(picture, viewBox, region, scale, Png.TexelsFromSurface);

    /// <summary><see cref="RenderTexels"/> cut to the texels that are not clear, as an atlas frame.</summary>
    public static Sprite RenderFrame(string name, SKPicture picture, ViewBox viewBox, ViewBox region, double scale, double pivotX, double pivotY) =>
        Draw(picture, viewBox, region, scale, (surface, w, h) =>
        {
            // Only the texels kept are read back; an empty picture keeps one clear texel.
            var bounds = Png.OpaqueBounds(surface, w, h) ?? new PixelRect(0, 0, 1, 1);
            return new Sprite(name, Png.TexelsFromSurface(surface, bounds), bounds.X, bounds.Y, w, h, pivotX, pivotY);
        });

    private static T Draw<T>(SKPicture picture, ViewBox viewBox, ViewBox region, double scale, Func<SKSurface, int, int, T> read)
    {
        var width = Math.Max(1, (int)Math.Ceiling(region.W * scale));
        var height = Math.Max(1, (int)Math.Ceiling(region.H * scale));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException($"cannot make a {width}x{height} surface");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale((float)scale);
        canvas.Translate((float)(viewBox.X - region.X), (float)(viewBox.Y - region.Y));
        canvas.DrawPicture(picture);
        canvas.Flush();
        return read(surface, width, height);
    }
}
