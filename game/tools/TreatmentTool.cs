using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;

namespace Clinic.Game.Tools;

/// <summary>
/// What every treatment tool shares: a touchable object that slides onto the screen, is picked
/// up by one finger, follows it, and leaves again when its controller is done with it.
///
/// The pieces, each used by the tools that need them:
///   pick radius   on the first frame <see cref="sizeToPick"/> world units become the squared
///                 pixel radius of the touch test;
///   hit position  the touch test always measures from where the tool is now, also mid-slide;
///   rest pose     taken when created (or from <see cref="InTransform"/>), the pose it slides back to;
///   eased moves   <see cref="EasedMove"/>: one shape for every timed move, its end action one
///                 frame after the final pose; ObjIn (ease-out), ResetObjPos (0.25 s ease-in-out),
///                 ObjOut (ease-in, sets busy, destroys the tool at its end);
///   grab          a random pick sound; the tool stops its slide-in by name;
///   in reach      a tool let go out of reach (off the screen, on the Home button) glides back
///                 to the nearest place a finger can take it (<see cref="Reach"/>);
///   finish        the tool leaves and says how long that takes.
/// </summary>
public abstract class TreatmentTool : Touchable_Abstract, IHintTool
{
    /// <summary>On-screen resting pose; when set the tool slides there.</summary>
    public Transform? InTransform;
    /// <summary>Off-screen pose the tool slides to when it is finished.</summary>
    public Transform? OutTransform;
    /// <summary>One is chosen at each grab.</summary>
    public List<AudioClip>? PickAudioClips;
    /// <summary>Pick radius, world units.</summary>
    public float sizeToPick = 1.5f;
    public float inTime = 1.5f;
    public float outTime = 0.75f;
    /// <summary>True while a finger holds the tool.</summary>
    public bool isPicked;

    /// <summary>Set when the tool starts its goal move or its slide-out; from then on it ignores every touch.</summary>
    protected bool busy;
    protected bool hasBeenPicked;
    protected Vector3 saveLoc;
    protected Quaternion saveRot = Quaternion.Identity;

    public bool IsBusy => busy;
    // Busy at its target, the hint moves on; in hand, it needs no glow.
    bool IHintTool.HintDone => busy;
    bool IHintTool.HintHeld => isPicked;
    public bool HasBeenPicked => hasBeenPicked;
    public Vector3 RestPosition => saveLoc;
    public Quaternion RestRotation => saveRot;
    /// <summary>The pick radius in screen pixels, once the first frame has measured it.</summary>
    public float PickRadiusPixels => MathF.Sqrt(TestDistSqr);

    protected override void Awake() => SaveRestPose();

    protected override void Start()
    {
        base.Start();
        SetPickRadius();
    }

    /// <summary>The rest pose: the tool's own pose, or that of <see cref="InTransform"/> when it is set.</summary>
    protected void SaveRestPose()
    {
        var from = InTransform != null ? InTransform! : transform;
        saveLoc = from.position;
        saveRot = from.rotation;
    }

    /// <summary>Turns <see cref="sizeToPick"/> into the squared pixel radius of the touch test.</summary>
    protected void SetPickRadius() => SetTestRadius(sizeToPick);

    /// <summary>The world point the touch test measures from; the tool's own position unless a tool says otherwise.</summary>
    protected virtual Vector3 HitPoint => transform.position;

    /// <summary>Measures from where the tool is now, so a sliding tool can be caught.</summary>
    public override void MyTouchTest(VTouch touch)
    {
        MeasureFrom(HitPoint);
        base.MyTouchTest(touch);
    }

    // ---------------------------------------------------------------- positions

    /// <summary>The world x of the screen's left edge: the scale of the turn-toward-the-goal blend.</summary>
    protected static float ScreenLeftWorldX()
    {
        var cam = Camera.main;
        return cam != null ? cam!.ScreenToWorldPoint(Vector3.Zero).X : 0f;
    }

    /// <summary>Moves a share of the way to the target, frame time × rate (exponential smoothing).</summary>
    protected void FollowStep(Vector3 target, float rate)
    {
        var k = Mathx.Clamp01(Time.deltaTime * rate);
        var p = transform.position;
        transform.position = p + (target - p) * k;
    }

    protected static (Vector3 position, Quaternion rotation) PoseOf(Transform marker) => (marker.position, marker.rotation);

