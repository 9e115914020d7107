using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Physics;

namespace Clinic.Game.Tools;

/// <summary>
/// One medicine drop. It shoots out along its spawn marker's downward axis, falls under 2D
/// physics with its tail trailing, and splashes on the first thing it touches: a sore eye or a
/// wound it lands on is healed a step. The splash stays where it landed until its sound and
/// animation are over; a drop that touches nothing is gone after 6 s.
/// </summary>
public class Drop : Behaviour
{
    /// <summary>The push given at creation.</summary>
    public float outForce = 250f;
    public List<AudioClip>? dropSounds;
    /// <summary>The splash when the scene's last sore eye is healed.</summary>
    public AudioClip? lastDropSound;
    public float lastSoundVolume = 0.75f;

    const float LifeTime = 6f;

    SpriteAnimsHelper? dropAnim;
    Transform? dropAnimTransform;
    Rigidbody2D? myRB2D;
    bool splashed;

    public bool Splashed => splashed;

    protected override void Start()
    {
        dropAnim = GetComponentInChildren<SpriteAnimsHelper>();
        if (dropAnim != null)
        {
            dropAnimTransform = dropAnim!.transform;
            dropAnim.Play("Drop", -1, false);
        }
        myRB2D = GetComponent<Rigidbody2D>();
        var down = -(dropAnimTransform != null ? dropAnimTransform!.up : transform.up);
        if (myRB2D != null) myRB2D!.AddForce(new Vector2(down.X, down.Y) * outForce);
        Destroy(gameObject, LifeTime);
    }

    protected override void Update()
    {
        if (splashed || dropAnimTransform == null || myRB2D == null) return;
        var v = myRB2D!.velocity;
        if (v.LengthSquared() < 1e-8f) return;
        // The tail trails behind the fall.
        dropAnimTransform!.rotation = Mathx.LookRotation(Vector3.UnitZ, new Vector3(-v.X, -v.Y, 0));
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (splashed) return;
        splashed = true;
        var hit = collision.gameObject;
        var lastEye = false;
        var eye = hit.GetComponentInChildren<Eye>();
        if (eye != null) lastEye = eye!.HitMe();
        var wound = hit.GetComponentInChildren<Wound>();
        if (wound != null) wound!.HitMe();

        if (dropAnimTransform != null)
        {
            var splash = dropAnimTransform!;
            splash.SetParent(null, true);
            dropAnim!.Play("Splat", -1, false);
            var audio = splash.GetComponent<AudioSource>();
            var soundLength = 0f;
            if (audio != null)
            {
                if (lastEye && lastDropSound != null)
                {
                    audio!.clip = lastDropSound;
                    audio.volume = lastSoundVolume;
                    audio.Play();
                }
                else if (!lastEye && dropSounds is { Count: > 0 })
                {
                    audio!.clip = Rand.Pick(dropSounds);
                    audio.Play();
                }
                soundLength = audio!.isPlaying && audio.clip != null ? audio.clip!.length : 0f;
            }
            Destroy(splash.gameObject, MathF.Max(soundLength, dropAnim.GetLengthSeconds("")));
        }
        Destroy(gameObject);
    }
}
