using System.Collections;
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;

namespace Clinic.Game.Treatments;

/// <summary>
/// The cat's treatment, three tools in turn: wipe the dirt off with the cotton swab, drip the
/// medicine flask onto the wound, drag the patch on. The flask and the patch start inactive and
/// each comes in once the step before is over. The cat blinks, turns angry at the first drop,
/// and is happy at the end, with a car horn and the patch animation, before feeding.
/// </summary>
public class Heal_Cat : Behaviour
{
    public Cotton? cottonPiece;
    public FlaskNew? flask;
    public Wound? wound;
    public DragDropObject? patch;
    public SpriteAnimsHelper? patchAnim;
    public SpriteAnimsHelper? EyeAnim;
    public SpriteAnimsHelper? WhiskersAnim;
    public AudioClip? CarHorn;
    public float carHornVolume = 1f;
    /// <summary>Seconds from the patch's completion to the horn.</summary>
    public float carHornDelay;

    AudioSource? myAudio;
    bool finished;

    public bool Finished => finished;

    protected override void Start()
    {
        myAudio = GetComponent<AudioSource>();
        if (cottonPiece != null) cottonPiece!.CorrectCallback += FinishCotton;
        if (patch != null) patch!.CorrectCallback += FinishPatch;
        if (wound != null)
        {
            wound!.CorrectCallback += FinishWound;
            wound.FirstHitCallback += WoundFirstHit;
        }
        if (flask != null) flask!.CorrectCallback += FinishFlask;
        StartRoutine(nameof(Blink));
    }

    public void FinishCotton(float waitTime) => StartRoutine(FinishCottonIEN(waitTime));

    IEnumerator FinishCottonIEN(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        var gone = cottonPiece != null ? cottonPiece!.FinishThis() : 0f;
        yield return Wait.Seconds(gone);
        if (flask != null) flask!.gameObject.SetActive(true);
    }

    public void WoundFirstHit()
    {
        StopRoutine(nameof(Blink));
        StartRoutine(nameof(Angry));
    }

    /// <summary>The wound is healed: the flask is sent away (at its release when still held); it reports back by itself.</summary>
    public bool FinishWound()
    {
        if (flask != null) flask!.FinishThis();
        return false;
    }

    public void FinishFlask(float waitTime) => StartRoutine(FinishFlaskIEN(waitTime));

    IEnumerator FinishFlaskIEN(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        if (patch != null) patch!.gameObject.SetActive(true);
    }

    /// <summary>The patch is on: the finale starts at once, without the patch's wait.</summary>
    public void FinishPatch(float waitTime) => StartRoutine(FinishPatchIEN());

    IEnumerator FinishPatchIEN()
    {
        finished = true;
        TreatmentScene.BlockInput();
        StopRoutine(nameof(Blink));
        StopRoutine(nameof(Angry));
        StartRoutine(nameof(Happy));
        TreatmentScene.Celebrate(EyeAnim, 1.2f, hearts: false);
        if (patch != null) patch!.FinishThis();
        if (myAudio != null)
        {
            myAudio!.Stop();
            myAudio.clip = CarHorn;
            myAudio.volume = carHornVolume;
            myAudio.PlayDelayed(carHornDelay);
        }
        if (patchAnim != null)
        {
            patchAnim!.gameObject.SetActive(true);
            patchAnim.Play("Patch", -1, false);
        }
        yield return Wait.Seconds(TreatmentScene.Length(patchAnim) + 1f);
        TreatmentScene.SwitchToFeeding();
    }

    IEnumerator Blink()
    {
        while (true)
        {
            yield return Wait.Seconds(Rand.Range(0f, 4f));
            TreatmentScene.Play("Blink", EyeAnim, WhiskersAnim);
        }
    }

    IEnumerator Angry()
    {
        TreatmentScene.Play("Angry0", EyeAnim, WhiskersAnim);
        yield return Wait.Seconds(0.35f);
        if (myAudio != null) myAudio!.Play();
        yield return Wait.Seconds(TreatmentScene.Length(EyeAnim) - 0.35f);
        TreatmentScene.Play("Angry1", EyeAnim, WhiskersAnim);
        yield return Wait.Seconds(TreatmentScene.Length(EyeAnim));
        TreatmentScene.Play("Angry2", EyeAnim, WhiskersAnim);
    }

    IEnumerator Happy()
    {
        TreatmentScene.Play("Happy0", EyeAnim, WhiskersAnim);
        yield return Wait.Seconds(TreatmentScene.Length(EyeAnim));
        TreatmentScene.Play("Happy1", EyeAnim, WhiskersAnim);
    }
}
