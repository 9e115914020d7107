/*
 * Moves a fly between free flight, being held and being swallowed. Start gathers its parts, and
 * then FixedUpdate chooses on each physics step between a return into reach, the draw-in near the
 * mouth and a random push. The touch handlers tie the body to a spring whose holder follows the
 * finger, and untie it on release. MoveToGoalPos takes over at the mouth and sets busy, and while
 * busy is set the touch handlers and FixedUpdate return at once.
 */
using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Physics;

namespace Clinic.Game.Flies;

/// <summary>
/// A fly in the iguana's scene. It buzzes about; a finger takes it on a soft spring and carries
/// it; once it comes within <see cref="TreatmentTool.sizeToPick"/> of the iguana's mouth (held
/// or not) it is drawn in, spat out in a high arc and counts as done. A menu fly only buzzes.
/// </summary>
public class LeguanFly : TreatmentTool
{
    public delegate void Correct(float waitTime);
    /// <summary>
    /// Raised with true when a finger takes the fly and with false when it lets go, so read the
    /// argument as "held", not by its name.
    /// </summary>
    public delegate void Grab(bool released);
    public delegate void Spit();

    public const string PickedLayer = "PickedObjects";
    const float SpitSeconds = 0.25f;

    public List<AudioClip>? CorrectAudioClips;
    public AudioClip? FlyAudioClip;
    public float correctDelay = 0.5f;
    public float freeDrag = 6f;
    public float grabbedDrag = 2f;
    public Transform? MoveToTransform;
    public Vector2 TurnSpeeds;
    public Vector2 MoveSpeeds;
    public bool isMenuFly;

    public event Correct? CorrectCallback;
    public event Grab? GrabCallback;
    public event Spit? SpitCallback;

    Collider2D? flyTrigger;
    GameObject? blocker;
    AudioSource? myAudio;
    Rigidbody2D? myBody;
    Collider2D? myCollider;
    SpringJoint2D? spring;
    SpriteAnimsHelper? mySprite;
    PhysicsMaterial2D? flyMat;
    /// <summary>
    /// Set on release: true when the fly was let go inside flyTrigger, in which case its object
    /// stays on the PickedLayer layer.
    /// </summary>
    bool isPickedLayer;
    readonly Reach.Watch reach = new();
    /// <summary>
    /// The bounce found at the grab, put back by OnTouchFinish; it has meaning only between the
    /// two.
    /// </summary>
    float savedBounciness;

    public LeguanFly() => sizeToPick = 1f;

    public SpriteAnimsHelper? Sprite => mySprite;
    public AudioSource? Buzz => myAudio;
    public SpringJoint2D? Spring => spring;
    public PhysicsMaterial2D? Material => flyMat;
    public bool IsPickedLayer => isPickedLayer;

    protected override void Awake()
    {
        base.Awake();
        myBody = GetComponent<Rigidbody2D>();
        myCollider = GetComponent<Collider2D>();
    }

    protected override void Start()
    {
        base.Start();
        // A zero touch radius for the menu fly, whose touch methods also return at once; it needs
        // neither the trigger nor the blocker.
        if (isMenuFly) TestDistSqr = 0;
        else
        {
            flyTrigger = GameObject.Find("flytrigger")?.GetComponent<Collider2D>();
            blocker = GameObject.Find("blocker");
        }
        TouchDepthTest = null;
        myAudio = GetComponentInChildren<AudioSource>();
        mySprite = GetComponentInChildren<SpriteAnimsHelper>();
        if (myBody != null) myBody!.drag = freeDrag;
        if (mySprite != null) mySprite!.Play("Fly", -1, false);
        if (myAudio != null)
        {
            myAudio!.clip = FlyAudioClip;
            myAudio.loop = true;
            if (isMenuFly) myAudio.Play();
            else
            {
                myAudio.volume = 0.3f;
                // The random start of up to a second keeps flies that appear together from buzzing
                // in step.
                myAudio.PlayDelayed(Rand.Range(0f, 1f));
            }
        }
        if (myCollider != null)
        {
            // A material of its own, so a change of bounce is this fly's only.
            var had = myCollider!.sharedMaterial;
            // Without a shared material to copy, the fly starts with no bounce and a friction of
            // 0.4.
            flyMat = new PhysicsMaterial2D("FlyMat")
            {
                bounciness = had?.bounciness ?? 0f,
                friction = had?.friction ?? 0.4f,
            };
            myCollider.sharedMaterial = flyMat;
        }
    }

    public override void MyTouchTest(VTouch touch)
    {
        if (isMenuFly) return;
        base.MyTouchTest(touch);
    }

    public override void MyTouchFunction(VTouch touch)
    {
        if (isMenuFly) return;
        base.MyTouchFunction(touch);
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (isMenuFly || busy) return;
        isPicked = true;
        hasBeenPicked = true;
        if (flyMat != null)
        {
            savedBounciness = flyMat!.bounciness;
            flyMat.bounciness = 0;
        }
        // The spring is made at the first grab and kept; later grabs only connect and enable it
        // again.
        if (spring == null) MakeSpring();
        if (spring != null)
        {
            spring!.connectedBody = myBody;
            spring.enabled = true;
        }
        if (myBody != null) myBody!.drag = grabbedDrag;
        // The blocker is switched off for one frame at each grab, and BlockerBack switches it on
        // again.
        if (blocker != null)
        {
            blocker!.SetActive(false);
            StartRoutine(BlockerBack());
        }
        gameObject.layer = LayerMask.NameToLayer(PickedLayer);
        // Must come after MakeSpring, since without a spring MoveHolder does nothing and the first
        // pull would not be toward the finger.
        MoveHolder(touch);
        if (myAudio != null && PickAudioClips is { Count: > 0 })
        {
            // The pick sound must not repeat; OnTouchFinish sets the buzz clip, its volume and the
            // loop again.
            myAudio!.loop = false;
            PlayPickSound(myAudio, 1f);
        }
        if (mySprite != null)
        {
            mySprite!.Stop();
            mySprite.SetFrame(mySprite.StartFrame);
        }
        GrabCallback?.Invoke(true);
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (isMenuFly || busy || !isPicked) return;
        MoveHolder(touch);
    }

