using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Clinic.Desktop.Drawing;

/// <summary>
/// Decoded pixels in native memory that <see cref="Dispose"/> frees: premultiplied RGBA, top row
/// first, or with <paramref name="compressed"/> the same as <see cref="Dxt5"/> blocks.
/// </summary>
internal sealed class DecodedPicture(int width, int height, NativePixels pixels, bool compressed = false) : IDisposable
{
    public int width { get; } = width;
    public int height { get; } = height;
    public NativePixels pixels { get; } = pixels;
    public bool compressed { get; } = compressed;
    public int length => compressed ? width * height : width * height * 4;

    public void Dispose() => pixels.Dispose();
}

/// <summary>
/// A block of native memory for one decoded picture. It is outside the managed heap on purpose:
/// pages of up to 64 MB come and go as the view moves, and the managed heap never gives such
/// blocks back to the system in time (its large-object heap is not compacted), while a freed
/// native block of this size is unmapped at once.
/// </summary>
internal sealed unsafe class NativePixels : IDisposable
{
    static long held;
    nint data;

    public NativePixels(int length, bool zeroed = false)
    {
        Length = length;
        var size = (nuint)Math.Max(length, 1);
        data = (nint)(zeroed ? System.Runtime.InteropServices.NativeMemory.AllocZeroed(size, 1) : System.Runtime.InteropServices.NativeMemory.Alloc(size));
        Interlocked.Add(ref held, length);
    }

    public int Length { get; private set; }

    /// <summary>Gives back all but the first <paramref name="length"/> bytes (a picture compressed in place).</summary>
    public void Shrink(int length)
    {
        if (length > Length || data == 0) throw new ArgumentOutOfRangeException(nameof(length));
        data = (nint)System.Runtime.InteropServices.NativeMemory.Realloc((void*)data, (nuint)Math.Max(length, 1));
        Interlocked.Add(ref held, length - Length);
        Length = length;
    }

    /// <summary>Bytes of all decoded pictures not yet freed, in this process.</summary>
    public static long Held => Interlocked.Read(ref held);

    public bool IsFreed => Volatile.Read(ref data) == 0;

    public Span<byte> Span => data != 0 ? new Span<byte>((void*)data, Length) : throw new ObjectDisposedException(nameof(NativePixels));

    public void Dispose()
    {
        var p = Interlocked.Exchange(ref data, 0);
        if (p == 0) return;
        System.Runtime.InteropServices.NativeMemory.Free((void*)p);
        Interlocked.Add(ref held, -Length);
        GC.SuppressFinalize(this);
    }

    ~NativePixels() => Dispose();
}

