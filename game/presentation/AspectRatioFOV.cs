using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>A reference screen, as width and height in pixels.</summary>
[Serializable]
public class ScreenAspectReference
{
    public float width;
    public float height;

    public ScreenAspectReference() { }
    public ScreenAspectReference(float width, float height) { this.width = width; this.height = height; }
}

/// <summary>
/// Fits a camera to the screen's shape: its view size (orthographic) or field of view
/// (perspective) runs from the base value on the narrow reference screen to the max value on
/// the wide one. Done once, and again whenever <see cref="debug"/> is switched on.
/// </summary>
public class AspectRatioFOV : Behaviour
{
    public enum Mode { LANDSCAPE = 0, PORTRAIT = 1 }

    public ScreenAspectReference referenceMaxAspect = new(2688, 1242);
    public ScreenAspectReference referenceMinAspect = new(960, 640);
    public Mode mode = Mode.LANDSCAPE;
    public float baseSize = 1;
    public float maxSize = 1;
    public float baseFov = 40;
    public float maxFov = 0;
    public bool debug;

    float currentAspect;
    float _referenceMaxAspect;
    float _referenceMinAspect;
    bool isInitialized;
    Camera? thisCamera;

    public float CurrentAspect => currentAspect;

    protected override void Update()
    {
        if (isInitialized && !debug) return;
        debug = false;
        _referenceMaxAspect = Ratio(referenceMaxAspect);
        _referenceMinAspect = Ratio(referenceMinAspect);
        if (thisCamera == null) thisCamera = GetComponent<Camera>();
        currentAspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
        var t = ScreenShapeBlend.Of(currentAspect, _referenceMinAspect, _referenceMaxAspect);
        if (thisCamera != null)
        {
            if (thisCamera!.orthographic) thisCamera.orthographicSize = Mathx.LerpUnclamped(baseSize, maxSize, t);
            else thisCamera.fieldOfView = Mathx.LerpUnclamped(baseFov, maxFov, t);
        }
        isInitialized = true;
    }

    float Ratio(ScreenAspectReference r)
    {
        var (a, b) = mode == Mode.LANDSCAPE ? (r.width, r.height) : (r.height, r.width);
        return b != 0 ? a / b : 0;
    }
}
