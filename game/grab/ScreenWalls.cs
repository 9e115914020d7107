using System.Numerics;
using Clinic.Engine;
using Clinic.Physics;

namespace Clinic.Game.Grab;

/// <summary>
/// Invisible walls along the edges of the main camera's view, kept there when the screen changes
/// shape, so nothing thrown about can leave the screen and everything on it stays within a
/// finger's reach: 3D walls left, right and on top (the scene has its own floor), or with
/// <see cref="flat"/> 2D walls on all four sides.
/// </summary>
public class ScreenWalls : Behaviour
{
    /// <summary>How far inside the screen's edges the walls' faces stand, world units.</summary>
    public float inset = 0.1f;
    public float thickness = 4f;
    public float depth = 20f;
    /// <summary>2D walls on all four sides instead of 3D ones.</summary>
    public bool flat;
    /// <summary>With <see cref="flat"/>: a round wall of this radius (world units) in the top-left corner, keeping flying things out from under the home button; 0 for none.</summary>
    public float topLeftClear;

    readonly List<(string side, Component box)> walls = new();
    int laidOutW = -1, laidOutH = -1;

    public IReadOnlyList<(string side, Component box)> Walls => walls;

    protected override void Awake()
    {
        foreach (var side in flat ? new[] { "Left", "Right", "Top", "Bottom" } : new[] { "Left", "Right", "Top" })
        {
            var go = new GameObject(side);
            go.layer = gameObject.layer;
            go.transform.SetParent(transform, false);
            walls.Add((side, flat ? go.AddComponent<BoxCollider2D>() : go.AddComponent<BoxCollider>()));
        }
        if (flat && topLeftClear > 0)
        {
            var go = new GameObject("TopLeft");
            go.layer = gameObject.layer;
            go.transform.SetParent(transform, false);
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = topLeftClear;
            walls.Add(("TopLeft", c));
        }
    }

    protected override void Start() => LayOut();

    protected override void FixedUpdate()
    {
        if (Screen.width != laidOutW || Screen.height != laidOutH) LayOut();
    }

    void LayOut()
    {
        var cam = Camera.main;
        if (cam == null) return;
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
        foreach (var (side, box) in walls)
        {
            if (box is CircleCollider2D)
            {
                box.transform.position = new Vector3(lo.X, hi.Y, z);
                continue;
            }
            var (at, size) = side switch
            {
                "Left" => (new Vector3(lo.X + inset - t / 2, midY, z), new Vector2(t, h * 3)),
                "Right" => (new Vector3(hi.X - inset + t / 2, midY, z), new Vector2(t, h * 3)),
                "Top" => (new Vector3(midX, hi.Y - inset + t / 2, z), new Vector2(w + 2 * t, t)),
                _ => (new Vector3(midX, lo.Y + inset - t / 2, z), new Vector2(w + 2 * t, t)),
            };
            box.transform.position = at;
            if (box is BoxCollider b3) b3.size = new Vector3(size, depth);
            else if (box is BoxCollider2D b2) b2.size = size;
        }
    }
}
