using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flies;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Physics;

namespace Clinic.Game.Feeding;

/// <summary>
/// A buzzing fly: pushed along its own up axis and turned at random on every physics step, still
/// and silent while a finger holds it. On an edible fly it sits beside the fly's <see cref="Food"/>.
/// </summary>
public class FoodFly : Touchable_Abstract
{
    public const string FlyAnimation = "Fly";

    public float sizeToPick = 1;
    public Vector2 TurnSpeeds;
    public Vector2 MoveSpeeds;
    public bool isPicked;

    Transform? MyTransform;
    AudioSource? MyAudio;
    Rigidbody2D? MyRigidbody;
    SpriteAnimsHelper? MySprite;

    public SpriteAnimsHelper? Sprite => MySprite;
    public AudioSource? Buzz => MyAudio;

    protected override void Start()
    {
        base.Start();
        MyTransform = transform;
        MyAudio = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>(true);
        MyRigidbody = GetComponent<Rigidbody2D>();
        // The wings: the sprite that flies (an edible fly's first sprite is its body's bite states).
        MySprite = GetComponentsInChildren<SpriteAnimsHelper>(true).Find(h => h.FindAnimation(FlyAnimation))
            ?? GetComponentInChildren<SpriteAnimsHelper>(true);

        var cam = Camera.main;
        if (cam != null)
        {
            var corner = cam!.ScreenToWorldPoint(new Vector3(0, 0, 10));
            var r = cam.WorldToScreenPoint(corner + new Vector3(sizeToPick, 0, 0)).X;
            TestDistSqr = r * r;
        }
        TouchDepthTest = null;
        if (MySprite != null) MySprite!.Play(FlyAnimation, -1, false);
        if (MyAudio != null) MyAudio!.PlayDelayed(Rand.Range(0f, 1f));
    }

    public override void MyTouchTest(VTouch touch)
    {
        MeasureFrom(transform.position);
        base.MyTouchTest(touch);
    }

    public override void OnTouchBegin(VTouch touch)
    {
        isPicked = true;
        if (MyAudio != null) MyAudio!.Stop();
        if (MySprite != null)
        {
            MySprite!.Stop();
            MySprite.SetFrame(MySprite.StartFrame);
        }
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (MyAudio != null) MyAudio!.Play();
        if (MySprite != null) MySprite!.Play("", MySprite.GetCurrentFrame(), MySprite.Reversed);
        isPicked = false;
    }

    protected override void FixedUpdate()
    {
        if (isPicked || MyRigidbody == null || MyTransform == null) return;
        FlyFlight.Step(MyRigidbody!, MyTransform!, MoveSpeeds, TurnSpeeds);
    }
}
