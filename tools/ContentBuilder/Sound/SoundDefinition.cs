namespace Clinic.Tools.ContentBuilder.Sound;

public enum SoundKind
{
    Effect,
    Music,
}

public enum Wave
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

public enum FilterType
{
    Lowpass,
    Highpass,
    Bandpass,
    OnePole,
}

public enum Curve
{
    Linear,
    Exponential,
}

/// <summary>A whole sound file: its voices and what they play when.</summary>
public sealed class SoundDefinition
{
    public const int SampleRate = 44100;
    public const double EffectLevel = -3;
    public const double MusicLevel = -9;

    public required string File { get; init; }

    public required string Name { get; init; }

    public SoundKind Kind { get; set; } = SoundKind.Effect;

    public int Channels { get; set; } = 1;

    /// <summary>Peak level after normalising, dBFS; null means the kind's level.</summary>
    public double? Level { get; set; }

    /// <summary>Effects: the length in seconds; null means "until the last event has died away".</summary>
    public double? Length { get; set; }

    public bool Loop { get; set; }

    public Dictionary<string, Voice> Voices { get; } = new(StringComparer.Ordinal);

    public List<SoundEvent> Events { get; } = [];

    public double? Tempo { get; set; }

    public int Meter { get; set; } = 4;

    public int IntroBars { get; set; }

    public int? Bars { get; set; }

    public int TempoLine { get; set; }

    public List<Track> Tracks { get; } = [];

    public double TargetLevel => Level ?? (Kind == SoundKind.Music ? MusicLevel : EffectLevel);
}

public sealed class Voice
{
    public required string Name { get; init; }

    public Wave Wave { get; set; } = Wave.Sine;

    public double Duty { get; set; } = 0.5;

    public double Frequency { get; set; } = 440;

    /// <summary>An absolute glide from the start frequency to this one.</summary>
    public (double To, double Seconds, Curve Curve)? Sweep { get; set; }

    /// <summary>A relative glide in semitones, usable on notes.</summary>
    public (double Semitones, double Seconds, Curve Curve)? Glide { get; set; }

    public (double Rate, double Semitones)? Vibrato { get; set; }

    public double Attack { get; set; } = 0.005;

    public double Decay { get; set; } = 0.1;

    public double Sustain { get; set; } = 0.0;

    public double Release { get; set; } = 0.05;

    public List<FilterSettings> Filters { get; } = [];

    public double GainDb { get; set; }

    public double Pan { get; set; }

    /// <summary>Fraction of a note's length that the key is held (music).</summary>
    public double Legato { get; set; } = 0.9;

    public int Line { get; init; }
}

public sealed record FilterSettings(FilterType Type, double Hz, double Q, (double To, double Seconds)? Sweep);

/// <summary>One voice sounding once: at a time, at a pitch, held for a while.</summary>
public sealed record SoundEvent(double Time, string Voice, double? Frequency, double? Hold, double GainDb, int Line);

public sealed class Track
{
    public required string Voice { get; init; }

    public double GainDb { get; set; }

    public int Line { get; init; }

    /// <summary>Notes in beats from the start of the piece (intro included).</summary>
    public List<Note> Notes { get; } = [];

    public double Beats { get; set; }
}

public sealed record Note(double Beat, double Beats, double Frequency, int Line);
