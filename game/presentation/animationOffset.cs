using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>Starts every clip of the object's animation at a random point, so copies of one animation do not move in step.</summary>
public class animationOffset : Behaviour
{
    protected override void Start()
    {
        var anim = GetComponent<Animation>();
        if (anim == null) return;
        // The engine starts the default clip at the first update; started here, it keeps the offset.
        if (anim!.playAutomatically && !anim.isPlaying && anim.clip is not null) anim.Play();
        foreach (var state in anim) state.normalizedTime = Rand.Range(0f, 1f);
    }
}
