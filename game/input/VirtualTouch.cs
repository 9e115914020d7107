using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Flow;

namespace Clinic.Game.Input;

/// <summary>
/// The one touch dispatcher: each frame it turns fingers (or the mouse) into <see cref="VTouch"/>
/// records and calls the depth-test list, then the input list, with every record.
/// </summary>
public class VirtualTouch : Behaviour
{
    public delegate void VirtualTouchDepthTest(VTouch touch);
    public delegate void VirtualTouchInput(VTouch touch);

    /// <summary>The touches of the current frame; none when no finger and no mouse button is down.</summary>
    public static VTouch[]? VTouches;
    public static VirtualTouch? VTHandler;
    /// <summary>The global input block: while set the dispatcher does nothing at all.</summary>
    public static bool inputBusy;

    public static event VirtualTouchDepthTest? VTDepthTestCallback;
    public static event VirtualTouchInput? VirtualTouchCallback;
    /// <summary>A new touch that no touchable object took (or that one took and says it missed): a place to answer it quietly.</summary>
    public static event Action<VTouch>? TouchMissed;

    Vector3 prevMousePos;
    bool hasMouseTouch;
    /// <summary>Fingers handed out and not yet ended: one that vanishes unseen (lifted while input was blocked, taken by the host) is cancelled.</summary>
    readonly List<VTouch> live = new();
    readonly Queue<(bool down, Vector2 position)> pendingMouse = new();
    /// <summary>This frame moves the mouse touch to where the button was let go; the release itself comes next frame.</summary>
    bool releaseAhead;

    enum MouseChange { None, Down, Up }

    protected override void Awake()
    {
        if (VTHandler != null && VTHandler != this)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        VTHandler = this;
    }

    protected override void Update()
    {
        if (inputBusy) return;

        var count = Engine.Input.touchCount;
        // Presses and releases wait here until they are dispatched, one change a frame, so a
        // click shorter than a frame is still a Began and then an Ended.
        foreach (var change in Engine.Input.mouseButtonChanges) pendingMouse.Enqueue(change);
        var mouseChange = MouseChange.None;
        var changeAt = Vector3.Zero;
        releaseAhead = false;
        VTouch[]? fingers = null;
        var mouseLost = false;
        if (count is >= 1 and <= 11)
        {
            var list = new VTouch[count];
            for (var i = 0; i < count; i++) list[i] = new VTouch(Engine.Input.GetTouch(i));
            VTouches = fingers = list;
        }
        else if (Application.platform == RuntimePlatform.IPhonePlayer)
        {
            VTouches = null;
            pendingMouse.Clear();
        }
        else
        {
            mouseChange = NextMouseChange(out changeAt);
            if (mouseChange == MouseChange.Down) hasMouseTouch = true;
            else if (!hasMouseTouch) VTouches = null;
        }

        if (hasMouseTouch)
        {
            var t = new VTouch();
            t.position = mouseChange == MouseChange.None && !releaseAhead ? Engine.Input.mousePosition : changeAt;
            t.deltaPosition = new Vector2(t.position.X, t.position.Y) - new Vector2(prevMousePos.X, prevMousePos.Y);
            t.touchIndex = 0;
            prevMousePos = t.position;
            t.deltaTime = Time.deltaTime;
            if (mouseChange == MouseChange.Down) t.phase = TouchPhase.Began;
            else if (mouseChange == MouseChange.Up) t.phase = TouchPhase.Ended;
            // Let go while input was blocked (or taken by something above the game): the touch is over.
            else if (pendingMouse.Count == 0 && !Engine.Input.GetMouseButton(0))
            {
                t.phase = TouchPhase.Canceled;
                mouseLost = true;
            }
            else t.phase = t.deltaPosition.LengthSquared() < 1e-10f ? TouchPhase.Stationary : TouchPhase.Moved;
            VTouches = new[] { t };
        }

        CancelVanishedFingers(fingers);
        var touches = VTouches;
        if (touches is not null)
        {
            foreach (var t in touches) VTDepthTestCallback?.Invoke(t);
            foreach (var t in touches) VirtualTouchCallback?.Invoke(t);
            foreach (var t in touches)
                if (t.phase == TouchPhase.Began && !t.claimed) ReportMissed(t);
        }

        if (hasMouseTouch && (mouseChange == MouseChange.Up || mouseLost))
        {
            hasMouseTouch = false;
            VTouches = null;
        }

        if (Engine.Input.GetKeyUp(KeyCode.Escape)) BackKey();
    }

