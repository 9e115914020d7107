using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Input;

/// <summary>How a touched object moves to say it felt the finger.</summary>
public enum TouchMotion
{
    /// <summary>A quick shake from side to side: "not yet".</summary>
    Shake,
    /// <summary>A rock to and fro about its pivot.</summary>
    Wiggle,
    /// <summary>A little hop up and back.</summary>
    Lift,
}

/// <summary>
/// Answers a touch at once with a motion and a sound, so a child learns that the thing felt the
/// finger. The motion is only a look: it is lent to the object for the drawn frame, so its
/// transform, which every rule reads, never moves. A piece that cannot be used yet (still flying
/// in, waiting for the step before) answers <see cref="NotReady"/>: a small shake and a soft
/// sound, so the child waits instead of thinking the game is broken.
/// One answerer lives in each scene, made when first needed.
/// </summary>
public sealed class TouchAnswer : Behaviour
{
    /// <summary>The soft "not yet" sound.</summary>
    public const string NotReadySound = "tool_not_ready";
    /// <summary>Seconds of one answer's motion.</summary>
    public const float Duration = 0.32f;
    /// <summary>A sound is not played again sooner than this, however fast the taps come.</summary>
    public const float SoundGap = 0.2f;
    /// <summary>How far a shake goes either way, world units.</summary>
    public const float ShakeReach = 0.12f;
    /// <summary>How far a wiggle turns either way, degrees.</summary>
    public const float WiggleDegrees = 8f;
    /// <summary>How high a lift goes, world units.</summary>
    public const float LiftHeight = 0.18f;

    sealed class Moving
    {
        public Transform shown = null!;
        public TouchMotion motion;
        public float start;
    }

    static TouchAnswer? current;
    readonly List<Moving> moving = new();
    readonly Dictionary<string, float> lastPlayed = new();
    AudioSource? source;
    AudioClip? notReadyClip;
    bool notReadyLoaded;

    /// <summary>The answerer of the running scene, made when first asked for.</summary>
    public static TouchAnswer Current
    {
        get
        {
            if (current == null) current = new GameObject("TouchAnswers").AddComponent<TouchAnswer>();
            return current!;
        }
    }

    /// <summary>Forgets the answerer (a new game in the same process).</summary>
    [RunOnLoad]
    static void ResetStatics() => current = null;

    /// <summary>A piece that cannot be used yet was touched: a small shake and the soft sound.</summary>
    public static void NotReady(Transform? shown) => Current.Answer(shown, TouchMotion.Shake, Current.NotReadyClip);

    /// <summary>Answers with a motion of <paramref name="shown"/> (none without it) and a sound (none without a clip).</summary>
    public static void Touched(Transform? shown, TouchMotion motion, AudioClip? clip = null) => Current.Answer(shown, motion, clip);

    /// <summary>True while the object is shown moving in answer to a touch.</summary>
    public static bool IsAnswering(Transform? shown) => current != null && shown != null && current!.Find(shown!) is { } m && !current.Done(m);

    /// <summary>The offset and turn lent to the object now (zero when it is not answering).</summary>
    public static (Vector3 offset, float degrees) PoseNow(Transform? shown)
    {
        if (current == null || shown == null || current!.Find(shown!) is not { } m || current.Done(m)) return (Vector3.Zero, 0f);
        return Pose(m.motion, (Time.time - m.start) / Duration);
    }

    /// <summary>Time the sound of <paramref name="clip"/> last played, for a look at the gap.</summary>
    public static float LastPlayed(AudioClip clip) => current != null && current!.lastPlayed.TryGetValue(clip.name, out var t) ? t : float.NegativeInfinity;

    AudioClip? NotReadyClip
    {
        get
        {
            if (!notReadyLoaded)
            {
                notReadyLoaded = true;
                notReadyClip = Resources.Load<AudioClip>(NotReadySound);
                if (notReadyClip is null) Log.Warning($"The sound '{NotReadySound}' is missing; a piece that is not ready only shakes.");
            }
            return notReadyClip;
        }
    }

    protected override void Awake()
    {
        source = gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
    }

    protected override void OnEnable() => Runtime.Current.Rendering.FrameBuilding += Lend;

    protected override void OnDisable() => Runtime.Current.Rendering.FrameBuilding -= Lend;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    void Answer(Transform? shown, TouchMotion motion, AudioClip? clip)
    {
        if (shown != null)
        {
            var m = Find(shown!);
            if (m is null)
            {
                m = new Moving { shown = shown! };
                moving.Add(m);
            }
            m.motion = motion;
            m.start = Time.time;
        }
        if (clip is null || source == null) return;
        if (lastPlayed.TryGetValue(clip.name, out var last) && Time.time - last < SoundGap) return;
        lastPlayed[clip.name] = Time.time;
        source!.PlayOneShot(clip);
    }

    Moving? Find(Transform t)
    {
        foreach (var m in moving)
            if (ReferenceEquals(m.shown, t)) return m;
        return null;
    }

    bool Done(Moving m) => m.shown == null || Time.time - m.start >= Duration;

    protected override void Update() => moving.RemoveAll(Done);

    /// <summary>The pose of a motion at <paramref name="u"/> (0 to 1 of its time): it starts and ends at rest.</summary>
    public static (Vector3 offset, float degrees) Pose(TouchMotion motion, float u)
    {
        if (u <= 0 || u >= 1) return (Vector3.Zero, 0f);
        var envelope = 1 - u;
        return motion switch
        {
            TouchMotion.Shake => (new Vector3(ShakeReach * envelope * MathF.Sin(u * 3 * 2 * MathF.PI), 0, 0), 0f),
            TouchMotion.Wiggle => (Vector3.Zero, WiggleDegrees * envelope * MathF.Sin(u * 2 * 2 * MathF.PI)),
            _ => (new Vector3(0, LiftHeight * MathF.Sin(u * MathF.PI), 0), 0f),
        };
    }

    void Lend()
    {
        var rendering = Runtime.Current.Rendering;
        foreach (var m in moving)
        {
            if (Done(m)) continue;
            var (offset, degrees) = Pose(m.motion, (Time.time - m.start) / Duration);
            var t = m.shown;
            rendering.LendPose(t, t.position + offset, t.rotation * Mathx.Euler(0, 0, degrees));
        }
    }
}
