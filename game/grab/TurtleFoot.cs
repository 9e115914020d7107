using System.Collections;
using Clinic.Engine;

namespace Clinic.Game.Grab;

/// <summary>A turtle's foot that waves now and then: its own clip, then a pause of up to 2.5 s, forever.</summary>
public class TurtleFoot : Behaviour
{
    Clinic.Engine.Animation? anim;

    protected override void Start()
    {
        anim = GetComponent<Clinic.Engine.Animation>();
        StartRoutine(nameof(Wave));
    }

    IEnumerator Wave()
    {
        while (true)
        {
            var length = anim?.clip != null ? anim!.clip!.length : 0f;
            yield return Wait.Seconds(length + Rand.Range(0f, 2.5f));
            if (anim != null) anim!.Play();
        }
    }
}
