using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Physics;

namespace Clinic.Game.Treatments;

/// <summary>
/// The turtle lies on its back as a 3D body; the child turns it over by pulling its legs (each a
/// <see cref="Grab.GrabJoint"/>). It counts the legs held, watches how far it has turned (which
/// drives the shell-turn clip and its mood), and once it rests still on its feet near the floor
/// it bounces, turns round happily and the game moves on to feeding.
/// </summary>
public class Heal_Turtle : Behaviour
{
    public delegate void Correct();

    public float grabbedRotDrag = 0.05f;
    public float notGrabbedMaxRotDrag = 10f;
    public List<AudioClip>? SpeedClips;
    public List<AudioClip>? ThumpClips;
    public List<AudioClip>? FailClip;
    public AudioClip? DoneClip;
    public AudioClip? JumpClip;
    public AudioSource? OtherAudio;
    /// <summary>Squared angular speed (rad/s) above which the turtle whooshes.</summary>
    public float angSpeedThreshold = 20f;
    /// <summary>Squared speed above which the turtle whooshes.</summary>
    public float linearSpeedThreshold = 30f;
    /// <summary>Squared speed from which a release on its back may sigh.</summary>
    public float speedTForFailSound = 4f;
    /// <summary>1 while the turtle's up axis points to world up (on its back), 0 when it points down (on its feet).</summary>
    public float myCurAngDot = 1f;
    public bool testAnima;

    public event Correct? CorrectCallback;

    AudioSource? myAudio;
    Rigidbody? myBody;
    Camera? cam;
    Clinic.Engine.Animation? clipAnim;
    AnimationState? shellTurn;
    SpriteAnimsHelper? faceAnim;
    int grabbed;
    bool isHappy;
    bool isBusy;
    bool mayFailSound;
    float stillFor;
    bool rollingOn;
    // The furthest over it has been since a leg was taken.
    float furthestHeld = 1;

    public int Grabbed => grabbed;
    public bool IsHappy => isHappy;
    public bool IsBusy => isBusy;
    public bool MayFailSound => mayFailSound;
    public SpriteAnimsHelper? Face => faceAnim;

    /// <summary>Still enough to count as resting: squared angular and linear speed below 1.</summary>
    public const float RestSpeedSqr = 1f;
    /// <summary>Lower than this (world y) counts as lying on the floor.</summary>
    public const float RestHeight = -1f;
    /// <summary>Left alone at this turn or further over (0 on its feet, 1 on its back), the turtle rolls on onto its feet...</summary>
    public const float RollOnFrom = 0.6f;
    /// <summary>...as it does when it comes to rest for <see cref="LeaningFor"/> s anywhere short of this (leaning on a wall or its legs)...</summary>
    public const float LeaningUpTo = 0.9f;
    public const float LeaningFor = 0.3f;
    /// <summary>...or when let go after a pull got it at least this far over (on its side), whatever it has swung back to since, short of its back...</summary>
    public const float OnItsSide = 0.5f;
    /// <summary>...turning that way at this speed (rad/s)...</summary>
    public const float RollOnSpeed = 4f;
    /// <summary>...which it gains at this rate at most (rad/s²), so it tips over its legs rather than jumps.</summary>
    public const float RollOnPush = 40f;
    /// <summary>While it rolls on it also slides at up to this speed, gained at up to <see cref="RollOnSlidePush"/> a second.</summary>
    public const float RollOnSlide = 1f;
    public const float RollOnSlidePush = 10f;

    protected override void Start()
    {
        myAudio = GetComponent<AudioSource>();
        myBody = GetComponent<Rigidbody>();
        cam = Camera.main;
        clipAnim = GetComponentInChildren<Clinic.Engine.Animation>();
        if (clipAnim != null)
        {
            shellTurn = clipAnim!["ShellTurn"];
            if (shellTurn != null)
            {
                shellTurn.enabled = true;
                shellTurn.speed = 0;
                shellTurn.weight = 1;
            }
        }
        faceAnim = GetComponentInChildren<SpriteAnimsHelper>();
        StartRoutine(nameof(Idle));
    }

