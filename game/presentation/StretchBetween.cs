using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>
/// Stretches a flat picture from one point to another after every update: a band drawn along its
/// own x axis from its pivot, <see cref="length"/> world units long at scale 1, turned towards
/// <see cref="To"/> and scaled to reach it; its thickness follows <see cref="Thickness"/>'s y scale.
/// </summary>
public class StretchBetween : Behaviour
{
    public Transform? From;
    public Transform? To;
    public Transform? Thickness;
    public float length = 1f;
    /// <summary>The picture's scale when unstretched.</summary>
    public Vector2 baseScale = Vector2.One;
    /// <summary>The thinnest it gets, a share of its full thickness, so a long band still reads as one.</summary>
    public float minThickness = 0.15f;

    protected override void LateUpdate()
    {
        if (From == null || To == null || length <= 0) return;
        var a = From!.position;
        var b = To!.position;
        var d = new Vector2(b.X - a.X, b.Y - a.Y);
        transform.position = new Vector3(a.X, a.Y, transform.position.Z);
        transform.rotation = Mathx.Euler(0, 0, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
        var thick = Thickness != null ? MathF.Max(minThickness, Thickness!.localScale.Y) : 1f;
        transform.localScale = new Vector3(baseScale.X * d.Length() / length, baseScale.Y * thick, 1);
    }
}
