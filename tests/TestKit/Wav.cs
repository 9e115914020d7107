namespace Clinic.TestKit;

/// <summary>WAV files for tests, written out in full: the 44-byte PCM header, then the samples.</summary>
public static class Wav
{
    /// <summary>
    /// A PCM WAV of <paramref name="frames"/> frames; <paramref name="sample"/> gives each 16-bit sample in
    /// file order (frames times channels of them; silence when null). The header says
    /// <paramref name="bits"/> bits whatever is written, and with <paramref name="sizes"/> false its two
    /// sizes are 0, the way a stream that never finished writes them.
    /// </summary>
    public static byte[] Bytes(int frames, Func<int, short>? sample = null, int channels = 1, int rate = 44100, int bits = 16, bool sizes = true)
    {
        var bytesPerFrame = channels * bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(sizes ? 36 + frames * bytesPerFrame : 0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * bytesPerFrame);
        w.Write((short)bytesPerFrame);
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(sizes ? frames * bytesPerFrame : 0);
        for (var i = 0; i < frames * channels; i++) w.Write(sample?.Invoke(i) ?? 0);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A sine of <paramref name="hz"/> at <paramref name="amplitude"/>, mono.</summary>
    public static byte[] Tone(int frames, double hz = 440, double amplitude = 12000, int rate = 44100) =>
        Bytes(frames, i => (short)(Math.Sin(2 * Math.PI * hz * i / rate) * amplitude), rate: rate);
}
