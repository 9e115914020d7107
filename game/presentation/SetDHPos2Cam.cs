using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>Lines the object up with the main camera's height and depth, keeping its own x.</summary>
public class SetDHPos2Cam : Behaviour
{
    protected override void Start()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var c = cam!.transform.position;
        transform.position = new Vector3(transform.position.X, c.Y, c.Z);
    }
}
