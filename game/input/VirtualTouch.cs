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

    Vector3 prevMousePos;
    bool hasMouseTouch;
    readonly Queue<(bool down, Vector2 position)> pendingMouse = new();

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
        if (count is >= 1 and <= 11)
        {
            var list = new VTouch[count];
            for (var i = 0; i < count; i++) list[i] = new VTouch(Engine.Input.GetTouch(i));
            VTouches = list;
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
            t.position = mouseChange == MouseChange.None ? Engine.Input.mousePosition : changeAt;
            t.deltaPosition = new Vector2(t.position.X, t.position.Y) - new Vector2(prevMousePos.X, prevMousePos.Y);
            t.touchIndex = 0;
            prevMousePos = t.position;
            t.deltaTime = Time.deltaTime;
            if (mouseChange == MouseChange.Down) t.phase = TouchPhase.Began;
            else if (mouseChange == MouseChange.Up) t.phase = TouchPhase.Ended;
            else t.phase = t.deltaPosition.LengthSquared() < 1e-10f ? TouchPhase.Stationary : TouchPhase.Moved;
            VTouches = new[] { t };
        }

        var touches = VTouches;
        if (touches is not null)
        {
            foreach (var t in touches) VTDepthTestCallback?.Invoke(t);
            foreach (var t in touches) VirtualTouchCallback?.Invoke(t);
        }

        if (hasMouseTouch && mouseChange == MouseChange.Up)
        {
            hasMouseTouch = false;
            VTouches = null;
        }

        if (Engine.Input.GetKeyUp(KeyCode.Escape)) BackKey();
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

    /// <summary>Forgets the dispatcher and every subscriber (a new run in the same process).</summary>
    internal static void ResetState()
    {
        VTouches = null;
        VTHandler = null;
        inputBusy = false;
        VTDepthTestCallback = null;
        VirtualTouchCallback = null;
    }

    static void BackKey()
    {
        if (SceneManager.GetActiveScene().name != "_Menu")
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
