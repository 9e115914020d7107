using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Flies;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Physics;

namespace Clinic.Game.Feeding;

/// <summary>
/// A buzzing fly: pushed along its own up axis and turned at random on every physics step, still
/// and silent while a finger holds it. On an edible fly it sits beside the fly's <see cref="Food"/>.
/// Only one fly buzzes at a time (the longest-flying one not held): five buzz loops at once are
/// a din. A fly keeps away from the Home button, so a child reaching for it does not press Home.
/// </summary>
public class FoodFly : Touchable_Abstract
{
    public const string FlyAnimation = "Fly";

    public float sizeToPick = 1;
    public Vector2 TurnSpeeds;
    public Vector2 MoveSpeeds;
    public bool isPicked;
    /// <summary>How far around the Home button a fly is pushed away, in the button's own radii.</summary>
    public float homeKeepAway = 2f;
    /// <summary>The push away from the Home button, per physics step.</summary>
    public float homeKeepAwayForce = 6f;

    // Flies in the order they came; the first one not held is the one heard.
    static readonly List<FoodFly> flying = new();

    Transform? MyTransform;
    AudioSource? MyAudio;
    Rigidbody2D? MyRigidbody;
    SpriteAnimsHelper? MySprite;

    public SpriteAnimsHelper? Sprite => MySprite;
    public AudioSource? Buzz => MyAudio;
    /// <summary>This fly is the one allowed to buzz now.</summary>
    public bool IsTheBuzzer => ReferenceEquals(Buzzer(), this);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!flying.Contains(this)) flying.Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        flying.Remove(this);
        if (MyAudio != null) MyAudio!.Stop();
    }

    static FoodFly? Buzzer()
    {
        flying.RemoveAll(f => f == null);
        foreach (var f in flying)
            if (!f.isPicked && f.MyAudio != null) return f;
        return null;
    }

    protected override void LateUpdate()
    {
        if (MyAudio == null || isPicked) return;
        var mine = IsTheBuzzer;
        if (!mine && MyAudio!.isPlaying) MyAudio.Stop();
        else if (mine && !MyAudio!.isPlaying) MyAudio.Play();
    }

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
        if (MyAudio != null && IsTheBuzzer) MyAudio!.PlayDelayed(Rand.Range(0f, 1f));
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
        if (MyAudio != null && IsTheBuzzer) MyAudio!.Play();
        if (MySprite != null) MySprite!.Play("", MySprite.GetCurrentFrame(), MySprite.Reversed);
        isPicked = false;
    }

    protected override void FixedUpdate()
    {
        if (isPicked || MyRigidbody == null || MyTransform == null) return;
        FlyFlight.Step(MyRigidbody!, MyTransform!, MoveSpeeds, TurnSpeeds);
        KeepAwayFromHome();
    }

    /// <summary>Within <see cref="homeKeepAway"/> radii of the Home button the fly is pushed toward the middle of the screen.</summary>
    void KeepAwayFromHome()
    {
        var home = GUI_Button_Home.Instance;
        var cam = Camera.main;
        if (home == null || cam == null || !home!.isActiveAndEnabled || homeKeepAway <= 0) return;
        if (!InHomeZone()) return;
        var middle = cam!.ScreenToWorldPoint(new Vector3(Screen.width / 2f, Screen.height / 2f, MyTransform!.position.Z - cam.transform.position.Z));
        var away = new Vector2(middle.X - MyTransform.position.X, middle.Y - MyTransform.position.Y);
        if (away.LengthSquared() < 1e-8f) return;
        MyRigidbody!.AddForce(Vector2.Normalize(away) * homeKeepAwayForce);
    }

    /// <summary>The fly is near enough the Home button that a finger reaching for it could press Home.</summary>
    public bool InHomeZone()
    {
        var home = GUI_Button_Home.Instance;
        var cam = Camera.main;
        if (home == null || cam == null || !home!.isActiveAndEnabled) return false;
        var at = cam!.WorldToScreenPoint(transform.position);
        var d = new Vector2(at.X - home.OnScreenPos.X, at.Y - home.OnScreenPos.Y);
        var homeRadius = MathF.Max(MathF.Sqrt(home.OnScreenRadiusSqr), MathF.Max(home.OnScreenSize.X, home.OnScreenSize.Y) / 2);
        var r = homeRadius * homeKeepAway + MathF.Sqrt(TestDistSqr);
        return d.LengthSquared() < r * r;
    }
}
