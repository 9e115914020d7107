using System.Numerics;

namespace Clinic.Engine;

/*
 * Finger gestures from the engine's per-frame touches, so they behave the same headless, under
 * the automation driver and in the window. They are worked out at the start of each frame,
 * right after input is read, so handlers run before any Update.
 *
 * Fingers: the frame's touches; when no finger touches the screen, mouse button 0 counts as
 * finger 0 (a press that begins while fingers touch is ignored, since touch screens also send
 * mouse events). A finger that goes down raises FingerDown; one that lifts (or is cancelled)
 * leaves the count first, then raises FingerUp with the seconds it was held.
 *
 * Two-finger swipe. A pair forms when a second finger goes down while exactly one touches; a
 * third finger spoils the pair. When the first finger of the pair lifts, the pair is judged
 * once (a cancelled finger ends it unjudged), on both fingers' places in that frame. With D the
 * movement of the midpoint of the two fingers since the pair formed:
 *   - |D| is at least MinDistanceCm (1 cm) on the screen;
 *   - both fingers moved at least half that distance, each within DirectionToleranceDegrees
 *     (30°) of the same axis direction as D: fingers that move apart, or one that stays put,
 *     make no swipe;
 *   - the speed |D| / t is at least MinSpeedCmPerSecond (2 cm/s), with t from when the
 *     midpoint began to move (a tenth of the distance) until the lift.
 * Centimetres become pixels by the screen's dots per inch (0 counts as 160); on a screen so
 * small that 1 cm is more than a fifth of its shorter side, both thresholds shrink to fit.
 * The swipe reports the midpoint's start position, the direction and the speed in pixels per
 * second.
 */

/// <summary>Finger down and up, the number of fingers touching, and the two-finger swipe of one engine run.</summary>
public sealed class GestureRecognizer
{
    public const float MinDistanceCm = 1f;
    public const float MinSpeedCmPerSecond = 2f;
    public const float DirectionToleranceDegrees = 30f;
    public const int MouseFinger = 0;

    readonly Runtime rt;
    readonly Dictionary<int, Finger> fingers = new();
    bool mouseIsFinger;
    Pair? pair;

    sealed class Finger
    {
        public Vector2 position;
        public float downTime;
    }

    sealed class Pair
    {
        public int a, b;
        public Vector2 startA, startB;
        public float startTime;
        public float? moveTime;
    }

    internal GestureRecognizer(Runtime rt)
    {
        this.rt = rt;
        rt.FrameStarted += Process;
    }

    /// <summary>(finger index, screen position).</summary>
    public event Action<int, Vector2>? FingerDown;
    /// <summary>(finger index, screen position, seconds it was held down).</summary>
    public event Action<int, Vector2, float>? FingerUp;
    /// <summary>(start position, direction, speed in pixels per second).</summary>
    public event Action<Vector2, SwipeDirection, float>? TwoFingerSwipe;

    /// <summary>Fingers touching the screen now.</summary>
    public int fingerCount => fingers.Count;

    /// <summary>The swipe's minimum distance in pixels on the current screen.</summary>
    public float MinDistancePixels => Centimetre() * MinDistanceCm;

    public float MinSpeedPixelsPerSecond => Centimetre() * MinSpeedCmPerSecond;

    float Centimetre()
    {
        var dpi = rt.Screen.effectiveDpi;
        var cm = dpi / 2.54f;
        var limit = Math.Min(rt.Screen.width, rt.Screen.height) / 5f;
        return limit > 0 ? Math.Min(cm, limit) : cm;
    }

    void Process()
    {
        var now = rt.Time.time;
        var touches = rt.Input.touches;
        if (touches.Length > 0)
        {
            if (mouseIsFinger)
            {
                mouseIsFinger = false;
                Track(MouseFinger, TouchPhase.Canceled, fingers[MouseFinger].position, now);
            }
            // Every finger is where this frame has it before any lift is judged: two fingers
            // that lift together are judged where both ended, not one of them where it last was.
            foreach (var t in touches)
                if (t.phase != TouchPhase.Began && fingers.TryGetValue(t.fingerId, out var seen)) seen.position = t.position;
            foreach (var t in touches) Track(t.fingerId, t.phase, t.position, now);
            foreach (var id in fingers.Keys.ToArray())
                if (Array.FindIndex(touches, t => t.fingerId == id) < 0) Track(id, TouchPhase.Canceled, fingers[id].position, now);
            return;
        }
        var input = rt.Input;
        var pos = new Vector2(input.mousePosition.X, input.mousePosition.Y);
        if (mouseIsFinger)
        {
            if (input.GetMouseButtonUp(0) || !input.GetMouseButton(0))
            {
                mouseIsFinger = false;
                Track(MouseFinger, TouchPhase.Ended, pos, now);
            }
            else Track(MouseFinger, TouchPhase.Moved, pos, now);
        }
        // Fingers that vanished without an end (the input was cleared) lift here.
        foreach (var id in fingers.Keys.ToArray())
            if (!(mouseIsFinger && id == MouseFinger)) Track(id, TouchPhase.Canceled, fingers[id].position, now);
        if (!mouseIsFinger && input.GetMouseButtonDown(0) && fingers.Count == 0)
        {
            mouseIsFinger = true;
            Track(MouseFinger, TouchPhase.Began, pos, now);
            // Pressed and released between two frames: a tap.
            if (!input.GetMouseButton(0))
            {
                mouseIsFinger = false;
                Track(MouseFinger, TouchPhase.Ended, pos, now);
            }
        }
    }

