using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Physics;

namespace Clinic.Game.Feeding;

/// <summary>
/// A piece of food: a physical 2D object the child drags on a spring. Each bite shows a more
/// eaten frame, swaps in a smaller collider, scatters crumbs at the mouth and jiggles the food;
/// when one more bite would use it up the animal sends it into the mouth, where it shrinks away.
/// The sprite's current animation holds the bite states: its frame span is the number of pieces.
/// </summary>
public class Food : Touchable_Abstract
{
    public float pickSize = 1;
    public int piecesPerFrame = 1;
    public float offsetAboveFinger = 0.5f;
    public float randomRotation = 10;
    public Vector2 MaxRotation = new(-10, 10);
    public float randomOffset = 0.1f;
    public float freeDrag = 0.5f;
    public float grabbedDrag = 7;
    public float freeAngDrag = 0.5f;
    public float grabbedAngDrag = 5;
    public float springDampingRatio = 1;
    public float springFrequency = 3;
    public float fixedAngle;
    public bool useFixedAngle;
    /// <summary>One collider object per bite state, least eaten first.</summary>
    public List<GameObject> MyColliderCache = new();
    public List<AudioClip>? BiteSounds;
    public List<AudioClip>? CollisionSounds;
    public float collisionSoundThreshold = 10;
    public bool NeedToHoldForFeed;
    public bool singleBiteOverride;
    /// <summary>
    /// A food let go that comes to rest standing on its end (against the screen's edge, say) is
    /// tipped over to lie down, where it looks like food and is easy to take; this much of the
    /// torque that just tips it. 0 leaves it standing.
    /// </summary>
    public float lieDownStrength = 1.5f;
    public Transform? MyTransform;
    public Transform? FeedTransform;

    /// <summary>How long the food takes to shrink away at the end of its trip into the mouth.</summary>
    const float ShrinkTime = 0.25f;
    const float TurnTime = 0.25f;

    bool grabbed;
    Collider2D? cur;
    int pieces, maxPieces, piecesThisFrame;
    Vector3 saveLocPos;
    bool isBusy, isEating;
    SpriteAnimsHelper? MySprite;
    ParticleSystem? Crumbs;
    Rigidbody2D? MyRigidbody;
    GameObject? springObj;
    Rigidbody2D? springBody;
    SpringJoint2D? spring;
    Feed_Animal? animal;
    float depth;
    readonly Reach.Watch reach = new();

    public bool foodGrabbed => grabbed;
    public Collider2D? curCollider => cur;
    public int Pieces => pieces;
    public int MaxPieces => maxPieces;
    public int PiecesThisFrame => piecesThisFrame;
    /// <summary>On its way into the mouth: no touches, no colliders, and <see cref="eating"/> is frozen.</summary>
    public bool busy => isBusy;
    /// <summary>Touching the mouth, as the mouth last reported it.</summary>
    public bool eating => isEating;
    public SpriteAnimsHelper? Sprite => MySprite;
    public ParticleSystem? CrumbParticles => Crumbs;
    public Rigidbody2D? Body => MyRigidbody;
    public GameObject? SpringHolder => springObj;
    public SpringJoint2D? Spring => spring;
    /// <summary>The body's speed in units per second.</summary>
    public float Speed => MyRigidbody != null ? MyRigidbody!.velocity.Length() : 0f;

    protected override void Awake()
    {
        MyRigidbody = GetComponent<Rigidbody2D>() ?? gameObject.AddComponent<Rigidbody2D>();
    }

    protected override void Start()
    {
        base.Start();
        MyTransform ??= transform;
        depth = transform.position.Z;
        var pickPixels = PickRadiusPixels(pickSize);
        TestDistSqr = pickPixels * pickPixels;

        // Zero or fewer pieces per frame would never advance a frame and never finish.
        if (piecesPerFrame < 1)
        {
            Log.Warning($"'{name}': piecesPerFrame {piecesPerFrame} is taken as 1.");
            piecesPerFrame = 1;
        }

        MySprite = GetComponentInChildren<SpriteAnimsHelper>(true);
        if (MySprite != null)
        {
            pieces = maxPieces = Math.Abs(MySprite!.EndFrame - MySprite.StartFrame);
            if (MySprite.gameObject != gameObject) saveLocPos = MySprite.transform.localPosition;
        }
        if (singleBiteOverride) pieces = maxPieces = 0;
        piecesThisFrame = piecesPerFrame;
        Crumbs = GetComponentInChildren<ParticleSystem>(true);
        SetCollider();

        animal = FindObjectOfType<Feed_Animal>();
        if (animal == null) Log.Error("No animal!");

        foreach (var c in GetComponentsInChildren<Collider2D>(true))
        {
            var go = c.gameObject;
            if (go.GetComponent<CollisionSoundEvent>() != null) continue;
            var src = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.volume = 0.3f;
            var knock = go.AddComponent<CollisionSoundEvent>();
            knock.CollisionSounds = CollisionSounds;
            knock.collisionSoundThresholdSQR = collisionSoundThreshold * collisionSoundThreshold;
        }
    }

