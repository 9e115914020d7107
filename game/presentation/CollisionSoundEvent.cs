using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>A knock when the object hits something hard enough, never over a knock still sounding.</summary>
public class CollisionSoundEvent : Behaviour
{
    public List<AudioClip>? CollisionSounds;
    public float collisionSoundThresholdSQR = 100;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (CollisionSounds is null || CollisionSounds.Count == 0) return;
        var src = GetComponent<AudioSource>();
        if (src == null || src!.isPlaying) return;
        if (collision.relativeVelocity.LengthSquared() <= collisionSoundThresholdSQR) return;
        src.clip = Rand.Pick(CollisionSounds);
        src.Play();
    }
}