/// <summary>
/// Decodes the PNGs the content builder writes (8 bits per channel, grey, grey with alpha, RGB or
/// RGBA, not interlaced) straight into native memory, premultiplied as the window draws them.
/// Anything else is left to the framework's own reader.
/// </summary>
internal static class PngDecoder
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The pixels, or null when the file is a kind of PNG this reader leaves to the framework.
    /// With <paramref name="compress"/> a picture of whole blocks comes as <see cref="Dxt5"/>
    /// blocks, each four rows compressed as they are read, so its RGBA is never held whole.
    /// </summary>
    public static DecodedPicture? Decode(string path, bool compress = false)
    {
        // Read as a stream of chunks: nothing of the file's size is held besides the pixels.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        Span<byte> head = stackalloc byte[8];
        try
        {
            f.ReadExactly(head);
            if (!head.SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
            var chunks = new ChunkStream(f);
            if (!chunks.Next(out var type, out var length) || type != "IHDR" || length < 13) throw new InvalidDataException("no header");
            Span<byte> ihdr = stackalloc byte[13];
            chunks.ReadExactly(ihdr);
            var width = BinaryPrimitives.ReadInt32BigEndian(ihdr);
            var height = BinaryPrimitives.ReadInt32BigEndian(ihdr[4..]);
            if (width <= 0 || height <= 0 || (long)width * height > 1 << 28) throw new InvalidDataException($"size {width}x{height}");
            var channels = ihdr[9] switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
            if (ihdr[8] != 8 || channels == 0 || ihdr[12] != 0 || ihdr[10] != 0 || ihdr[11] != 0) return null;
            // Up to the picture data; a transparent colour key is left to the framework.
            while (true)
            {
                if (!chunks.Next(out type, out _)) throw new InvalidDataException("no picture data");
                if (type == "IDAT") break;
                if (type == "tRNS") return null;
            }
            return Pixels(chunks, width, height, channels, compress && Dxt5.CompressedSize(width, height) > 0);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the file ends early");
        }
    }

    static DecodedPicture Pixels(ChunkStream chunks, int width, int height, int channels, bool compress)
    {
        var stride = width * channels;
        var rows = ArrayPool<byte>.Shared.Rent(2 * (stride + 1));
        var output = new NativePixels(compress ? width * height : width * height * 4);
        var four = compress ? ArrayPool<byte>.Shared.Rent(width * 16) : null;
        var ok = false;
        try
        {
            chunks.OnlyPictureData = true;
            using var z = new ZLibStream(chunks, CompressionMode.Decompress, leaveOpen: true);
            var prev = rows.AsSpan(0, stride + 1);
            var cur = rows.AsSpan(stride + 1, stride + 1);
            prev.Clear();
            for (var y = 0; y < height; y++)
            {
                z.ReadExactly(cur);
                Unfilter(cur[0], cur[1..], prev[1..], channels);
                if (four is null)
                {
                    ToPremultipliedRgba(cur[1..], output.Span.Slice(y * width * 4, width * 4), channels);
                }
                else
                {
                    ToPremultipliedRgba(cur[1..], four.AsSpan((y & 3) * width * 4, width * 4), channels);
                    if ((y & 3) == 3) Dxt5.EncodeRow(four.AsSpan(0, width * 16), width, output.Span.Slice((y >> 2) * width * 4, width * 4));
                }
                var t = prev;
                prev = cur;
                cur = t;
            }
            ok = true;
            return new DecodedPicture(width, height, output, compressed: four is not null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rows);
            if (four is not null) ArrayPool<byte>.Shared.Return(four);
            if (!ok) output.Dispose();
        }
    }

    static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                return;
            case 1:
                for (var i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return;
            case 2:
                for (var i = 0; i < row.Length; i++) row[i] += prev[i];
                return;
            case 3:
                for (var i = 0; i < bpp; i++) row[i] += (byte)(prev[i] >> 1);
                for (var i = bpp; i < row.Length; i++) row[i] += (byte)((row[i - bpp] + prev[i]) >> 1);
                return;
            case 4:
                for (var i = 0; i < bpp; i++) row[i] += prev[i];
                for (var i = bpp; i < row.Length; i++) row[i] += Paeth(row[i - bpp], prev[i], prev[i - bpp]);
                return;
            default:
                throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    static byte Paeth(byte a, byte b, byte c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // Premultiplied as the framework's own reader does it: channel x alpha / 255, rounded down.
    internal static void ToPremultipliedRgba(ReadOnlySpan<byte> src, Span<byte> dst, int channels)
    {
        var n = dst.Length / 4;
        switch (channels)
        {
            case 4:
                for (var i = 0; i < n; i++)
                {
                    int a = src[4 * i + 3];
                    dst[4 * i] = (byte)(src[4 * i] * a / 255);
                    dst[4 * i + 1] = (byte)(src[4 * i + 1] * a / 255);
                    dst[4 * i + 2] = (byte)(src[4 * i + 2] * a / 255);
                    dst[4 * i + 3] = (byte)a;
                }
                break;
            case 3:
                for (var i = 0; i < n; i++)
                {
                    dst[4 * i] = src[3 * i];
                    dst[4 * i + 1] = src[3 * i + 1];
                    dst[4 * i + 2] = src[3 * i + 2];
                    dst[4 * i + 3] = 255;
                }
                break;
            case 2:
                for (var i = 0; i < n; i++)
                {
                    int a = src[2 * i + 1];
                    var g = (byte)(src[2 * i] * a / 255);
                    dst[4 * i] = g;
                    dst[4 * i + 1] = g;
                    dst[4 * i + 2] = g;
                    dst[4 * i + 3] = (byte)a;
                }
                break;
            default:
                for (var i = 0; i < n; i++)
                {
                    dst[4 * i] = dst[4 * i + 1] = dst[4 * i + 2] = src[i];
                    dst[4 * i + 3] = 255;
                }
                break;
        }
    }

    /// <summary>
    /// A PNG's chunks, read from the file one after the other: <see cref="Next"/> steps to the next
    /// chunk (skipping what is left of this one and its check sum); reading gives the chunk's body,
    /// and once <see cref="OnlyPictureData"/> is set, the bodies of the IDAT chunks that follow as one.
    /// </summary>
    sealed class ChunkStream : Stream
    {
        readonly Stream file;
        int left;
        string type = "";

        public ChunkStream(Stream file) => this.file = file;

        public bool OnlyPictureData;

        public bool Next(out string chunkType, out int length)
        {
            Span<byte> skip = stackalloc byte[256];
            while (left > 0)
            {
                var n = file.Read(skip[..Math.Min(left, skip.Length)]);
                if (n <= 0) throw new EndOfStreamException();
                left -= n;
            }
            Span<byte> h = stackalloc byte[8];
            if (type.Length > 0) file.ReadExactly(h[..4]); // the last chunk's check sum
            if (file.Read(h) != 8)
            {
                chunkType = "";
                length = 0;
                return false;
            }
            length = BinaryPrimitives.ReadInt32BigEndian(h);
            if (length < 0) throw new InvalidDataException("a chunk of negative length");
            chunkType = type = System.Text.Encoding.ASCII.GetString(h[4..]);
            left = length;
            return true;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (left == 0)
            {
                if (!OnlyPictureData || !Next(out var t, out _) || t != "IDAT") return 0;
            }
            var n = file.Read(buffer[..Math.Min(buffer.Length, left)]);
            if (n <= 0) throw new EndOfStreamException();
            left -= n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