    /// <summary>
    /// A finger that was handed out and is gone without its end (it lifted while input was blocked,
    /// or something drawn above the game took it) gets one Canceled record, so whoever holds it lets go.
    /// </summary>
    void CancelVanishedFingers(VTouch[]? fingers)
    {
        List<VTouch>? gone = null;
        foreach (var old in live)
        {
            if (fingers is not null && Array.Exists(fingers, t => t.touchIndex == old.touchIndex)) continue;
            (gone ??= new List<VTouch>()).Add(new VTouch
            {
                position = old.position,
                rawPosition = old.rawPosition,
                touchIndex = old.touchIndex,
                deltaTime = Time.deltaTime,
                phase = TouchPhase.Canceled,
            });
        }
        live.Clear();
        if (fingers is not null)
            foreach (var t in fingers)
                if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) live.Add(t);
        if (gone is not null) VTouches = VTouches is null ? gone.ToArray() : [.. VTouches, .. gone];
    }

    /// <summary>The press or release to dispatch this frame, the oldest first; a release with no touch to end is dropped.</summary>
    MouseChange NextMouseChange(out Vector3 at)
    {
        at = Vector3.Zero;
        while (pendingMouse.Count > 0)
        {
            var (down, pos) = pendingMouse.Peek();
            at = new Vector3(pos, 0);
            if (down && !hasMouseTouch)
            {
                pendingMouse.Dequeue();
                return MouseChange.Down;
            }
            if (!down && hasMouseTouch)
            {
                // Let go away from where the touch was last seen: it first moves there, so
                // whoever holds it follows the whole way (a scroll is a scroll, not a tap).
                if (Vector2.DistanceSquared(pos, new Vector2(prevMousePos.X, prevMousePos.Y)) >= 1e-10f)
                {
                    releaseAhead = true;
                    return MouseChange.None;
                }
                pendingMouse.Dequeue();
                return MouseChange.Up;
            }
            if (!down)
            {
                pendingMouse.Dequeue();
                continue;
            }
            // A new press while the last touch never heard its release (it came while input was
            // busy): end that touch here; the press begins the next one a frame later.
            at = prevMousePos;
            return MouseChange.Up;
        }
        return MouseChange.None;
    }

    /// <summary>Tells whoever answers misses that this touch landed on nothing (an object that takes every touch says so for one it has no use for).</summary>
    public static void ReportMissed(VTouch touch) => TouchMissed?.Invoke(touch);

    /// <summary>Forgets the dispatcher and every subscriber (a new run in the same process).</summary>
    [RunOnLoad]
    static void ResetStatics()
    {
        VTouches = null;
        if (VTHandler != null) VTHandler!.live.Clear();
        VTHandler = null;
        inputBusy = false;
        VTDepthTestCallback = null;
        VirtualTouchCallback = null;
        TouchMissed = null;
    }

    static void BackKey()
    {
        if (SceneManager.GetActiveScene().name != GUI_Controller.MenuScene)
        {
            if (GUI_Button_Home.Instance != null) GUI_Button_Home.Instance!.GoHome();
            else if (GUI_Button_Back.Instance != null) GUI_Button_Back.Instance!.GoBack();
        }
        else if (!KitEntry.ParentalLockVisible)
        {
            Application.Quit();
        }
    }
}
