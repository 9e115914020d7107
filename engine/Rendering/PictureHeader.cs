using System.Buffers.Binary;

namespace Clinic.Engine;

/// <summary>
/// Reads a picture file's size from its header, without decoding it: a PNG, or a ".pic" picture
/// of the content builder (its signature, then width and height as little-endian int32 at bytes
/// 12 and 16; the window's decoder reads the rest).
/// </summary>
public static class PictureHeader
{
    static ReadOnlySpan<byte> PicSignature => [0x89, (byte)'P', (byte)'I', (byte)'C', 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int width, int height) ReadSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        var read = ReadHead(path, head);
        if (read < 8 || !head[..8].SequenceEqual(PicSignature)) return PngHeader.Size(path, head[..read]);
        if (read < head.Length) throw new ContentException(path, "", "", "the picture's header is cut short");
        var w = BinaryPrimitives.ReadInt32LittleEndian(head.Slice(12, 4));
        var h = BinaryPrimitives.ReadInt32LittleEndian(head.Slice(16, 4));
        if (w <= 0 || h <= 0) throw new ContentException(path, "", "", $"the picture's header gives a size of {w}x{h}");
        return (w, h);
    }

    /// <summary>Reads the file's first bytes into <paramref name="head"/>; returns how many there were.</summary>
    internal static int ReadHead(string path, Span<byte> head)
    {
        try
        {
            using var f = File.OpenRead(path);
            return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "", "", "cannot be read: " + ex.Message);
        }
    }
}
