using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Treatments;

namespace Clinic.Game.Tools;

/// <summary>
/// The squeeze flask. Held, it drips a medicine drop at once and one every <see cref="liquidDelay"/>
/// seconds, follows the finger lifted toward the camera and tilts (at most 15°) with its sideways
/// motion; let go, it hangs where it was and levels out. A finish asked for while it is held
/// waits for the release. In a scene with the spider's controller it reports to the spider
/// instead of raising its own <see cref="CorrectCallback"/>.
/// </summary>
public class FlaskNew : TreatmentTool
{
    public delegate void Grab(bool isGrabbed);
    public delegate void Correct(float waitTime);

    public Mesh? PickedMesh;
    public AudioClip? InAudioClip;
    public AudioClip? FinishAudioClip;
    public AudioClip? CancelAudioClip;
    /// <summary>Wait before the slide-in, seconds.</summary>
    public float startDelay = 2f;
    public float inAudioDelay;
    /// <summary>Seconds between drops while held.</summary>
    public float liquidDelay = 0.25f;
    /// <summary>Follow rate, also the tilt's smoothing rate.</summary>
    public float followSpeed = 10f;
    /// <summary>Where drops appear (position and rotation).</summary>
    public Transform? spawnDropsTransform;
    public GameObject? DropTemplate;
    /// <summary>Plays the in, pick, cancel and finish sounds.</summary>
    public AudioSource? MainAudioSource;
    /// <summary>Played once per drop.</summary>
    public AudioSource? DripAudioSource;
    /// <summary>
    /// When above 0, the flask is held with its nozzle this far (world units) above the finger, so
    /// the drops fall on what the finger points at and the flask never hides it; 0 holds the
    /// flask by its middle.
    /// </summary>
    public float holdNozzleAbove;

    public event Grab? GrabCallback;
    public event Correct? CorrectCallback;

    /// <summary>The largest tilt either way, degrees.</summary>
    public const float MaxTilt = 15f;
    const float Lift = 2f;

    Mesh? StartMesh;
    bool isFinished;
    MeshFilter? MyMF;
    SpriteAnimsHelper? LiquidSpriteAnim;
    Heal_Spider? mySpider;
    Vector3 prevPos;
    Vector3 saveTouchPos;
    float saveDiff;
    bool decreased;
    // From the nozzle to the flask's origin, upright.
    Vector3 nozzleReach;

    public bool IsFinished => isFinished;
    /// <summary>The last tilt input after the trend filter.</summary>
    public float SaveDiff => saveDiff;

    protected override void Start()
    {
        base.Start();
        MyMF = GetComponentInChildren<MeshFilter>();
        if (MyMF != null) StartMesh = MyMF!.sharedMesh;
        if (InTransform != null) StartRoutine(nameof(StartDelay));
        LiquidSpriteAnim = GetComponentInChildren<SpriteAnimsHelper>();
        if (LiquidSpriteAnim != null) LiquidSpriteAnim!.Play("Idle", -1, false);
        PlayClip(MainAudioSource, InAudioClip, delay: inAudioDelay);
        mySpider = FindObjectOfType<Heal_Spider>();
        if (spawnDropsTransform != null)
        {
            var reach = transform.position - spawnDropsTransform!.position;
            nozzleReach = new Vector3(reach.X, reach.Y, 0);
        }
    }

    IEnumerator StartDelay()
    {
        yield return Wait.Seconds(startDelay);
        StartRoutine(nameof(ObjIn));
    }

    protected override void Update()
    {
        // Let go: it hangs at the last finger position and levels out.
        if (!isPicked && !busy && hasBeenPicked) MoveIt(null);
    }

    Vector3 Hold => holdNozzleAbove > 0 ? nozzleReach + new Vector3(0, holdNozzleAbove, 0) : Vector3.Zero;

    void MoveIt(VTouch? touch)
    {
        if (touch is not null) saveTouchPos = touch.position;
        FollowStep(WorldAt(saveTouchPos, TestDepth - Lift) + Hold, followSpeed);
        var pos = transform.position;

        // Sideways motion tips the flask; a change of direction is held back by one step.
        var c = 100 * (prevPos.X - pos.X);
        if (decreased && saveDiff > c)
        {
            decreased = false;
            c = saveDiff;
        }
        else if (!decreased && saveDiff < c)
        {
            decreased = true;
            c = saveDiff;
        }
        var k = Mathx.Clamp01(Time.deltaTime * followSpeed);
        var b = saveDiff + (c - saveDiff) * k;
        transform.rotation = Mathx.Euler(0, 0, Mathx.Sign(b) * MathF.Min(MathF.Abs(b), MaxTilt));
        saveDiff = c;
        prevPos = pos;
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        hasBeenPicked = true;
        isPicked = true;
        StopRoutine(nameof(ObjIn));
        prevPos = transform.position;
        MoveIt(touch);
        if (MyMF != null && PickedMesh != null) MyMF!.sharedMesh = PickedMesh;
        PlayPickSound(MainAudioSource);
        if (LiquidSpriteAnim != null) LiquidSpriteAnim!.Play("Squeeze", -1, false);
        StartRoutine(nameof(DropSome));
        GrabCallback?.Invoke(true);
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (!busy) MoveIt(touch);
    }

    public override void OnTouchHold(VTouch touch)
    {
        if (!busy) MoveIt(touch);
    }

    /// <summary>Drips while held: one drop at once, then one every <see cref="liquidDelay"/> seconds.</summary>
    IEnumerator DropSome()
    {
        while (isPicked)
        {
            if (DropTemplate != null && spawnDropsTransform != null)
            {
                var spawn = spawnDropsTransform!;
                Instantiate(DropTemplate!, spawn.position, spawn.rotation);
                if (DripAudioSource != null) DripAudioSource!.Play();
            }
            yield return Wait.Seconds(liquidDelay);
        }
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (busy) return;
        isPicked = false;
        // It hangs where it is let go, or, out of reach, at the nearest place in reach.
        saveTouchPos = TouchInReach(saveTouchPos, WorldAt(saveTouchPos, TestDepth - Lift) + Hold);
        GrabCallback?.Invoke(false);
        if (mySpider != null && mySpider!.eyesAmount <= 0) FinishThis();
        if (isFinished) FinishThis();
        if (MyMF != null && StartMesh != null) MyMF!.sharedMesh = StartMesh;
        // Replaces a finish sound just scheduled.
        PlayClip(MainAudioSource, CancelAudioClip);
        if (LiquidSpriteAnim != null) LiquidSpriteAnim!.Play("Idle", -1, false);
        StopRoutine(nameof(DropSome));
    }

    /// <summary>
    /// Sends the flask away and reports (to the spider's controller when the scene has one); the
    /// seconds it takes. While the flask is held or already leaving it only notes the request and
    /// answers 0: the finish then happens at the release.
    /// </summary>
    public float FinishThis()
    {
        isFinished = true;
        if (busy || isPicked) return 0f;
        PlayClip(MainAudioSource, FinishAudioClip, 1f, 0.2f);
        Leave();
        if (mySpider != null) mySpider!.Finish(outTime);
        else CorrectCallback?.Invoke(outTime);
        return outTime;
    }
}
