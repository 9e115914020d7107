/*
 * Holds an image as one byte array, four bytes a pixel in R, G, B, A order, with operations to
 * measure, crop, copy, blend and compare it. The constructor ties the array's length to the size,
 * and the methods rely on that when they turn (x, y) into the offset (y * Width + x) * 4. Pixels
 * is the live array, which Png pins and fills directly. Nothing here records whether colours are
 * straight or premultiplied, so callers must keep track.
 */
namespace Clinic.Tools.ContentBuilder.Imaging;

/// <summary>
/// RGBA pixels, rows top to bottom: straight (not premultiplied), or, for the frames and pages the
/// builder codes, premultiplied as the game draws them (see Png.TexelsFromSurface); whoever makes
/// one says which.
/// </summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height}");
        }
        Width = width;
        Height = height;
        // A buffer passed in is kept, not copied, so its owner's later writes show in the image; a
        // new one starts fully transparent.
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
        }
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public byte Alpha(int x, int y) => Pixels[((y * Width) + x) * 4 + 3];

    public uint Pixel(int x, int y) => BitConverter.ToUInt32(Pixels, ((y * Width) + x) * 4);

    /// <summary>The smallest rectangle holding every pixel that is not fully transparent, or null when none is.</summary>
    public PixelRect? OpaqueBounds()
    {
        // The minimums start past the far edges and the maximums at -1, so the first visible pixel
        // sets all four. Both ends are inclusive, hence the + 1: columns 3 to 5 give a width of 3.
        int minX = Width, minY = Height, maxX = -1, maxY = -1;
        for (var y = 0; y < Height; y++)
        {
            var row = y * Width * 4;
            for (var x = 0; x < Width; x++)
            {
                if (Pixels[row + (x * 4) + 3] != 0)
                {
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    maxY = y;
                }
            }
        }
        return maxX < 0 ? null : new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    public RgbaImage Crop(PixelRect r)
    {
        var result = new RgbaImage(r.W, r.H);
        for (var y = 0; y < r.H; y++)
        {
            // The rectangle must lie inside the image, since columns past the right edge would be
            // read from the next row.
            Buffer.BlockCopy(Pixels, (((r.Y + y) * Width) + r.X) * 4, result.Pixels, y * r.W * 4, r.W * 4);
        }
        return result;
    }

    /// <summary>Copies <paramref name="source"/> in at (x, y), replacing what was there.</summary>
    public void Blit(RgbaImage source, int x, int y)
    {
        for (var row = 0; row < source.Height; row++)
        {
            // Nothing is clipped, unlike DrawOver, so the source must fit whole at (x, y).
            Buffer.BlockCopy(source.Pixels, row * source.Width * 4, Pixels, (((y + row) * Width) + x) * 4, source.Width * 4);
        }
    }

    /// <summary>Draws <paramref name="source"/> over this image at (x, y) with straight-alpha "over" blending.</summary>
    public void DrawOver(RgbaImage source, int x, int y)
    {
        for (var sy = 0; sy < source.Height; sy++)
        {
            var dy = y + sy;
            if (dy < 0 || dy >= Height) continue;
            for (var sx = 0; sx < source.Width; sx++)
            {
                var dx = x + sx;
                if (dx < 0 || dx >= Width) continue;
                var s = ((sy * source.Width) + sx) * 4;
                var d = ((dy * Width) + dx) * 4;
                var sa = source.Pixels[s + 3] / 255.0;
                // Skipping clear source pixels also keeps oa above zero for the division below.
                if (sa <= 0) continue;
                var da = Pixels[d + 3] / 255.0;
                var oa = sa + (da * (1 - sa));
                for (var c = 0; c < 3; c++)
                {
                    // Source 200 over 100, both at alpha 128, gives oa of about 0.752, colour 167
                    // and alpha 192.
                    var v = ((source.Pixels[s + c] * sa) + (Pixels[d + c] * da * (1 - sa))) / oa;
                    Pixels[d + c] = (byte)Math.Clamp(Math.Round(v), 0, 255);
                }
                Pixels[d + 3] = (byte)Math.Clamp(Math.Round(oa * 255), 0, 255);
            }
        }
    }

    public void Fill(byte r, byte g, byte b, byte a)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }

    public bool SamePixels(RgbaImage other) =>
        Width == other.Width && Height == other.Height && Pixels.AsSpan().SequenceEqual(other.Pixels);
}

public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public int Right => X + W;

    public int Bottom => Y + H;

    /// <summary>
    /// Right and Bottom are exclusive, so rectangles that only share an edge do not intersect.
    /// </summary>
    public bool Intersects(PixelRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
}
