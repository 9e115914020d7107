using System.Collections;
using Clinic.Engine;
using Clinic.Game.Bubbles;
using Clinic.Game.Input;

namespace Clinic.Game.Treatments;

/// <summary>
/// The mouse's treatment: pop every soap bubble drifting about its nose. A bubble takes the taps
/// that land on it; a tap near the mouse that misses every bubble comes here and makes a small
/// puff and a sound. When the last bubble is gone the mouse eats its crisp and the game moves on.
/// </summary>
public class Heal_Mus : TouchableTreatment
{
    /// <summary>Reach of the miss answer around the mouse, world units.</summary>
    public float hitSize = 3.5f;
    public ParticleSystem? missPS;
    public Clinic.Engine.Animation? ostAnim;
    public AudioClip? MissBubbleClip;
    public List<AudioClip>? HitBubbleClips;
    public AudioClip? OstClip;
    public AudioClip? EatCrisp;

    readonly List<Bubble> bubbles = new();
    int bubblesAmount;

    public int BubblesLeft => bubblesAmount;
    public IReadOnlyList<Bubble> Bubbles => bubbles;

    protected override void Start()
    {
        base.Start();
        ClaimWithin(hitSize);
        foreach (var b in FindObjectsOfType<Bubble>())
        {
            b.CorrectCallback += BubblesCorrect;
            bubbles.Add(b);
        }
        bubblesAmount = bubbles.Count;
    }

    /// <summary>A tap that no bubble took: a puff where the finger is.</summary>
    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        if (myAudio != null && MissBubbleClip != null) myAudio!.PlayOneShot(MissBubbleClip);
        if (missPS != null)
        {
            missPS!.transform.position = TouchWorld(touch, -1f);
            missPS.Play();
        }
    }

    public void BubblesCorrect(float waitDelay)
    {
        bubblesAmount--;
        var clip = Rand.Pick(HitBubbleClips);
        if (myAudio != null && clip != null) myAudio!.PlayOneShot(clip);
        if (bubblesAmount <= 0 && !busy) StartRoutine(FinishMouse());
    }

    IEnumerator FinishMouse()
    {
        BeginFinale();
        yield return Wait.Seconds(0.5f);
        if (myAudio != null && EatCrisp != null) myAudio!.PlayOneShot(EatCrisp);
        yield return Wait.Seconds(0.5f);
        var x = 1f;
        if (ostAnim != null)
        {
            ostAnim!.Play();
            x = ostAnim.clip?.length ?? 1f;
        }
        yield return Wait.Seconds(MathF.Max(0f, x - 0.25f));
        TreatmentScene.PlaySound(myAudio, OstClip);
        TreatmentScene.Celebrate(ostAnim, 1.3f);
        yield return Wait.Seconds(0.25f);
        // The hop a popped bubble gives, now for joy.
        var body = GameObject.Find("mus")?.GetComponent<Clinic.Engine.Animation>();
        if (body != null && body!["musMinigameInteract"] is not null)
        {
            body.CrossFade("musMinigameInteract", 0.1f);
            body.CrossFadeQueued("musMinigameIdle", 0.2f);
        }
        yield return Wait.Seconds(1f);
        TreatmentScene.SwitchToFeeding();
    }
}
