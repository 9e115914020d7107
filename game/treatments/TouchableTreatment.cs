using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Treatments;

/// <summary>
/// A treatment controller that takes touches itself (the mouse, the snake, the guinea pig, the
/// budgie, the worm). It picks one of three hit tests on its first frame, converts touches to
/// world points, and its finale blocks input and sets <see cref="busy"/> so nothing more is
/// answered. Steps, moods and the switch to feeding are as in every controller (TreatmentScene).
/// </summary>
public abstract class TouchableTreatment : Touchable_Abstract
{
    /// <summary>Set when the finale begins; touches are ignored from then on.</summary>
    protected bool busy;
    /// <summary>The source on the controller's own object, found on the first frame.</summary>
    protected AudioSource? myAudio;

    public bool IsBusy => busy;

    protected override void Start()
    {
        base.Start();
        myAudio = GetComponent<AudioSource>();
    }

    /// <summary>No position and no depth test: every new touch is claimed, also one that another object takes as well.</summary>
    protected void ClaimEveryTouch()
    {
        TouchPosTest = null;
        TouchDepthTest = null;
    }

    /// <summary>No position test; the front-most-depth test stays.</summary>
    protected void ClaimAnywhereInFront() => TouchPosTest = null;

    /// <summary>Distance test: within <paramref name="worldRadius"/> world units of a world point's screen position (default the controller's own); depth test kept.</summary>
    protected void ClaimWithin(float worldRadius, Vector3? around = null)
    {
        if (around is { } p) MeasureFrom(p);
        SetTestRadius(worldRadius);
        TouchPosTest = ProxyTest;
    }

    /// <summary>The world point under a touch at depth <paramref name="z"/>, through a camera (default the main one).</summary>
    protected static Vector3 TouchWorld(VTouch touch, float z = 0f, Camera? cam = null) => ScreenToWorldAt(touch.position, z, cam);

    /// <summary>The finale's first step: no touch reaches any object any more, and this controller is busy.</summary>
    protected void BeginFinale()
    {
        busy = true;
        TreatmentScene.BlockInput();
    }
}
