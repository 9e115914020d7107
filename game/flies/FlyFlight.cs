using System.Numerics;
using Clinic.Engine;
using Clinic.Physics;

namespace Clinic.Game.Flies;

/// <summary>How a fly buzzes about: each physics step a random push along its own up axis and a random turn.</summary>
public static class FlyFlight
{
    public static void Step(Rigidbody2D body, Transform t, Vector2 moveSpeeds, Vector2 turnSpeeds)
    {
        var up = t.up;
        body.AddForce(new Vector2(up.X, up.Y) * Rand.Range(moveSpeeds.X, moveSpeeds.Y));
        body.AddTorque(Rand.Range(turnSpeeds.X, turnSpeeds.Y));
    }
}