    /// <summary>(up·world up + 1) / 2 for a turtle whose up axis is <paramref name="up"/>.</summary>
    public static float AngDot(Vector3 up) => (Vector3.Dot(Vector3.UnitY, Vector3.Normalize(up)) + 1) / 2;

    /// <summary>On its feet, still and down on the floor: the treatment is done.</summary>
    public static bool IsUpright(float angDot, float angSpeedSqr, float speedSqr, float height) =>
        angSpeedSqr < RestSpeedSqr && speedSqr < RestSpeedSqr && angDot < 0.01f && height < RestHeight;

    protected override void Update()
    {
        if (isBusy || myBody == null) return;
        myCurAngDot = AngDot(transform.up);
        if (grabbed > 0) furthestHeld = MathF.Min(furthestHeld, myCurAngDot);
        var v2 = myBody!.velocity.LengthSquared();
        var w2 = myBody.angularVelocity.LengthSquared();
        if (v2 > speedTForFailSound) mayFailSound = true;
        if (myAudio != null && !myAudio!.isPlaying && SpeedClips is { Count: > 0 } && (w2 > angSpeedThreshold || v2 > linearSpeedThreshold))
        {
            myAudio.clip = Rand.Pick(SpeedClips);
            myAudio.Play();
        }
        if (IsUpright(myCurAngDot, w2, v2, transform.position.Y))
        {
            StartRoutine(FinishScene());
            return;
        }
        if (shellTurn != null) shellTurn!.normalizedTime = 1 - myCurAngDot;
        if (myCurAngDot < 0.5f && !isHappy)
        {
            isHappy = true;
            TreatmentScene.Play("Happy", faceAnim);
        }
        else if (myCurAngDot >= 0.5f && isHappy)
        {
            isHappy = false;
            if (grabbed > 0) TreatmentScene.Play("PickUp", faceAnim);
        }
        if (grabbed > 0) myBody.angularDrag = grabbedRotDrag;
        else
        {
            var high = cam != null ? Mathx.Clamp01(cam!.WorldToViewportPoint(transform.position).Y) : 0f;
            myBody.angularDrag = Mathx.Lerp(grabbedRotDrag, notGrabbedMaxRotDrag, high);
        }
    }

    /// <summary>
    /// Left alone near a side, the turtle is nudged back towards the middle. Left alone at least
    /// about on its side (or let go after a pull got it onto its side), or at rest anywhere short
    /// of lying on its back, it rolls on onto its feet (the short way round), so a pull that got
    /// it that far is enough however slow it was, and it never rests anywhere but on its back or
    /// on its feet.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (isBusy || grabbed > 0 || myBody == null || myBody!.isKinematic)
        {
            stillFor = 0;
            if (grabbed > 0) rollingOn = false;
            return;
        }
        var fromMiddle = 0f;
        if (cam != null)
        {
            fromMiddle = (Mathx.Clamp01(cam!.WorldToViewportPoint(transform.position).X) - 0.5f) * 2;
            if (fromMiddle > 0.75f) myBody!.AddForce(-Vector3.UnitX * 10);
            else if (fromMiddle < -0.75f) myBody!.AddForce(Vector3.UnitX * 10);
        }
        var up = transform.up;
        var angDot = AngDot(up);
        var v = myBody!.velocity;
        var w = myBody.angularVelocity;
        stillFor = v.LengthSquared() < 0.05f && w.LengthSquared() < 0.05f ? stillFor + Time.fixedDeltaTime : 0;
        if (angDot < 0.01f || angDot > LeaningUpTo) rollingOn = false;
        else if (angDot <= RollOnFrom || stillFor >= LeaningFor) rollingOn = true;
        if (!rollingOn) return;