    /// <summary>A world radius in screen pixels, measured along x from the screen's lower-left corner.</summary>
    static float PickRadiusPixels(float radius)
    {
        var cam = Camera.main;
        if (cam == null) return 0;
        var corner = cam!.ScreenToWorldPoint(new Vector3(0, 0, 10));
        return cam.WorldToScreenPoint(corner + new Vector3(radius, 0, 0)).X;
    }

    public override void MyTouchTest(VTouch touch)
    {
        if (isBusy) return;
        RefreshTestPos();
        base.MyTouchTest(touch);
    }

    void RefreshTestPos() => MeasureFrom(transform.position);

    Vector3 TouchWorld(VTouch touch)
    {
        var cam = Camera.main;
        if (cam == null) return transform.position;
        var w = cam!.ScreenToWorldPoint(new Vector3(touch.position.X, touch.position.Y, 10));
        return new Vector3(w.X, w.Y, depth);
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (isBusy) return;
        grabbed = true;
        if (springObj == null)
        {
            spring = FingerSpring.Make(new Vector2(0, offsetAboveFinger), springDampingRatio, springFrequency);
            springObj = spring.gameObject;
            springBody = springObj.GetComponent<Rigidbody2D>();
        }
        springObj!.transform.position = TouchWorld(touch);
        spring!.connectedBody = MyRigidbody;
        if (MyRigidbody != null)
        {
            MyRigidbody!.drag = grabbedDrag;
            MyRigidbody.angularDrag = grabbedAngDrag;
        }
        if (useFixedAngle)
        {
            StopRoutine(nameof(MoveFoodBack));
            StartRoutine(nameof(RotateIt));
        }
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (isBusy || springObj == null) return;
        springObj!.transform.position = TouchWorld(touch);
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (isBusy) return;
        grabbed = false;
        if (spring != null) spring!.connectedBody = null;
        if (MyRigidbody != null)
        {
            MyRigidbody!.drag = freeDrag;
            MyRigidbody.angularDrag = freeAngDrag;
        }
        if (useFixedAngle)
        {
            StopRoutine(nameof(RotateIt));
            StartRoutine(nameof(MoveFoodBack));
        }
    }

    IEnumerator RotateIt()
    {
        var from = transform.rotation;
        var to = Mathx.Euler(0, 0, fixedAngle);
        yield return Eased.Over(TurnTime, ToolCurve.EaseInOut, e => transform.rotation = Quaternion.Slerp(from, to, e));
    }

    IEnumerator MoveFoodBack()
    {
        if (MySprite == null || MySprite!.gameObject == gameObject) yield break;
        var st = MySprite.transform;
        var from = st.localPosition;
        yield return Eased.Over(TurnTime, ToolCurve.EaseInOut, e => st.localPosition = Vector3.Lerp(from, saveLocPos, e));
    }

    // ---------------------------------------------------------------- what the animal uses

    /// <summary>Whether one bite of <paramref name="eatPieces"/> would leave fewer than no pieces (nothing changes).</summary>
    public bool testFinishFood(int eatPieces)
    {
        var left = pieces;
        var inFrame = piecesThisFrame - eatPieces;
        while (inFrame <= 0)
        {
            inFrame += piecesPerFrame;
            left--;
        }
        return left < 0;
    }

    /// <summary>One bite: the frame, the collider, crumbs at the mouth and a jiggle; true when the food is used up.</summary>
    public bool EatFood(int eatPieces)
    {
        var before = pieces;
        piecesThisFrame -= eatPieces;
        while (piecesThisFrame <= 0)
        {
            piecesThisFrame += piecesPerFrame;
            pieces--;
        }
        if (!isBusy)
        {
            isEating = false;
            // On its way in the food has no collider; a bite must not bring one back.
            SetCollider();
        }
        if (!singleBiteOverride && MySprite != null) MySprite!.AdvanceAnimation(before - pieces);
        PlayCrumbs();

        transform.Rotate(new Vector3(0, 0, Rand.Range(-randomRotation, randomRotation)));
        if (useFixedAngle)
        {
            var z = transform.eulerAngles.Z;
            if (z > 180) z -= 360;
            transform.rotation = Mathx.Euler(0, 0, Math.Clamp(z, MaxRotation.X, MaxRotation.Y));
        }

        if (MySprite != null)
        {
            var jiggle = Rand.insideUnitCircle * randomOffset;
            var d = new Vector3(jiggle.X, jiggle.Y, 0);
            if (MySprite!.gameObject != gameObject) MySprite.transform.localPosition += d;
            foreach (var c in MyColliderCache)
                if (c != null) c!.transform.localPosition += d;
        }
        return pieces < 0;
    }