    /// <summary>
    /// The drag's follow step toward the finger, the tool lifted by <paramref name="lift"/>, and
    /// the turn from the rest rotation into the goal's as it nears the goal, fully within
    /// <paramref name="turnRadius"/>. The squared distance to the goal at the lifted depth.
    /// </summary>
    protected float FollowTowardGoal(Vector3 screen, float lift, float rate, Transform goal, float turnRadius)
    {
        FollowStep(WorldAt(screen, TestDepth - lift), rate);
        var g = goal.position;
        var d2 = Vector3.DistanceSquared(transform.position, new Vector3(g.X, g.Y, TestDepth - lift));
        var r2 = turnRadius * turnRadius;
        var w = ScreenLeftWorldX();
        var f = w != 0 ? Mathx.Clamp01((d2 - r2) / (w * w)) : (d2 <= r2 ? 0f : 1f);
        transform.rotation = Mathx.Nlerp(saveRot, goal.rotation, 1 - f);
        return d2;
    }

    /// <summary>Let go out of reach, the tool glides back to the nearest place in reach; a finger taking it meanwhile stops the glide.</summary>
    protected void ComeBackInReach()
    {
        var hit = HitPoint;
        if (Reach.WithinWorld(hit)) return;
        StartRoutine(Reach.ComeBack(transform, transform.position + (Reach.NearestWorld(hit) - hit), null, () => !isPicked && !busy));
    }

    /// <summary>
    /// For a tool that hangs where it is let go, easing toward the finger's last point: that point,
    /// moved so that the tool's resting place (<paramref name="rest"/>, the world point the tool
    /// eases to from it) is in reach.
    /// </summary>
    protected static Vector3 TouchInReach(Vector3 touch, Vector3 rest)
    {
        var cam = Camera.main;
        if (cam == null || Reach.WithinWorld(rest)) return touch;
        var s = cam!.WorldToScreenPoint(rest);
        var to = Reach.Nearest(new Vector2(s.X, s.Y));
        return touch + new Vector3(to.X - s.X, to.Y - s.Y, 0);
    }

    // ---------------------------------------------------------------- timed moves

    /// <summary>The one shape of every timed move, on this tool (see <see cref="ToolMotion.EasedMove"/>).</summary>
    protected IEnumerator EasedMove(Func<(Vector3 position, Quaternion rotation)> target, float duration, Func<float, float> curve,
        Action? end, Action<float>? eachStep = null) => ToolMotion.EasedMove(transform, target, duration, curve, end, eachStep);

    /// <summary>The same eased move, of another object (an intro piece that flies in for the tool).</summary>
    protected static IEnumerator EasedMove(Transform mover, Func<(Vector3 position, Quaternion rotation)> target, float duration,
        Func<float, float> curve, Action? end, Action<float>? eachStep = null) => ToolMotion.EasedMove(mover, target, duration, curve, end, eachStep);

    /// <summary>Slide-in to <see cref="InTransform"/>; at its end that pose becomes the rest pose.</summary>
    protected IEnumerator ObjIn()
    {
        if (InTransform == null) yield break;
        var marker = InTransform!;
        yield return EasedMove(() => PoseOf(marker), inTime, ToolCurve.EaseOut, () =>
        {
            saveLoc = transform.position;
            saveRot = transform.rotation;
        });
    }

    /// <summary>Back to the rest pose.</summary>
    protected IEnumerator ResetObjPos()
    {
        yield return EasedMove(() => (saveLoc, saveRot), 0.25f, ToolCurve.EaseInOut, null);
    }

    /// <summary>Slide-out to <see cref="OutTransform"/>, then the tool is gone.</summary>
    protected IEnumerator ObjOut()
    {
        busy = true;
        if (OutTransform == null)
        {
            Destroy(gameObject);
            yield break;
        }
        var marker = OutTransform!;
        yield return EasedMove(() => PoseOf(marker), outTime, ToolCurve.EaseIn, () => Destroy(gameObject));
    }

    /// <summary>Slides out when there is somewhere to go, else goes at once; the seconds until it has gone.</summary>
    protected float Leave()
    {
        if (OutTransform != null)
        {
            StartRoutine(ObjOut());
            return outTime;
        }
        busy = true;
        Destroy(gameObject);
        return 0f;
    }

    // ---------------------------------------------------------------- sounds

    /// <summary>Plays a clip on a source (nothing when either is missing), optionally at a volume and after a delay.</summary>
    protected static void PlayClip(AudioSource? source, AudioClip? clip, float? volume = null, float delay = 0f)
    {
        if (source == null || clip == null) return;
        source!.clip = clip;
        if (volume is { } v) source.volume = v;
        if (delay > 0) source.PlayDelayed(delay);
        else source.Play();
    }

    /// <summary>One of <see cref="PickAudioClips"/>, chosen uniformly; nothing when the list is empty.</summary>
    protected void PlayPickSound(AudioSource? source, float? volume = null)
    {
        if (PickAudioClips is null || PickAudioClips.Count == 0) return;
        PlayClip(source, Rand.Pick(PickAudioClips), volume);
    }
}
