using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>Removes the object when it starts outside the main camera's view (the edges count as inside).</summary>
public class RemoveIfNotVisible : Behaviour
{
    protected override void Start()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var v = cam!.WorldToViewportPoint(transform.position);
        if (v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1) Destroy(gameObject);
    }
}