    void PlayCrumbs()
    {
        if (Crumbs == null) return;
        if (FeedTransform != null) Crumbs!.transform.position = FeedTransform!.position;
        Crumbs!.Play();
    }

    /// <summary>Shows the collider of the current bite state (the last one once there are more states than colliders).</summary>
    void SetCollider()
    {
        foreach (var c in MyColliderCache)
            if (c != null) c!.SetActive(false);
        cur = null;
        if (MyColliderCache.Count == 0) return;
        var index = Math.Clamp(maxPieces - pieces, 0, MyColliderCache.Count - 1);
        var go = MyColliderCache[index];
        if (go == null) return;
        go!.SetActive(true);
        cur = go.GetComponent<Collider2D>();
    }

    /// <summary>Sends the food into the mouth at <paramref name="pos"/> over <paramref name="moveTime"/>; it is swallowed there.</summary>
    public void MoveToMouth(float moveTime, Vector3 pos)
    {
        if (isBusy) return;
        isBusy = true;
        if (MyRigidbody != null)
        {
            MyRigidbody!.isKinematic = true;
            MyRigidbody.velocity = Vector2.Zero;
            MyRigidbody.angularVelocity = 0;
        }
        foreach (var c in MyColliderCache)
            if (c != null) c!.SetActive(false);
        cur = null;
        StartRoutine(IntoMouth(moveTime, pos));
        StartRoutine(ShrinkAway(moveTime));
    }

    IEnumerator IntoMouth(float moveTime, Vector3 pos)
    {
        var from = transform.position;
        yield return Eased.Over(moveTime, ToolCurve.EaseInOut, e => transform.position = Vector3.Lerp(from, pos, e));
        Swallow();
    }

    IEnumerator ShrinkAway(float moveTime)
    {
        var s = MathF.Min(ShrinkTime, moveTime);
        yield return Wait.Seconds(moveTime - s);
        var from = transform.localScale;
        var to = Vector3.One * 0.25f;
        yield return Eased.Over(s, ToolCurve.EaseInOut, e => transform.localScale = Vector3.Lerp(from, to, e));
    }

    void Swallow()
    {
        if (Crumbs != null)
        {
            PlayCrumbs();
            Crumbs!.transform.SetParent(null, true);
            Destroy(Crumbs.gameObject, Crumbs.duration + Crumbs.startLifetime);
        }
        if (springObj != null) Destroy(springObj);
        Destroy(gameObject);
        if (animal != null) animal!.BiteSound(this);
    }

    /// <summary>A random bite sound, or none when there are none.</summary>
    public AudioClip? FetchBiteSound() => BiteSounds is { Count: > 0 } ? Rand.Pick(BiteSounds) : null;

    /// <summary>Sets whether the food touches the mouth; ignored on its way in.</summary>
    public void SetEating(bool value)
    {
        if (!isBusy) isEating = value;
    }

    public bool BeingEaten(bool ignoreBusy) => isEating && (!isBusy || ignoreBusy);

    public bool MaxPiecesNotOne() => maxPieces > 1;

    protected override void FixedUpdate()
    {
        var body = MyRigidbody;
        // Thrown off the screen or left on the Home button, it comes back in.
        if (!isBusy) reach.Keep(this, !grabbed, () => !grabbed && !isBusy, body);
        if (grabbed || isBusy || body == null || reach.Returning || lieDownStrength <= 0) return;
        if (body!.isKinematic || body.gravityScale <= 0 || body.velocity.LengthSquared() > 0.25f) return;
        // Standing: the long axis within 30 degrees of upright.
        var z = transform.eulerAngles.Z * MathF.PI / 180f;
        if (MathF.Abs(MathF.Cos(z)) > 0.5f) return;
        var collider = cur != null ? cur : GetComponentInChildren<Collider2D>();
        var half = collider != null ? MathF.Max(collider!.bounds.extents.X, collider.bounds.extents.Y) : 0.5f;
        // Tipped toward the middle of the screen, away from the edge it leans on.
        var cam = Camera.main;
        var middle = cam != null ? cam!.transform.position.X : 0f;
        var towardMiddle = transform.position.X > middle ? 1f : -1f;
        var gravity = Physics2D.gravity.Length() * body.gravityScale;
        body.AddTorque(towardMiddle * lieDownStrength * body.mass * gravity * half);
    }

    protected override void OnDestroy()
    {
        if (springObj != null) Destroy(springObj);
    }
}
