namespace Clinic.Engine;

/// <summary>
/// The facts of a RIFF/WAVE file of PCM (8/16/24/32-bit) or 32-bit float samples, and its samples.
/// A file whose sizes were never filled in (a capture stopped early) counts up to its real end.
/// </summary>
public sealed class WavFile
{
    public int channels { get; private init; }
    public int sampleRate { get; private init; }
    public int bitsPerSample { get; private init; }
    public bool isFloat { get; private init; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int frames { get; private init; }
    public long dataOffset { get; private init; }
    public long dataBytes { get; private init; }
    public string path { get; private init; } = "";

    public double seconds => sampleRate > 0 ? (double)frames / sampleRate : 0;
    int BytesPerFrame => channels * bitsPerSample / 8;

    /// <summary>Reads the header; throws <see cref="InvalidDataException"/> saying what is wrong, whatever the garble.</summary>
    public static WavFile ReadHeader(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        try
        {
            return ReadHeader(fs, path);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the file ends inside a chunk's header");
        }
    }

    /// <summary>A chunk id: four bytes, compared as bytes (a garbled one is not text at all).</summary>
    static string Id(BinaryReader r)
    {
        Span<byte> id = stackalloc byte[4];
        r.BaseStream.ReadExactly(id);
        foreach (var b in id)
            if (b is < 0x20 or > 0x7E) return "?";
        return System.Text.Encoding.ASCII.GetString(id);
    }

    static WavFile ReadHeader(Stream s, string path)
    {
        var r = new BinaryReader(s);
        if (s.Length < 12) throw new InvalidDataException("too short to be a WAV file");
        if (Id(r) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadUInt32();
        if (Id(r) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int ch = 0, rate = 0, bits = 0, format = 0;
        var haveFmt = false;
        while (s.Position + 8 <= s.Length)
        {
            var id = Id(r);
            var size = (long)r.ReadUInt32();
            var start = s.Position;
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("the format chunk is too short");
                format = r.ReadUInt16();
                ch = r.ReadUInt16();
                rate = (int)r.ReadUInt32();
                r.ReadUInt32();
                r.ReadUInt16();
                bits = r.ReadUInt16();
                if (format == 0xFFFE && size >= 40)
                {
                    r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32();
                    format = r.ReadUInt16(); // the sub-format's first two bytes say PCM or float
                }
                haveFmt = true;
            }
            else if (id == "data")
            {
                if (!haveFmt) throw new InvalidDataException("the data comes before the format chunk");
                if (format != 1 && !(format == 3 && bits == 32)) throw new InvalidDataException($"sample format {format} with {bits} bits is not PCM or 32-bit float");
                if (bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"{bits}-bit samples are not supported");
                if (ch <= 0 || rate <= 0) throw new InvalidDataException("the format chunk has no channels or no sample rate");
                var left = s.Length - start;
                // A writer that never finished leaves 0 or a placeholder here: count to the end.
                if (size == 0 || size > left) size = left;
                var bpf = ch * bits / 8;
                return new WavFile
                {
                    channels = ch,
                    sampleRate = rate,
                    bitsPerSample = bits,
                    isFloat = format == 3,
                    frames = (int)Math.Min(int.MaxValue, size / bpf),
                    dataOffset = start,
                    dataBytes = size / bpf * bpf,
                    path = path,
                };
            }
            s.Position = start + size + (size & 1);
        }
        throw new InvalidDataException(haveFmt ? "there is no data chunk" : "there is no format chunk");
    }

    /// <summary>The raw sample bytes as stored.</summary>
    public byte[] ReadBytes()
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        fs.Position = dataOffset;
        var buf = new byte[dataBytes];
        fs.ReadExactly(buf);
        return buf;
    }

    /// <summary>Samples as 16-bit, interleaved, whatever the stored format.</summary>
    public short[] ReadPcm16()
    {
        var raw = ReadBytes();
        var n = raw.Length / (bitsPerSample / 8);
        var result = new short[n];
        for (var i = 0; i < n; i++)
        {
            result[i] = bitsPerSample switch
            {
                8 => (short)((raw[i] - 128) << 8),
                16 => (short)(raw[2 * i] | raw[2 * i + 1] << 8),
                24 => (short)(raw[3 * i + 1] | raw[3 * i + 2] << 8),
                _ when isFloat => (short)Math.Clamp(BitConverter.ToSingle(raw, 4 * i) * 32767f, -32768f, 32767f),
                _ => (short)(BitConverter.ToInt32(raw, 4 * i) >> 16),
            };
        }
        return result;
    }

    /// <summary>Samples split by channel, -1..1 of full scale.</summary>
    public float[][] ReadChannels()
    {
        var pcm = ReadPcm16();
        var n = pcm.Length / channels;
        var result = new float[channels][];
        for (var c = 0; c < channels; c++)
        {
            var samples = result[c] = new float[n];
            for (var i = 0; i < n; i++) samples[i] = pcm[i * channels + c] / 32768f;
        }
        return result;
    }

    /// <summary>Peak and RMS level of every sample, 0..1 of full scale.</summary>
    public (double peak, double rms) Levels()
    {
        var pcm = ReadPcm16();
        double peak = 0, sum = 0;
        foreach (var v in pcm)
        {
            var a = Math.Abs(v / 32768.0);
            if (a > peak) peak = a;
            sum += a * a;
        }
        return (peak, pcm.Length > 0 ? Math.Sqrt(sum / pcm.Length) : 0);
    }
}
