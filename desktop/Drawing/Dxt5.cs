using System.Buffers.Binary;
using System.Numerics;

namespace Clinic.Desktop.Drawing;

/*
 * The 4x4 block compression every desktop GPU samples directly (BC3, "DXT5"): one byte per texel
 * instead of four. A block is 8 bytes of alpha (two end values, eight steps between them, a 3-bit
 * pick per texel) and 8 bytes of colour (two RGB565 end colours, four steps, a 2-bit pick each).
 * Pages are premultiplied, so a transparent texel is black and edges keep no fringe.
 *
 * The encoder takes each block's colours along their main axis (the block's own principal
 * direction, not the RGB box's diagonal), then refits the two end colours to the picks once by
 * least squares; plain regions and fully clear blocks are written directly. Alpha is exact where
 * the art is fully clear or fully opaque, so nothing opaque shows through and nothing clear gains
 * a haze.
 */
internal static class Dxt5
{
    public const int BlockBytes = 16;

    /// <summary>Bytes of the compressed picture, or -1 when its sides are not whole blocks.</summary>
    public static long CompressedSize(int width, int height) =>
        width > 0 && height > 0 && width % 4 == 0 && height % 4 == 0 ? (long)width * height : -1;

    /// <summary>Compresses premultiplied RGBA (top row first) into blocks, row of blocks by row of blocks.</summary>
    public static void Encode(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> blocks)
    {
        if (CompressedSize(width, height) is var size && (size < 0 || blocks.Length < size || rgba.Length < 4L * width * height))
            throw new ArgumentException($"a {width}x{height} picture cannot be compressed into {blocks.Length} bytes");
        var strip = width * 16;
        for (var by = 0; by < height / 4; by++) EncodeRow(rgba.Slice(by * strip, strip), width, blocks.Slice(by * strip / 4, strip / 4));
    }

    /// <summary>Compresses four rows of premultiplied RGBA into one row of blocks (width x 4 bytes).</summary>
    public static void EncodeRow(ReadOnlySpan<byte> fourRows, int width, Span<byte> blocks)
    {
        Span<byte> block = stackalloc byte[64];
        var o = 0;
        for (var bx = 0; bx < width; bx += 4)
        {
            for (var row = 0; row < 4; row++)
                fourRows.Slice((row * width + bx) * 4, 16).CopyTo(block[(row * 16)..]);
            EncodeBlock(block, blocks.Slice(o, BlockBytes));
            o += BlockBytes;
        }
    }

    /// <summary>Expands blocks back to RGBA, as the GPU reads them (the tests' check of what was kept).</summary>
    public static void Decode(ReadOnlySpan<byte> blocks, int width, int height, Span<byte> rgba)
    {
        Span<byte> block = stackalloc byte[64];
        var o = 0;
        for (var by = 0; by < height; by += 4)
        {
            for (var bx = 0; bx < width; bx += 4)
            {
                DecodeBlock(blocks.Slice(o, BlockBytes), block);
                o += BlockBytes;
                for (var row = 0; row < 4; row++)
                    block.Slice(row * 16, 16).CopyTo(rgba[(((by + row) * width + bx) * 4)..]);
            }
        }
    }

    static void EncodeBlock(ReadOnlySpan<byte> px, Span<byte> dst)
    {
        // Most of a page is clear around its frames: all zero, which reads back as clear black.
        if (System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(px).IndexOfAnyExcept(0UL) < 0)
        {
            dst.Clear();
            return;
        }
        EncodeAlpha(px, dst[..8]);
        EncodeColour(px, dst[8..]);
    }

    // ---- alpha ----

    static void EncodeAlpha(ReadOnlySpan<byte> px, Span<byte> dst)
    {
        int lo = 255, hi = 0, loInner = 255, hiInner = 0;
        for (var i = 0; i < 16; i++)
        {
            int a = px[4 * i + 3];
            lo = Math.Min(lo, a);
            hi = Math.Max(hi, a);
            if (a != 0) loInner = Math.Min(loInner, a);
            if (a != 255) hiInner = Math.Max(hiInner, a);
        }
        dst.Clear();
        if (lo == hi)
        {
            dst[0] = dst[1] = (byte)lo;
            return;
        }
        // Eight steps between the ends, or, when the block has both clear and opaque texels, six
        // steps between the values in between and exact 0 and 255 besides.
        Span<int> eight = stackalloc int[8];
        Span<int> six = stackalloc int[8];
        Palette8(hi, lo, eight);
        var useSix = lo == 0 || hi == 255;
        if (useSix)
        {
            // Only clear and opaque texels: the exact 0 and 255 steps carry them all.
            if (loInner > hiInner) loInner = hiInner = 0;
            Palette6(loInner, hiInner, six);
        }
        ulong bitsEight = 0, bitsSix = 0;
        long errEight = 0, errSix = 0;
        for (var i = 0; i < 16; i++)
        {
            int a = px[4 * i + 3];
            var (k8, e8) = Nearest(eight, a);
            bitsEight |= (ulong)k8 << (3 * i);
            errEight += e8 * e8;
            if (useSix)
            {
                var (k6, e6) = Nearest(six, a);
                bitsSix |= (ulong)k6 << (3 * i);
                errSix += e6 * e6;
            }
        }
        if (useSix && errSix < errEight)
        {
            dst[0] = (byte)loInner;
            dst[1] = (byte)hiInner;
            WriteBits(dst, bitsSix);
        }
        else
        {
            dst[0] = (byte)hi;
            dst[1] = (byte)lo;
            WriteBits(dst, bitsEight);
        }
    }

