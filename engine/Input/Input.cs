using System.Numerics;

namespace Clinic.Engine;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 rawPosition;
    public Vector2 deltaPosition;
    public float deltaTime;
    public TouchPhase phase;
    public int tapCount;
}

public enum KeyCode
{
    None,
    Escape,
    Return,
    Space,
    Backspace,
    Tab,
    F11,
    F12,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
}

/// <summary>
/// Raw input arriving between frames, from a backend or the automation driver. The engine turns
/// it into one snapshot at the start of each frame.
/// </summary>
public sealed class InputFeed
{
    internal readonly object gate = new();
    internal readonly List<(int finger, TouchPhase phase, Vector2 pos)> touchEvents = new();
    internal readonly List<(bool down, Vector2 pos)> mouseButtons = new();
    internal Vector2? mouseMove;
    internal Vector2 wheel;
    internal readonly List<(KeyCode key, bool down)> keys = new();
    bool closed;

    /// <summary>A finger went down, moved or lifted (phase Began, Moved, Ended or Canceled).</summary>
    public void Touch(int finger, TouchPhase phase, Vector2 screenPos)
    {
        lock (gate)
            if (!closed) touchEvents.Add((finger, phase, screenPos));
    }

    public void MouseMove(Vector2 screenPos)
    {
        lock (gate)
            if (!closed) mouseMove = screenPos;
    }

    /// <summary>A press or release of mouse button 0; the pointer is there now.</summary>
    public void MouseButton(bool down, Vector2 screenPos)
    {
        lock (gate)
        {
            if (closed) return;
            mouseButtons.Add((down, screenPos));
            mouseMove = screenPos;
        }
    }

    /// <summary>The mouse wheel turned by this many notches (x to the right, y away from the user).</summary>
    public void Wheel(Vector2 notches)
    {
        lock (gate)
            if (!closed) wheel += notches;
    }

    public void Key(KeyCode key, bool down)
    {
        lock (gate)
            if (!closed) keys.Add((key, down));
    }

    /// <summary>
    /// In the background (true) everything fed is dropped, along with what was fed and not yet
    /// taken: a tap made while the game was away is not played when it comes back.
    /// </summary>
    internal void SetClosed(bool away)
    {
        lock (gate)
        {
            closed = away;
            touchEvents.Clear();
            mouseButtons.Clear();
            mouseMove = null;
            wheel = Vector2.Zero;
            keys.Clear();
        }
    }
}

/// <summary>The input of one frame.</summary>
public sealed partial class InputState
{
    readonly Dictionary<int, Touch> live = new();
    readonly List<int> order = new();
    readonly Dictionary<int, float> lastSample = new();
    Touch[] frameTouches = Array.Empty<Touch>();
    bool mouseHeld, mouseDown, mouseUp;
    Vector2 mousePos, wheelTurn;
    readonly HashSet<KeyCode> held = new(), down = new(), up = new();
    readonly List<(int finger, TouchPhase phase, Vector2 pos)> carryTouches = new();
    readonly List<(bool down, Vector2 position)> mouseChanges = new();

    public int touchCount => frameTouches.Length;
    public Touch GetTouch(int i) => frameTouches[i];
    public Touch[] touches => frameTouches;
    public Vector3 mousePosition => new(mousePos, 0);
    /// <summary>Wheel notches turned since the last frame (x to the right, y away from the user).</summary>
    public Vector2 mouseScrollDelta => wheelTurn;
    public bool GetMouseButton(int b) => b == 0 && mouseHeld;
    public bool GetMouseButtonDown(int b) => b == 0 && mouseDown;
    public bool GetMouseButtonUp(int b) => b == 0 && mouseUp;
    public bool GetKey(KeyCode k) => held.Contains(k);
    public bool GetKeyDown(KeyCode k) => down.Contains(k);
    public bool GetKeyUp(KeyCode k) => up.Contains(k);
    public bool anyFingerDown => live.Count > 0;
    /// <summary>
    /// Every press (true) and release (false) of mouse button 0 since the last frame, in order,
    /// with where it happened: several clicks between two frames are all here.
    /// </summary>
    public IReadOnlyList<(bool down, Vector2 position)> mouseButtonChanges => mouseChanges;

    /// <summary>
    /// Back from the background: whatever was held when the game went away is over (its release,
    /// if it came, was dropped). Every finger still down gets a Canceled and the mouse button a
    /// release in the next frame; held keys are let go without a key-up.
    /// </summary>
    internal void EndAllHeld(InputFeed feed)
    {
        carryTouches.Clear();
        foreach (var id in order)
            if (live[id].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) feed.Touch(id, TouchPhase.Canceled, live[id].position);
        if (mouseHeld) feed.MouseButton(false, mousePos);
        held.Clear();
    }