        // Turn the up axis towards world down, the short way.
        var towardsFeet = up.X >= 0 ? -1f : 1f;
        var gain = Math.Clamp(towardsFeet * RollOnSpeed - w.Z, -RollOnPush * Time.fixedDeltaTime, RollOnPush * Time.fixedDeltaTime);
        // Only ever a help that way: already turning faster towards its feet, it is left be.
        if (gain * towardsFeet > 0) myBody.angularVelocity = w with { Z = w.Z + gain };
        // And a little slide: forward, the way it falls, or near a side towards the middle, so a
        // wall at its back or at its belly cannot jam it.
        var way = MathF.Abs(fromMiddle) > 0.5f ? -MathF.Sign(fromMiddle) : MathF.Sign(up.X);
        var slide = Math.Clamp(way * RollOnSlide - v.X, -RollOnSlidePush * Time.fixedDeltaTime, RollOnSlidePush * Time.fixedDeltaTime);
        if (slide * way > 0) myBody.velocity = v with { X = v.X + slide };
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (OtherAudio == null || ThumpClips is not { Count: > 0 }) return;
        if (collision.relativeVelocity.Length() > 3)
        {
            OtherAudio!.clip = Rand.Pick(ThumpClips);
            OtherAudio.Play();
        }
    }

    public void AddGrabbed()
    {
        TreatmentScene.Play("PickUp", faceAnim);
        if (grabbed == 0) furthestHeld = myCurAngDot;
        grabbed++;
        StopRoutine(nameof(Idle));
    }

    public void SubGrabbed()
    {
        if (grabbed <= 0) return;
        grabbed--;
        if (grabbed > 0) return;
        // Pulled onto its side or further and let go, it goes on over, though it may have swung back a little.
        if (furthestHeld <= OnItsSide && myCurAngDot <= LeaningUpTo) rollingOn = true;
        if (myCurAngDot > 0.6f && mayFailSound && !rollingOn)
        {
            mayFailSound = false;
            if (myAudio != null && FailClip is { Count: > 0 })
            {
                myAudio!.clip = Rand.Pick(FailClip);
                myAudio.Play();
            }
        }
        StopRoutine(nameof(Idle));
        StartRoutine(nameof(Idle));
    }

    IEnumerator Idle()
    {
        while (true)
        {
            if (!isHappy) TreatmentScene.Play("Idle" + Rand.Range(0, 3), faceAnim);
            yield return Wait.Seconds(MathF.Max(0.1f, TreatmentScene.Length(faceAnim)) + Rand.Range(0f, 2.5f));
        }
    }

    IEnumerator FinishScene()
    {
        TreatmentScene.BlockInput();
        CorrectCallback?.Invoke();
        isBusy = true;
        foreach (var rb in GetComponentsInChildren<Rigidbody>()) rb.isKinematic = true;
        StopRoutine(nameof(Idle));
        var toPos = transform.position with { X = 0.5f };
        var toRot = Mathx.Euler(0, 0, 180);
        yield return ToolMotion.EasedMove(transform, () => (toPos, toRot), 0.5f, ToolCurve.EaseInOut, null);
        var wait = 0f;
        if (clipAnim != null)
        {
            clipAnim!.Play("Bounche");
            wait = clipAnim["Bounche"]?.length ?? 0f;
        }
        // The clips hold the shell the right way up from here; the body itself turns back.
        transform.rotation = Mathx.AngleAxis(180, Vector3.UnitZ) * transform.rotation;
        if (clipAnim != null && clipAnim!.PlayQueued("HappyTurnAround") is { } turn) wait += turn.length;
        TreatmentScene.Play("Happy", faceAnim);
        TreatmentScene.Celebrate(this, 1.3f);
        if (OtherAudio != null && DoneClip != null)
        {
            OtherAudio!.clip = DoneClip;
            OtherAudio.PlayDelayed(0.33f);
        }
        if (myAudio != null && JumpClip != null)
        {
            myAudio!.clip = JumpClip;
            myAudio.Play();
        }
        yield return Wait.Seconds(wait + 1f);
        TreatmentScene.SwitchToFeeding();
    }
}
