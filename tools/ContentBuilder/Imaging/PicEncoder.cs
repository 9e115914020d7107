using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Clinic.Desktop.Drawing;
using static Clinic.Desktop.Drawing.PicFormat;

namespace Clinic.Tools.ContentBuilder.Imaging;

/// <summary>
/// Writes the ".pic" pictures the game reads (see PicFormat, shared with the game's decoder). A
/// frame's tiles are predicted from what the decoder will have by then, so the encoder runs the
/// decoder's model texel by texel and keeps what it would reconstruct.
/// </summary>
[SkipLocalsInit]
public static class PicEncoder
{
    /// <summary>
    /// How far a shipped texel may be from the page as drawn, per channel. The pages are flat art:
    /// two levels in 255 are not to be seen, and they make the pictures a third smaller.
    /// </summary>
    public const int PageTolerance = 2;

    /// <summary>The file name ending of a coded picture.</summary>
    public const string Extension = ".pic";

    /// <summary>Earlier frames a tile may be predicted from, nearest first.</summary>
    public const int RefsSearched = 24;

    /// <summary>A frame of the picture: its rectangle, and where its canvas origin lies on the page (frames drawn on one canvas line up).</summary>
    public readonly record struct FrameRect(int X, int Y, int W, int H, int AnchorX, int AnchorY);

    /// <summary>
    /// Premultiplies straight RGBA the way the game does when it reads a PNG (channel x alpha /
    /// 255, rounded down), packed as R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24.
    /// </summary>
    public static uint[] Premultiplied(RgbaImage image)
    {
        var rgba = image.Pixels;
        var texels = new uint[image.Width * image.Height];
        for (var i = 0; i < texels.Length; i++)
        {
            uint a = rgba[(4 * i) + 3];
            texels[i] = a == 0 ? 0u : (rgba[4 * i] * a / 255) | ((rgba[(4 * i) + 1] * a / 255) << 8) | ((rgba[(4 * i) + 2] * a / 255) << 16) | (a << 24);
        }
        return texels;
    }

