namespace Clinic.Physics;

/// <summary>How a moving 3D body is drawn between two physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>At its last step's pose.</summary>
    None = 0,
    /// <summary>Between its last two steps' poses, by how far the frame is towards the next step.</summary>
    Interpolate = 1,
}

public enum ForceMode
{
    /// <summary>Force over the next physics step (mass × acceleration).</summary>
    Force = 0,
    /// <summary>Instant change of momentum.</summary>
    Impulse = 1,
    /// <summary>Instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,
    /// <summary>Acceleration over the next physics step, whatever the mass.</summary>
    Acceleration = 5,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
