using System.Text.Json;

namespace Clinic.Engine;

/// <summary>
/// A sound: its length, sample count and rate, and the loop region a looping source repeats
/// after the first pass (the whole clip unless the sound says otherwise). Loaded by name from
/// the built content: sound/NAME.wav with its facts in sound/NAME.json.
/// </summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, int samples, int channels, int frequency)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
        loopEndSample = samples;
    }

    /// <summary>A clip of that many seconds with no samples behind it (for code and tests).</summary>
    public static AudioClip Create(string name, float seconds, int frequency = 44100, int channels = 1) =>
        new(name, (int)Math.Round(seconds * (double)frequency), channels, frequency);

    /// <summary>Sample frames.</summary>
    public int samples { get; }
    public int channels { get; }
    public int frequency { get; }
    public float length => (float)((double)samples / frequency);
    internal double lengthD => (double)samples / frequency;

    /// <summary>The sound was made to loop.</summary>
    public bool loop { get; set; }
    public int loopStartSample { get; private set; }
    public int loopEndSample { get; private set; }
    public double loopStart => (double)loopStartSample / frequency;
    public double loopEnd => (double)loopEndSample / frequency;

    /// <summary>The WAV file holding the samples, when the clip came from one.</summary>
    public string? wavPath { get; init; }

    public void SetLoopRegion(int startSample, int endSample)
    {
        if (startSample < 0 || endSample > samples || endSample <= startSample)
            throw new ArgumentOutOfRangeException(nameof(startSample), $"A loop region lies inside the clip's {samples} samples and is not empty.");
        loopStartSample = startSample;
        loopEndSample = endSample;
    }

    /// <summary>The clip named so in the built sounds, or null when there is no such WAV.</summary>
    public static AudioClip? Load(ContentPaths content, string name)
    {
        var wav = Path.Combine(content.BuildRoot, "sound", name.Replace('/', Path.DirectorySeparatorChar) + ".wav");
        if (!File.Exists(wav)) return null;
        WavFile head;
        try { head = WavFile.ReadHeader(wav); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or EndOfStreamException)
        {
            throw new ContentException(wav, "", "", "not a usable WAV file: " + ex.Message);
        }
        var slash = name.LastIndexOf('/');
        var clip = new AudioClip(slash < 0 ? name : name[(slash + 1)..], head.frames, head.channels, head.sampleRate)
        {
            wavPath = wav,
            sourcePath = wav,
        };
        var json = Path.ChangeExtension(wav, ".json");
        if (File.Exists(json)) ReadFacts(clip, json);
        return clip;
    }

    static void ReadFacts(AudioClip clip, string file)
    {
        using var doc = ContentJson.Parse(File.ReadAllText(file), file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "", "expected an object with length, loop, loopStart, loopEnd");
        double Seconds(string key, double fallback)
        {
            if (!root.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number || v.GetDouble() < 0) throw new ContentException(file, "", key, "expected seconds, 0 or more");
            return v.GetDouble();
        }
        int? Sample(string key)
        {
            if (!root.TryGetProperty(key, out var v)) return null;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < 0) throw new ContentException(file, "", key, "expected a sample index, 0 or more");
            return i;
        }
        if (root.TryGetProperty("loop", out var loop))
        {
            if (loop.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, "", "loop", "expected true or false");
            clip.loop = loop.GetBoolean();
        }
        var f = clip.frequency;
        var start = Sample("loopStartSample") ?? (int)Math.Round(Seconds("loopStart", 0) * f);
        var end = Sample("loopEndSample") ?? (int)Math.Round(Seconds("loopEnd", clip.lengthD) * f);
        if (end == 0) end = clip.samples;
        end = Math.Min(end, clip.samples);
        if (start >= end)
        {
            if (clip.samples == 0) return;
            throw new ContentException(file, "", "loopStart", $"the loop starts at sample {start}, not before its end {end}");
        }
        clip.SetLoopRegion(start, end);
    }
}
