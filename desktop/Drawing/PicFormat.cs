using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Clinic.Desktop.Drawing;

/*
 * The ".pic" picture: how the content builder ships atlas pages and textures, read here. Pages are
 * flat vector art, premultiplied as the window draws them, made of frames that are mostly the
 * same drawing again (an animation). So a picture is coded frame by frame, each frame in tiles;
 * a tile is predicted either from its own neighbours or from the same place of an earlier frame
 * (their canvases aligned), or is blank. The first channel that changes most around a texel is
 * coded, and the others are predicted from it (an edge between two colours is one number, its
 * coverage). A texel without residuals is what its tile predicts: the median of its neighbours
 * channel by channel, the earlier frame's texel, or clear. What is left is coded with an adaptive
 * binary range coder. With a tolerance above 0 the residuals are coded in steps of 2t+1, so every
 * texel is within t of the page it was made from.
 *
 * This file is the decoder and the model both sides share; the builder compiles it too, so its
 * encoder predicts exactly as this decoder does.
 *
 * Layout (little-endian): the signature, a version byte, the tolerance, two bytes 0, width and
 * height, the number of frames, per frame its rectangle on the page (x, y, w, h) and where the
 * frame's canvas origin lies on the page (ax, ay), all int32; then the coded length and the coded
 * bytes. Texels outside every frame are 0.
 */
