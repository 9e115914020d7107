/*
 * Forwards gravity and layer-collision settings to the 3D world of whichever run Runtime.Current
 * names at the time of the call, so it keeps no state of its own and settings belong to that run.
 */
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics;

/// <summary>3D physics settings of the running engine.</summary>
public static class Physics3D
{
    static PhysicsWorld3D World => PhysicsWorld3D.Of(Runtime.Current);

    /// <summary>(0, -9.81, 0) unless changed.</summary>
    public static Vector3 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.Layers.Ignore(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !World.Layers.Collides(layer1, layer2);
}