    /// <summary>Packed texels of an image already in the game's premultiplied form.</summary>
    public static uint[] Texels(RgbaImage image) => MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan()).ToArray();

    /// <summary>
    /// Codes <paramref name="page"/> (premultiplied, packed) with every texel within
    /// <paramref name="tolerance"/> of it; texels outside <paramref name="frames"/> must be 0.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<uint> page, int width, int height, IReadOnlyList<FrameRect> frames, int tolerance = 0) =>
        Encode(page, width, height, frames, tolerance, new uint[page.Length]);

    /// <param name="work">A buffer of the page's size, all 0; it ends holding the texels as the game decodes them.</param>
    static unsafe byte[] Encode(ReadOnlySpan<uint> page, int width, int height, IReadOnlyList<FrameRect> frames, int tolerance, Span<uint> work)
    {
        if (tolerance is < 0 or > MaxTolerance) throw new ArgumentOutOfRangeException(nameof(tolerance));
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || page.Length != width * height || work.Length != page.Length)
            throw new ArgumentException($"a {width}x{height} picture of {page.Length} texels");
        var fs = frames.Select(f => new Frame(f.X, f.Y, f.W, f.H, f.AnchorX, f.AnchorY)).ToArray();
        var rc = new RangeEncoder();
        var model = new Model(2 * tolerance + 1);
        fixed (uint* p = page)
        fixed (uint* rec = work)
        {
            for (var i = 0; i < fs.Length; i++) new FrameEncoder(p, rec, width, fs, i, model, rc, tolerance).Run();
        }
        var payload = rc.Finish();

        var file = new byte[HeaderBytes + (fs.Length * FrameBytes) + 4 + payload.Length];
        Signature.CopyTo(file);
        file[8] = PicFormat.Version;
        file[9] = (byte)tolerance;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), width);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), height);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(20), fs.Length);
        var o = HeaderBytes;
        foreach (var f in fs)
        {
            foreach (var v in new[] { f.X, f.Y, f.W, f.H, f.AnchorX, f.AnchorY })
            {
                BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(o), v);
                o += 4;
            }
        }
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(o), payload.Length);
        payload.CopyTo(file.AsSpan(o + 4));
        return file;
    }

    /// <summary>
    /// What the build checked of one written picture: its file's hash, the hash of the texels the
    /// game decodes from it (packed premultiplied RGBA, little-endian), and how far the farthest of
    /// them is from the page as drawn (premultiplied as the game premultiplies a PNG).
    /// </summary>
    public sealed record Check(string File, string FileSha256, string TexelsSha256, int LargestDifference, int Tolerance);

    /// <summary>
    /// Codes a drawn picture, <paramref name="image"/> in the texels the game draws (premultiplied,
    /// see Png.TexelsFromSurface), and decodes it again with the game's decoder: every texel must be
    /// within <paramref name="tolerance"/> of the picture, or the builder itself is at fault and stops.
    /// </summary>
    public static (byte[] Bytes, Check Check) EncodeChecked(RgbaImage image, IReadOnlyList<FrameRect> frames, string file, int tolerance = PageTolerance) =>
        EncodeChecked(MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan()), image.Width, image.Height, frames, file, tolerance);

    /// <summary><see cref="EncodeChecked(RgbaImage, IReadOnlyList{FrameRect}, string, int)"/> of packed texels.</summary>
    public static (byte[] Bytes, Check Check) EncodeChecked(ReadOnlySpan<uint> page, int width, int height, IReadOnlyList<FrameRect> frames, string file, int tolerance = PageTolerance)
    {
        // Outside the managed heap: a page's buffers are large and go at once.
        using var work = new NativeTexels(page.Length);
        var bytes = Encode(page, width, height, frames, tolerance, work.Span);
        return (bytes, Verify(bytes, page, file, tolerance, work.Span));
    }

    /// <summary>
    /// Decodes <paramref name="bytes"/> with the game's decoder and compares every texel with
    /// <paramref name="page"/>: farther than <paramref name="tolerance"/> anywhere, and the build stops.
    /// </summary>
    /// <param name="work">A buffer of the page's size to decode into (one is made when none is given).</param>
    public static Check Verify(byte[] bytes, ReadOnlySpan<uint> page, string file, int tolerance, Span<uint> work = default)
    {
        var decoded = work.Length == page.Length ? work : new uint[page.Length];
        decoded.Clear();
        try
        {
            var (w, h) = Size(bytes);
            if ((long)w * h != page.Length) throw new InvalidDataException($"the picture is {w}x{h}");
            PicFormat.Decode(bytes, decoded);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidOperationException($"{file}: the coded picture does not decode: {e.Message}", e);
        }
        var largest = LargestDifference(decoded, page);
        if (largest > tolerance)
        {
            throw new InvalidOperationException($"{file}: the decoded picture is {largest} levels off the drawn one, more than the {tolerance} allowed");
        }
        var texelsHash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(MemoryMarshal.AsBytes(decoded)));
        var fileHash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        return new Check(file, fileHash, texelsHash, largest, tolerance);
    }

    /// <summary>A page's texels in native memory, all 0 to begin with.</summary>
    public sealed unsafe class NativeTexels(int length) : IDisposable
    {
        private uint* data = (uint*)NativeMemory.AllocZeroed((nuint)Math.Max(1, length), sizeof(uint));

        public Span<uint> Span => data is null ? throw new ObjectDisposedException(nameof(NativeTexels)) : new(data, length);

        public void Dispose()
        {
            NativeMemory.Free(data);
            data = null;
        }
    }

    /// <summary>The largest difference of any channel between two pictures of packed texels.</summary>
    public static int LargestDifference(ReadOnlySpan<uint> a, ReadOnlySpan<uint> b)
    {
        if (a.Length != b.Length) return 255;
        var worst = Vector256<byte>.Zero;
        var i = 0;
        for (; i + Vector256<uint>.Count <= a.Length; i += Vector256<uint>.Count)
        {
            var x = Vector256.Create(a.Slice(i, Vector256<uint>.Count)).AsByte();
            var y = Vector256.Create(b.Slice(i, Vector256<uint>.Count)).AsByte();
            if (x != y) worst = Vector256.Max(worst, Vector256.Max(x, y) - Vector256.Min(x, y));
        }
        var largest = 0;
        for (var k = 0; k < Vector256<byte>.Count; k++) largest = Math.Max(largest, worst[k]);
        for (; i < a.Length; i++)
        {
            for (var c = 0; c < 4; c++) largest = Math.Max(largest, Math.Abs(Ch(a[i], c) - Ch(b[i], c)));
        }
        return largest;
    }


    /// <summary>The picture's texels, premultiplied and packed, as the game decodes them.</summary>
    public static uint[] Decode(byte[] file)
    {
        var (w, h) = Size(file);
        var texels = new uint[w * h];
        PicFormat.Decode(file, texels);
        return texels;
    }

    /// <summary>A coded picture read back as the texels the game draws, premultiplied, four bytes each.</summary>
    public static RgbaImage ReadTexels(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var (w, h) = Size(bytes);
        return new RgbaImage(w, h, MemoryMarshal.AsBytes(Decode(bytes).AsSpan()).ToArray());
    }

    /// <summary>A coded picture read back as straight RGBA, as the previews show it.</summary>
    public static RgbaImage ReadStraight(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var (w, h) = Size(bytes);
        return ToStraight(Decode(bytes), w, h);
    }

    /// <summary>Back to straight RGBA (for previews); the inverse of premultiplying up to rounding.</summary>
    public static RgbaImage ToStraight(uint[] texels, int width, int height)
    {
        var image = new RgbaImage(width, height);
        var p = image.Pixels;
        for (var i = 0; i < texels.Length; i++)
        {
            var v = texels[i];
            var a = (int)(v >> 24);
            if (a == 0) continue;
            for (var c = 0; c < 3; c++) p[4 * i + c] = (byte)Math.Min(255, ((Ch(v, c) * 255) + (a / 2)) / a);
            p[4 * i + 3] = (byte)a;
        }
        return image;
    }

    sealed unsafe class FrameEncoder(uint* page, uint* recP, int stride, Frame[] frames, int index, Model m, RangeEncoder rc, int tolerance)
    {
        readonly Frame f = frames[index];
        readonly uint[] refTile = new uint[Tile * Tile];

        struct Texel
        {
            public int NonZeroContext, LeadContext, RestContext;
            public int Q0, Q1, Q2, Q3;
            public bool NonZero;
        }

        public void Run()
        {
            var tilesX = (f.W + Tile - 1) / Tile;
            var modes = new int[tilesX];
            var exact = new bool[tilesX];
            var flags = new FlagRows(f.W);
            var texels = new Texel[Tile * f.W];
            var step = 2 * tolerance + 1;
            for (var ty = 0; ty < f.H; ty += Tile)
            {
                var rows = Math.Min(Tile, f.H - ty);
                var chosen = new int[tilesX];
                var fits = new bool[tilesX];
                for (var t = 0; t < tilesX; t++) (chosen[t], fits[t]) = Choose(t * Tile, ty, Math.Min(Tile, f.W - (t * Tile)), rows, t > 0 ? chosen[t - 1] : -1, ty > 0 ? modes[t] : -1);

                // Run the model over the tile row as the decoder will, keeping what it reconstructs.
                var nonZeroIn = new bool[tilesX];
                for (var y = ty; y < ty + rows; y++)
                {
                    flags.NextRow();
                    var row = recP + Index(0, y);
                    for (var t = 0; t < tilesX; t++)
                    {
                        var x0 = t * Tile;
                        var x1 = Math.Min(f.W, x0 + Tile);
                        var mode = chosen[t];
                        var g = mode >= FirstRef ? frames[index - (mode - FirstRef + 1)] : default;
                        if (fits[t])
                        {
                            // Every texel within the tolerance of the prediction: nothing to code.
                            for (var x = x0; x < x1; x++) row[x] = mode == Blank ? 0u : RefTexel(recP, stride, f, g, x, y);
                            continue;
                        }
                        for (var x = x0; x < x1; x++)
                        {
                            var nb = new Neighbours(row, stride, f.W, x, y);
                            ref var tx = ref texels[((y - ty) * f.W) + x];
                            var around = flags.Around(x);
                            var target = page[Index(x, y)];
                            var r = mode >= FirstRef ? RefTexel(recP, stride, f, g, x, y) : 0u;
                            tx.NonZeroContext = Model.NonZeroContext(around, nb.Activity, Model.Kind(mode));
                            // Within the tolerance of what it predicts before any residual, every residual is 0.
                            var basis = Basis(nb, mode, r);
                            var p = new Prediction(nb, mode, r);
                            var fine = m.Fine(p);
                            if (Near(basis, target, fine ? 0 : tolerance))
                            {
                                tx.NonZero = false;
                                row[x] = BelowAlpha(basis);
                                continue;
                            }
                            tx.LeadContext = m.LeadContext(p, around);
                            var v = Residuals(ref p, target, fine, ref tx);
                            tx.NonZero = tx.Q0 != 0 || tx.Q1 != 0 || tx.Q2 != 0 || tx.Q3 != 0;
                            if (tx.NonZero)
                            {
                                flags.Set(x, Model.Size(tx.Q0, tx.Q1, tx.Q2, tx.Q3));
                                nonZeroIn[t] = true;
                            }
                            row[x] = v;
                        }
                    }
                }

                for (var t = 0; t < tilesX; t++)
                {
                    EncodeMode(modes, t, ty == 0, chosen[t]);
                    modes[t] = chosen[t];
                    var isExact = fits[t] || !nonZeroIn[t];
                    rc.Bit(ref m.ExactProbs[m.ExactContext(exact, chosen[t], t, ty == 0)], isExact ? 0 : 1);
                    exact[t] = isExact;
                }
                for (var y = ty; y < ty + rows; y++)
                {
                    for (var x = 0; x < f.W; x++)
                    {
                        if (exact[x / Tile]) continue;
                        ref var tx = ref texels[((y - ty) * f.W) + x];
                        rc.Bit(ref m.NonZeroProbs[tx.NonZeroContext], tx.NonZero ? 1 : 0);
                        if (!tx.NonZero) continue;
                        EncodeResidual(m.LeadProbs, tx.LeadContext, tx.Q0);
                        EncodeResidual(m.RestProbs, tx.RestContext, tx.Q1);
                        EncodeResidual(m.RestProbs, tx.RestContext + (8 * 3 * Residual.Size), tx.Q2);
                        EncodeResidual(m.RestProbs, tx.RestContext + (2 * 8 * 3 * Residual.Size), tx.Q3);
                    }
                }
            }
        }

        int Index(int x, int y) => ((f.Y + y) * stride) + f.X + x;

        /// <summary>Texels x to x + w of the frame's row y.</summary>
        ReadOnlySpan<uint> Row(uint* texels, int x, int y, int w) => new(texels + Index(x, y), w);

        /// <summary>Quantised residuals of the texel under its prediction, in the decoder's order; returns what the decoder rebuilds.</summary>
        unsafe uint Residuals(ref Prediction p, uint target, bool fine, ref Texel tx)
        {
            var lead = p.Lead;
            tx.Q0 = Quantise(Ch(target, lead) - Ch(p.Base, lead), fine);
            tx.RestContext = m.RestContext(0, p, tx.Q0);
            var pr = stackalloc int[4];
            var recLead = m.Predict(ref p, tx.Q0, pr);
            var q = stackalloc int[3];
            var slot = 0;
            for (var c = 0; c < 4; c++)
            {
                if (c != lead) q[slot++] = Quantise(Ch(target, c) - pr[c], fine);
            }
            (tx.Q1, tx.Q2, tx.Q3) = (q[0], q[1], q[2]);
            return m.Combine(ref p, recLead, pr, tx.Q1, tx.Q2, tx.Q3);
        }

        static bool Near(uint a, uint b, int tolerance)
        {
            if (a == b) return true;
            if (tolerance == 0) return false;
            for (var c = 0; c < 4; c++)
            {
                if (Math.Abs(Ch(a, c) - Ch(b, c)) > tolerance) return false;
            }
            return true;
        }

        /// <summary>The residual whose value (see Model.Dequantise) is nearest <paramref name="e"/>, the smaller on ties.</summary>
        int Quantise(int e, bool fine)
        {
            var step = (2 * tolerance) + 1;
            if (fine)
            {
                // Exact up to the tolerance; beyond, t + k stands for t + k(2t + 1).
                var a = Math.Abs(e);
                return a <= tolerance ? e : Math.Sign(e) * (tolerance + (a / step));
            }
            return e >= 0 ? (e + tolerance) / step : -((-e + tolerance) / step);
        }

        void EncodeResidual(uint[] probs, int ctx, int v)
        {
            rc.Bit(ref probs[ctx], v != 0 ? 1 : 0);
            if (v == 0) return;
            rc.Bit(ref probs[ctx + 1], v < 0 ? 1 : 0);
            EncodeMagnitude(probs, ctx + 2, Math.Abs(v));
        }

        void EncodeMagnitude(uint[] probs, int ctx, int v)
        {
            var k = BitOperations.Log2((uint)v);
            if (k > Residual.Classes - 1) throw new InvalidOperationException($"{v} is too large to code");
            for (var i = 0; i < k; i++) rc.Bit(ref probs[ctx + i], 1);
            if (k < Residual.Classes - 1) rc.Bit(ref probs[ctx + k], 0);
            if (k == 0) return;
            rc.Bit(ref probs[ctx + Residual.Classes - 1 + k], (v >> (k - 1)) & 1);
            for (var i = k - 2; i >= 0; i--) rc.Even((v >> i) & 1);
        }

        void EncodeMode(int[] modes, int t, bool firstRow, int mode)
        {
            var hasLeft = t > 0;
            var hasUp = !firstRow;
            var left = hasLeft ? modes[t - 1] : 0;
            var up = hasUp ? modes[t] : 0;
            if (hasLeft)
            {
                rc.Bit(ref m.ModeSameProbs[Model.SameAsLeftContext(left, up, hasUp)], mode == left ? 0 : 1);
                if (mode == left) return;
            }
            if (hasUp && (!hasLeft || up != left))
            {
                rc.Bit(ref m.ModeSameProbs[Model.SameAsUpContext(hasLeft)], mode == up ? 0 : 1);
                if (mode == up) return;
            }
            if (mode < FirstRef)
            {
                rc.Bit(ref m.ModeKindProbs[0], 0);
                rc.Bit(ref m.ModeKindProbs[1], mode == Blank ? 1 : 0);
                return;
            }
            rc.Bit(ref m.ModeKindProbs[0], 1);
            EncodeMagnitude(m.ModeDistanceProbs, 0, mode - FirstRef + 1);
        }

        /// <summary>
        /// The tile's mode: blank, its own neighbours, or the earlier frame whose texels there are
        /// most alike; and whether every texel is already within the tolerance of it (nothing to code).
        /// </summary>
        (int Mode, bool Fits) Choose(int x0, int y0, int w, int h, int left, int up)
        {
            // The tile and its left and upper neighbours, 0 outside the frame and past its edge.
            Array.Clear(curTile);
            Array.Clear(leftTile);
            Array.Clear(upTile);
            for (var y = 0; y < h; y++)
            {
                Row(page, x0, y0 + y, w).CopyTo(curTile.AsSpan(y * Tile));
                if (x0 > 0) Row(page, x0 - 1, y0 + y, w).CopyTo(leftTile.AsSpan(y * Tile));
                else if (w > 1) Row(page, 0, y0 + y, w - 1).CopyTo(leftTile.AsSpan((y * Tile) + 1));
                if (y0 + y > 0) Row(page, x0, y0 + y - 1, w).CopyTo(upTile.AsSpan(y * Tile));
            }
            Array.Clear(refTile);
            var blankCost = Cost(curTile, refTile);
            if (blankCost == 0) return (Blank, true);
            var best = Spatial;
            var bestCost = SpatialCost();
            var bestFits = false;
            // The frames the tiles to the left and above took first: they cost least to say, and
            // the same part of the drawing is usually where it was in the same frame.
            Span<int> tried = stackalloc int[2];
            var n = 0;
            foreach (var mode in (ReadOnlySpan<int>)[left, up])
            {
                if (mode < FirstRef || tried[..n].Contains(mode)) continue;
                tried[n++] = mode;
                if (Try(mode)) return (best, true);
            }
            for (var d = 1; d <= Math.Min(index, RefsSearched); d++)
            {
                if (tried[..n].Contains(FirstRef + d - 1)) continue;
                if (Try(FirstRef + d - 1)) return (best, true);
            }
            bool Try(int mode)
            {
                var c = RefCost(frames[index - (mode - FirstRef + 1)], x0, y0, w, h);
                // A little in favour of what the tile to the left chose: it costs less to say.
                if (mode == left) c -= c / 8;
                if (c >= bestCost) return false;
                best = mode;
                bestCost = c;
                bestFits = c == 0;
                return bestFits;
            }
            if (blankCost <= bestCost && !bestFits) return (Blank, false);
            return (best, bestFits);
        }

        readonly uint[] curTile = new uint[Tile * Tile], leftTile = new uint[Tile * Tile], upTile = new uint[Tile * Tile];

        /// <summary><see cref="Cost"/> of predicting the tile from frame <paramref name="g"/>: straight from it when the tile lies inside it.</summary>
        int RefCost(Frame g, int x0, int y0, int w, int h)
        {
            var gx = f.X + x0 - f.AnchorX + g.AnchorX - g.X;
            var gy = f.Y + y0 - f.AnchorY + g.AnchorY - g.Y;
            if (w != Tile || gx < 0 || gy < 0 || gx + w > g.W || gy + h > g.H)
            {
                FillRefTile(g, x0, y0, w, h);
                return Misses(curTile, refTile, tolerance, 8);
            }
            var misses = 0;
            var near = Vector256.Create((byte)tolerance);
            var far = Vector256.Create((byte)8);
            for (var y = 0; y < h; y++)
            {
                var src = recP + ((g.Y + gy + y) * stride) + g.X + gx;
                for (var i = 0; i < Tile; i += Vector256<uint>.Count)
                {
                    var a = Vector256.Create<uint>(curTile.AsSpan((y * Tile) + i)).AsByte();
                    var b = Vector256.Load(src + i).AsByte();
                    if (a == b) continue;
                    var d = Vector256.Max(a, b) - Vector256.Min(a, b);
                    misses += BitOperations.PopCount((~Vector256.Equals(Vector256.GreaterThan(d, near).AsUInt32(), Vector256<uint>.Zero)).ExtractMostSignificantBits())
                        + BitOperations.PopCount((~Vector256.Equals(Vector256.GreaterThan(d, far).AsUInt32(), Vector256<uint>.Zero)).ExtractMostSignificantBits());
                }
            }
            return misses;
        }

        void FillRefTile(Frame g, int x0, int y0, int w, int h)
        {
            Array.Clear(refTile);
            for (var y = 0; y < h; y++)
            {
                var gy = f.Y + y0 + y - f.AnchorY + g.AnchorY - g.Y;
                if ((uint)gy >= (uint)g.H) continue;
                var gx0 = f.X + x0 - f.AnchorX + g.AnchorX - g.X;
                var from = Math.Max(0, -gx0);
                var to = Math.Min(w, g.W - gx0);
                if (from >= to) continue;
                // Earlier frames are read as the decoder has them.
                new ReadOnlySpan<uint>(recP + ((g.Y + gy) * stride) + g.X + gx0 + from, to - from).CopyTo(refTile.AsSpan((y * Tile) + from));
            }
        }

        /// <summary>Texels of the tile farther than the tolerance from the prediction, those far off counted twice.</summary>
        int Cost(uint[] a, uint[] b) => Misses(a, b, tolerance, 8);

        /// <summary>Texels of the tile missed by both its left and its upper neighbour: a rough cost of predicting it from its own.</summary>
        int SpatialCost()
        {
            var cost = 0;
            for (var i = 0; i < curTile.Length; i += Vector256<uint>.Count)
            {
                var c = Vector256.Create<uint>(curTile.AsSpan(i));
                var l = Vector256.Create<uint>(leftTile.AsSpan(i));
                var u = Vector256.Create<uint>(upTile.AsSpan(i));
                cost += BitOperations.PopCount((~(Vector256.Equals(c, l) | Vector256.Equals(c, u))).ExtractMostSignificantBits());
            }
            return 2 * cost;
        }

        /// <summary>Texels farther than <paramref name="near"/> in some channel, plus those farther than <paramref name="far"/>.</summary>
        static int Misses(uint[] a, uint[] b, int near, int far)
        {
            var misses = 0;
            var n = Vector256.Create((byte)near);
            var f = Vector256.Create((byte)far);
            for (var i = 0; i < a.Length; i += Vector256<uint>.Count)
            {
                var x = Vector256.Create<uint>(a.AsSpan(i)).AsByte();
                var y = Vector256.Create<uint>(b.AsSpan(i)).AsByte();
                if (x == y) continue;
                var d = Vector256.Max(x, y) - Vector256.Min(x, y);
                var beyondNear = Vector256.GreaterThan(d, n).AsUInt32();
                var beyondFar = Vector256.GreaterThan(d, f).AsUInt32();
                misses += BitOperations.PopCount((~Vector256.Equals(beyondNear, Vector256<uint>.Zero)).ExtractMostSignificantBits())
                    + BitOperations.PopCount((~Vector256.Equals(beyondFar, Vector256<uint>.Zero)).ExtractMostSignificantBits());
            }
            return misses;
        }
    }

    /// <summary>The encoding side of <see cref="RangeDecoder"/>.</summary>
    sealed class RangeEncoder
    {
        readonly List<byte> bytes = new(1 << 16);
        ulong low;
        uint range = uint.MaxValue;
        byte cache;
        long cacheSize = 1;

        public void Bit(ref uint p, int bit)
        {
            var bound = (range >> RangeDecoder.Bits) * RangeDecoder.Chance(p);
            if (bit == 0)
            {
                range = bound;
            }
            else
            {
                low += bound;
                range -= bound;
            }
            p = RangeDecoder.Update(p, bit);
            while (range < 1u << 24)
            {
                range <<= 8;
                ShiftLow();
            }
        }

        public void Even(int bit)
        {
            range >>= 1;
            if (bit != 0) low += range;
            while (range < 1u << 24)
            {
                range <<= 8;
                ShiftLow();
            }
        }

        void ShiftLow()
        {
            if ((uint)low < 0xFF000000u || (low >> 32) != 0)
            {
                var carry = (byte)(low >> 32);
                var temp = cache;
                do
                {
                    bytes.Add((byte)(temp + carry));
                    temp = 0xFF;
                }
                while (--cacheSize != 0);
                cache = (byte)(low >> 24);
            }
            cacheSize++;
            low = (low & 0x00FFFFFFu) << 8;
        }

        public byte[] Finish()
        {
            for (var i = 0; i < 5; i++) ShiftLow();
            return CollectionsMarshal.AsSpan(bytes).ToArray();
        }
    }
}