internal static class PicFormat
{
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'I', (byte)'C', 0x0D, 0x0A, 0x1A, 0x0A];

    public const byte Version = 1;
    public const int HeaderBytes = 24;
    public const int FrameBytes = 24;
    /// <summary>The largest side a picture may have (pages stop at 4096, textures too): 256 MB decoded at most.</summary>
    public const int MaxSide = 8192;
    public const int Tile = 16;
    public const int MaxTolerance = 2;

    /// <summary>Tile modes after the ones below: a reference to the frame this many back.</summary>
    public const int Spatial = 0, Blank = 1, FirstRef = 2;

    public readonly record struct Frame(int X, int Y, int W, int H, int AnchorX, int AnchorY);

    public static bool IsPic(ReadOnlySpan<byte> head) => head.Length >= Signature.Length && head[..Signature.Length].SequenceEqual(Signature);

    /// <summary>Width and height from the first <see cref="HeaderBytes"/> bytes.</summary>
    public static (int width, int height) Size(ReadOnlySpan<byte> head)
    {
        if (head.Length < HeaderBytes || !IsPic(head)) throw new InvalidDataException("not a .pic picture");
        if (head[8] != Version) throw new InvalidDataException($"a .pic picture of version {head[8]}, this game reads {Version}");
        var w = BinaryPrimitives.ReadInt32LittleEndian(head[12..]);
        var h = BinaryPrimitives.ReadInt32LittleEndian(head[16..]);
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new InvalidDataException($"size {w}x{h}");
        return (w, h);
    }

    /// <summary>
    /// Decodes a whole picture into <paramref name="page"/> (width x height texels, premultiplied
    /// RGBA packed as R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24), which must be all 0 on entry.
    /// </summary>
    public static void Decode(ReadOnlySpan<byte> file, Span<uint> page)
    {
        var (width, height) = Size(file);
        var tolerance = file[9];
        if (tolerance > MaxTolerance) throw new InvalidDataException($"tolerance {tolerance}");
        if (page.Length < (long)width * height) throw new ArgumentException("the page buffer is too small", nameof(page));
        var frames = ReadFrames(file, width, height, out var payload);
        var model = new Model(2 * tolerance + 1);
        var rc = new RangeDecoder(payload);
        for (var i = 0; i < frames.Length; i++) DecodeFrame(ref rc, model, frames, i, page, width);
    }

    public static Frame[] ReadFrames(ReadOnlySpan<byte> file, int width, int height, out ReadOnlySpan<byte> payload)
    {
        var count = BinaryPrimitives.ReadInt32LittleEndian(file[20..]);
        if (count < 0 || (long)count * FrameBytes > file.Length - HeaderBytes - 4) throw new InvalidDataException($"{count} frames");
        var frames = new Frame[count];
        var o = HeaderBytes;
        // Frames never overlap, so they cover the picture at most once: a damaged table cannot make
        // the decoder work on for longer than a whole picture takes.
        var covered = 0L;
        for (var i = 0; i < count; i++, o += FrameBytes)
        {
            var s = file.Slice(o, FrameBytes);
            var f = new Frame(BinaryPrimitives.ReadInt32LittleEndian(s), BinaryPrimitives.ReadInt32LittleEndian(s[4..]),
                BinaryPrimitives.ReadInt32LittleEndian(s[8..]), BinaryPrimitives.ReadInt32LittleEndian(s[12..]),
                BinaryPrimitives.ReadInt32LittleEndian(s[16..]), BinaryPrimitives.ReadInt32LittleEndian(s[20..]));
            if (f.X < 0 || f.Y < 0 || f.W <= 0 || f.H <= 0 || f.W > width - f.X || f.H > height - f.Y)
                throw new InvalidDataException($"frame {i} ({f.X}, {f.Y}, {f.W}x{f.H}) lies outside the {width}x{height} picture");
            if ((covered += (long)f.W * f.H) > (long)width * height) throw new InvalidDataException($"frame {i} overlaps the others");
            if (Math.Abs((long)f.AnchorX) > 4 * MaxSide || Math.Abs((long)f.AnchorY) > 4 * MaxSide) throw new InvalidDataException($"frame {i}'s canvas lies far outside");
            frames[i] = f;
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(file[o..]);
        if (length < 0 || length > file.Length - o - 4) throw new InvalidDataException("the file ends early");
        payload = file.Slice(o + 4, length);
        return frames;
    }

    static unsafe void DecodeFrame(ref RangeDecoder rc, Model m, Frame[] frames, int index, Span<uint> pageSpan, int stride)
    {
        var f = frames[index];
        var tilesX = (f.W + Tile - 1) / Tile;
        var modes = new int[tilesX];
        var exact = new bool[tilesX];
        var flags = new FlagRows(f.W);
        fixed (uint* page = pageSpan)
        {
            for (var ty = 0; ty < f.H; ty += Tile)
            {
                for (var t = 0; t < tilesX; t++)
                {
                    modes[t] = m.DecodeMode(ref rc, modes, exact, t, ty == 0, index);
                    exact[t] = m.DecodeExact(ref rc, exact, modes[t], t, ty == 0);
                }
                var rows = Math.Min(Tile, f.H - ty);
                for (var y = ty; y < ty + rows; y++)
                {
                    flags.NextRow();
                    var row = page + ((f.Y + y) * stride) + f.X;
                    var cur = flags.Cur;
                    var prev = flags.Prev;
                    for (var t = 0; t < tilesX; t++)
                    {
                        var x0 = t * Tile;
                        var x1 = Math.Min(f.W, x0 + Tile);
                        var mode = modes[t];
                        var g = mode >= FirstRef ? frames[index - (mode - FirstRef + 1)] : default;
                        if (exact[t])
                        {
                            // Nothing coded: clear, the earlier frame's texels, or each texel as its neighbours predict it.
                            if (mode == Blank) continue;
                            if (mode >= FirstRef) CopyFromRef(pageSpan, stride, f, g, x0, x1, y);
                            else for (var x = x0; x < x1; x++) row[x] = Plain(new Neighbours(row, stride, f.W, x, y), Spatial, 0);
                            continue;
                        }
                        var kind = Model.Kind(mode);
                        if (mode >= FirstRef)
                        {
                            // The earlier frame's row, and where this row's texels fall in it.
                            var gy = f.Y + y - f.AnchorY + g.AnchorY - g.Y;
                            var shift = f.AnchorX - g.AnchorX + g.X - f.X;
                            var refRow = (uint)gy < (uint)g.H ? page + ((g.Y + gy) * stride) + g.X : null;
                            for (var x = x0; x < x1; x++)
                            {
                                var nb = new Neighbours(row, stride, f.W, x, y);
                                var gx = x - shift;
                                var r = refRow != null && (uint)gx < (uint)g.W ? refRow[gx] : 0u;
                                var around = cur[x] + prev[x] + prev[x + 1] + prev[x + 2];
                                if (!m.DecodeNonZero(ref rc, Model.NonZeroContext(around, nb.Activity, kind))) row[x] = r;
                                else
                                {
                                    var p = new Prediction(nb, mode, r);
                                    row[x] = m.DecodeTexel(ref rc, ref p, around, out var size);
                                    cur[x + 1] = (byte)Math.Min(size, 255);
                                }
                            }
                            continue;
                        }
                        for (var x = x0; x < x1; x++)
                        {
                            var nb = new Neighbours(row, stride, f.W, x, y);
                            var around = cur[x] + prev[x] + prev[x + 1] + prev[x + 2];
                            if (!m.DecodeNonZero(ref rc, Model.NonZeroContext(around, nb.Activity, kind))) row[x] = Plain(nb, mode, 0);
                            else
                            {
                                var p = new Prediction(nb, mode, 0);
                                row[x] = m.DecodeTexel(ref rc, ref p, around, out var size);
                                cur[x + 1] = (byte)Math.Min(size, 255);
                            }
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// What a texel predicts before any residual: the earlier frame's texel, clear, or every
    /// channel's median of its neighbours. A texel without residuals is this, no colour above its alpha.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Basis(Neighbours n, int mode, uint refTexel) =>
        mode >= FirstRef ? refTexel : mode == Blank ? 0u : n.IsFlat ? n.W : Prediction.Median(n.W, n.N, n.NW);

    /// <summary>The texel when it has no residuals (see <see cref="Basis"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Plain(Neighbours n, int mode, uint refTexel) => BelowAlpha(Basis(n, mode, refTexel));

    /// <summary>No colour above its alpha: premultiplied.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint BelowAlpha(uint v)
    {
        var alpha = v >> 24;
        if ((v & 0xFF) > alpha) v = (v & ~0xFFu) | alpha;
        if (((v >> 8) & 0xFF) > alpha) v = (v & ~0xFF00u) | (alpha << 8);
        if (((v >> 16) & 0xFF) > alpha) v = (v & ~0xFF0000u) | (alpha << 16);
        return v;
    }

    /// <summary>Where texel (x, y) of frame <paramref name="f"/> lies in <paramref name="g"/>, whose canvas is aligned with it; 0 outside it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe uint RefTexel(uint* page, int stride, Frame f, Frame g, int x, int y)
    {
        var gx = f.X + x - f.AnchorX + g.AnchorX - g.X;
        var gy = f.Y + y - f.AnchorY + g.AnchorY - g.Y;
        return (uint)gx < (uint)g.W && (uint)gy < (uint)g.H ? page[((g.Y + gy) * stride) + g.X + gx] : 0u;
    }

    static void CopyFromRef(Span<uint> page, int stride, Frame f, Frame g, int x0, int x1, int y)
    {
        var dx = g.AnchorX - f.AnchorX;
        var gy = f.Y + y - f.AnchorY + g.AnchorY - g.Y;
        if ((uint)gy >= (uint)g.H) return;
        // Columns of the frame that land inside g; the rest stay 0.
        var from = Math.Max(x0, g.X - (f.X + dx));
        var to = Math.Min(x1, g.X + g.W - (f.X + dx));
        if (from >= to) return;
        page.Slice((g.Y + gy) * stride + f.X + from + dx, to - from).CopyTo(page.Slice((f.Y + y) * stride + f.X + from, to - from));
    }

    /// <summary>How large the residuals of the texels of the last row and this one were, for the coder's contexts.</summary>
    internal sealed class FlagRows(int width)
    {
        byte[] prev = new byte[width + 2], cur = new byte[width + 2];

        /// <summary>This row's sizes, texel x at x + 1.</summary>
        public Span<byte> Cur => cur;

        /// <summary>The last row's sizes, texel x at x + 1.</summary>
        public ReadOnlySpan<byte> Prev => prev;

        public void NextRow()
        {
            (prev, cur) = (cur, prev);
            Array.Clear(cur);
        }

        public void Set(int x, int size) => cur[x + 1] = (byte)Math.Min(size, 255);

        /// <summary>The residuals' sizes of the left, upper-left, upper and upper-right texels, summed.</summary>
        public int Around(int x) => cur[x] + prev[x] + prev[x + 1] + prev[x + 2];
    }

    /// <summary>The four texels already known around one: left, up, up-left and up-right (0 outside the frame).</summary>
    internal readonly unsafe struct Neighbours
    {
        public readonly uint W, N, NW, NE;

        /// <param name="row">The texel's row of the frame (its first texel).</param>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Neighbours(uint* row, int stride, int frameWidth, int x, int y)
        {
            W = x > 0 ? row[x - 1] : 0u;
            if (y == 0) return;
            var up = row - stride;
            N = up[x];
            NW = x > 0 ? up[x - 1] : 0u;
            NE = x + 1 < frameWidth ? up[x + 1] : 0u;
        }

        public bool IsFlat => W == N && N == NW && NW == NE;

        /// <summary>
        /// Per channel, the largest of the steps left to up-left, up to up-left, left to up and
        /// up-right to up (packed as a texel); and in <paramref name="activity"/> the sum over the
        /// channels of the first two.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Changes(out int activity)
        {
            var a = Vector128.Create(W, N, W, NE).AsByte();
            var b = Vector128.Create(NW, NW, N, N).AsByte();
            var d = Vector128.Max(a, b) - Vector128.Min(a, b);
            activity = Prediction.SumOfFirstEight(d);
            var du = d.AsUInt32();
            var m = Vector128.Max(du.AsByte(), Vector128.Shuffle(du, Vector128.Create(2u, 3, 0, 1)).AsByte()).AsUInt32();
            return Vector128.Max(m.AsByte(), Vector128.Shuffle(m, Vector128.Create(1u, 0, 3, 2)).AsByte()).AsUInt32().ToScalar();
        }

        /// <summary>How much the known texels change: every channel's steps from the upper-left to the left and to the upper one.</summary>
        public int Activity
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get
            {
                var a = Vector128.CreateScalarUnsafe(((ulong)N << 32) | W).AsByte();
                var b = Vector128.CreateScalarUnsafe(((ulong)NW << 32) | NW).AsByte();
                return Prediction.SumOfFirstEight(Vector128.Max(a, b) - Vector128.Min(a, b));
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Ch(uint v, int c) => (int)(v >> (8 * c)) & 0xFF;

    /// <summary>
    /// One texel's prediction: the channel coded first (the lead: the one that changes most
    /// around it, alpha first on ties, then green, red, blue), the base prediction of every
    /// channel, and the neighbours the others are predicted from once the lead is known.
    /// </summary>
    internal struct Prediction
    {
        /// <summary>The neighbours: left, up, up-left, up-right.</summary>
        public readonly uint W, N, NW, NE;
        public readonly uint RefTexel;
        /// <summary>Every channel's prediction: the median of left, up and left + up - up-left; or the earlier frame's; or 0.</summary>
        public uint Base;
        public readonly int Lead;
        public readonly int Activity;
        /// <summary>The largest difference of any channel between the four neighbours.</summary>
        public readonly int Spread;
        public readonly bool FromRef;
        public readonly bool Blank;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Prediction(Neighbours n, int mode, uint refTexel)
        {
            W = n.W;
            N = n.N;
            NW = n.NW;
            NE = n.NE;
            RefTexel = refTexel;
            FromRef = mode >= FirstRef;
            Blank = mode == PicFormat.Blank;
            var g = n.Changes(out var act);
            Activity = act;
            Spread = (int)Math.Max(Math.Max(g & 0xFF, (g >> 8) & 0xFF), Math.Max((g >> 16) & 0xFF, g >> 24));
            // The lead: the largest change, alpha, green, red, blue first on ties.
            var lead = 3;
            var best = (int)(g >> 24);
            if ((int)((g >> 8) & 0xFF) > best)
            {
                best = (int)((g >> 8) & 0xFF);
                lead = 1;
            }
            if ((int)(g & 0xFF) > best)
            {
                best = (int)(g & 0xFF);
                lead = 0;
            }
            if ((int)((g >> 16) & 0xFF) > best) lead = 2;
            Lead = lead;
            Base = Basis(n, mode, refTexel);
        }

        /// <summary>The sum of the first eight bytes.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int SumOfFirstEight(Vector128<byte> d)
        {
            if (Sse2.IsSupported) return Sse2.SumAbsoluteDifferences(d, Vector128<byte>.Zero).AsInt32().ToScalar();
            var v = d.AsUInt64().ToScalar();
            v = (v & 0x00FF00FF00FF00FFul) + ((v >> 8) & 0x00FF00FF00FF00FFul);
            v = (v & 0x0000FFFF0000FFFFul) + ((v >> 16) & 0x0000FFFF0000FFFFul);
            return (int)((v & 0xFFFFFFFFul) + (v >> 32));
        }

        /// <summary>
        /// Every channel's median of left, up and left + up - up-left (the smaller of left and up
        /// when up-left is at or above both, the larger when at or below both), all four at once.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint Median(uint w, uint n, uint nw)
        {
            var a = Vector128.CreateScalarUnsafe(w).AsByte();
            var b = Vector128.CreateScalarUnsafe(n).AsByte();
            var c = Vector128.CreateScalarUnsafe(nw).AsByte();
            var lo = Vector128.Min(a, b);
            var hi = Vector128.Max(a, b);
            // Between the two, a + b - c stays within 0..255, so it may wrap on the way.
            var mid = a + b - c;
            var aboveHi = Vector128.Equals(Vector128.Max(c, hi), c);
            var belowLo = Vector128.Equals(Vector128.Min(c, lo), c);
            var r = Vector128.ConditionalSelect(aboveHi, lo, Vector128.ConditionalSelect(belowLo, hi, mid));
            return r.AsUInt32().ToScalar();
        }
    }

    /// <summary>n / d rounded to the nearest, halves away from 0; d is not 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int RoundDiv(int n, int d)
    {
        if (d < 0)
        {
            n = -n;
            d = -d;
        }
        return n >= 0 ? (n + d / 2) / d : -((-n + d / 2) / d);
    }

    /// <summary>The adaptive contexts and the texel model; one per picture, shared by the encoder.</summary>
    internal sealed class Model(int step)
    {
        public readonly int Step = step;

        /// <summary>
        /// Whether the texel's residuals are exact up to the tolerance (and in steps of 2t+1 beyond):
        /// where its neighbours are within the tolerance of one colour. A flat area is then drawn
        /// exactly, instead of taking on the few levels its first texels were off and carrying them
        /// along its rows and columns (stripes a flat area shows). Elsewhere, along the edges, every
        /// residual is in steps of 2t+1.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Fine(in Prediction p) => p.Spread <= Step / 2;

        /// <summary>What residual <paramref name="q"/> adds to the prediction (see <see cref="Fine"/>).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Dequantise(int q, bool fine)
        {
            if (!fine) return q * Step;
            var t = Step / 2;
            if (q >= -t && q <= t) return q;
            return q > 0 ? (Step * (q - t)) + t : -((Step * (-q - t)) + t);
        }
        // Probabilities of a 0, in 1/4096.
        readonly uint[] modeSame = Probs(4), modeKind = Probs(8), modeDistance = Probs(64);
        readonly uint[] exactBits = Probs(3 * 3);
        readonly uint[] nonZero = Probs(7 * 9 * 3);
        readonly uint[] lead = Probs(2 * 7 * 8 * 2 * 2 * Residual.Size);
        readonly uint[] rest = Probs(2 * 3 * 8 * 3 * Residual.Size);

        static uint[] Probs(int n)
        {
            var p = new uint[n];
            Array.Fill(p, RangeDecoder.Half);
            return p;
        }

        /// <summary>Classes of a texel's activity (at most 8 x 255).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int ActivityBucket(int act) => ActivityClasses[act];

        static readonly byte[] ActivityClasses = Enumerable.Range(0, (8 * 255) + 1)
            .Select(a => (byte)(a < 8 ? 0 : a < 32 ? 1 : a < 96 ? 2 : a < 200 ? 3 : a < 400 ? 4 : a < 700 ? 5 : a < 1000 ? 6 : 7)).ToArray();

        /// <summary>Spatial, blank or from an earlier frame.</summary>
        public static int Kind(int mode) => mode >= FirstRef ? 2 : mode;

        // Contexts, the same for both directions.
        /// <summary>"As the tile to the left" (whether the tile above agrees with it), then "as the tile above".</summary>
        public static int SameAsLeftContext(int left, int up, bool hasUp) => hasUp && up == left ? 1 : 0;

        public static int SameAsUpContext(bool hasLeft) => hasLeft ? 3 : 2;

        public int ExactContext(bool[] exact, int mode, int t, bool firstRow) =>
            Kind(mode) * 3 + (t > 0 && exact[t - 1] ? 1 : 0) + (!firstRow && exact[t] ? 1 : 0);

        /// <summary>Classes of the residual sizes around a texel.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int AroundBucket(int e) => AroundClasses[e];

        static readonly byte[] AroundClasses = Enumerable.Range(0, (4 * 255) + 1)
            .Select(e => (byte)(e < 3 ? e : e <= 4 ? 3 : e <= 8 ? 4 : e <= 16 ? 5 : 6)).ToArray();

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static int NonZeroContext(int around, int activity, int kind) =>
            (AroundBucket(around) * 9 + (activity == 0 ? 0 : 1 + ActivityBucket(activity))) * 3 + kind;

        public int LeadContext(in Prediction p, int around) =>
            (((((Fine(p) ? 7 : 0) + AroundBucket(around)) * 8 + ActivityBucket(p.Activity)) * 2 + (p.Lead == 3 ? 1 : 0)) * 2 + (p.FromRef ? 1 : 0)) * Residual.Size;

        /// <summary>What a texel leaves for its neighbours' contexts: the size of its residuals.</summary>
        public static int Size(int q0, int q1, int q2, int q3) => Math.Abs(q0) + Math.Abs(q1) + Math.Abs(q2) + Math.Abs(q3);

        public int RestContext(int j, in Prediction p, int leadResidual) =>
            (((((Fine(p) ? 3 : 0) + j) * 8) + ActivityBucket(p.Activity)) * 3 + Math.Min(2, Math.Abs(leadResidual))) * Residual.Size;

        public int DecodeMode(ref RangeDecoder rc, int[] modes, bool[] exact, int t, bool firstRow, int frame)
        {
            // modes[t] still holds the tile above (from the last tile row) until it is replaced.
            var hasLeft = t > 0;
            var hasUp = !firstRow;
            var left = hasLeft ? modes[t - 1] : 0;
            var up = hasUp ? modes[t] : 0;
            if (hasLeft && rc.Bit(ref modeSame[SameAsLeftContext(left, up, hasUp)]) == 0) return Check(left, frame);
            if (hasUp && (!hasLeft || up != left) && rc.Bit(ref modeSame[SameAsUpContext(hasLeft)]) == 0) return Check(up, frame);
            if (rc.Bit(ref modeKind[0]) == 0) return rc.Bit(ref modeKind[1]) == 0 ? Spatial : Blank;
            return Check(FirstRef - 1 + Residual.DecodeMagnitude(ref rc, modeDistance, 0), frame);
        }

        static int Check(int mode, int frame) =>
            mode < FirstRef || mode - FirstRef + 1 <= frame ? mode : throw new InvalidDataException("a tile refers to a frame before the first");

        public bool DecodeExact(ref RangeDecoder rc, bool[] exact, int mode, int t, bool firstRow) =>
            rc.Bit(ref exactBits[ExactContext(exact, mode, t, firstRow)]) == 0;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool DecodeNonZero(ref RangeDecoder rc, int context) => rc.Bit(ref nonZero[context]) != 0;

        /// <summary>A texel with residuals, and their size for the neighbours' contexts.</summary>
        public uint DecodeTexel(ref RangeDecoder rc, ref Prediction p, int around, out int size)
        {
            var q0 = Residual.Decode(ref rc, lead, LeadContext(p, around));
            var c = RestContext(0, p, q0);
            var q1 = Residual.Decode(ref rc, rest, c);
            var q2 = Residual.Decode(ref rc, rest, c + 8 * 3 * Residual.Size);
            var q3 = Residual.Decode(ref rc, rest, c + 2 * 8 * 3 * Residual.Size);
            size = Size(q0, q1, q2, q3);
            return Reconstruct(ref p, q0, q1, q2, q3);
        }

        /// <summary>The texel from its prediction and the residuals (the lead's first, then the others in channel order).</summary>
        public unsafe uint Reconstruct(ref Prediction p, int q0, int q1, int q2, int q3)
        {
            var pr = stackalloc int[4];
            var recLead = Predict(ref p, q0, pr);
            return Combine(ref p, recLead, pr, q1, q2, q3);
        }

        /// <summary>
        /// The lead channel rebuilt from its residual, and the prediction of every other channel
        /// in <paramref name="pr"/>: along an edge between two colours every channel moves with the
        /// lead by their ratio, so each starts from the neighbour most like the texel in the lead
        /// and moves by that ratio, taken from the pair of neighbours that differ most in the lead.
        /// </summary>
        public unsafe int Predict(ref Prediction p, int q0, int* pr)
        {
            var lead = p.Lead;
            var shift = 8 * lead;
            var recLead = Math.Clamp(Ch(p.Base, lead) + Dequantise(q0, Fine(p)), 0, 255);
            int lw = (int)(p.W >> shift) & 0xFF, ln = (int)(p.N >> shift) & 0xFF, lnw = (int)(p.NW >> shift) & 0xFF, lne = (int)(p.NE >> shift) & 0xFF;
            // The neighbour closest in the lead: the left one first on ties; the reference texel when there is one.
            var near = p.FromRef ? p.RefTexel : p.W;
            if (!p.FromRef)
            {
                var bestNear = Math.Abs(lw - recLead);
                if (bestNear > 0 && Math.Abs(ln - recLead) < bestNear)
                {
                    bestNear = Math.Abs(ln - recLead);
                    near = p.N;
                }
                if (bestNear > 0 && Math.Abs(lnw - recLead) < bestNear)
                {
                    bestNear = Math.Abs(lnw - recLead);
                    near = p.NW;
                }
                if (bestNear > 0 && Math.Abs(lne - recLead) < bestNear) near = p.NE;
            }
            // The pair that differs most in the lead, in the order (W,N) (W,NW) (W,NE) (N,NW) (N,NE) (NW,NE).
            uint a = 0, b = 0;
            var span = 0;
            void Pair(int d, uint x, uint y, ref int span, ref uint a, ref uint b)
            {
                if (Math.Abs(d) <= Math.Abs(span)) return;
                span = d;
                a = x;
                b = y;
            }
            Pair(lw - ln, p.W, p.N, ref span, ref a, ref b);
            Pair(lw - lnw, p.W, p.NW, ref span, ref a, ref b);
            Pair(lw - lne, p.W, p.NE, ref span, ref a, ref b);
            Pair(ln - lnw, p.N, p.NW, ref span, ref a, ref b);
            Pair(ln - lne, p.N, p.NE, ref span, ref a, ref b);
            Pair(lnw - lne, p.NW, p.NE, ref span, ref a, ref b);
            // A lead without residual is as its neighbours have it, and so are the others.
            var ratio = !p.Blank && q0 != 0 && Math.Abs(span) >= 3;
            var move = recLead - Ch(near, lead);
            for (var c = 0; c < 4; c++)
            {
                if (c == lead) pr[c] = recLead;
                else if (!ratio) pr[c] = Ch(p.Base, c);
                else if (move == 0) pr[c] = Ch(near, c);
                else pr[c] = Math.Clamp(Ch(near, c) + RoundDiv((Ch(a, c) - Ch(b, c)) * move, span), 0, 255);
            }
            return recLead;
        }

        /// <summary>The texel: the other channels' residuals added in channel order, and no colour above its alpha (premultiplied).</summary>
        public unsafe uint Combine(ref Prediction p, int recLead, int* pr, int q1, int q2, int q3)
        {
            var lead = p.Lead;
            var v = (uint)recLead << (8 * lead);
            var slot = 0;
            for (var c = 0; c < 4; c++)
            {
                if (c == lead) continue;
                var q = slot++ switch { 0 => q1, 1 => q2, _ => q3 };
                v |= (uint)Math.Clamp(pr[c] + Dequantise(q, Fine(p)), 0, 255) << (8 * c);
            }
            return BelowAlpha(v);
        }

        // The encoder's side of the same contexts.
        public uint[] ModeSameProbs => modeSame;
        public uint[] ModeKindProbs => modeKind;
        public uint[] ModeDistanceProbs => modeDistance;
        public uint[] ExactProbs => exactBits;
        public uint[] NonZeroProbs => nonZero;
        public uint[] LeadProbs => lead;
        public uint[] RestProbs => rest;
    }

    /// <summary>
    /// A signed residual as bits: zero or not, the sign, the size class of |v| - 1 in unary and
    /// its bits below the top one (the first of them modelled, the rest even).
    /// </summary>
    internal static class Residual
    {
        public const int Classes = 9;
        /// <summary>Probabilities per context: zero, sign, the classes, the first bit below the top per class.</summary>
        public const int Size = 2 + Classes + Classes;

        public static int Decode(ref RangeDecoder rc, uint[] probs, int ctx)
        {
            if (rc.Bit(ref probs[ctx]) == 0) return 0;
            var negative = rc.Bit(ref probs[ctx + 1]) != 0;
            var m = DecodeMagnitude(ref rc, probs, ctx + 2);
            return negative ? -m : m;
        }

        /// <summary>A value of at least 1: its class k (2^k &lt;= v &lt; 2^(k+1)) in unary, then its bits below the top one.</summary>
        public static int DecodeMagnitude(ref RangeDecoder rc, uint[] probs, int ctx)
        {
            var k = 0;
            while (k < Classes - 1 && rc.Bit(ref probs[ctx + k]) != 0) k++;
            if (k == 0) return 1;
            var v = 2 + rc.Bit(ref probs[ctx + Classes - 1 + k]);
            for (var i = k - 2; i >= 0; i--) v = (v << 1) | rc.Even();
            return v;
        }
    }

    /// <summary>The decoding side of a binary range coder with adaptive probabilities (12 bits; a quick and a slow estimate, their mean used).</summary>
    internal ref struct RangeDecoder
    {
        public const int Bits = 12;
        public const uint One = 1u << Bits;

        readonly ReadOnlySpan<byte> data;
        int pos;
        uint range;
        uint code;

        public RangeDecoder(ReadOnlySpan<byte> data)
        {
            this.data = data;
            range = uint.MaxValue;
            // The encoder's first byte is always 0.
            for (var i = 0; i < 5; i++) code = (code << 8) | Next();
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        uint Next() => pos < data.Length ? data[pos++] : 0u;

        /// <summary>Both halves of a probability at one half.</summary>
        public const uint Half = (One / 2) | ((One / 2) << 16);

        /// <summary>
        /// A bit coded with probability <paramref name="p"/>: two estimates of the chance of a 0,
        /// one quick to follow (low half) and one slow (high half), their mean used.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint Chance(uint p) => ((p & 0xFFFF) + (p >> 16)) >> 1;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static uint Update(uint p, int bit)
        {
            uint fast = p & 0xFFFF, slow = p >> 16;
            if (bit == 0)
            {
                fast += (One - fast) >> FastShift;
                slow += (One - slow) >> SlowShift;
            }
            else
            {
                fast -= fast >> FastShift;
                slow -= slow >> SlowShift;
            }
            return fast | (slow << 16);
        }

        public const int FastShift = 3, SlowShift = 6;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Bit(ref uint p)
        {
            var bound = (range >> Bits) * Chance(p);
            int bit;
            if (code < bound)
            {
                range = bound;
                bit = 0;
            }
            else
            {
                range -= bound;
                code -= bound;
                bit = 1;
            }
            p = Update(p, bit);
            while (range < 1u << 24)
            {
                range <<= 8;
                code = (code << 8) | Next();
            }
            return bit;
        }

        /// <summary>A bit that is as likely 0 as 1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Even()
        {
            range >>= 1;
            int bit;
            if (code >= range)
            {
                code -= range;
                bit = 1;
            }
            else bit = 0;
            while (range < 1u << 24)
            {
                range <<= 8;
                code = (code << 8) | Next();
            }
            return bit;
        }
    }
}
