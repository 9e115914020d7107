using System.Collections;
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;

namespace Clinic.Game.Treatments;

/// <summary>
/// The canary's treatment: it is dizzy, swaying, with stars circling its head. The ice bag
/// dragged onto the bump stops the sway and the stars, and the bump shrinks under it; while it
/// shrinks the ice bag goes and the band-aid flies in, to be rubbed on. Halfway through the canary looks up at it; when
/// it is on, the canary is glad and the game moves on to feeding.
/// </summary>
public class Heal_Kanarie : Behaviour
{
    public DragDropObject? IceBag;
    public ScrubObject_SpriteAnim? BandAid;
    public SpriteAnimsHelper? EyesAnim;
    public SpriteAnimsHelper? MouthAnim;
    /// <summary>The spiral eyes and the circling stars.</summary>
    public GameObject? DizzyEyes;
    public Clinic.Engine.Animation? BodySwayAnim;
    public Clinic.Engine.Animation? BulaAnim;
    public Clinic.Engine.Animation? PrickAnim;

    AudioSource? myAudio;
    bool iceDone;
    bool finished;

    public bool IceDone => iceDone;
    public bool Finished => finished;

    protected override void Start()
    {
        myAudio = GetComponent<AudioSource>();
        if (MouthAnim != null) MouthAnim!.Play("Dizzy", -1, false);
        if (IceBag != null) IceBag!.CorrectCallback += IceBagCorrect;
        if (BandAid != null)
        {
            BandAid!.CorrectCallback += BandAidCorrect;
            BandAid.HalfwayCallback += BandAidHalfway;
        }
    }

    static float ClipLength(Clinic.Engine.Animation? a) => a != null && a!.clip != null ? a.clip!.length : 0f;

    public void IceBagCorrect(float waitTime) => StartRoutine(IceBagCorrectIEN(waitTime));

    IEnumerator IceBagCorrectIEN(float waitTime)
    {
        if (DizzyEyes != null) DizzyEyes!.SetActive(false);
        if (BodySwayAnim != null) BodySwayAnim!.CrossFade("BodyStill", 0.75f);
        if (EyesAnim != null) EyesAnim!.gameObject.SetActive(true);
        TreatmentScene.Play("Icebag", EyesAnim, MouthAnim);
        StartRoutine(nameof(Blink), EyesAnim != null ? EyesAnim!.GetLengthSeconds("Icebag") : 0f);
        // The bag rides on the bump while it shrinks.
        if (IceBag != null && BulaAnim != null) IceBag!.transform.SetParent(BulaAnim!.transform, true);
        yield return Wait.Seconds(0.2f);
        if (myAudio != null) myAudio!.Play();
        yield return Wait.Seconds(waitTime - 0.2f);
        if (BulaAnim != null) BulaAnim!.Play();
        if (PrickAnim != null) PrickAnim!.Play();
        StartRoutine(FinishBula(ClipLength(BulaAnim)));
    }

    /// <summary>
    /// As the bump goes down the ice bag leaves, and the band-aid flies in to land when the bump is
    /// down, so the child never waits with nothing to see.
    /// </summary>
    IEnumerator FinishBula(float shrink)
    {
        if (IceBag != null) IceBag!.FinishThis();
        iceDone = true;
        var flight = BandAid != null ? BandAid!.inTime : 0f;
        yield return Wait.Seconds(MathF.Max(0f, shrink - flight));
        if (BandAid != null) BandAid!.gameObject.SetActive(true);
    }

    public void BandAidHalfway(float waitTime) => StartRoutine(BandAidHalfwayIEN(waitTime));

    IEnumerator BandAidHalfwayIEN(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        if (finished) yield break;
        StopRoutine(nameof(Blink));
        TreatmentScene.Play("LookUp", EyesAnim, MouthAnim);
        yield return Wait.Seconds(TreatmentScene.Length(EyesAnim));
        // A band-aid finished meanwhile has its own faces; the look-up blinking would spoil them.
        if (!finished) StartRoutine(nameof(BlinkLookUp), 0f);
    }

    public void BandAidCorrect(float waitTime) => StartRoutine(BandAidCorrectIEN(waitTime));

    IEnumerator BandAidCorrectIEN(float waitTime)
    {
        finished = true;
        TreatmentScene.BlockInput();
        yield return Wait.Seconds(waitTime);
        StopRoutine(nameof(Blink));
        StopRoutine(nameof(BlinkLookUp));
        TreatmentScene.Play("Finish", EyesAnim, MouthAnim);
        TreatmentScene.Celebrate(EyesAnim, 1.2f);
        yield return Wait.Seconds(0.5f);
        if (myAudio != null) myAudio!.Play();
        yield return Wait.Seconds(1f);
        TreatmentScene.SwitchToFeeding();
    }

    IEnumerator Blink(float wait)
    {
        yield return Wait.Seconds(wait);
        while (true)
        {
            yield return Wait.Seconds(Rand.Range(0f, 2.5f));
            TreatmentScene.Play("Blink", EyesAnim);
        }
    }

    IEnumerator BlinkLookUp(float wait)
    {
        yield return Wait.Seconds(wait);
        while (true)
        {
            yield return Wait.Seconds(Rand.Range(0.5f, 3f));
            TreatmentScene.Play("BlinkLookUp", EyesAnim);
        }
    }
}
