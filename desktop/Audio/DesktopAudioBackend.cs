using Clinic.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Clinic.Desktop.Audio;

/*
 * Makes the audio model heard through MonoGame. The model decides everything (what plays, from
 * where, until when); each frame this matches one SoundEffectInstance to every voice the model
 * says is audible: new voices start (scheduled and delayed ones at the first frame past their
 * time), gone voices stop, volume (source × listener), pitch (MonoGame's one-octave range:
 * 0.5..2 of normal speed, beyond that clamped) and pause follow. A looping clip with an intro
 * loops its loop region through OpenAL's loop points. A voice that starts part-way (a seek, or
 * a late start) plays from that point on a buffer cut for it (for a loop: the rest of the pass,
 * then the loop region repeating).
 */
/// <summary>Plays the audio model on the machine's sound device.</summary>
public sealed class DesktopAudioBackend : IAudioBackend
{
    const double LateStartTolerance = 0.05;

    readonly Dictionary<AudioVoice, Playing> playing = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, SoundEffect?> effects = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, (byte[] bytes, int channels, int rate)?> samples = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioVoice> seen = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioVoice> gone = new();
    bool disposed;
    bool suspendedNow;

    sealed class Playing
    {
        public required long id;
        public required SoundEffectInstance instance;
        public SoundEffect? ownEffect; // a buffer cut for a part-way start
    }

    DesktopAudioBackend() { }

    /// <summary>
    /// The sound device's backend, or null when there is none or OpenAL fails: the run goes on
    /// with the model alone, after one warning in the log.
    /// </summary>
    public static DesktopAudioBackend? TryCreate()
    {
        try
        {
            // A tiny silent sound proves the device and the library work.
            using var probe = new SoundEffect(new byte[882], 44100, AudioChannels.Mono);
            using var inst = probe.CreateInstance();
            inst.Volume = 0;
            return new DesktopAudioBackend();
        }
        catch (Exception ex)
        {
            Log.Warning($"No sound device ({ex.GetType().Name}: {ex.Message}); sounds are tracked but not heard.");
            return null;
        }
    }

    public void Sync(AudioSystem audio)
    {
        if (disposed) return;
        FrameworkDispatcher.Update();
        var now = audio.dspTime;
        var listener = audio.volume;
        seen.Clear();
        foreach (var v in audio.Voices)
        {
            if (!v.Started(now) || v.Finished(now)) continue;
            if (playing.TryGetValue(v, out var p) && p.id != v.id)
            {
                Release(p);
                playing.Remove(v);
                p = null;
            }
            if (p is not null && v.Loops && !v.paused && p.instance.State == SoundState.Stopped)
            {
                // The device stopped a loop the model still plays (it fell behind): go on from where the model is.
                Release(p);
                playing.Remove(v);
                p = null;
            }
            p ??= Start(v, now);
            if (p is null) continue;
            seen.Add(v);
            var inst = p.instance;
            inst.Volume = Math.Clamp(v.volume * listener, 0f, 1f);
            inst.Pitch = PitchOf(v.pitch);
            if (inst.IsLooped != v.Loops) inst.IsLooped = v.Loops;
            var hold = v.paused || suspendedNow;
            if (hold && inst.State == SoundState.Playing) inst.Pause();
            else if (!hold && inst.State == SoundState.Paused) inst.Resume();
        }
        gone.Clear();
        foreach (var (voice, p) in playing)
            if (!seen.Contains(voice)) gone.Add(voice);
        foreach (var voice in gone)
        {
            Release(playing[voice]);
            playing.Remove(voice);
        }
    }

    /// <summary>In the background every sound pauses where it is; back, the next frame's sync lets the ones the model plays go on.</summary>
    public void SetSuspended(bool suspended)
    {
        suspendedNow = suspended;
        if (disposed || !suspended) return;
        FrameworkDispatcher.Update();
        foreach (var p in playing.Values)
            if (p.instance.State == SoundState.Playing) p.instance.Pause();
    }

    /// <summary>MonoGame's pitch is octaves in -1..1.</summary>
    internal static float PitchOf(float speed) =>
        speed <= 0 ? -1f : Math.Clamp(MathF.Log2(speed), -1f, 1f);

    Playing? Start(AudioVoice v, double now)
    {
        var offset = v.ClipPosition(now);
        SoundEffect? own = null;
        SoundEffect? source;
        if (offset > LateStartTolerance)
        {
            own = Cut(v.clip, offset, v.Loops);
            source = own;
        }
        else source = EffectOf(v.clip);
        if (source is null) return null;
        var inst = source.CreateInstance();
        inst.IsLooped = v.Loops;
        inst.Volume = 0;
        inst.Play();
        return playing[v] = new Playing { id = v.id, instance = inst, ownEffect = own };
    }