    static void WriteBits(Span<byte> dst, ulong bits)
    {
        for (var k = 0; k < 6; k++) dst[2 + k] = (byte)(bits >> (8 * k));
    }

    static (int index, int error) Nearest(ReadOnlySpan<int> palette, int a)
    {
        int best = 0, err = int.MaxValue;
        for (var k = 0; k < 8; k++)
        {
            var e = Math.Abs(palette[k] - a);
            if (e < err) { err = e; best = k; }
        }
        return (best, err);
    }

    /// <summary>The alpha steps of a block whose first end is above its second.</summary>
    static void Palette8(int a0, int a1, Span<int> p)
    {
        p[0] = a0;
        p[1] = a1;
        for (var k = 1; k <= 6; k++) p[1 + k] = ((7 - k) * a0 + k * a1) / 7;
    }

    /// <summary>The alpha steps of a block whose first end is at or below its second: six, then 0 and 255.</summary>
    static void Palette6(int a0, int a1, Span<int> p)
    {
        p[0] = a0;
        p[1] = a1;
        for (var k = 1; k <= 4; k++) p[1 + k] = ((5 - k) * a0 + k * a1) / 5;
        p[6] = 0;
        p[7] = 255;
    }

    // ---- colour ----

    static void EncodeColour(ReadOnlySpan<byte> px, Span<byte> dst)
    {
        Span<Vector3> c = stackalloc Vector3[16];
        var mean = Vector3.Zero;
        var min = new Vector3(255);
        var max = Vector3.Zero;
        for (var i = 0; i < 16; i++)
        {
            c[i] = new Vector3(px[4 * i], px[4 * i + 1], px[4 * i + 2]);
            mean += c[i];
            min = Vector3.Min(min, c[i]);
            max = Vector3.Max(max, c[i]);
        }
        mean /= 16;
        if (max == min)
        {
            // One colour: the best 565 end pair for it, every texel on the first.
            var q = To565(min);
            Write(dst, q, q, 0u);
            return;
        }
        var axis = MainAxis(c, mean, max - min);
        float tLo = float.MaxValue, tHi = float.MinValue;
        for (var i = 0; i < 16; i++)
        {
            var t = Vector3.Dot(c[i] - mean, axis);
            tLo = Math.Min(tLo, t);
            tHi = Math.Max(tHi, t);
        }
        var e0 = Vector3.Clamp(mean + axis * tHi, Vector3.Zero, new Vector3(255));
        var e1 = Vector3.Clamp(mean + axis * tLo, Vector3.Zero, new Vector3(255));
        var (q0, q1, bits, err) = Fit(c, To565(e0), To565(e1));
        // Once: the end colours that best fit these picks, by least squares.
        if (Refit(c, bits, out var r0, out var r1))
        {
            var refit = Fit(c, To565(r0), To565(r1));
            if (refit.err < err) (q0, q1, bits, err) = refit;
        }
        Write(dst, q0, q1, bits);
    }

    /// <summary>The block's principal colour direction, by a few power steps on its covariance.</summary>
    static Vector3 MainAxis(ReadOnlySpan<Vector3> c, Vector3 mean, Vector3 range)
    {
        float xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
        foreach (var v in c)
        {
            var d = v - mean;
            xx += d.X * d.X; xy += d.X * d.Y; xz += d.X * d.Z;
            yy += d.Y * d.Y; yz += d.Y * d.Z; zz += d.Z * d.Z;
        }
        var axis = range;
        for (var k = 0; k < 4; k++)
        {
            var n = new Vector3(xx * axis.X + xy * axis.Y + xz * axis.Z, xy * axis.X + yy * axis.Y + yz * axis.Z, xz * axis.X + yz * axis.Y + zz * axis.Z);
            var len = n.Length();
            if (len < 1e-6f) break;
            axis = n / len;
        }
        var l = axis.Length();
        return l > 1e-6f ? axis / l : Vector3.Normalize(range);
    }

