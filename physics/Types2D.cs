namespace Clinic.Physics;

/// <summary>How a moving body is drawn between two physics steps.</summary>
public enum RigidbodyInterpolation2D
{
    /// <summary>At its last step's pose.</summary>
    None = 0,
    /// <summary>Between its last two steps' poses, by how far the frame is towards the next step.</summary>
    Interpolate = 1,
}

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic = 0,
    /// <summary>Moved by its transform (or its velocity); pushes dynamic bodies, is never pushed.</summary>
    Kinematic = 1,
    /// <summary>Does not move under physics.</summary>
    Static = 2,
}

public enum ForceMode2D
{
    /// <summary>Force applied over the next physics step (mass × acceleration).</summary>
    Force = 0,
    /// <summary>Instant change of momentum.</summary>
    Impulse = 1,
}

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}
