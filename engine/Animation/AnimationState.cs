namespace Clinic.Engine;

/// <summary>
/// The playing state of one clip on one <see cref="Animation"/>: its time, speed, weight and
/// whether it is enabled (contributes to the pose and advances). To hold a clip at a chosen
/// point: enabled = true, weight = 1, speed = 0, normalizedTime = x (then Sample() to show it at
/// once); a state held with speed 0 never completes.
/// </summary>
public sealed class AnimationState
{
    internal readonly Animation owner;
    internal double t;                 // seconds since the start, not wrapped
    internal double eventsFrom;        // events after this time (before it, for negative speed) are still due
    bool enabledFlag;
    float weightValue = 1f;
    WrapMode wrap;

    // cross-fade
    internal bool fading;
    internal float fadeTarget;
    internal float fadeRate;
    internal bool stopWhenFaded;

    // per update
    internal bool completedPass;
    internal bool finishing;

    internal int[]? targets;           // target index per clip curve, -1 where the object is missing
    internal bool missingTargets;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        this.owner = owner;
        this.clip = clip;
        this.name = name;
        wrap = clip.wrapMode;
        ResetEvents();
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public float length => clip.length;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!value) fading = false;
            owner.StateEnabledChanged(this);
        }
    }

    /// <summary>How much the clip counts when several animate the same property.</summary>
    public float weight
    {
        get => weightValue;
        set
        {
            weightValue = Math.Max(0f, value);
            fading = false;
        }
    }

    public float speed { get; set; } = 1f;

    /// <summary>Seconds since the clip started; past the length while it loops.</summary>
    public float time
    {
        get => (float)t;
        set
        {
            t = value;
            ResetEvents();
        }
    }

    /// <summary>Time as a fraction of the length: 1 is the end of the first pass.</summary>
    public float normalizedTime
    {
        get => clip.length > 0 ? (float)(t / clip.length) : 0f;
        set => time = value * clip.length;
    }

    public WrapMode wrapMode
    {
        get => wrap;
        set => wrap = value;
    }

    internal WrapMode EffectiveWrap
    {
        get
        {
            if (wrap != WrapMode.Default) return wrap;
            return owner.wrapMode == WrapMode.Default ? WrapMode.Once : owner.wrapMode;
        }
    }

    internal void ResetEvents() => eventsFrom = t <= 0 ? -1e-9 : t;

    internal void Restart()
    {
        t = 0;
        ResetEvents();
    }

    /// <summary>The time inside the clip that the pose is taken at.</summary>
    internal float LocalTime
    {
        get
        {
            var len = (double)clip.length;
            if (len <= 0) return 0f;
            switch (EffectiveWrap)
            {
                case WrapMode.Loop:
                    {
                        var r = t % len;
                        if (r < 0) r += len;
                        // The very end of a pass shows the last pose, not the first.
                        if (r < 1e-9 && t > 0) r = len;
                        return (float)r;
                    }
                case WrapMode.PingPong:
                    {
                        var p = t % (2 * len);
                        if (p < 0) p += 2 * len;
                        return (float)(p <= len ? p : 2 * len - p);
                    }
                default:
                    return (float)Math.Clamp(t, 0, len);
            }
        }
    }

    /// <summary>Seconds until the current pass ends, at the current speed (infinite when held).</summary>
    internal double RemainingInPass()
    {
        if (speed == 0) return double.PositiveInfinity;
        var len = (double)clip.length;
        if (len <= 0) return 0;
        double left;
        switch (EffectiveWrap)
        {
            case WrapMode.Loop:
            case WrapMode.PingPong:
                {
                    var pass = Math.Floor(t / len);
                    left = speed > 0 ? (pass + 1) * len - t : t - pass * len;
                    break;
                }
            default:
                left = speed > 0 ? len - t : t;
                break;
        }
        return Math.Max(0, left) / Math.Abs(speed);
    }

    /// <summary>Moves the time on by <paramref name="dt"/> game seconds and fires the events passed.</summary>
    internal void Advance(float dt)
    {
        completedPass = false;
        finishing = false;
        if (speed == 0 || dt <= 0) return;
        var from = t;
        var to = t + (double)dt * speed;
        var len = (double)clip.length;
        var wrapMode = EffectiveWrap;
        var ends = wrapMode is WrapMode.Once or WrapMode.ClampForever;
        if (ends)
        {
            if (speed > 0 && to >= len - 1e-6)
            {
                to = len;
                completedPass = true;
                finishing = wrapMode == WrapMode.Once;
            }
            else if (speed < 0 && to <= 1e-6)
            {
                to = 0;
                completedPass = true;
                finishing = wrapMode == WrapMode.Once;
            }
            if (wrapMode == WrapMode.ClampForever && speed > 0 && from >= len - 1e-6) completedPass = true;
        }
        else if (len <= 0)
        {
            completedPass = true;
        }
        else
        {
            var passFrom = Math.Floor((from + 1e-6 * Math.Sign(speed)) / len);
            var passTo = Math.Floor((to + 1e-6 * Math.Sign(speed)) / len);
            completedPass = passFrom != passTo;
        }
        t = to;
        FireEvents(from, to, len, wrapMode);
    }

    void FireEvents(double from, double to, double len, WrapMode wrapMode)
    {
        var events = clip.events;
        if (events.Count == 0)
        {
            eventsFrom = to;
            return;
        }
        var lo = Math.Min(eventsFrom, to);
        var hi = Math.Max(eventsFrom, to);
        var forward = to >= eventsFrom;
        eventsFrom = to;
        if (wrapMode is WrapMode.Once or WrapMode.ClampForever || len <= 0)
        {
            foreach (var e in events.ToArray())
            {
                if (InWindow(e.time, lo, hi, forward) && !Fire(e)) return;
            }
            return;
        }
        // Looping: every pass between the two times, in the order they are passed.
        var first = (long)Math.Floor(lo / len);
        var last = (long)Math.Floor(hi / len);
        if (last - first > 1000) first = last - 1000;
        var snapshot = events.ToArray();
        for (var n = 0; n <= last - first; n++)
        {
            var pass = forward ? first + n : last - n;
            if (pass < 0) continue;
            var backward = wrapMode == WrapMode.PingPong && (pass & 1) == 1;
            for (var j = 0; j < snapshot.Length; j++)
            {
                // Inside a pass, events come in the order the pose passes them.
                var e = snapshot[forward != backward ? j : snapshot.Length - 1 - j];
                var at = pass * len + (backward ? len - e.time : e.time);
                if (InWindow(at, lo, hi, forward) && !Fire(e)) return;
            }
        }
    }

    static bool InWindow(double at, double lo, double hi, bool forward) =>
        forward ? at > lo && at <= hi : at >= lo && at < hi;

    /// <summary>Calls the event; false when the call stopped or removed this state.</summary>
    bool Fire(AnimationEvent e)
    {
        owner.DispatchEvent(this, e);
        return enabledFlag && owner.IsAlive && owner.Owns(this);
    }

    internal void StartFade(float target, float fadeLength, bool stopAtZero)
    {
        fadeTarget = target;
        stopWhenFaded = stopAtZero;
        if (fadeLength <= 0)
        {
            weightValue = target;
            fading = false;
            return;
        }
        fadeRate = 1f / fadeLength;
        fading = true;
    }

    /// <summary>Moves the weight toward the fade's target; true when a fade-out has reached 0 and the state should stop.</summary>
    internal bool StepFade(float dt)
    {
        if (!fading) return false;
        var step = fadeRate * dt;
        if (MathF.Abs(fadeTarget - weightValue) <= step)
        {
            weightValue = fadeTarget;
            fading = false;
            return stopWhenFaded && fadeTarget <= 0;
        }
        weightValue += MathF.Sign(fadeTarget - weightValue) * step;
        return false;
    }

    internal void SetWeightSilently(float w) => weightValue = w;

    public override string ToString() => $"{name} ({(enabledFlag ? "on" : "off")}, t={t:0.###}, w={weightValue:0.###})";
}
