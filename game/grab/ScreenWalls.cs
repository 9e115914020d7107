using System.Numerics;
using Clinic.Engine;
using Clinic.Physics;

namespace Clinic.Game.Grab;

/// <summary>
/// Invisible 3D walls along the left, right and top edges of the main camera's view, kept there
/// when the screen changes shape, so nothing thrown about can leave the screen and everything
/// on it stays within a finger's reach.
/// </summary>
public class ScreenWalls : Behaviour
{
    /// <summary>How far inside the screen's edges the walls' faces stand, world units.</summary>
    public float inset = 0.1f;
    public float thickness = 4f;
    public float depth = 20f;

    BoxCollider? left, right, top;
    int laidOutW = -1, laidOutH = -1;

    public BoxCollider? Left => left;
    public BoxCollider? Right => right;
    public BoxCollider? Top => top;

    protected override void Awake()
    {
        left = Wall("Left");
        right = Wall("Right");
        top = Wall("Top");
    }

    BoxCollider Wall(string name)
    {
        var go = new GameObject(name);
        go.layer = gameObject.layer;
        go.transform.SetParent(transform, false);
        return go.AddComponent<BoxCollider>();
    }

    protected override void Start() => LayOut();

    protected override void FixedUpdate()
    {
        if (Screen.width != laidOutW || Screen.height != laidOutH) LayOut();
    }

    void LayOut()
    {
        var cam = Camera.main;
        if (cam == null || left == null || right == null || top == null) return;
        laidOutW = Screen.width;
        laidOutH = Screen.height;
        var z = transform.position.Z;
        var d = z - cam!.transform.position.Z;
        var lo = cam.ScreenToWorldPoint(new Vector3(0, 0, d));
        var hi = cam.ScreenToWorldPoint(new Vector3(Screen.width, Screen.height, d));
        var h = hi.Y - lo.Y;
        var w = hi.X - lo.X;
        var midY = (lo.Y + hi.Y) / 2;
        var midX = (lo.X + hi.X) / 2;
        var t = thickness;
        Place(left!, new Vector3(lo.X + inset - t / 2, midY, z), new Vector3(t, h * 3, depth));
        Place(right!, new Vector3(hi.X - inset + t / 2, midY, z), new Vector3(t, h * 3, depth));
        Place(top!, new Vector3(midX, hi.Y - inset + t / 2, z), new Vector3(w + 2 * t, t, depth));
    }

    static void Place(BoxCollider box, Vector3 at, Vector3 size)
    {
        box.transform.position = at;
        box.size = size;
    }
}
