/*
 * Drives the worm through three stages: idling, being dragged, and going home. Touch handlers hang
 * the body on a spring that follows the finger, while FixedUpdate measures the distance to the
 * goal and starts MoveToGoalPos once the worm is near. That routine sets busy, which turns away
 * later touches, bumps and goal checks, and then moves the transform itself. RegularIdle and
 * TurnedIdle supply the idle animations; Turn swaps the first for the second, and going home stops
 * both.
 */
using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Physics;

namespace Clinic.Game.Snail;

/// <summary>
/// A little worm from the snail's shell: a small physical body the child drags on a spring. Near
/// its goal (held or not) it drops into its finish place, reports once, and crawls away to the
/// left. Let go anywhere else, it falls back and waits to be taken again; thrown or let go out of
/// reach, it comes back in.
/// </summary>
public class Snailworm : Touchable_Abstract, IHintTool
{
    public List<AudioClip>? PickAudioClips;
    public List<AudioClip>? CorrectAudioClips;
    /// <summary>Touch radius, and how near the goal counts as there (world units).</summary>
    public float sizeToPick = 1f;
    /// <summary>The wait passed with <see cref="CorrectCallback"/>.</summary>
    public float correctDelay = 0.5f;
    public float freeDrag = 6f;
    public float grabbedDrag = 2f;
    public Transform? MoveToTransform;
    public Transform? FinishTransform;

    public delegate void Correct(float waitTime);
    public event Correct? CorrectCallback;

    GameObject? snigel;
    Clinic.Engine.Animation? snigelAnim;
    Transform? myTransform;
    AudioSource? myAudio;
    Rigidbody2D? body;
    GameObject? springObj;
    SpringJoint2D? spring;
    SpriteAnimsHelper? anim;
    /// <summary>
    /// Set when MoveToGoalPos begins and not cleared afterwards, so going home is one-way and
    /// CorrectCallback is raised once.
    /// </summary>
    bool busy;
    public bool isPicked;
    /// <summary>
    /// Guards Turn, so later bumps and grabs neither replay the animation nor start another
    /// TurnedIdle.
    /// </summary>
    bool hasTurned;
    readonly Reach.Watch reach = new();

    public bool IsBusy => busy;
    /// <summary>Home, it needs nothing more, though it stays about while it crawls off.</summary>
    bool IHintTool.HintDone => busy;
    bool IHintTool.HintHeld => isPicked;
    public bool HasTurned => hasTurned;
    public Rigidbody2D? Body => body;
    public GameObject? SpringHolder => springObj;
    public float PickRadiusPixels => MathF.Sqrt(TestDistSqr);

    protected override void Awake()
    {
        myTransform = transform;
        body = GetComponent<Rigidbody2D>();
    }

    protected override void Start()
    {
        base.Start();
        snigel = GameObject.Find("snigel");
        if (snigel != null) snigelAnim = snigel!.GetComponent<Clinic.Engine.Animation>();
        SetTestRadius(sizeToPick);
        TouchDepthTest = null;
        myAudio = GetComponentInChildren<AudioSource>(true);
        anim = GetComponentInChildren<SpriteAnimsHelper>(true);
        if (body != null) body!.drag = freeDrag;
        StartRoutine(nameof(RegularIdle));
    }

    public override void MyTouchTest(VTouch touch)
    {
        // The worm moves with its spring and physics, so the test is centred on its present
        // position before the base class judges the touch.
        MeasureFrom(transform.position);
        base.MyTouchTest(touch);
    }

    float Length(string name) => anim != null ? anim!.GetLengthSeconds(name) : 0f;

    void PlayAnim(string name)
    {
        if (anim != null) anim!.Play(name, -1, false);
    }

    IEnumerator RegularIdle()
    {
        yield return Wait.Seconds(Rand.Range(0f, 2.5f));
        while (true)
        {
            var v = Rand.value;
            // One draw picks the animation: 0.75 gives Blink, 0.5 gives Idle0 and 0.2 gives Idle1,
            // so the shares are about 40, 30 and 30 percent.
            var next = v > 0.6f ? "Blink" : v > 0.3f ? "Idle0" : "Idle1";
            PlayAnim(next);
            yield return Wait.Seconds(Length(next) + Rand.Range(0f, 2.5f));
        }
    }

    IEnumerator TurnedIdle(float wait)
    {
        yield return Wait.Seconds(wait);
        while (true)
        {
            PlayAnim("TurnBlink");
            yield return Wait.Seconds(Length("TurnBlink") + Rand.Range(0f, 2.5f));
        }
    }

