using System.Numerics;
using Clinic.Engine;
using Clinic.Physics;

namespace Clinic.Game.Input;

/// <summary>
/// The spring a finger drags things by (food, snail worms, iguana flies): a kinematic holder that
/// follows the finger, joined to the held body by a spring of no length.
/// </summary>
public static class FingerSpring
{
    public static SpringJoint2D Make(Vector2 anchor, float dampingRatio = 0.25f, float frequency = 2.1f)
    {
        var holder = new GameObject("springObj");
        holder.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var spring = holder.AddComponent<SpringJoint2D>();
        spring.autoConfigureDistance = false;
        spring.autoConfigureConnectedAnchor = false;
        spring.distance = 0;
        spring.anchor = anchor;
        spring.connectedAnchor = Vector2.Zero;
        spring.dampingRatio = dampingRatio;
        spring.frequency = frequency;
        return spring;
    }
}
