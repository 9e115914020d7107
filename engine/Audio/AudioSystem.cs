using System.Text.Json.Nodes;

namespace Clinic.Engine;

/// <summary>Plays what the audio model says: a window's sound device, or nothing (the model alone).</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Called at the end of every frame with the model as the frame left it.</summary>
    void Sync(AudioSystem audio);

    /// <summary>The application went to the background (true: everything heard stops where it is) or came back.</summary>
    void SetSuspended(bool suspended) { }
}

/// <summary>
/// The audio of one engine run: the audio clock, the listener volume, the enabled sources and
/// their voices. The model alone decides what is playing; a backend only makes it heard, so a
/// question such as "is this source still playing" has the same answer with or without a device.
/// </summary>
public sealed class AudioSystem
{
    readonly Runtime rt;
    readonly List<AudioSource> sources = new();
    readonly List<AudioSource> pendingAutoPlay = new();
    float listenerVolume = 1f;
    IAudioBackend? backend;

    internal AudioSystem(Runtime rt)
    {
        this.rt = rt;
        rt.FrameStarted += OnFrameStarted;
        rt.FrameEnded += OnFrameEnded;
    }

    /// <summary>
    /// Seconds on the audio clock. It follows real time; in fixed-step mode (and for frames of a
    /// given length) it moves with the frame time, so runs repeat. It holds still within a frame.
    /// </summary>
    public double dspTime => rt.Time.realtimeSinceStartupAsDouble;

    /// <summary>Global volume, 0..1, applied on top of every source.</summary>
    public float volume
    {
        get => listenerVolume;
        set => listenerVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public IAudioBackend? Backend
    {
        get => backend;
        set
        {
            if (ReferenceEquals(backend, value)) return;
            backend?.Dispose();
            backend = value;
        }
    }

    /// <summary>
    /// True while the application is in the background: nothing is heard, and as the audio clock
    /// follows the frames, which stop, every sound goes on from where it was when it comes back.
    /// </summary>
    public bool suspended { get; private set; }

    internal void SetSuspended(bool value)
    {
        if (suspended == value) return;
        suspended = value;
        if (backend is null) return;
        try { backend.SetSuspended(value); }
        catch (Exception ex)
        {
            Log.Warning($"Sound output failed and is switched off; sounds go on silently: {ex.Message}");
            Backend = null;
        }
    }

    /// <summary>Enabled sources, in the order they were enabled.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Every voice of every enabled source that has not finished.</summary>
    public IEnumerable<AudioVoice> Voices
    {
        get
        {
            foreach (var s in sources)
                foreach (var v in s.voices)
                    yield return v;
        }
    }

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        sources.Remove(s);
        pendingAutoPlay.Remove(s);
    }

    internal void QueueAutoPlay(AudioSource s)
    {
        if (!pendingAutoPlay.Contains(s)) pendingAutoPlay.Add(s);
    }

    internal void CancelAutoPlay(AudioSource s) => pendingAutoPlay.Remove(s);

    void OnFrameStarted()
    {
        var now = dspTime;
        foreach (var s in sources.ToArray()) s.Refresh(now);
    }

    void OnFrameEnded()
    {
        // Play-on-awake waits for the end of the frame, so behaviours of the same object can switch it off in Awake.
        if (pendingAutoPlay.Count > 0)
        {
            var due = pendingAutoPlay.ToArray();
            pendingAutoPlay.Clear();
            foreach (var s in due) s.AutoPlay();
        }
        if (backend is null) return;
        try { backend.Sync(this); }
        catch (Exception ex)
        {
            Log.Warning($"Sound output failed and is switched off; sounds go on silently: {ex.Message}");
            Backend = null;
        }
    }

    /// <summary>What the "audio" automation command answers: the listener volume and every voice heard now.</summary>
    public JsonObject Describe()
    {
        var now = dspTime;
        var playing = new JsonArray();
        foreach (var s in sources)
        {
            foreach (var v in s.voices)
            {
                if (!v.Audible(now)) continue;
                playing.Add(new JsonObject
                {
                    ["object"] = s.IsAttached ? s.transform.GetPath() : "",
                    ["clip"] = v.clip.name,
                    ["volume"] = Math.Round(Math.Clamp(s.volume, 0f, 1f) * Math.Clamp(s.gain, 0f, 1f) * v.volumeScale, 4),
                    ["pitch"] = Math.Round(s.pitch, 4),
                    ["loop"] = v.Loops,
                    ["time"] = Math.Round(v.ClipPosition(now), 3),
                    ["oneShot"] = v.oneShot,
                    ["mute"] = s.mute,
                });
            }
        }
        return new JsonObject { ["listenerVolume"] = Math.Round(volume, 4), ["suspended"] = suspended, ["playing"] = playing };
    }
}

public sealed partial class Runtime
{
    AudioSystem? audio;

    /// <summary>This run's audio model.</summary>
    public AudioSystem Audio => audio ??= new AudioSystem(this);
}

/// <summary>The running engine's audio clock.</summary>
public static class AudioSettings
{
    public static double dspTime => Runtime.Current.Audio.dspTime;
}

/// <summary>The running engine's listener.</summary>
public static class AudioListener
{
    /// <summary>Global volume 0..1 of this run (not of the process).</summary>
    public static float volume
    {
        get => Runtime.Current.Audio.volume;
        set => Runtime.Current.Audio.volume = value;
    }
}
