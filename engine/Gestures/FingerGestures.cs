using System.Numerics;

namespace Clinic.Engine;

/// <summary>The running engine's finger gestures (see <see cref="GestureRecognizer"/> for the rules and thresholds).</summary>
public static class FingerGestures
{
    static GestureRecognizer G => Runtime.Current.Gestures;

    public static event Action<int, Vector2>? OnFingerDown
    {
        add => G.FingerDown += value;
        remove => G.FingerDown -= value;
    }

    public static event Action<int, Vector2, float>? OnFingerUp
    {
        add => G.FingerUp += value;
        remove => G.FingerUp -= value;
    }

    public static event Action<Vector2, SwipeDirection, float>? OnTwoFingerSwipe
    {
        add => G.TwoFingerSwipe += value;
        remove => G.TwoFingerSwipe -= value;
    }

    /// <summary>Fingers touching the screen now.</summary>
    public static int fingerCount => G.fingerCount;
}

/// <summary>Starts finger tracking when its object is created (put it in the gesture set-up template).</summary>
public sealed class FingerGesturesSetup : Behaviour
{
    protected internal override void Awake() => _ = Runtime.Current.Gestures;
}
