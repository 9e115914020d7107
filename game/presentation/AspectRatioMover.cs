using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>
/// Moves and/or scales an object with the screen's shape, between its values on a 640x960 and a
/// 1242x2688 portrait screen. Done once, and again whenever <see cref="debug"/> is switched on.
/// </summary>
public class AspectRatioMover : Behaviour
{
    public enum Fix { SCALE = 0, POSITION = 1, BOTH = 2 }

    public const float referenceMaxAspect = 0.46205357f;
    public const float referenceMinAspect = 0.6666667f;

    public Fix fix;
    public Vector3 referencePosition;
    public Vector3 maxOffsetPosition;
    public Vector3 referenceScale = Vector3.One;
    public Vector3 maxOffsetScale = Vector3.One;
    public bool debug;

    bool isInitialized;

    protected override void Update()
    {
        if (isInitialized && !debug) return;
        debug = false;
        var aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;
        var t = ScreenShapeBlend.Of(aspect, referenceMinAspect, referenceMaxAspect);
        if (fix is Fix.POSITION or Fix.BOTH) transform.localPosition = Vector3.Lerp(referencePosition, maxOffsetPosition, t);
        if (fix is Fix.SCALE or Fix.BOTH) transform.localScale = Vector3.Lerp(referenceScale, maxOffsetScale, t);
        isInitialized = true;
    }
}
