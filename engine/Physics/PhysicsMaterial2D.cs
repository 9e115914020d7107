namespace Clinic.Engine;

/// <summary>
/// Surface of 2D colliders: friction (0 slides freely) and bounciness (0 no bounce, 1 full bounce).
/// Shared by every collider that names it; a change reaches all of them at the next physics step.
/// Two touching surfaces use the geometric mean of their frictions and the larger bounciness.
/// </summary>
public sealed class PhysicsMaterial2D : Asset
{
    float frictionValue = 0.4f;
    float bouncinessValue;

    public PhysicsMaterial2D() : this("New Material") { }

    public PhysicsMaterial2D(string name)
    {
        this.name = name;
    }

    /// <summary>Counts changes, so colliders can tell that their fixtures are stale.</summary>
    internal int version;

    public float friction
    {
        get => frictionValue;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(friction), value, "Friction is a finite number of 0 or more.");
            frictionValue = value;
            version++;
        }
    }

    public float bounciness
    {
        get => bouncinessValue;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(bounciness), value, "Bounciness is a finite number of 0 or more.");
            bouncinessValue = value;
            version++;
        }
    }
}
