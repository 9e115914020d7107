using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Presentation;

namespace Clinic.Game.Bugs;

/// <summary>
/// A caught flea's small picture inside the jar: it sits at its place on the jar's floor and
/// now and then gives a little hop, so the child sees the fleas they collected still alive.
/// </summary>
public class JarFlea : Behaviour
{
    /// <summary>Its place in the jar (the jar's own units).</summary>
    public Vector3 home;
    /// <summary>Height of a hop, in the jar's units.</summary>
    public float hopHeight = 0.14f;
    public float hopTime = 0.32f;

    float restUntil;
    float hopStarted = float.NegativeInfinity;
    float tilt;

    protected override void Start()
    {
        transform.localPosition = home;
        var anim = GetComponentInChildren<SpriteAnimsHelper>(true);
        if (anim != null) anim!.Play("Idle", -1, false);
        restUntil = Time.time + Rand.Range(0.2f, 1.5f);
    }

    protected override void Update()
    {
        var now = Time.time;
        if (now >= restUntil && now - hopStarted > hopTime)
        {
            hopStarted = now;
            tilt = Rand.Range(-10f, 10f);
            restUntil = now + hopTime + Rand.Range(0.6f, 2.2f);
        }
        var u = (now - hopStarted) / hopTime;
        var up = u is >= 0 and < 1 ? 4f * u * (1 - u) : 0f;
        transform.localPosition = home + new Vector3(0, hopHeight * up, 0);
        transform.localRotation = Mathx.Euler(0, 0, tilt * up);
    }
}
