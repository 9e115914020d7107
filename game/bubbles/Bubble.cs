using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Tools;
using Clinic.Physics;

namespace Clinic.Game.Bubbles;

/// <summary>
/// A soap bubble drifting about the mouse's nose: a 2D body nudged by small random pushes,
/// squashing when it bumps another bubble. A tap pops it with a burst and makes the mouse flinch;
/// it reports Correct (always one second) for the mouse to count. Never dragged.
/// </summary>
public class Bubble : TreatmentTool
{
    public delegate void Correct(float waitTime);

    /// <summary>Strength of the random pushes.</summary>
    public float moveSpeed = 10f;
    /// <summary>Seconds between pushes.</summary>
    public float forceInterval = 0.25f;
    public Correct? CorrectCallback;

    GameObject? animal;
    Rigidbody2D? myRB2D;
    Renderer? mySMR;
    ParticleSystem? burstPS;

    public Bubble() => sizeToPick = 1f;

    public Rigidbody2D? Body => myRB2D;
    public ParticleSystem? Burst => burstPS;

    protected override void Awake()
    {
        base.Awake();
        animal = GameObject.Find("mus");
        myRB2D = GetComponent<Rigidbody2D>();
        // The body: a skinned mesh where there is one, else the sprite drawing it.
        mySMR = GetComponentInChildren<SkinnedMeshRenderer>();
        mySMR ??= GetComponentInChildren<SpriteRenderer>();
        burstPS = GetComponentInChildren<ParticleSystem>();
        if (myRB2D != null) myRB2D!.AddForce(Rand.insideUnitCircle * (moveSpeed * 5f));
    }

    protected override void Start()
    {
        base.Start();
        // Only nearness decides between bubbles and the mouse under them.
        TouchDepthTest = null;
        StartRoutine(Force());
    }

    IEnumerator Force()
    {
        while (!busy)
        {
            if (myRB2D != null) myRB2D!.AddForce(Rand.insideUnitCircle * moveSpeed);
            yield return Wait.Seconds(forceInterval);
        }
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        CorrectCallback?.Invoke(1f);
        if (animal == null) animal = GameObject.Find("mus");
        if (burstPS != null)
        {
            var anim = animal != null ? animal!.GetComponent<Clinic.Engine.Animation>() : null;
            if (anim != null)
            {
                anim!.CrossFade("musMinigameInteract", 0.2f);
                anim.CrossFadeQueued("musMinigameIdle", 0.3f);
            }
            var burst = burstPS!;
            burst.transform.SetParent(null, true);
            burst.Play();
            Destroy(burst.gameObject, burst.duration);
            Log.Info("Destroying");
        }
        busy = true;
        Destroy(gameObject);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.gameObject.CompareTag("Bubble") || mySMR == null) return;
        var body = mySMR!.gameObject;
        var anim = body.GetComponent<Clinic.Engine.Animation>();
        if (anim == null) return;
        var clip = body.name + "Bounce";
        anim!.CrossFade(clip, 0.2f);
        anim.CrossFadeQueued(clip, 0.5f);
    }
}
