using Clinic.Engine;

namespace Pelo.Hubkit;

/// <summary>The gate in front of the grown-ups area and the settings screen. For now only its visibility flag; the lock itself comes with its own work.</summary>
public class ParentalLock : Behaviour
{
    /// <summary>A lock is showing. The game reads it and never writes it.</summary>
    public static bool visible;
}
