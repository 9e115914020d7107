using Clinic.Engine;

namespace Clinic.Host;

/// <summary>The size of a PNG or JPEG picture, read from its header without decoding it.</summary>
public static class PictureSize
{
    /// <summary>Width and height in pixels; a <see cref="ContentException"/> when the file is neither a PNG nor a JPEG with a readable size.</summary>
    public static (int width, int height) Read(string path)
    {
        Span<byte> magic = stackalloc byte[2];
        using (var f = File.OpenRead(path))
        {
            if (f.ReadAtLeast(magic, 2, throwOnEndOfStream: false) == 2 && magic[0] == 0xFF && magic[1] == 0xD8)
                return ReadJpeg(f, path);
        }
        return PngHeader.ReadSize(path);
    }

    /// <summary>Walks the JPEG's marker segments to the first frame header, which holds the size.</summary>
    static (int, int) ReadJpeg(Stream s, string path)
    {
        while (true)
        {
            var b = s.ReadByte();
            if (b < 0) break;
            if (b != 0xFF) throw Bad(path, "a JPEG marker was expected");
            var marker = s.ReadByte();
            while (marker == 0xFF) marker = s.ReadByte(); // fill bytes
            if (marker < 0 || marker == 0xD9) break;
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD8) continue; // markers without a segment
            var length = (s.ReadByte() << 8) | s.ReadByte();
            if (length < 2) throw Bad(path, "a JPEG segment is too short");
            var isFrame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                Span<byte> sof = stackalloc byte[5];
                if (s.ReadAtLeast(sof, 5, throwOnEndOfStream: false) < 5) break;
                var h = (sof[1] << 8) | sof[2];
                var w = (sof[3] << 8) | sof[4];
                if (w <= 0 || h <= 0) throw Bad(path, $"JPEG header gives a size of {w}x{h}");
                return (w, h);
            }
            s.Seek(length - 2, SeekOrigin.Current);
        }
        throw Bad(path, "the JPEG has no frame header");
    }

    static ContentException Bad(string path, string problem) => new(path, "", "", problem);
}
