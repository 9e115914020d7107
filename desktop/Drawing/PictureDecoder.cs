using System.Runtime.InteropServices;

namespace Clinic.Desktop.Drawing;

/// <summary>
/// Reads a picture file into native memory as the window draws it: the content builder's ".pic"
/// pictures (<see cref="PicFormat"/>), else a PNG (<see cref="PngDecoder"/>).
/// </summary>
internal static class PictureDecoder
{
    /// <summary>
    /// The pixels, premultiplied RGBA, or with <paramref name="compress"/> as <see cref="Dxt5"/>
    /// blocks when the picture is of whole blocks; null for a PNG this game leaves to the framework.
    /// </summary>
    public static unsafe DecodedPicture? Decode(string path, bool compress = false)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        Span<byte> head = stackalloc byte[PicFormat.HeaderBytes];
        if (f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length || !PicFormat.IsPic(head))
        {
            f.Close();
            return PngDecoder.Decode(path, compress);
        }
        // A coded page is a few hundred KB at most: read whole, then decoded from memory. Native
        // memory, given back at once, as the pixels are.
        if (f.Length > 1 << 28) throw new InvalidDataException("the file is too large");
        var length = (int)f.Length;
        var file = (byte*)NativeMemory.Alloc((nuint)length);
        try
        {
            var bytes = new Span<byte>(file, length);
            head.CopyTo(bytes);
            f.ReadExactly(bytes[head.Length..]);
            return Decode(bytes, compress);
        }
        finally
        {
            NativeMemory.Free(file);
        }
    }

    public static unsafe DecodedPicture Decode(ReadOnlySpan<byte> file, bool compress)
    {
        var (width, height) = PicFormat.Size(file);
        var texels = (long)width * height;
        if (texels * 4 > int.MaxValue) throw new InvalidDataException($"size {width}x{height}");
        var output = new NativePixels((int)(texels * 4), zeroed: true);
        var ok = false;
        try
        {
            var span = output.Span;
            PicFormat.Decode(file, MemoryMarshal.Cast<byte, uint>(span));
            compress &= Dxt5.CompressedSize(width, height) > 0;
            if (compress)
            {
                // Each row of blocks is written over the first of its four rows, already read: the
                // blocks take the first quarter of the buffer, and the rest goes back.
                var rowBytes = width * 4;
                for (var by = 0; by < height / 4; by++)
                    Dxt5.EncodeRow(span.Slice(by * 4 * rowBytes, 4 * rowBytes), width, span.Slice(by * rowBytes, rowBytes));
                output.Shrink((int)texels);
            }
            ok = true;
            return new DecodedPicture(width, height, output, compressed: compress);
        }
        finally
        {
            if (!ok) output.Dispose();
        }
    }
}
