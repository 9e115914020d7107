/*
 * Converts a rendered sound to the bytes of a WAV file and back, all in memory. Encode writes a
 * fixed 44-byte header and then the samples, one from each channel in turn; Decode walks the
 * chunks until it reaches the samples. Both scale by 32767, so a value within -1..1 comes back to
 * within half a step.
 */
using System.Text;

namespace Clinic.Tools.ContentBuilder.Sound;

/// <summary>16-bit PCM WAV files, 44.1 kHz.</summary>
public static class Wav
{
    public static byte[] Encode(RenderedSound sound)
    {
        var channels = sound.Channels.Length;
        var samples = sound.Samples;
        var dataBytes = samples * channels * 2;
        using var stream = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(SoundDefinition.SampleRate);
        w.Write(SoundDefinition.SampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < samples; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                // Clamping makes an overshoot such as 1.2 a flat 32767; a bare cast could wrap it
                // to the opposite sign. The range is symmetric, so -32768 is not written.
                w.Write((short)Math.Clamp(Math.Round(sound.Channels[c][i] * 32767.0), -32767, 32767));
            }
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>Reads back a file written by <see cref="Encode"/>: samples per channel as -1..1.</summary>
    public static float[][] Decode(byte[] bytes, out int channels)
    {
        using var r = new BinaryReader(new MemoryStream(bytes));
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        channels = 1;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var id = Encoding.ASCII.GetString(r.ReadBytes(4));
            var size = r.ReadInt32();
            if (id == "fmt ")
            {
                var fmt = r.ReadBytes(size);
                // The channel count follows the two-byte format tag. This chunk has to come before
                // the data, since the sample count below is divided by it.
                channels = BitConverter.ToInt16(fmt, 2);
            }
            else if (id == "data")
            {
                // Size is in bytes: 8 bytes of stereo are 4 values, so 2 samples per channel.
                var n = size / 2 / channels;
                var result = Enumerable.Range(0, channels).Select(_ => new float[n]).ToArray();
                for (var i = 0; i < n; i++)
                {
                    for (var c = 0; c < channels; c++) result[c][i] = r.ReadInt16() / 32767f;
                }
                return result;
            }
            else
            {
                r.ReadBytes(size);
            }
        }
        throw new InvalidDataException("no data chunk");
    }
}