    /// <summary>The first bump or the first grab turns the worm about, once.</summary>
    void Turn()
    {
        if (hasTurned) return;
        hasTurned = true;
        PlayAnim("Turn");
        // RegularIdle would otherwise play its front-facing animations over the turned worm.
        // TurnedIdle first waits out the length of Turn, so its blink does not cut the turning
        // short.
        StopRoutine(nameof(RegularIdle));
        StartRoutine(nameof(TurnedIdle), Length("Turn"));
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        // A bump on the way home is ignored, because Turn would replace the Fall or Crawl
        // animation and start an idle routine again.
        if (!busy) Turn();
    }

    Vector3 TouchWorld(VTouch touch)
    {
        var cam = Camera.main;
        if (cam == null) return transform.position;
        // The z passed is the distance from the camera to the plane at TestDepth: a camera at z
        // -10 and a TestDepth of 0 give 10.
        var w = cam!.ScreenToWorldPoint(new Vector3(touch.position.X, touch.position.Y, TestDepth - cam.transform.position.Z));
        return new Vector3(w.X, w.Y, TestDepth);
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        isPicked = true;
        // The spring is made on the first grab and reused after that. Its holder moves to the
        // finger before the body is connected, so the worm is not pulled towards the place of an
        // earlier grab.
        if (springObj == null)
        {
            spring = FingerSpring.Make(Vector2.Zero);
            springObj = spring.gameObject;
        }
        springObj!.transform.position = TouchWorld(touch);
        spring!.connectedBody = body;
        if (body != null) body!.drag = grabbedDrag;
        if (myAudio != null && PickAudioClips is { Count: > 0 })
        {
            myAudio!.clip = Rand.Pick(PickAudioClips);
            myAudio.Play();
        }
        Turn();
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (busy || springObj == null) return;
        springObj!.transform.position = TouchWorld(touch);
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (busy) return;
        Release();
        isPicked = false;
    }

    void Release()
    {
        if (spring != null) spring!.connectedBody = null;
        if (body != null) body!.drag = freeDrag;
    }

    /// <summary>Held or pushed there, a worm near its goal counts; one left out of reach comes back.</summary>
    protected override void FixedUpdate()
    {
        if (busy) return;
        reach.Keep(this, !isPicked, () => !isPicked, body);
        if (reach.Returning || MoveToTransform == null) return;
        // Only x and y count, and squared lengths are compared: with sizeToPick 1, an offset of
        // (0.6, 0.7) gives 0.85 and is near enough.
        var d = new Vector2(myTransform!.position.X - MoveToTransform!.position.X, myTransform.position.Y - MoveToTransform.position.Y);
        if (d.LengthSquared() <= sizeToPick * sizeToPick) StartRoutine(nameof(MoveToGoalPos));
    }

    IEnumerator MoveToGoalPos()
    {
        busy = true;
        isPicked = false;
        // OnTouchFinish returns early once busy is set, so a worm still held must be let off its
        // spring here.
        Release();
        if (body != null)
        {
            // The loop below writes the transform directly; a kinematic body with no leftover
            // speed does not work against it.
            body!.isKinematic = true;
            body.velocity = Vector2.Zero;
            body.angularVelocity = 0;
        }
        StopRoutine(nameof(RegularIdle));
        StopRoutine(nameof(TurnedIdle));
        PlayAnim("Fall");
        if (snigelAnim != null)
        {
            snigelAnim!.CrossFade("snigelMinigameInteract", 0.2f);
            snigelAnim.CrossFadeQueued("snigelMinigameIdle", 0.3f);
        }
        var moveTime = Length("Fall") * 0.5f;
        var startPos = transform.position;
        var startRot = transform.rotation;
        var endPos = FinishTransform != null ? FinishTransform!.position : startPos;
        var endRot = FinishTransform != null ? FinishTransform!.rotation : startRot;
        var begun = Time.time;
        while (true)
        {
            // Progress runs from 0 to 1 over half the length of Fall. Without a length the worm
            // goes to its end place in the first pass.
            var u = moveTime > 0 ? MathF.Min(1f, (Time.time - begun) / moveTime) : 1f;
            // Cubing makes the move start slowly and end fast: halfway through the time, only an
            // eighth of the way is covered.
            var e = u * u * u;
            transform.position = Vector3.Lerp(startPos, endPos, e);
            transform.rotation = Mathx.Nlerp(startRot, endRot, e);
            if (u >= 1f) break;
            yield return null;
        }
        if (myAudio != null && CorrectAudioClips is { Count: > 0 })
        {
            myAudio!.clip = Rand.Pick(CorrectAudioClips);
            myAudio.Play();
        }
        CorrectCallback?.Invoke(correctDelay);
        yield return Wait.Seconds(1f);
        PlayAnim("Crawl");
        // Runs until the routine is ended from elsewhere, moving 1.25 world units a second
        // whatever the frame rate.
        while (true)
        {
            transform.position += new Vector3(-1.25f * Time.deltaTime, 0, 0);
            yield return null;
        }
    }

    protected override void OnDestroy()
    {
        if (springObj != null) Destroy(springObj);
        base.OnDestroy();
    }
}
