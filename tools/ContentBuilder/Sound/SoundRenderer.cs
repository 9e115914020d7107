/*
 * Turns a checked SoundDefinition into normalised samples. Render first flattens notes or events
 * into one list of plays, with starts in samples and holds in seconds, then has Synth mix each
 * into a buffer long enough for all tails. The part past the nominal length is folded into the
 * loop or dropped behind a short fade, and only then is the level measured and scaled, since
 * folding can raise the peak.
 */
using Clinic.Tools.ContentBuilder.Diagnostics;

namespace Clinic.Tools.ContentBuilder.Sound;

/// <summary>Rendered samples, one float array per channel, normalised to the definition's level.</summary>
public sealed record RenderedSound(float[][] Channels, int LoopStart, int LoopEnd, bool Loop, double PeakDbfs, double RmsDbfs)
{
    public int Samples => Channels[0].Length;

    public double Seconds => (double)Samples / SoundDefinition.SampleRate;
}

/// <summary>
/// Mixes a definition's voices into one buffer. A loop is rendered with its tails and the tails are
/// folded back onto the loop's head, so the sample after the last is exactly what the first holds.
/// </summary>
public static class SoundRenderer
{
    private const double FadeSeconds = 0.005;

    // Noise must come out the same on every build, or unchanged sources would give changed files.
    private static int Seed(string sound, string voice, int index)
    {
        // A fixed hash (32-bit FNV-1a over the characters) is used because .NET's string hash
        // codes differ between runs. The index gives repeated plays of a voice different noise;
        // inserting an event shifts the seeds of those after it.
        var h = 2166136261u;
        foreach (var ch in $"{sound}/{voice}/{index}")
        {
            h = (h ^ ch) * 16777619u;
        }
        return (int)h;
    }

    public static RenderedSound Render(SoundDefinition def)
    {
        var sr = SoundDefinition.SampleRate;
        var plays = new List<(Voice Voice, double Freq, double Hold, double Gain, int Start)>();
        int length, loopStart;
        if (def.Kind == SoundKind.Music)
        {
            var samplesPerBeat = sr * 60.0 / def.Tempo!.Value;
            var beatSeconds = 60.0 / def.Tempo.Value;
            foreach (var track in def.Tracks)
            {
                var v = def.Voices[track.Voice];
                foreach (var n in track.Notes)
                {
                    // Starts are rounded from the absolute beat, so rounding errors do not add up
                    // along a track. At tempo 120 a one-beat note with legato 0.9 is held for 0.45
                    // s.
                    plays.Add((v, n.Frequency, n.Beats * beatSeconds * v.Legato, track.GainDb, (int)Math.Round(n.Beat * samplesPerBeat)));
                }
            }
            loopStart = (int)Math.Round(def.IntroBars * def.Meter * samplesPerBeat);
            length = (int)Math.Round((def.IntroBars + def.Bars!.Value) * def.Meter * samplesPerBeat);
        }
        else
        {
            foreach (var e in def.Events)
            {
                var v = def.Voices[e.Voice];
                plays.Add((v, e.Frequency ?? v.Frequency, e.Hold ?? Synth.DefaultHold(v), e.GainDb, (int)Math.Round(e.Time * sr)));
            }
            loopStart = 0;
            length = def.Length is { } len
                ? (int)Math.Round(len * sr)
                : plays.Max(p => p.Start + (int)Math.Ceiling(Synth.Duration(p.Voice, p.Hold) * sr));
        }
        // Covers the longest tail and always exceeds length, so the buffer can be copied in full
        // below.
        var end = Math.Max(length, plays.Max(p => p.Start + (int)Math.Ceiling(Synth.Duration(p.Voice, p.Hold) * sr))) + 1;
        var buffer = Enumerable.Range(0, def.Channels).Select(_ => new float[end]).ToArray();
        for (var i = 0; i < plays.Count; i++)
        {
            var p = plays[i];
            Synth.Render(p.Voice, p.Freq, p.Hold, p.Gain, p.Start, buffer, Seed(def.Name, p.Voice.Name, i));
        }

        var output = buffer.Select(b => new float[length]).ToArray();
        for (var c = 0; c < def.Channels; c++)
        {
            Array.Copy(buffer[c], output[c], length);
            if (def.Loop)
            {
                var loopLength = length - loopStart;
                for (var i = length; i < end; i++)
                {
                    // With length 100 and loopStart 40, sample 100 lands on 40 and sample 160
                    // wraps to 40 again. The intro before loopStart is left alone.
                    output[c][loopStart + ((i - length) % loopLength)] += buffer[c][i];
                }
            }
            else
            {
                // Whatever still sounds at the end is faded out rather than cut.
                var fade = Math.Min(length, (int)(FadeSeconds * sr));
                for (var i = 0; i < fade; i++)
                {
                    // Counts back from the end: the last sample becomes 0, and the factor rises
                    // towards 1 over 220 samples, or over the whole sound if that is shorter.
                    output[c][length - 1 - i] *= (float)(i / (double)fade);
                }
            }
        }

        var peak = output.Max(ch => ch.Max(Math.Abs));
        // Near-silence is refused before the division by peak below.
        if (peak < 1e-6)
        {
            throw new ContentException(def.File, null, "the sound is silent");
        }
        // One factor for all channels keeps their balance. A target of -3 dBFS is 0.708, so a peak
        // of 0.5 is scaled by about 1.416.
        var scale = Math.Pow(10, def.TargetLevel / 20) / peak;
        double sum = 0;
        foreach (var ch in output)
        {
            for (var i = 0; i < ch.Length; i++)
            {
                ch[i] = (float)(ch[i] * scale);
                sum += ch[i] * (double)ch[i];
            }
        }
        var rms = Math.Sqrt(sum / (length * def.Channels));
        // The floor keeps the logarithm finite.
        return new RenderedSound(output, loopStart, length, def.Loop, def.TargetLevel, 20 * Math.Log10(Math.Max(rms, 1e-12)));
    }
}
