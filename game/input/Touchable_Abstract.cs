using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Input;

/// <summary>
/// Base of everything that reacts to touches. Each frame the dispatcher runs two passes over the
/// touches: in the first, every enabled object measures each new touch and leaves the best
/// depth, screen distance and height in it; in the second, the objects matching those best
/// values claim the touch and then get begin, move, hold and finish calls until it lifts.
/// </summary>
public abstract class Touchable_Abstract : Behaviour
{
    public delegate bool TouchTestDelegate(VTouch touch);

    protected int AllowedTouches = 1;
    protected int[]? MyTouchIndexes;
    protected float TestDepth;
    protected Vector2 TestPos;
    protected float TestDistSqr;
    protected Vector2 TestSize;
    protected Collider2D? TestCollider;
    protected TouchTestDelegate? TouchPosTest;
    protected TouchTestDelegate? TouchDepthTest;

    VirtualTouch.VirtualTouchDepthTest? depthHandler;
    VirtualTouch.VirtualTouchInput? inputHandler;

    /// <summary>First-frame set-up: slots, depth, screen position and the default tests.</summary>
    protected override void Start()
    {
        if (AllowedTouches > 0)
        {
            MyTouchIndexes = new int[AllowedTouches];
            Array.Fill(MyTouchIndexes, -1);
        }
        TestDepth = transform.position.Z;
        var cam = Camera.main;
        if (cam != null)
        {
            var s = cam.WorldToScreenPoint(transform.position);
            TestPos = new Vector2(s.X, s.Y);
        }
        TouchDepthTest = DepthTest;
        TouchPosTest = ProxyTest;
    }

    protected override void OnEnable()
    {
        depthHandler ??= MyTouchTest;
        inputHandler ??= MyTouchFunction;
        VirtualTouch.VTDepthTestCallback += depthHandler;
        VirtualTouch.VirtualTouchCallback += inputHandler;
    }

    protected override void OnDisable()
    {
        if (depthHandler is not null) VirtualTouch.VTDepthTestCallback -= depthHandler;
        if (inputHandler is not null) VirtualTouch.VirtualTouchCallback -= inputHandler;
    }

