using System.Numerics;
using Clinic.Engine;
using Clinic.Physics;

namespace Clinic.Game.Presentation;

/// <summary>
/// Keeps two side walls just outside the screen's left and right edges, so nothing thrown hard
/// is lost off a wide or a narrow screen. Refits when the window changes shape; y and z stay.
/// </summary>
public class SideWalls : Behaviour
{
    public BoxCollider2D? LeftWall;
    public BoxCollider2D? RightWall;
    /// <summary>How far in from the edges the walls' inner faces stand, world units: a piece drawn wider than its collider then stays wholly on the screen.</summary>
    public float inset;

    int fittedWidth, fittedHeight;

    protected override void Start() => Refit();

    protected override void Update()
    {
        if (Screen.width != fittedWidth || Screen.height != fittedHeight) Refit();
    }

    void Refit()
    {
        fittedWidth = Screen.width;
        fittedHeight = Screen.height;
        Fit(Camera.main, LeftWall, RightWall, inset);
    }

    /// <summary>Puts each wall's inner face on the camera's left or right screen edge, or <paramref name="inset"/> world units in from it.</summary>
    public static void Fit(Camera? cam, BoxCollider2D? left, BoxCollider2D? right, float inset = 0)
    {
        if (cam == null) return;
        if (left != null) PlaceOutside(left!, cam!.ViewportToWorldPoint(new Vector3(0, 0.5f, 10)).X + inset, -1);
        if (right != null) PlaceOutside(right!, cam!.ViewportToWorldPoint(new Vector3(1, 0.5f, 10)).X - inset, 1);
    }

    static void PlaceOutside(BoxCollider2D wall, float edgeX, float side)
    {
        var half = wall.size.X * MathF.Abs(wall.transform.lossyScale.X) / 2;
        var p = wall.transform.position;
        wall.transform.position = new Vector3(edgeX + side * half, p.Y, p.Z);
    }
}
