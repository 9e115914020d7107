using System.Collections;

namespace Clinic.Engine;

/*
 * Each frame, in the component's Update: cross-fade weights move, every enabled state's time
 * moves on by its speed (firing the events it passes, in time order), then the pose is written:
 * for each animated property the enabled states are blended by weight (a total weight under 1
 * keeps that share of the property's current value). Clips that played to their end (Once) stop
 * after their last pose is written; then the head of the queue starts when its condition holds.
 *
 * Automatic play of the default clip is decided at the first Update after the component is
 * enabled, so behaviours of the same object can switch it off (or play something else) in their
 * Awake, OnEnable or Start.
 */
/// <summary>Plays keyframe clips on its object and the objects below it.</summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    /// <summary>The default clip: what Play() plays and what plays automatically.</summary>
    public AnimationClip? clip;
    public List<AnimationClip> clips = new();
    public bool playAutomatically = true;
    /// <summary>Used by clips whose own wrap mode is Default.</summary>
    public WrapMode wrapMode = WrapMode.Default;

    readonly List<AnimationState> states = new();
    readonly Dictionary<string, AnimationState> byName = new(StringComparer.Ordinal);
    readonly List<QueuedPlay> queue = new();
    readonly AnimationPose pose = new();
    bool built;
    bool autoPlayPending;
    int enabledCount;

    sealed record QueuedPlay(AnimationState state, float fadeLength, bool crossFade, PlayMode mode);

    // ---------------------------------------------------------------- the clip list

    void EnsureStates()
    {
        if (built) return;
        built = true;
        if (clip is not null) AddState(clip, clip.name);
        foreach (var c in clips)
            if (c is not null && !byName.ContainsKey(c.name)) AddState(c, c.name);
    }

    AnimationState AddState(AnimationClip c, string name)
    {
        var s = new AnimationState(this, c, name);
        states.Add(s);
        byName[name] = s;
        return s;
    }

    public AnimationState? this[string name]
    {
        get
        {
            EnsureStates();
            return byName.GetValueOrDefault(name);
        }
    }

    public int GetClipCount()
    {
        EnsureStates();
        return states.Count;
    }

    public AnimationClip? GetClip(string name) => this[name]?.clip;

    /// <summary>Adds a clip under its own name; a clip already held under that name is replaced.</summary>
    public void AddClip(AnimationClip newClip) => AddClip(newClip, newClip.name);

    public void AddClip(AnimationClip newClip, string newName)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        EnsureStates();
        if (byName.ContainsKey(newName)) RemoveClip(newName);
        AddState(newClip, newName);
        if (!clips.Contains(newClip)) clips.Add(newClip);
    }

    /// <summary>Removes the clip held under that name (it stops at once).</summary>
    public void RemoveClip(string name)
    {
        EnsureStates();
        if (!byName.TryGetValue(name, out var s)) return;
        if (s.enabled) s.enabled = false;
        states.Remove(s);
        byName.Remove(name);
        queue.RemoveAll(q => ReferenceEquals(q.state, s));
        if (!states.Any(x => ReferenceEquals(x.clip, s.clip))) clips.Remove(s.clip);
        if (ReferenceEquals(clip, s.clip) && !states.Any(x => ReferenceEquals(x.clip, s.clip))) clip = null;
    }

    /// <summary>Removes every name the clip is held under.</summary>
    public void RemoveClip(AnimationClip c)
    {
        EnsureStates();
        foreach (var s in states.Where(s => ReferenceEquals(s.clip, c)).ToArray()) RemoveClip(s.name);
    }

    public IEnumerator<AnimationState> GetEnumerator()
    {
        EnsureStates();
        return states.ToList().GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal bool Owns(AnimationState s) => byName.TryGetValue(s.name, out var x) && ReferenceEquals(x, s);

    // ---------------------------------------------------------------- playing

    /// <summary>True while any clip is enabled.</summary>
    public bool isPlaying => enabledCount > 0;

    public bool IsPlaying(string name) => this[name]?.enabled == true;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        EnsureStates();
        if (clip is null) return false;
        if (!byName.ContainsKey(clip.name)) AddState(clip, clip.name);
        return Play(clip.name, mode);
    }

    /// <summary>
    /// Plays the named clip at full weight and stops the others. A clip already playing goes on
    /// from where it is; a stopped one starts from its beginning. Cancels queued plays.
    /// </summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name, "play");
        if (s is null) return false;
        autoPlayPending = false;
        queue.Clear();
        StartState(s, restart: false);
        s.SetWeightSilently(1f);
        foreach (var o in states)
            if (!ReferenceEquals(o, s) && o.enabled) StopState(o);
        return true;
    }

    /// <summary>Fades the named clip in over <paramref name="fadeLength"/> seconds and the others out (they stop at weight 0).</summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name, "cross-fade to");
        if (s is null) return;
        autoPlayPending = false;
        queue.Clear();
        BeginCrossFade(s, fadeLength);
    }

    void BeginCrossFade(AnimationState s, float fadeLength)
    {
        if (fadeLength <= 0)
        {
            StartState(s, restart: false);
            s.SetWeightSilently(1f);
            foreach (var o in states)
                if (!ReferenceEquals(o, s) && o.enabled) StopState(o);
            return;
        }
        if (!s.enabled)
        {
            s.SetWeightSilently(0f);
            StartState(s, restart: false);
        }
        s.StartFade(1f, fadeLength, stopAtZero: false);
        foreach (var o in states)
            if (!ReferenceEquals(o, s) && o.enabled) o.StartFade(0f, fadeLength, stopAtZero: true);
    }

    /// <summary>Fades one clip toward a weight without touching the others.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var s = Find(name, "blend");
        if (s is null) return;
        autoPlayPending = false;
        if (!s.enabled)
        {
            s.SetWeightSilently(0f);
            StartState(s, restart: false);
        }
        s.StartFade(targetWeight, fadeLength, stopAtZero: false);
    }

    /// <summary>Plays the clip once the clips playing now have completed (a looping one at the end of its current pass).</summary>
    public AnimationState? PlayQueued(string name, QueueMode queueMode = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name, "queue");
        if (s is null) return null;
        if (queueMode == QueueMode.PlayNow)
        {
            Play(name, mode);
            s.Restart();
            return s;
        }
        autoPlayPending = false;
        queue.Add(new QueuedPlay(s, 0f, false, mode));
        return s;
    }

    /// <summary>Cross-fades to the clip so that the fade ends when the clips playing now complete.</summary>
    public AnimationState? CrossFadeQueued(string name, float fadeLength = 0.3f, QueueMode queueMode = QueueMode.CompleteOthers, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = Find(name, "queue");
        if (s is null) return null;
        if (queueMode == QueueMode.PlayNow)
        {
            CrossFade(name, fadeLength, mode);
            return s;
        }
        autoPlayPending = false;
        queue.Add(new QueuedPlay(s, Math.Max(0f, fadeLength), true, mode));
        return s;
    }

    /// <summary>Stops every clip and rewinds it; the pose stays as it is. Clears the queue.</summary>
    public void Stop()
    {
        EnsureStates();
        autoPlayPending = false;
        queue.Clear();
        foreach (var s in states) StopState(s);
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s is null) return;
        queue.RemoveAll(q => ReferenceEquals(q.state, s));
        StopState(s);
    }

    /// <summary>Sets every clip's time back to its start.</summary>
    public void Rewind()
    {
        EnsureStates();
        foreach (var s in states) s.Restart();
    }

    public void Rewind(string name) => this[name]?.Restart();

    /// <summary>Writes the pose of the enabled clips at their current times now, without moving time.</summary>
    public void Sample()
    {
        EnsureStates();
        pose.Apply(this, states);
    }

    AnimationState? Find(string name, string what)
    {
        EnsureStates();
        if (byName.TryGetValue(name, out var s)) return s;
        Log.Warning($"Animation on '{(IsAttached ? gameObject.name : "?")}' cannot {what} '{name}': it holds no clip of that name.");
        return null;
    }

    void StartState(AnimationState s, bool restart)
    {
        if (restart || !s.enabled) s.Restart();
        s.fading = false;
        if (!s.enabled) s.enabled = true;
        if (s.missingTargets) s.targets = null; // objects may have appeared since
    }

    static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.fading = false;
        s.Restart();
        s.SetWeightSilently(1f);
    }

    internal void StateEnabledChanged(AnimationState s)
    {
        enabledCount += s.enabled ? 1 : -1;
        if (s.enabled) autoPlayPending = false;
    }

    // ---------------------------------------------------------------- the frame

    protected internal override void OnEnable()
    {
        EnsureStates();
        autoPlayPending = playAutomatically && clip is not null && !isPlaying;
    }

    protected internal override void Update() => Step(Time.deltaTime);

    /// <summary>One frame's worth of animation: fades, time, events, pose, completion, queue.</summary>
    internal void Step(float dt)
    {
        EnsureStates();
        if (autoPlayPending)
        {
            autoPlayPending = false;
            if (playAutomatically && clip is not null && !isPlaying) Play();
        }
        if (enabledCount == 0 && queue.Count == 0) return;

        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.enabled && s.StepFade(dt)) StopState(s);
        }
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.enabled) { s.completedPass = false; s.finishing = false; continue; }
            s.Advance(dt);
            if (destroyed) return;
        }
        pose.Apply(this, states);
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.enabled && s.finishing) StopState(s);
        }
        RunQueue();
    }

    void RunQueue()
    {
        if (queue.Count == 0) return;
        var head = queue[0];
        var ready = true;
        foreach (var s in states)
        {
            if (!s.enabled) continue;
            if (head.crossFade && !ReferenceEquals(s, head.state))
            {
                // The fade starts so that it ends as the others complete.
                if (!s.completedPass && s.RemainingInPass() > head.fadeLength + 1e-6) { ready = false; break; }
            }
            else if (!s.completedPass) { ready = false; break; }
        }
        if (!ready) return;
        queue.RemoveAt(0);
        var target = head.state;
        if (target.enabled && target.completedPass) target.Restart();
        if (head.crossFade) BeginCrossFade(target, head.fadeLength);
        else
        {
            StartState(target, restart: true);
            target.SetWeightSilently(1f);
            foreach (var o in states)
                if (!ReferenceEquals(o, target) && o.enabled) StopState(o);
        }
    }

    internal void DispatchEvent(AnimationState s, AnimationEvent e)
    {
        if (!IsAttached || destroyed) return;
        var any = false;
        foreach (var c in gameObject.Components.ToArray())
        {
            if (c is not Behaviour b || b.destroyed) continue;
            if (MessageDispatch.TryCall(b, e.functionName, e.argument, out var error))
            {
                any = true;
                if (error is not null) Log.Exception(error);
            }
        }
        if (!any) Log.Error($"Clip '{s.clip.name}' on '{gameObject.name}': event '{e.functionName}' has no receiver.");
    }

    protected internal override void OnDestroy()
    {
        queue.Clear();
    }
}