    /// <summary>
    /// Takes everything fed since the last frame. A finger that goes down and lifts between two
    /// frames is seen as Began in one frame and Ended in the next, so no tap is lost. The mouse
    /// button and keys report what happened: down and up in one frame are both seen.
    /// </summary>
    internal void BeginFrame(InputFeed feed, float now)
    {
        List<(int finger, TouchPhase phase, Vector2 pos)> events;
        List<(bool down, Vector2 pos)> buttons;
        List<(KeyCode key, bool down)> keyEvents;
        Vector2? move;
        Vector2 wheel;
        lock (feed.gate)
        {
            events = new(carryTouches);
            events.AddRange(feed.touchEvents);
            feed.touchEvents.Clear();
            buttons = new(feed.mouseButtons);
            feed.mouseButtons.Clear();
            keyEvents = new(feed.keys);
            feed.keys.Clear();
            move = feed.mouseMove;
            feed.mouseMove = null;
            wheel = feed.wheel;
            feed.wheel = Vector2.Zero;
        }
        carryTouches.Clear();

        // Last frame's ended touches are gone now.
        foreach (var id in order.ToArray())
        {
            if (live[id].phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                live.Remove(id);
                order.Remove(id);
                lastSample.Remove(id);
            }
        }
        var changed = new HashSet<int>();
        var startPos = new Dictionary<int, Vector2>();
        foreach (var (finger, phase, pos) in events)
        {
            var known = live.TryGetValue(finger, out var t);
            var lifted = known && t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            var endsFreshTouch = known && t.phase == TouchPhase.Began && changed.Contains(finger) && phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (lifted || endsFreshTouch)
            {
                // One change of contact per finger per frame; the rest waits.
                carryTouches.Add((finger, phase, pos));
                continue;
            }
            if (!known)
            {
                if (phase != TouchPhase.Began) continue; // a finger we never saw go down
                live[finger] = new Touch { fingerId = finger, position = pos, rawPosition = pos, phase = TouchPhase.Began, tapCount = 1 };
                order.Add(finger);
                startPos[finger] = pos;
                lastSample[finger] = now;
                changed.Add(finger);
                continue;
            }
            if (!startPos.ContainsKey(finger)) startPos[finger] = t.position;
            t.position = pos;
            t.rawPosition = pos;
            if (phase is TouchPhase.Ended or TouchPhase.Canceled) t.phase = phase;
            else if (t.phase != TouchPhase.Began || !changed.Contains(finger)) t.phase = TouchPhase.Moved;
            live[finger] = t;
            changed.Add(finger);
        }
        foreach (var id in order)
        {
            var t = live[id];
            if (!changed.Contains(id))
            {
                t.phase = TouchPhase.Stationary;
                t.deltaPosition = Vector2.Zero;
            }
            else
            {
                t.deltaPosition = t.phase == TouchPhase.Began ? Vector2.Zero : t.position - startPos[id];
                if (t.phase == TouchPhase.Moved && t.deltaPosition == Vector2.Zero) t.phase = TouchPhase.Stationary;
            }
            t.deltaTime = now - lastSample.GetValueOrDefault(id, now);
            if (changed.Contains(id)) lastSample[id] = now;
            live[id] = t;
        }
        frameTouches = order.Select(id => live[id]).ToArray();

        mouseDown = mouseUp = false;
        mouseChanges.Clear();
        wheelTurn = wheel;
        foreach (var (isDown, pos) in buttons)
        {
            if (isDown && !mouseHeld) { mouseDown = true; mouseHeld = true; mouseChanges.Add((true, pos)); }
            else if (!isDown && mouseHeld) { mouseUp = true; mouseHeld = false; mouseChanges.Add((false, pos)); }
        }
        // The pointer is where the last event, a move or a button, left it.
        if (move is { } m) mousePos = m;

        down.Clear();
        up.Clear();
        foreach (var (key, isDown) in keyEvents)
        {
            if (isDown && held.Add(key)) down.Add(key);
            else if (!isDown && held.Remove(key)) up.Add(key);
        }
    }
}

/// <summary>The running engine's input for this frame.</summary>
public static class Input
{
    static InputState I => Runtime.Current.Input;
    public static int touchCount => I.touchCount;
    public static Touch GetTouch(int i) => I.GetTouch(i);
    public static Touch[] touches => I.touches;
    public static Vector3 mousePosition => I.mousePosition;
    public static Vector2 mouseScrollDelta => I.mouseScrollDelta;
    public static bool GetMouseButton(int b) => I.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => I.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => I.GetMouseButtonUp(b);
    public static IReadOnlyList<(bool down, Vector2 position)> mouseButtonChanges => I.mouseButtonChanges;
    public static bool GetKey(KeyCode k) => I.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => I.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => I.GetKeyUp(k);
}
