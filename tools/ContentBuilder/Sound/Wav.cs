/*
 * Lays a rendered sound out in memory as a 44-byte RIFF header followed by interleaved samples,
 * working the sizes out first because the header comes before the data.
 */
using System.Text;

namespace Clinic.Tools.ContentBuilder.Sound;

/// <summary>Writes 16-bit PCM WAV files, 44.1 kHz; they are read back by the game's own reader.</summary>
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
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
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
                // Full scale is the same both ways: 0.5 becomes 16384, and 1.2 is held at 32767
                // instead of wrapping round.
                w.Write((short)Math.Clamp(Math.Round(sound.Channels[c][i] * 32767.0), -32767, 32767));
            }
        }
        w.Flush();
        return stream.ToArray();
    }
}
