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
        if (count is >= 1 and <= 11)
        {
            var list = new VTouch[count];
            for (var i = 0; i < count; i++) list[i] = new VTouch(Engine.Input.GetTouch(i));
            VTouches = list;
        }
        else if (Application.platform == RuntimePlatform.IPhonePlayer)
        {
            VTouches = null;
        }
        else if (Engine.Input.GetMouseButtonDown(0))
        {
            hasMouseTouch = true;
        }
        else
        {
            VTouches = null;
        }

        if (hasMouseTouch)
        {
            var t = new VTouch();
            t.position = Engine.Input.mousePosition;
            t.deltaPosition = new Vector2(t.position.X, t.position.Y) - new Vector2(prevMousePos.X, prevMousePos.Y);
            t.touchIndex = 0;
            prevMousePos = t.position;
            t.deltaTime = Time.deltaTime;
            if (Engine.Input.GetMouseButtonDown(0)) t.phase = TouchPhase.Began;
            else if (Engine.Input.GetMouseButtonUp(0)) t.phase = TouchPhase.Ended;
            else t.phase = t.deltaPosition.LengthSquared() < 1e-10f ? TouchPhase.Stationary : TouchPhase.Moved;
            VTouches = new[] { t };
        }

        var touches = VTouches;
        if (touches is not null)
        {
            foreach (var t in touches) VTDepthTestCallback?.Invoke(t);
            foreach (var t in touches) VirtualTouchCallback?.Invoke(t);
        }

        if (hasMouseTouch && Engine.Input.GetMouseButtonUp(0))
        {
            hasMouseTouch = false;
            VTouches = null;
        }

        if (Engine.Input.GetKeyUp(KeyCode.Escape)) BackKey();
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
