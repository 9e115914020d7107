using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Tools;

/// <summary>
/// A spot on the frog's skin that the cream wears away. Rubbing takes power off it; at zero it
/// plays its vanish animation and is gone. A spot whose circle does not fit on the screen could
/// never be reached, so it removes itself when created.
/// </summary>
public class FrogSpot : Behaviour
{
    /// <summary>Rubbing still needed, in pixels of finger travel over the spot.</summary>
    public float POWERRR = 5f;
    /// <summary>World units.</summary>
    public float radius = 2f;
    /// <summary>True while the spot vanishes; it can no longer be worn.</summary>
    public bool busy;

    float savedPower;
    Clinic.Engine.Animation? MySpotAnim;

    protected override void Awake()
    {
        savedPower = POWERRR;
        MySpotAnim = GetComponentInChildren<Clinic.Engine.Animation>();
        if (!FitsOnScreen()) Destroy(gameObject);
    }

    /// <summary>The spot's circle lies inside the main camera's view.</summary>
    public bool FitsOnScreen()
    {
        var cam = Camera.main;
        if (cam == null) return true;
        var corner = cam!.ScreenToWorldPoint(Vector3.Zero);
        var t = cam.transform;
        var r = cam.WorldToViewportPoint(corner + t.right * radius + t.up * radius) - cam.WorldToViewportPoint(corner);
        var p = cam.WorldToViewportPoint(transform.position);
        return !(p.Y - r.Y < 0 || r.Y + p.Y > 1 || r.X + p.X > 1 || p.X - r.X < 0);
    }

    /// <summary>Adds <paramref name="mod"/> to the power left; true when this call made the spot vanish.</summary>
    public bool ModPower(float mod)
    {
        if (busy) return false;
        POWERRR += mod;
        if (POWERRR > 0) return false;
        busy = true;
        var length = 0f;
        if (MySpotAnim != null)
        {
            MySpotAnim!.Play();
            length = MySpotAnim.clip?.length ?? 0f;
        }
        Destroy(gameObject, length);
        return true;
    }

    public void ResetPower() => POWERRR = savedPower;
}