    void Track(int id, TouchPhase phase, Vector2 pos, float now)
    {
        var known = fingers.TryGetValue(id, out var f);
        switch (phase)
        {
            case TouchPhase.Began:
                if (known) return;
                fingers[id] = new Finger { position = pos, downTime = now };
                if (fingers.Count == 2 && pair is null)
                {
                    var other = fingers.Keys.First(k => k != id);
                    pair = new Pair { a = other, b = id, startA = fingers[other].position, startB = pos, startTime = now };
                }
                else if (fingers.Count > 2) pair = null;
                Raise(FingerDown, id, pos);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!known) return;
                f!.position = pos;
                if (pair is { } p && (id == p.a || id == p.b) && p.moveTime is null)
                {
                    var mid = (fingers[p.a].position + fingers[p.b].position) / 2 - (p.startA + p.startB) / 2;
                    if (mid.Length() >= MinDistancePixels * 0.1f) p.moveTime = now;
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (!known) return;
                f!.position = pos;
                SwipeResult? swipe = null;
                if (pair is { } q && (id == q.a || id == q.b))
                {
                    if (phase == TouchPhase.Ended) swipe = Judge(q, now);
                    pair = null;
                }
                fingers.Remove(id);
                if (swipe is { } s) RaiseSwipe(s);
                RaiseUp(id, pos, now - f.downTime);
                break;
        }
    }

    readonly record struct SwipeResult(Vector2 start, SwipeDirection direction, float speed);

    SwipeResult? Judge(Pair p, float now)
    {
        var endA = fingers[p.a].position;
        var endB = fingers[p.b].position;
        var dA = endA - p.startA;
        var dB = endB - p.startB;
        var d = (dA + dB) / 2;
        var min = MinDistancePixels;
        if (d.Length() < min) return null;
        var dir = Classify(d);
        var axis = Axis(dir);
        var cos = MathF.Cos(DirectionToleranceDegrees * Mathx.Deg2Rad);
        foreach (var di in new[] { dA, dB })
        {
            var len = di.Length();
            if (len < min * 0.5f || Vector2.Dot(di, axis) < cos * len) return null;
        }
        if (Vector2.Dot(d, axis) < cos * d.Length()) return null;
        var seconds = Math.Max(now - (p.moveTime ?? p.startTime), 1f / 120f);
        var speed = d.Length() / seconds;
        if (speed < MinSpeedPixelsPerSecond) return null;
        return new SwipeResult((p.startA + p.startB) / 2, dir, speed);
    }

    static SwipeDirection Classify(Vector2 d) =>
        MathF.Abs(d.X) >= MathF.Abs(d.Y) ? (d.X >= 0 ? SwipeDirection.Right : SwipeDirection.Left) : (d.Y >= 0 ? SwipeDirection.Up : SwipeDirection.Down);

    static Vector2 Axis(SwipeDirection d) => d switch
    {
        SwipeDirection.Right => Vector2.UnitX,
        SwipeDirection.Left => -Vector2.UnitX,
        SwipeDirection.Up => Vector2.UnitY,
        _ => -Vector2.UnitY,
    };

    // Each subscriber runs on its own, so one that throws does not silence the others.
    void Raise(Action<int, Vector2>? ev, int id, Vector2 pos)
    {
        if (ev is null) return;
        foreach (var d in ev.GetInvocationList())
        {
            try { ((Action<int, Vector2>)d)(id, pos); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    void RaiseUp(int id, Vector2 pos, float held)
    {
        var ev = FingerUp;
        if (ev is null) return;
        foreach (var d in ev.GetInvocationList())
        {
            try { ((Action<int, Vector2, float>)d)(id, pos, held); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    void RaiseSwipe(SwipeResult s)
    {
        var ev = TwoFingerSwipe;
        if (ev is null) return;
        foreach (var d in ev.GetInvocationList())
        {
            try { ((Action<Vector2, SwipeDirection, float>)d)(s.start, s.direction, s.speed); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