    /// <summary>
    /// Screen pixels spanned by a world-space extent through a camera (default the main one):
    /// the world point of the screen's lower-left corner plus the extent, back on the screen.
    /// Zero without a camera.
    /// </summary>
    public static Vector2 WorldToPixels(Vector2 worldExtent, Camera? cam = null)
    {
        cam ??= Camera.main;
        if (cam == null) return Vector2.Zero;
        var origin = cam!.ScreenToWorldPoint(Vector3.Zero);
        var s = cam.WorldToScreenPoint(origin + new Vector3(worldExtent, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The world point under a screen point at world depth <paramref name="z"/>, through a camera (default the main one); without one the screen point itself at that depth.</summary>
    public static Vector3 ScreenToWorldAt(Vector3 screen, float z, Camera? cam = null)
    {
        cam ??= Camera.main;
        if (cam == null) return new Vector3(screen.X, screen.Y, z);
        var w = cam!.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, z - cam.transform.position.Z));
        return new Vector3(w.X, w.Y, z);
    }

    /// <summary>The distance test's radius, given in world units (the squared pixel radius it becomes); unchanged without a camera.</summary>
    protected void SetTestRadius(float worldRadius, Camera? cam = null)
    {
        cam ??= Camera.main;
        if (cam == null) return;
        var r = WorldToPixels(new Vector2(worldRadius, 0), cam).X;
        TestDistSqr = r * r;
    }

    /// <summary>Puts the hit position at a world point's screen position through the main camera (none: unchanged).</summary>
    protected void MeasureFrom(Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var s = cam!.WorldToScreenPoint(world);
        TestPos = new Vector2(s.X, s.Y);
    }

    /// <summary>The world point under a screen point, at world depth <paramref name="z"/>, through the main camera.</summary>
    protected static Vector3 WorldAt(Vector3 screen, float z) => ScreenToWorldAt(screen, z);

    /// <summary>What is shown moving when this object answers a touch: the object itself unless a class says otherwise.</summary>
    protected virtual Transform? AnswerShown => transform;

    /// <summary>Touched while it cannot be used yet: a small shake and a soft sound, so the child waits.</summary>
    protected void AnswerNotReady() => TouchAnswer.NotReady(AnswerShown);

    /// <summary>Answers a touch at once with a motion and, when given, a sound.</summary>
    protected void AnswerTouch(TouchMotion motion, AudioClip? clip = null) => TouchAnswer.Touched(AnswerShown, motion, clip);

    public virtual void OnTouchBegin(VTouch touch) { }
    public virtual void OnTouchMove(VTouch touch) { }
    public virtual void OnTouchHold(VTouch touch) { }
    public virtual void OnTouchFinish(VTouch touch) { }

    public virtual bool DepthTest(VTouch touch)
    {
        if (touch is null) return false;
        if (touch.testDepth >= TestDepth || MathF.Abs(touch.testDepth - TestDepth) < 0.01f)
        {
            touch.testDepth = TestDepth;
            return true;
        }
        return false;
    }

    public virtual bool BoxTest(VTouch touch)
    {
        if (touch is null) return false;
        var x = touch.position.X;
        var y = touch.position.Y;
        return TestPos.X - TestSize.X < x && x < TestPos.X + TestSize.X
            && TestPos.Y - TestSize.Y < y && y < TestPos.Y + TestSize.Y;
    }

    public virtual bool ProxyTest(VTouch touch)
    {
        if (touch is null) return false;
        var d2 = Vector2.DistanceSquared(TestPos, new Vector2(touch.position.X, touch.position.Y));
        if ((d2 <= touch.testDistSqr && d2 <= TestDistSqr) || MathF.Abs(touch.testDistSqr - d2) < 0.01f)
        {
            touch.testDistSqr = d2;
            return true;
        }
        return false;
    }

    public virtual bool Collider2DTest(VTouch touch)
    {
        if (touch is null || TestCollider == null) return false;
        var cam = Camera.main;
        if (cam == null) return false;
        var w = cam.ScreenToWorldPoint(touch.position);
        return TestCollider!.OverlapPoint(new Vector2(w.X, w.Y));
    }

    public virtual bool HeightTest(VTouch touch)
    {
        if (touch is null) return false;
        if (touch.testHeight >= TestPos.Y)
        {
            touch.testHeight = TestPos.Y;
            return true;
        }
        return false;
    }

    /// <summary>First pass: leaves this object's values in the touch when they are the best so far.</summary>
    public virtual void MyTouchTest(VTouch touch)
    {
        if (MyTouchIndexes is null) return;
        for (var i = 0; i < MyTouchIndexes.Length; i++)
        {
            if (MyTouchIndexes[i] != -1 || touch.phase != TouchPhase.Began) continue;
            if (TouchPosTest is null || TouchPosTest(touch)) TouchDepthTest?.Invoke(touch);
        }
    }

    /// <summary>Second pass: claims a new touch that this object won, then passes on the owned touch's phase.</summary>
    public virtual void MyTouchFunction(VTouch touch)
    {
        if (MyTouchIndexes is null) return;
        for (var i = 0; i < MyTouchIndexes.Length; i++)
        {
            if (MyTouchIndexes[i] == -1 && touch.phase == TouchPhase.Began)
            {
                if ((TouchPosTest is null || TouchPosTest(touch)) && (TouchDepthTest is null || TouchDepthTest(touch)))
                {
                    MyTouchIndexes[i] = touch.touchIndex;
                    touch.claimed = true;
                }
            }
            if (MyTouchIndexes[i] != touch.touchIndex) continue;
            switch (touch.phase)
            {
                case TouchPhase.Began: OnTouchBegin(touch); break;
                case TouchPhase.Moved: OnTouchMove(touch); break;
                case TouchPhase.Stationary: OnTouchHold(touch); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    OnTouchFinish(touch);
                    MyTouchIndexes[i] = -1;
                    break;
            }
        }
    }
}
