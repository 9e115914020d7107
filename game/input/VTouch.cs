using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Input;

/// <summary>One touch of one frame, handed to every touchable object in turn; the test fields collect the best candidate.</summary>
public sealed class VTouch
{
    public Vector3 position;
    public Vector3 rawPosition;
    public Vector2 deltaPosition;
    public float deltaTime;
    public TouchPhase phase = TouchPhase.Canceled;
    public int touchIndex = -1;
    public float testDepth = float.PositiveInfinity;
    public float testDistSqr = float.PositiveInfinity;
    public float testHeight = float.PositiveInfinity;
    public bool touchIsUsed;
    /// <summary>Set when a touchable object took this touch; a new touch nothing took was a miss.</summary>
    public bool claimed;

    /// <summary>An empty touch: nothing set, phase Canceled, index -1.</summary>
    public VTouch() { }

    /// <summary>A touch made from a platform finger.</summary>
    public VTouch(Touch t)
    {
        position = new Vector3(t.position, 0);
        rawPosition = new Vector3(t.rawPosition, 0);
        deltaPosition = t.deltaPosition;
        deltaTime = t.deltaTime;
        phase = t.phase;
        touchIndex = t.fingerId;
    }
}