    public override void OnTouchFinish(VTouch touch)
    {
        // A fly drawn in while held is already busy and not picked, so the late release of that
        // finger changes nothing here.
        if (isMenuFly || busy || !isPicked) return;
        if (flyMat != null) flyMat!.bounciness = savedBounciness;
        if (myAudio != null)
        {
            myAudio!.volume = 0.3f;
            myAudio.clip = FlyAudioClip;
            myAudio.loop = true;
            myAudio.Play();
        }
        LetSpringGo();
        if (myBody != null) myBody!.drag = freeDrag;
        if (mySprite != null) mySprite!.Play("", mySprite.GetCurrentFrame(), mySprite.Reversed);
        var p = transform.position;
        // The fly's own position is tested, not the finger's, as the spring lets the two differ.
        isPickedLayer = flyTrigger != null && flyTrigger!.OverlapPoint(new Vector2(p.X, p.Y));
        if (!isPickedLayer) gameObject.layer = LayerMask.NameToLayer("Default");
        isPicked = false;
        GrabCallback?.Invoke(false);
    }

    void MakeSpring()
    {
        spring = FingerSpring.Make(Vector2.Zero);
    }

    void MoveHolder(VTouch touch)
    {
        // Only the spring's holder is placed at the finger; the body is left to physics and trails
        // behind.
        if (spring != null) spring!.transform.position = WorldAt(touch.position, TestDepth);
    }

    void LetSpringGo()
    {
        if (spring == null) return;
        spring!.enabled = false;
        // Dropping the body as well as disabling the spring leaves nothing tied to the fly until
        // the next grab.
        spring.connectedBody = null;
    }

    IEnumerator BlockerBack()
    {
        yield return Wait.Frames(1);
        if (blocker != null) blocker!.SetActive(true);
    }

    /// <summary>Within reach of the mouth (x and y), the fly is drawn in.</summary>
    public bool NearMouth()
    {
        if (MoveToTransform == null) return false;
        var d = transform.position - MoveToTransform!.position;
        // Depth is ignored. With sizeToPick at 1, an offset of (0.6, 0.7) is about 0.92 long and
        // counts, while (0.8, 0.7) is about 1.06 and does not.
        return new Vector2(d.X, d.Y).Length() < sizeToPick;
    }

    protected override void FixedUpdate()
    {
        if (busy) return;
        // Keep runs before Returning is read, and while the fly is being returned it is neither
        // drawn in nor pushed.
        if (!isMenuFly) reach.Keep(this, !isPicked, () => !isPicked, myBody);
        if (reach.Returning) return;
        if (!isMenuFly && NearMouth())
        {
            StartRoutine(nameof(MoveToGoalPos));
            return;
        }
        // A held fly gets no random push, so only the spring steers it.
        if (!isPicked && myBody != null) FlyFlight.Step(myBody!, transform, MoveSpeeds, TurnSpeeds);
    }

    IEnumerator MoveToGoalPos()
    {
        // Clearing isPicked here means a fly taken from the finger raises SpitCallback but no
        // GrabCallback with false.
        isPicked = false;
        busy = true;
        LetSpringGo();
        // A kinematic body ignores forces and gravity, which would otherwise pull against the
        // eased move.
        if (myBody != null) myBody!.bodyType = RigidbodyType2D.Kinematic;
        if (mySprite != null)
        {
            mySprite!.Stop();
            mySprite.SetFrame(mySprite.StartFrame);
        }
        var mouth = MoveToTransform!.position;
        // The fly goes to the mouth's x and y but keeps its own depth: a mouth at (3, 2, 5) and a
        // fly at z -1 give (3, 2, -1).
        var target = new Vector3(mouth.X, mouth.Y, transform.position.Z);
        var turn = transform.rotation;
        // Raised as the draw-in starts, SpitSeconds before the fly reaches the mouth;
        // CorrectCallback follows after the move.
        SpitCallback?.Invoke();
        yield return EasedMove(() => (target, turn), SpitSeconds, ToolCurve.EaseIn, null);
        if (myAudio != null && CorrectAudioClips is { Count: > 0 })
        {
            myAudio!.loop = false;
            PlayClip(myAudio, Rand.Pick(CorrectAudioClips), 1f);
        }
        CorrectCallback?.Invoke(correctDelay);
        if (myBody != null)
        {
            var b = myBody!;
            b.bodyType = RigidbodyType2D.Dynamic;
            gameObject.layer = LayerMask.NameToLayer("Ignore Raycast");
            // With no drag and full gravity, the single push below is enough to carry the fly
            // along an arc.
            b.drag = 0;
            b.angularDrag = 0;
            b.gravityScale = 1;
            // The body turns dynamic at the next physics step; a push before that would be lost.
            yield return Wait.FixedStep;
            b.AddForce(Vector2.UnitX * 500 + Vector2.UnitY * 300);
            b.AddTorque(Rand.Range(-15, 15));
        }
    }
}