    (byte[] bytes, int channels, int rate)? SamplesOf(AudioClip clip)
    {
        if (samples.TryGetValue(clip, out var pcm)) return pcm;
        pcm = null;
        if (clip.wavPath is { } path)
        {
            try { pcm = ReadPcm(path); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or EndOfStreamException or UnauthorizedAccessException)
            {
                Log.Warning($"Sound '{clip.name}' cannot be played from '{path}': {ex.Message}");
            }
        }
        samples[clip] = pcm;
        return pcm;
    }

    static AudioChannels ChannelsOf(int n) => n == 1 ? AudioChannels.Mono : AudioChannels.Stereo;

    /// <summary>The whole clip, looping its loop region when played looped.</summary>
    SoundEffect? EffectOf(AudioClip clip)
    {
        if (effects.TryGetValue(clip, out var e)) return e;
        e = null;
        if (SamplesOf(clip) is var (bytes, channels, rate))
        {
            var frames = bytes.Length / (2 * channels);
            var loopStart = Math.Clamp(clip.loopStartSample, 0, frames);
            var loopEnd = Math.Clamp(clip.loopEndSample, loopStart, frames);
            try
            {
                e = new SoundEffect(bytes, 0, bytes.Length, rate, ChannelsOf(channels), loopStart, loopEnd - loopStart);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                Log.Warning($"Sound '{clip.name}' cannot be played: {ex.Message}");
            }
        }
        effects[clip] = e;
        return e;
    }

    /// <summary>
    /// The clip from a point on: the rest of it, and for a loop the rest of the pass followed by
    /// the loop region, which then repeats.
    /// </summary>
    SoundEffect? Cut(AudioClip clip, double offset, bool loops)
    {
        if (SamplesOf(clip) is not var (bytes, channels, rate)) return null;
        var frame = 2 * channels;
        var frames = bytes.Length / frame;
        var from = (int)Math.Min(frames, (long)(offset * rate));
        var loopStart = Math.Clamp(clip.loopStartSample, 0, frames);
        var loopEnd = Math.Clamp(clip.loopEndSample, loopStart, frames);
        try
        {
            if (!loops || loopEnd <= loopStart)
            {
                if (frames - from < 1) return null;
                return new SoundEffect(bytes, from * frame, (frames - from) * frame, rate, ChannelsOf(channels), 0, 0);
            }
            from = Math.Min(from, loopEnd);
            var head = (loopEnd - from) * frame;
            var body = (loopEnd - loopStart) * frame;
            var buffer = new byte[head + body];
            Buffer.BlockCopy(bytes, from * frame, buffer, 0, head);
            Buffer.BlockCopy(bytes, loopStart * frame, buffer, head, body);
            return new SoundEffect(buffer, 0, buffer.Length, rate, ChannelsOf(channels), head / frame, body / frame);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>16-bit samples, mono or stereo (more channels are folded to stereo).</summary>
    static (byte[] bytes, int channels, int rate) ReadPcm(string path)
    {
        var wav = WavFile.ReadHeader(path);
        var pcm = wav.ReadPcm16();
        var ch = wav.channels;
        if (ch > 2)
        {
            var frames = pcm.Length / ch;
            var folded = new short[frames * 2];
            for (var f = 0; f < frames; f++)
            {
                int l = 0, r = 0;
                for (var c = 0; c < ch; c++)
                {
                    if (c % 2 == 0) l += pcm[f * ch + c]; else r += pcm[f * ch + c];
                }
                folded[2 * f] = (short)Math.Clamp(l / ((ch + 1) / 2), short.MinValue, short.MaxValue);
                folded[2 * f + 1] = (short)Math.Clamp(r / (ch / 2), short.MinValue, short.MaxValue);
            }
            pcm = folded;
            ch = 2;
        }
        var bytes = new byte[pcm.Length * 2];
        Buffer.BlockCopy(pcm, 0, bytes, 0, bytes.Length);
        return (bytes, ch, wav.sampleRate);
    }

    static void Release(Playing p)
    {
        try
        {
            p.instance.Stop();
            p.instance.Dispose();
            p.ownEffect?.Dispose();
        }
        catch (Exception ex) when (ex is ObjectDisposedException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var p in playing.Values) Release(p);
        playing.Clear();
        foreach (var e in effects.Values) e?.Dispose();
        effects.Clear();
        samples.Clear();
    }
}
