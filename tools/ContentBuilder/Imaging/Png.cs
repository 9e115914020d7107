/*
 * Moves pixels between RgbaImage and PNG files or Skia surfaces, with Skia working directly on the
 * image's own byte array. Encode, Read and FromSurface share one pattern: describe the buffer as
 * unpremultiplied RGBA, pin the array, hand its address to Skia and free the handle in a finally
 * block.
 */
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
