using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Physics;

namespace Clinic.Game.Flow;

/// <summary>
/// An object seen by the GUI camera that anchors itself to a screen edge or the centre on its
/// first frame, measures its size in pixels from its 3D collider (or renderer), and then takes
/// touches on a screen circle or a screen rectangle.
/// </summary>
public class GUI_Element : Touchable_Abstract
{
    public enum ScreenVerticalAlignment { Top = 0, Center = 1, Bottom = 2 }
    public enum ScreenHorizontalAlignment { Left = 0, Middle = 1, Right = 2 }

    public bool useAbsoluteWorldPosition;
    public Vector3 Offset;
    public ScreenVerticalAlignment VerticalAlignment = ScreenVerticalAlignment.Top;
    public ScreenHorizontalAlignment HorizontalAlignment = ScreenHorizontalAlignment.Left;
    public bool useInWorldGraphicRadiusOverride;
    public float inWorldGraphicRadius = 0.5f;

    protected float onScreenRadiusSqr;
    protected Vector3 onScreenSize;
    protected Vector3 onScreenPos;
    protected Vector3 inWorldOffset;
    protected float RefScale;
    protected Transform? MyTransform;
    protected Camera? GUIcam;
    protected bool rectCollider;
    protected float RefScreenSize = 720;
    protected float screenSizeMultiplier;

    public Vector3 OnScreenPos => onScreenPos;
    public Vector3 OnScreenSize => onScreenSize;
    public float OnScreenRadiusSqr => onScreenRadiusSqr;
    public bool RectCollider => rectCollider;

    protected override void Start()
    {
        base.Start();
        float W = Screen.width, H = Screen.height;
        var dpi = Screen.effectiveDpi;
        screenSizeMultiplier = dpi / H;
        RefScale = MathF.Min(W, H) / RefScreenSize;
        Offset.X *= RefScale;
        Offset.Y *= RefScale;
        GUIcam = GUI_Controller.GUICamera;
        MyTransform = transform;
        if (GUIcam == null)
        {
            Log.Error($"{gameObject.name}: no GUI camera to anchor to; it keeps its place and the default touch test.");
            return;
        }
        var cam = GUIcam!;

        // Measure with the object at the screen's origin, so screen points are sizes in pixels.
        var P = transform.position;
        onScreenPos = cam.WorldToScreenPoint(P);
        transform.position = cam.ScreenToWorldPoint(Vector3.Zero);
        var here = transform.position;
        var scale = transform.localScale;
        var sphere = GetComponent<SphereCollider>();
        var box = sphere == null ? GetComponent<BoxCollider>() : null;
        // Kept in world units until converted, whatever the element is measured from.
        var graphicRadiusPx = cam.WorldToScreenPoint(here + Vector3.One * inWorldGraphicRadius).X;
        if (sphere != null)
        {
            var m = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            onScreenSize = cam.WorldToScreenPoint(here + Vector3.One * (sphere!.radius * m));
            onScreenRadiusSqr = onScreenSize.X * onScreenSize.X * (screenSizeMultiplier + 1);
            inWorldOffset = sphere.center * m;
        }
        else if (box != null)
        {
            onScreenSize = cam.WorldToScreenPoint(here + box!.size * scale * 0.5f);
            inWorldOffset = box.center * scale;
            rectCollider = true;
        }
        else
        {
            var r = GetComponentInChildren<Renderer>();
            if (r != null) onScreenSize = cam.WorldToScreenPoint(r!.bounds.max);
        }
        inWorldGraphicRadius = graphicRadiusPx;

        if (useAbsoluteWorldPosition)
        {
            transform.position = P;
        }
        else
        {
            var ry = useInWorldGraphicRadiusOverride ? inWorldGraphicRadius : onScreenSize.Y;
            var rx = useInWorldGraphicRadiusOverride ? inWorldGraphicRadius : onScreenSize.X;
            onScreenPos = VerticalAlignment switch
            {
                ScreenVerticalAlignment.Top => new Vector3(0, H - (Offset.Y + ry), 0),
                ScreenVerticalAlignment.Center => new Vector3(0, Offset.Y + 0.5f * H, 0),
                _ => new Vector3(0, Offset.Y + ry, 0),
            };
            onScreenPos.X += HorizontalAlignment switch
            {
                ScreenHorizontalAlignment.Right => W - (Offset.X + rx),
                ScreenHorizontalAlignment.Middle => Offset.X + 0.5f * W,
                _ => Offset.X + rx,
            };
            onScreenPos.Z += 2;
        }

        // From here on the touch tests work in screen space.
        if (sphere != null) Destroy(sphere);
        else if (box != null) Destroy(box);

        if (!useAbsoluteWorldPosition)
        {
            var q = cam.WorldToScreenPoint(transform.position + inWorldOffset);
            var inset = H - Screen.safeArea.yMax;
            transform.position = cam.ScreenToWorldPoint(new Vector3(
                onScreenPos.X - q.X,
                onScreenPos.Y - q.Y - 0.7f * inset,
                onScreenPos.Z - q.Z + Offset.Z));
            // The touch area goes down with the picture, or a notch would leave it above the button.
            onScreenPos.Y -= 0.7f * inset;
        }

        TestPos = new Vector2(onScreenPos.X, onScreenPos.Y);
        if (rectCollider)
        {
            TouchPosTest = BoxTest;
            TestSize = new Vector2(onScreenSize.X, onScreenSize.Y);
        }
        else
        {
            TestDistSqr = onScreenRadiusSqr;
        }
        TestDepth = transform.position.Z;
    }

    /// <summary>Takes the touch point from where the object is now (the reset panel moves its buttons).</summary>
    public virtual void UpdateScreenPosFromWorld()
    {
        if (GUIcam == null) return;
        onScreenPos = GUIcam!.WorldToScreenPoint(transform.position + inWorldOffset);
    }
}
