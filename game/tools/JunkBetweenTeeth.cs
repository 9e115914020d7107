using Clinic.Engine;

namespace Clinic.Game.Tools;

/// <summary>
/// A bit of food stuck between the guinea pig's teeth. The toothbrush wears its power down by the
/// finger's travel while the brush head is within <see cref="radius"/>; at below zero it comes
/// loose, plays its vanish clip (when it has one) and is gone.
/// </summary>
public class JunkBetweenTeeth : Behaviour
{
    /// <summary>Brushing still needed, in pixels of finger travel.</summary>
    public float POWERRR = 5f;
    /// <summary>The brush head works on this bit within this distance, world units.</summary>
    public float radius = 2f;

    float savedPower;
    bool loose;

    public float SavedPower => savedPower;
    /// <summary>True from the moment it came loose, while its vanish clip plays.</summary>
    public bool IsLoose => loose;

    protected override void Start() => savedPower = POWERRR;

    public void ResetPower() => POWERRR = savedPower;

    /// <summary>Brushes off that many pixels of travel; true when that loosened it.</summary>
    public bool Brush(float travel)
    {
        if (loose) return false;
        POWERRR -= travel;
        if (POWERRR >= 0) return false;
        loose = true;
        var anim = GetComponent<Clinic.Engine.Animation>();
        var clip = anim != null ? anim!.clip : null;
        if (clip is not null)
        {
            anim!.Play(clip.name);
            Destroy(gameObject, clip.length);
        }
        else
        {
            Destroy(gameObject);
        }
        return true;
    }
}
