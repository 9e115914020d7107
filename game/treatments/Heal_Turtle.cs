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
    float stillSince = -1;

    public int Grabbed => grabbed;
    public bool IsHappy => isHappy;
    public bool IsBusy => isBusy;
    public bool MayFailSound => mayFailSound;
    public SpriteAnimsHelper? Face => faceAnim;

    /// <summary>Still enough to count as resting: squared angular and linear speed below 1.</summary>
    public const float RestSpeedSqr = 1f;
    /// <summary>Lower than this (world y) counts as lying on the floor.</summary>
    public const float RestHeight = -1f;
    /// <summary>Lying still at this turn or further over (0 on its feet), the turtle wriggles onto its feet...</summary>
    public const float WriggleFrom = 0.6f;
    /// <summary>...after this many seconds...</summary>
    public const float WriggleAfter = 0.6f;
    /// <summary>...with this turn (rad/s) and a little hop.</summary>
    public const float WriggleSpeed = 5f;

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
    /// Left alone near a side, the turtle is nudged back towards the middle; left lying still at
    /// least halfway over (on its side, or leaning on its legs), it wriggles onto its feet, so
    /// it can never rest anywhere but on its back or on its feet.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (isBusy || grabbed > 0 || myBody == null)
        {
            stillSince = -1;
            return;
        }
        if (cam != null)
        {
            var x = (Mathx.Clamp01(cam!.WorldToViewportPoint(transform.position).X) - 0.5f) * 2;
            if (x > 0.75f) myBody!.AddForce(-Vector3.UnitX * 10);
            else if (x < -0.75f) myBody!.AddForce(Vector3.UnitX * 10);
        }
        var angDot = AngDot(transform.up);
        var resting = myBody!.velocity.LengthSquared() < 0.05f && myBody.angularVelocity.LengthSquared() < 0.05f;
        if (!resting || angDot < 0.01f || angDot > WriggleFrom)
        {
            stillSince = -1;
            return;
        }
        if (stillSince < 0) stillSince = Time.fixedTime;
        if (Time.fixedTime - stillSince < WriggleAfter) return;
        stillSince = -1;
        // Turn the up axis towards world down, the short way.
        var up = transform.up;
        var towardsFeet = up.X >= 0 ? -1f : 1f;
        myBody.angularVelocity = new Vector3(0, 0, towardsFeet * WriggleSpeed);
        myBody.velocity += Vector3.UnitY * 1.5f;
        TreatmentScene.Play("PickUp", faceAnim);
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
        grabbed++;
        StopRoutine(nameof(Idle));
    }

    public void SubGrabbed()
    {
        if (grabbed <= 0) return;
        grabbed--;
        if (grabbed > 0) return;
        if (myCurAngDot > 0.6f && mayFailSound)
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
