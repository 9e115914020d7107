using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Treatments;

namespace Clinic.Game.Tools;

/// <summary>
/// The guinea pig's toothbrush, shown once the paste is on it. It jumps to the finger; brushed
/// over a bit of food it wears that bit by the finger's travel, and a bit that comes loose
/// resets the brushing of all the others. The release after the last bit marks the guinea pig
/// done, sends the brush away with sparkles and moves on to feeding: the brush ends the scene
/// itself and raises no event.
/// </summary>
public class Toothbrush : TreatmentTool
{
    /// <summary>The brush head: what has to be over a bit of food.</summary>
    public Transform? Tip;
    /// <summary>The closing sparkles, played one after another.</summary>
    public List<ParticleSystem> particles = new();
    public AudioClip? JunkAway;
    /// <summary>One is chosen at each grab.</summary>
    public List<AudioClip>? PickToothbrush;
    /// <summary>One is chosen for each sparkle.</summary>
    public List<AudioClip>? Twinkle;
    /// <summary>Off-screen point the brush leaves to.</summary>
    public Transform? GoOutPos;

    public const string StraightenClip = "TB_Straighten";
    public const string GoBackClip = "TB_GoBack";

    readonly List<JunkBetweenTeeth> Junks = new();
    int amountOfJunk;
    AudioSource? myAudio;
    Clinic.Engine.Animation? clips;
    Heal_Marsvin? marsvin;

    /// <summary>Bits of food not yet brushed loose.</summary>
    public int AmountOfJunk => amountOfJunk;
    public IReadOnlyList<JunkBetweenTeeth> AllJunk => Junks;

    protected override void Start()
    {
        base.Start();
        myAudio = GetComponent<AudioSource>();
        clips = GetComponent<Clinic.Engine.Animation>();
        marsvin = FindObjectOfType<Heal_Marsvin>();
        if (marsvin == null) Log.Error("Toothbrush: no guinea pig in the scene to mark clean.");
        if (Tip == null) Log.Error("Toothbrush: no brush head (Tip) set.");
        if (Twinkle is null || Twinkle.Count == 0) Log.Error("Toothbrush: no sparkle sounds (Twinkle).");
        // The pick circle is as wide as the brush's picture.
        var r = GetComponentInChildren<Renderer>();
        if (r != null) SetTestRadius(MathF.Abs(transform.InverseTransformPoint(r!.bounds.max).X));
        Junks.AddRange(FindObjectsOfType<JunkBetweenTeeth>());
        amountOfJunk = Junks.Count;
    }

    void JumpToFinger(VTouch touch) => transform.position = WorldAt(touch.position, TestDepth);

    void CrossFade(string clip)
    {
        if (clips != null && clips![clip] is not null) clips.CrossFade(clip, 0.2f);
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        isPicked = true;
        hasBeenPicked = true;
        JumpToFinger(touch);
        if (PickToothbrush is { Count: > 0 }) PlayClip(myAudio, Rand.Pick(PickToothbrush));
        CrossFade(StraightenClip);
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (busy) return;
        JumpToFinger(touch);
        BrushStep(touch.deltaPosition.Length());
    }

    /// <summary>
    /// Wears the bits under the head by <paramref name="travel"/> pixels; at most one comes loose
    /// per step, and then every other bit has to be brushed from the start again.
    /// </summary>
    void BrushStep(float travel)
    {
        if (Tip == null) return;
        var tip = Tip!.position;
        JunkBetweenTeeth? loosened = null;
        foreach (var junk in Junks)
        {
            // A bit still playing its vanish clip is already counted.
            if (junk == null || !junk.gameObject.IsAlive || junk.IsLoose) continue;
            var p = junk.transform.position;
            var dx = tip.X - p.X;
            var dy = tip.Y - p.Y;
            if (dx * dx + dy * dy >= junk.radius * junk.radius) continue;
            if (!junk.Brush(travel)) continue;
            loosened = junk;
            PlayClip(myAudio, JunkAway);
            amountOfJunk--;
            break;
        }
        if (loosened == null) return;
        foreach (var junk in Junks)
            if (junk != null && junk != loosened && !junk.IsLoose) junk.ResetPower();
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (busy) return;
        isPicked = false;
        if (amountOfJunk > 0)
        {
            CrossFade(GoBackClip);
            ComeBackInReach();
            return;
        }
        if (marsvin != null) marsvin!.isDone = true;
        busy = true;
        StartRoutine(nameof(GoOut));
        CrossFade(GoBackClip);
        StartRoutine(TwinkleTwinkle());
    }

    IEnumerator GoOut()
    {
        if (GoOutPos == null) yield break;
        var to = GoOutPos!;
        yield return EasedMove(() => (to.position, transform.rotation), 1f, ToolCurve.EaseInOut, null);
    }

    IEnumerator TwinkleTwinkle()
    {
        TreatmentScene.BlockInput();
        yield return Wait.Seconds(1.1f);
        TreatmentScene.Celebrate(marsvin != null ? marsvin!.Mouth : null, 1.4f);
        foreach (var ps in particles)
        {
            if (Twinkle is { Count: > 0 }) PlayClip(myAudio, Rand.Pick(Twinkle));
            if (ps != null) ps.Play();
            yield return Wait.Seconds(0.15f);
        }
        yield return Wait.Seconds(1f);
        TreatmentScene.SwitchToFeeding();
    }
}
