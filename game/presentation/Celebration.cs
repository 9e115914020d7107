using System.Collections;
using System.Numerics;
using Clinic.Engine;

namespace Clinic.Game.Presentation;

/// <summary>
/// A healed animal's joy in the house style: stars burst out around it, sparkles twinkle and
/// hearts float up, with a bright "ta-da". Made from the template <see cref="Template"/> where
/// the animal is; it stays until its scene goes. The finale that made it goes on to the next
/// scene no sooner than <see cref="JoySeconds"/> after it began, so there is time to enjoy it.
/// </summary>
public class Celebration : Behaviour
{
    public const string Template = "Treatments/Celebration";
    /// <summary>Seconds the celebration is enjoyed at least before the curtain comes.</summary>
    public const float JoySeconds = 1.6f;

    public AudioClip? Chime;
    public ParticleSystem? Stars;
    public ParticleSystem? Sparkles;
    public ParticleSystem? Hearts;

    float startedAt = float.NaN;
    bool leaving;

    /// <summary>The celebration of the running scene (the latest made), or null.</summary>
    public static Celebration? Current { get; private set; }

    public bool Started => !float.IsNaN(startedAt);
    /// <summary>Seconds since it began.</summary>
    public float Age => Started ? Time.time - startedAt : 0f;
    /// <summary>True while stars, sparkles or hearts are in the air.</summary>
    public bool Showing => Alive(Stars) || Alive(Sparkles) || Alive(Hearts);

    static bool Alive(ParticleSystem? ps) => ps != null && ps!.isAlive;

    [RunOnLoad]
    static void ResetStatics() => Current = null;

    /// <summary>Makes a celebration at a world point, <paramref name="size"/> times the template's, and starts it; null when the template is missing (logged).</summary>
    public static Celebration? At(Vector3 at, float size = 1f, bool hearts = true)
    {
        var template = Resources.Load<GameObject>(Template);
        if (template == null)
        {
            Log.Warning($"No celebration: the template '{Template}' is missing; the finale goes on without it.");
            return null;
        }
        var go = Instantiate(template!, new Vector3(at.X, at.Y, at.Z - 1f), Quaternion.Identity);
        go.transform.localScale = new Vector3(size, size, 1);
        var c = go.GetComponent<Celebration>();
        if (c == null) return null;
        c!.Begin(hearts);
        return c;
    }

    void Begin(bool hearts)
    {
        Current = this;
        startedAt = Time.time;
        if (Stars != null) Stars!.Play();
        if (Sparkles != null) Sparkles!.Play();
        if (hearts && Hearts != null) Hearts!.Play();
        var source = GetComponent<AudioSource>();
        if (source != null && Chime != null) source!.PlayOneShot(Chime);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Runs <paramref name="then"/> once the celebration has been enjoyed long enough (at once when it has).</summary>
    public void AfterJoy(Action then)
    {
        if (leaving) return;
        leaving = true;
        StartRoutine(AfterJoyIE(then));
    }

    IEnumerator AfterJoyIE(Action then)
    {
        var left = JoySeconds - Age;
        if (left > 0) yield return Wait.Seconds(left);
        then();
    }
}