    /// <summary>Picks the nearest of the four steps for each texel; the ends ordered so the block is read in four-step mode.</summary>
    static (ushort q0, ushort q1, uint bits, float err) Fit(ReadOnlySpan<Vector3> c, ushort q0, ushort q1)
    {
        if (q0 < q1) (q0, q1) = (q1, q0);
        if (q0 == q1)
        {
            float e = 0;
            var only = From565(q0);
            foreach (var v in c) e += Vector3.DistanceSquared(v, only);
            return (q0, q1, 0u, e);
        }
        Span<Vector3> p = stackalloc Vector3[4];
        Steps(q0, q1, p);
        uint bits = 0;
        float err = 0;
        for (var i = 0; i < 16; i++)
        {
            int best = 0;
            var bestErr = float.MaxValue;
            for (var k = 0; k < 4; k++)
            {
                var e = Vector3.DistanceSquared(c[i], p[k]);
                if (e < bestErr) { bestErr = e; best = k; }
            }
            bits |= (uint)best << (2 * i);
            err += bestErr;
        }
        return (q0, q1, bits, err);
    }

    static bool Refit(ReadOnlySpan<Vector3> c, uint bits, out Vector3 e0, out Vector3 e1)
    {
        // Step k lies w of the way from e0 to e1: 0, 1, 1/3, 2/3.
        ReadOnlySpan<float> weight = [0f, 1f, 1f / 3, 2f / 3];
        float aa = 0, ab = 0, bb = 0;
        Vector3 ax = Vector3.Zero, bx = Vector3.Zero;
        for (var i = 0; i < 16; i++)
        {
            var w = weight[(int)(bits >> (2 * i)) & 3];
            var a = 1 - w;
            aa += a * a; ab += a * w; bb += w * w;
            ax += a * c[i]; bx += w * c[i];
        }
        var det = aa * bb - ab * ab;
        if (MathF.Abs(det) < 1e-6f)
        {
            e0 = e1 = default;
            return false;
        }
        e0 = Vector3.Clamp((ax * bb - bx * ab) / det, Vector3.Zero, new Vector3(255));
        e1 = Vector3.Clamp((bx * aa - ax * ab) / det, Vector3.Zero, new Vector3(255));
        return true;
    }

    static void Write(Span<byte> dst, ushort q0, ushort q1, uint bits)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(dst, q0);
        BinaryPrimitives.WriteUInt16LittleEndian(dst[2..], q1);
        BinaryPrimitives.WriteUInt32LittleEndian(dst[4..], bits);
    }

    static ushort To565(Vector3 c)
    {
        var r = (int)MathF.Round(c.X * 31 / 255);
        var g = (int)MathF.Round(c.Y * 63 / 255);
        var b = (int)MathF.Round(c.Z * 31 / 255);
        return (ushort)((Math.Clamp(r, 0, 31) << 11) | (Math.Clamp(g, 0, 63) << 5) | Math.Clamp(b, 0, 31));
    }

    static Vector3 From565(ushort q)
    {
        var r = (q >> 11) & 31;
        var g = (q >> 5) & 63;
        var b = q & 31;
        return new Vector3((r << 3) | (r >> 2), (g << 2) | (g >> 4), (b << 3) | (b >> 2));
    }

    static void Steps(ushort q0, ushort q1, Span<Vector3> p)
    {
        p[0] = From565(q0);
        p[1] = From565(q1);
        p[2] = (2 * p[0] + p[1]) / 3;
        p[3] = (p[0] + 2 * p[1]) / 3;
    }

    static void DecodeBlock(ReadOnlySpan<byte> src, Span<byte> px)
    {
        int a0 = src[0], a1 = src[1];
        Span<int> alpha = stackalloc int[8];
        if (a0 > a1) Palette8(a0, a1, alpha);
        else Palette6(a0, a1, alpha);
        ulong abits = 0;
        for (var k = 0; k < 6; k++) abits |= (ulong)src[2 + k] << (8 * k);
        var q0 = BinaryPrimitives.ReadUInt16LittleEndian(src[8..]);
        var q1 = BinaryPrimitives.ReadUInt16LittleEndian(src[10..]);
        var cbits = BinaryPrimitives.ReadUInt32LittleEndian(src[12..]);
        Span<Vector3> p = stackalloc Vector3[4];
        Steps(q0, q1, p);
        for (var i = 0; i < 16; i++)
        {
            var v = p[(int)(cbits >> (2 * i)) & 3];
            px[4 * i] = (byte)v.X;
            px[4 * i + 1] = (byte)v.Y;
            px[4 * i + 2] = (byte)v.Z;
            px[4 * i + 3] = (byte)alpha[(int)(abits >> (3 * i)) & 7];
        }
    }
}
