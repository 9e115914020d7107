using System.Runtime.InteropServices;
using SkiaSharp;

namespace Clinic.Tools.ContentBuilder.Imaging;

/// <summary>PNG in and out through SkiaSharp, always as straight RGBA.</summary>
public static class Png
{
    private static readonly SKColorType Rgba = SKColorType.Rgba8888;

    public static byte[] Encode(RgbaImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, Rgba, SKAlphaType.Unpremul);
        // Pinning stops the garbage collector from moving the array while Skia holds its raw
        // address. The using declarations inside the try are disposed before the finally block
        // unpins it.
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException("PNG encoding failed");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    public static void Write(RgbaImage image, string path) => File.WriteAllBytes(path, Encode(image));

    public static RgbaImage Read(string path)
    {
        using var codec = SKCodec.Create(path) ?? throw new InvalidDataException($"{path} is not a readable image");
        // Only the size comes from the codec; fixing the colour type and alpha here makes Skia
        // convert to the layout RgbaImage expects.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, Rgba, SKAlphaType.Unpremul);
        var image = new RgbaImage(info.Width, info.Height);
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            // A truncated file is accepted too and yields what could be decoded.
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                throw new InvalidDataException($"{path}: {result}");
            }
        }
        finally
        {
            handle.Free();
        }
        return image;
    }

    /// <summary>
    /// Copies a premultiplied Skia surface into the texels the game draws: what a straight PNG
    /// read back from it would give once the game premultiplied it (channel x alpha / 255, rounded
    /// down). That is not the surface itself; a table made by Skia's own readback maps one to the other.
    /// </summary>
    public static RgbaImage TexelsFromSurface(SKSurface surface, int width, int height) => TexelsFromSurface(surface, new PixelRect(0, 0, width, height));

    /// <summary>The texels the game draws of one rectangle of the surface (see the overload).</summary>
    public static unsafe RgbaImage TexelsFromSurface(SKSurface surface, PixelRect area)
    {
        using var pixmap = Premultiplied(surface);
        var image = new RgbaImage(area.W, area.H);
        var table = AsDrawn.Value;
        var src = (byte*)pixmap.GetPixels();
        var dst = image.Pixels;
        for (var y = 0; y < area.H; y++)
        {
            var row = src + ((area.Y + y) * pixmap.RowBytes) + (4 * area.X);
            var o = y * area.W * 4;
            for (var x = 0; x < area.W * 4; x += 4)
            {
                var a = row[x + 3];
                if (a == 0) continue;
                var t = a << 8;
                dst[o + x] = table[t | row[x]];
                dst[o + x + 1] = table[t | row[x + 1]];
                dst[o + x + 2] = table[t | row[x + 2]];
                dst[o + x + 3] = a;
            }
        }
        return image;
    }

    /// <summary>The smallest rectangle of the surface holding every texel that is not fully clear, or null when none is.</summary>
    public static unsafe PixelRect? OpaqueBounds(SKSurface surface, int width, int height)
    {
        using var pixmap = Premultiplied(surface);
        var src = (byte*)pixmap.GetPixels();
        int minX = width, minY = height, maxX = -1, maxY = -1;
        for (var y = 0; y < height; y++)
        {
            var row = new ReadOnlySpan<uint>(src + (y * pixmap.RowBytes), width);
            // Premultiplied: a clear texel is 0 in every channel.
            var first = row.IndexOfAnyExcept(0u);
            if (first < 0) continue;
            var last = row.LastIndexOfAnyExcept(0u);
            minX = Math.Min(minX, first);
            maxX = Math.Max(maxX, last);
            if (minY == height) minY = y;
            maxY = y;
        }
        return maxX < 0 ? null : new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    private static SKPixmap Premultiplied(SKSurface surface)
    {
        var pixmap = surface.PeekPixels() ?? throw new InvalidOperationException("the surface's pixels cannot be read");
        if (pixmap.ColorType != Rgba || pixmap.AlphaType != SKAlphaType.Premul)
        {
            pixmap.Dispose();
            throw new InvalidOperationException($"a surface of {pixmap.ColorType} {pixmap.AlphaType}");
        }
        return pixmap;
    }

    /// <summary>[alpha x 256 + premultiplied channel] to the channel the game draws after a straight round trip.</summary>
    private static readonly Lazy<byte[]> AsDrawn = new(() =>
    {
        var info = new SKImageInfo(256, 256, Rgba, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot make a surface");
        using (var pixmap = surface.PeekPixels())
        {
            var span = pixmap.GetPixelSpan<byte>();
            for (var a = 0; a < 256; a++)
            {
                for (var c = 0; c < 256; c++)
                {
                    var i = (a * pixmap.RowBytes) + (4 * c);
                    span[i] = span[i + 1] = span[i + 2] = (byte)Math.Min(c, a);
                    span[i + 3] = (byte)a;
                }
            }
        }
        var straight = FromSurface(surface, 256, 256);
        var table = new byte[256 * 256];
        for (var a = 0; a < 256; a++)
        {
            for (var c = 0; c < 256; c++) table[(a << 8) | c] = (byte)(straight.Pixels[((a * 256) + c) * 4] * a / 255);
        }
        return table;
    });

    /// <summary>Copies a premultiplied Skia surface into straight RGBA; fully transparent pixels become 0,0,0,0.</summary>
    public static RgbaImage FromSurface(SKSurface surface, int width, int height)
    {
        var info = new SKImageInfo(width, height, Rgba, SKAlphaType.Unpremul);
        var image = new RgbaImage(width, height);
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            if (!surface.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0))
            {
                throw new InvalidOperationException("reading rendered pixels failed");
            }
        }
        finally
        {
            handle.Free();
        }
        var p = image.Pixels;
        // Alpha is the fourth byte of each pixel. Clearing the colour under zero alpha gives
        // invisible pixels one byte form, so that SamePixels, which compares raw bytes, sees them
        // as equal.
        for (var i = 0; i < p.Length; i += 4)
        {
            if (p[i + 3] == 0)
            {
                p[i] = p[i + 1] = p[i + 2] = 0;
            }
        }
        return image;
    }
}
