using System.Buffers.Binary;

namespace Clinic.Engine;

/// <summary>Reads a PNG's size from its header, without decoding the picture.</summary>
public static class PngHeader
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int width, int height) ReadSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        return Size(path, head[..PictureHeader.ReadHead(path, head)]);
    }

    /// <summary>The size from the file's first bytes (at least 24 of them, or it is no PNG).</summary>
    internal static (int width, int height) Size(string path, ReadOnlySpan<byte> head)
    {
        if (head.Length < 24 || !head[..8].SequenceEqual(Signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new ContentException(path, "", "", "not a PNG file");
        var w = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
        if (w <= 0 || h <= 0) throw new ContentException(path, "", "", $"PNG header gives a size of {w}x{h}");
        return (w, h);
    }
}
