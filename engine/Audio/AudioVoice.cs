namespace Clinic.Engine;

/// <summary>
/// One sound a source is making (its clip, or a one-shot): when it starts on the audio clock and
/// where its playhead is. The playhead moves with the pitch; a pitch change counts from the
/// next frame. Backends read voices; only the source changes them.
/// </summary>
public sealed class AudioVoice
{
    static long nextId;

    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double startDsp, double offset)
    {
        id = Interlocked.Increment(ref nextId);
        this.source = source;
        this.clip = clip;
        this.oneShot = oneShot;
        this.volumeScale = volumeScale;
        this.startDsp = startDsp;
        anchorDsp = startDsp;
        anchorPos = Math.Max(0, offset);
        anchorPitch = Math.Max(0, source.pitch);
        loopSeen = Loops;
    }

    /// <summary>Changes whenever the voice jumps (a seek), so a backend restarts its playback.</summary>
    public long id { get; private set; }
    public AudioSource source { get; }
    public AudioClip clip { get; }
    public bool oneShot { get; }
    public float volumeScale { get; }
    /// <summary>Audio-clock time at which it becomes audible.</summary>
    public double startDsp { get; private set; }
    public bool paused { get; private set; }

    double anchorDsp, anchorPos, pausedAt;
    float anchorPitch;
    bool loopSeen;
    internal bool stopped;

    public bool Loops => !oneShot && source.loop;
    public float pitch => anchorPitch;
    /// <summary>The volume to hear: the source's volume and gain times the one-shot scale, 0 when muted (the listener volume is not in it).</summary>
    public float volume => source.mute ? 0f : Math.Clamp(source.volume, 0f, 1f) * Math.Clamp(source.gain, 0f, 1f) * volumeScale;

    /// <summary>Seconds of clip played since the start, not wrapped by loops.</summary>
    public double Playhead(double now)
    {
        var at = paused ? pausedAt : now;
        if (at <= anchorDsp) return anchorPos;
        return anchorPos + (at - anchorDsp) * anchorPitch;
    }

    /// <summary>Where in the clip the playhead is: a loop repeats its region after the first pass.</summary>
    public double ClipPosition(double now)
    {
        var p = Playhead(now);
        var len = clip.lengthD;
        if (!Loops) return Math.Min(p, len);
        var end = clip.loopEnd;
        var start = clip.loopStart;
        if (p < end || end - start <= 0) return Math.Min(p, len);
        return start + (p - end) % (end - start);
    }

    public bool Started(double now) => now >= startDsp - 1e-9;

    public bool Finished(double now) =>
        stopped || (!Loops && anchorPitch > 0 && Playhead(now) >= clip.lengthD - 1e-9) || (!Loops && clip.samples == 0 && Started(now));

    /// <summary>Playing and past its start: what "is playing" means.</summary>
    public bool Audible(double now) => !stopped && !paused && Started(now) && !Finished(now);

    /// <summary>Brings pitch and loop changes made during the last frame into the playhead.</summary>
    internal void Refresh(double now)
    {
        if (paused || stopped) return;
        var loops = Loops;
        if (loops != loopSeen)
        {
            // A loop switched off finishes the pass it is in.
            var pos = loopSeen ? ClipPositionAs(now, true) : Playhead(now);
            Rebase(now, pos);
            loopSeen = loops;
        }
        var pitchNow = Math.Max(0, source.pitch);
        if (pitchNow != anchorPitch)
        {
            Rebase(now, Playhead(now));
            anchorPitch = pitchNow;
        }
    }

    double ClipPositionAs(double now, bool loops)
    {
        var p = Playhead(now);
        if (!loops) return p;
        var end = clip.loopEnd;
        var start = clip.loopStart;
        if (p < end || end - start <= 0) return p;
        return start + (p - end) % (end - start);
    }

    void Rebase(double now, double pos)
    {
        anchorPos = pos;
        anchorDsp = Math.Max(now, startDsp);
    }

    internal void Seek(double now, double pos)
    {
        anchorPos = Math.Clamp(pos, 0, clip.lengthD);
        anchorDsp = Math.Max(now, startDsp);
        if (paused) pausedAt = anchorDsp;
        id = Interlocked.Increment(ref nextId);
    }

    internal void Pause(double now)
    {
        if (paused) return;
        paused = true;
        pausedAt = now;
    }

    internal void Resume(double now)
    {
        if (!paused) return;
        var gap = Math.Max(0, now - pausedAt);
        // Everything still ahead moves by the time spent paused.
        if (startDsp > pausedAt) startDsp += gap;
        anchorDsp += gap;
        paused = false;
    }
}
