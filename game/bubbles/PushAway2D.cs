using System.Numerics;
using Clinic.Engine;
using Clinic.Physics;

namespace Clinic.Game.Bubbles;

/// <summary>
/// A trigger area that keeps free bodies out: every physics step a body inside is pushed away
/// from the area's middle and out to its nearer side.
/// </summary>
public class PushAway2D : Behaviour
{
    protected override void OnTriggerStay2D(Collider2D other)
    {
        var body = other.GetComponentInChildren<Rigidbody2D>() ?? other.GetComponentInParent<Rigidbody2D>();
        if (body == null || body!.isKinematic) return;
        var me = new Vector2(transform.position.X, transform.position.Y);
        var dir = body.position - me;
        dir = dir.LengthSquared() > 1e-8f ? Vector2.Normalize(dir) : Vector2.UnitY;
        var side = body.position.X < me.X ? new Vector2(-1, 0) : new Vector2(1, 0);
        body.AddForce(5f * side + 10f * dir);
        // A further push outward taken at the area's middle, so a body is also turned away.
        body.AddForceAtPosition(7f * dir, me);
    }
}
