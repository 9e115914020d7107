using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>Removes a one-shot particle effect once its system has run its duration.</summary>
public class KillParticle : Behaviour
{
    protected override void Start()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps != null) Destroy(gameObject, ps!.duration);
    }
}
