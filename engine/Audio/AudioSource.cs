namespace Clinic.Engine;

/// <summary>
/// Plays clips. "Playing" means the model's answer: a clip started on this source and not yet
/// run out (pitch 1: a 1 s clip plays for 1 s of audio-clock time; a looping one until
/// stopped). A delayed or scheduled clip starts playing when its time comes. Deactivating or
/// disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    /// <summary>
    /// 0..1 on top of <see cref="volume"/>, left alone by whatever fades the volume: a duck that
    /// holds a source down while something is drawn over the game.
    /// </summary>
    public float gain = 1f;
    /// <summary>Playback speed: 2 plays twice as fast and an octave up.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Plays the clip when the source is enabled (at the end of that frame).</summary>
    public bool playOnAwake = true;

    internal readonly List<AudioVoice> voices = new();
    AudioVoice? main;
    double pendingTime; // where Play starts, set through time while stopped

    AudioSystem System => (gameObject.runtime ?? Runtime.Current).Audio;
    double Now => System.dspTime;

    /// <summary>A voice is audible now (the clip, or a one-shot); false while paused or before a delayed start.</summary>
    public bool isPlaying
    {
        get
        {
            if (voices.Count == 0) return false;
            var now = Now;
            foreach (var v in voices)
                if (v.Audible(now)) return true;
            return false;
        }
    }

    /// <summary>A delayed or scheduled play is waiting for its time.</summary>
    public bool isScheduled => main is { } m && !m.stopped && !m.Started(Now);

    public bool isPaused => main is { paused: true };

    /// <summary>Seconds into the clip (wrapped by the loop).</summary>
    public float time
    {
        get
        {
            if (main is { } m && !m.Finished(Now)) return (float)m.ClipPosition(Now);
            return (float)pendingTime;
        }
        set
        {
            var v = Math.Max(0, (double)value);
            if (main is { } m && !m.Finished(Now)) m.Seek(Now, v);
            else pendingTime = clip is null ? v : Math.Min(v, clip.lengthD);
        }
    }

    /// <summary>The voice of the clip (not the one-shots), while there is one.</summary>
    public AudioVoice? voice => main;
    public IReadOnlyList<AudioVoice> Voices => voices;

    public void Play() => Start(Now);

    public void PlayDelayed(float delay) => Start(Now + Math.Max(0f, delay));

    /// <summary>Plays at that time on the audio clock (at once when it has passed).</summary>
    public void PlayScheduled(double dspTime) => Start(Math.Max(Now, dspTime));

    void Start(double at)
    {
        if (!CanPlay("play")) return;
        System.CancelAutoPlay(this);
        if (clip is null) return;
        if (main is not null) Drop(main);
        main = new AudioVoice(this, clip, false, 1f, at, pendingTime);
        pendingTime = 0;
        voices.Add(main);
    }

    /// <summary>Plays a clip over whatever else the source plays, without changing <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !CanPlay("play a one-shot")) return;
        voices.Add(new AudioVoice(this, oneShot, true, Math.Max(0f, volumeScale), Now, 0));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        if (IsAttached && !destroyed) System.CancelAutoPlay(this);
        foreach (var v in voices) v.stopped = true;
        voices.Clear();
        main = null;
        pendingTime = 0;
    }

    public void Pause()
    {
        var now = Now;
        foreach (var v in voices) v.Pause(now);
    }

    public void UnPause()
    {
        var now = Now;
        foreach (var v in voices) v.Resume(now);
    }

    bool CanPlay(string what)
    {
        if (destroyed || !IsAttached) return false;
        if (isActiveAndEnabled) return true;
        Log.Warning($"'{gameObject.name}' cannot {what}: its audio source is disabled or its object inactive.");
        return false;
    }

    void Drop(AudioVoice v)
    {
        v.stopped = true;
        voices.Remove(v);
        if (ReferenceEquals(main, v)) main = null;
    }

    /// <summary>Start of a frame: bring pitch and loop changes in, forget what has run out.</summary>
    internal void Refresh(double now)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            v.Refresh(now);
            if (v.Finished(now)) Drop(v);
        }
    }

    internal void AutoPlay()
    {
        if (playOnAwake && clip is not null && isActiveAndEnabled && main is null) Play();
    }

    protected internal override void OnEnable()
    {
        System.Register(this);
        if (playOnAwake && clip is not null) System.QueueAutoPlay(this);
    }

    protected internal override void OnDisable()
    {
        Stop();
        System.Unregister(this);
    }

    protected internal override void OnDestroy()
    {
        Stop();
    }
}
