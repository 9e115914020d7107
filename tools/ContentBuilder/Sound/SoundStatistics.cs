namespace Clinic.Tools.ContentBuilder.Sound;

/// <summary>Levels of a rendered sound, and how big the jump from its last sample back to its first is.</summary>
public sealed record SoundStatistics(double PeakDbfs, double RmsDbfs, int Clipped, double SeamStep, double LargestStep)
{
    public static SoundStatistics Measure(float[][] channels)
    {
        double peak = 0, sum = 0, seam = 0, largest = 0;
        var clipped = 0;
        foreach (var ch in channels)
        {
            for (var i = 0; i < ch.Length; i++)
            {
                var a = Math.Abs(ch[i]);
                peak = Math.Max(peak, a);
                sum += ch[i] * (double)ch[i];
                if (a >= 0.9999f) clipped++;
                if (i > 0) largest = Math.Max(largest, Math.Abs(ch[i] - ch[i - 1]));
            }
            seam = Math.Max(seam, Math.Abs(ch[0] - ch[^1]));
        }
        var n = channels.Length * channels[0].Length;
        static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));
        return new SoundStatistics(Db(peak), Db(Math.Sqrt(sum / n)), clipped, seam, largest);
    }

    /// <summary>
    /// How much quieter, in dB, the last <paramref name="tailSeconds"/> of a loop are than the rest
    /// of it: a loop that fades out or falls silent before its end drops out at every pass.
    /// </summary>
    public static double LoopEndDropDb(float[][] channels, int loopStart, int loopEnd, int sampleRate, double tailSeconds = 0.3)
    {
        var tail = (int)Math.Round(tailSeconds * sampleRate);
        if (loopEnd - loopStart <= 2 * tail) return 0; // too short a loop to have a rest to compare with
        double Level(int from, int to)
        {
            double sum = 0;
            foreach (var ch in channels)
                for (var i = from; i < to; i++) sum += ch[i] * (double)ch[i];
            return 10 * Math.Log10(Math.Max(sum / (channels.Length * (double)(to - from)), 1e-24));
        }
        return Level(loopStart, loopEnd - tail) - Level(loopEnd - tail, loopEnd);
    }
}
