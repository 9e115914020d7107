/*
 * Converts the corners of the safe area and of the screen to world points through one camera and
 * keeps their differences. Reading an offset or the middle triggers the measurement, which runs
 * once, so later screen or camera changes are not picked up.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>
/// Measures, in world units through the GUI camera, how far the safe area lies inside the
/// screen's corners (a notch, rounded corners). Set up on first use.
/// </summary>
public class GuiNotchPositioner : Behaviour
{
    public enum Mode { Portrait = 0, Landscape = 1 }

    public Mode mode;
    public Camera? guiCamera;
    public bool debug = true;
    public float debugOffset = 1;

    Vector3 offsetTopRight;
    Vector3 offsetBottomLeft;
    Vector3 screenMiddle;
    bool isInitialized;

    public Vector3 OffsetTopRight { get { SetUp(); return offsetTopRight; } }
    public Vector3 OffsetBottomLeft { get { SetUp(); return offsetBottomLeft; } }
    public Vector3 ScreenMiddle { get { SetUp(); return screenMiddle; } }
    public bool IsInitialized => isInitialized;

    public void SetUp()
    {
        if (isInitialized) return;
        debug = false;
        // Set before the camera check, so a missing camera is logged once and the three vectors
        // stay zero.
        isInitialized = true;
        var cam = guiCamera;
        if (cam == null)
        {
            Log.Error($"{gameObject.name}: GuiNotchPositioner has no GUI camera; the safe area counts as the whole screen.");
            return;
        }
        var safe = Screen.safeArea;
        var w = Screen.width;
        var h = Screen.height;
        var ts = cam!.ScreenToWorldPoint(new Vector3(safe.xMax, safe.yMax, 0));
        var t = cam.ScreenToWorldPoint(new Vector3(w, h, 0));
        var b = cam.ScreenToWorldPoint(new Vector3(0, 0, 0));
        var bs = cam.ScreenToWorldPoint(new Vector3(safe.x, safe.y, 0));
        screenMiddle = cam.ScreenToWorldPoint(new Vector3(w / 2, h / 2, 0));
        // The operands swap between the two offsets so an inset is positive in both; with an
        // upright camera showing 10 units over 2000 px, a 100 px bottom inset gives Y 0.5.
        offsetTopRight = t - ts;
        offsetBottomLeft = bs - b;
    }
}
