/*
 * Lets a finger drag a food in front of the camera and sends it back to its resting place when let
 * go. Start records the rest position, rotation and scale that the other methods rely on. Touch
 * begin, move and hold go through Follow, which places and scales the food; touch finish starts
 * the FlyHome routine, and a new touch stops it. EatFood works apart from the drag, counting down
 * the pieces taken from the sprite's frame range.
 */
using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;

namespace Clinic.Game.Feeding;

/// <summary>
/// The earlier food: dragged straight to the finger (no spring), shrinking as it nears the mouth,
/// and flying home along an arc when let go. Nothing eats it any more; the animal eats <see cref="Food"/>.
/// </summary>
public class Food_oldstyle : Touchable_Abstract
{
    /// <summary>How far in front of the camera the held food hangs.</summary>
    public const float HoldDistance = 2f;
    const float HeldScale = 0.75f;
    const float HomeTime = 0.4f;
    const float ArcHeight = 2f;

    public float rangeToHitFood = 1;
    public int piecesPerFrame = 1;
    public float randomRotation = 20;
    public float randomOffset = 0.1f;
    public List<Color> ParticleColors = new();
    public Transform? FeedTransform;

    int pieces, maxPieces;
    Vector3 homePos, restScale, spriteRestPos;
    Quaternion homeRot;
    SpriteAnimsHelper? MySprite;
    ParticleSystem? Crumbs;
    bool held;

    public int Pieces => pieces;
    public int MaxPieces => maxPieces;
    public bool Held => held;

    protected override void Start()
    {
        base.Start();
        homePos = transform.position;
        homeRot = transform.rotation;
        restScale = transform.localScale;
        MySprite = GetComponentInChildren<SpriteAnimsHelper>(true);
        if (MySprite != null)
        {
            // One piece per step between the sprite's first and last frame: frames 3 to 8 give 5
            // pieces. Without a sprite the count stays 0, so the first EatFood destroys the food.
            pieces = maxPieces = Math.Abs(MySprite!.EndFrame - MySprite.StartFrame);
            spriteRestPos = MySprite.transform.localPosition;
        }
        Crumbs = GetComponentInChildren<ParticleSystem>(true);
        var cam = Camera.main;
        if (cam != null)
        {
            // Turns a world radius into screen pixels, measured 10 units from the camera: the
            // corner lies at screen x 0, so the x of the shifted point is the radius itself.
            var corner = cam!.ScreenToWorldPoint(new Vector3(0, 0, 10));
            var r = cam.WorldToScreenPoint(corner + new Vector3(rangeToHitFood, 0, 0)).X;
            TestDistSqr = r * r;
        }
    }

    public override void MyTouchTest(VTouch touch)
    {
        MeasureFrom(transform.position);
        base.MyTouchTest(touch);
    }

    public override void OnTouchBegin(VTouch touch)
    {
        held = true;
        // A flight still under way would keep writing the position and pull the food off the
        // finger.
        StopRoutine(nameof(FlyHome));
        Follow(touch);
    }

    public override void OnTouchMove(VTouch touch) => Follow(touch);

    public override void OnTouchHold(VTouch touch) => Follow(touch);

    public override void OnTouchFinish(VTouch touch)
    {
        held = false;
        StopRoutine(nameof(FlyHome));
        StartRoutine(nameof(FlyHome));
    }

    void Follow(VTouch touch)
    {
        var cam = Camera.main;
        if (cam == null) return;
        transform.position = cam!.ScreenToWorldPoint(new Vector3(touch.position.X, touch.position.Y, HoldDistance));
        if (FeedTransform == null) return;
        var d = Vector3.Distance(transform.position, FeedTransform!.position);
        transform.localScale = HeldScaleAt(restScale, d);
    }

    /// <summary>The held scale at a distance from the mouth: the rest scale far away, towards 0.75 close by.</summary>
    public static Vector3 HeldScaleAt(Vector3 rest, float distance)
    {
        // At distance 2 the factor is 0.7, so a rest scale of 1 becomes 0.75 + 0.25 * 0.7 = 0.925.
        // From about 2.86 on the rest scale holds; at the mouth the floor of 0.25 leaves 0.8125.
        var k = Math.Clamp(0.35f * distance, 0.25f, 1f);
        return new Vector3(HeldScale) + (rest - new Vector3(HeldScale)) * k;
    }

    IEnumerator FlyHome()
    {
        var from = transform.position;
        var fromScale = transform.localScale;
        var fromRot = transform.rotation;
        // Control point of a quadratic Bezier curve, which at u = 0.5 reaches only half its
        // height: the arc rises 1 unit above the midpoint, not 2.
        var control = (from + homePos) / 2 + new Vector3(0, ArcHeight, 0);
        for (var t = 0f; t < HomeTime; t += Time.deltaTime)
        {
            var u = t / HomeTime;
            transform.position = (1 - u) * (1 - u) * from + 2 * (1 - u) * u * control + u * u * homePos;
            transform.localScale = Vector3.Lerp(fromScale, restScale, u);
            transform.rotation = Quaternion.Slerp(fromRot, homeRot, u);
            yield return null;
        }
        // The loop ends before u reaches 1, so the exact rest pose is set here.
        transform.position = homePos;
        transform.localScale = restScale;
        transform.rotation = homeRot;
        if (MySprite != null) MySprite!.transform.localPosition = spriteRestPos;
    }

    /// <summary>One bite: crumbs in the food's colours, the next frame, a jiggle; gone at no pieces.</summary>
    public void EatFood()
    {
        // Takes at least one piece, even if piecesPerFrame is zero or negative, so repeated bites
        // do finish the food.
        pieces -= Math.Max(1, piecesPerFrame);
        if (Crumbs != null && pieces > 0)
        {
            for (var i = 0; i < pieces; i++)
            {
                if (ParticleColors.Count > 0) Crumbs!.startColor = ParticleColors[Rand.Range(0, ParticleColors.Count)];
                Crumbs!.Emit(1);
            }
        }
        if (pieces <= 0)
        {
            Destroy(gameObject);
            return;
        }
        if (MySprite != null)
        {
            // After 2 of 5 single bites 3 pieces are left, which shows StartFrame + 2.
            MySprite!.SetFrame(MySprite.StartFrame + maxPieces - pieces);
            var j = Rand.insideUnitCircle * randomOffset;
            MySprite.transform.localPosition = spriteRestPos + new Vector3(j.X, j.Y, 0);
        }
        transform.Rotate(new Vector3(0, 0, Rand.Range(-randomRotation, randomRotation)));
    }
}
