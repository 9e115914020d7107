/*
 * Counts down callbacks from the Bone pieces found at start and drives the face through routines
 * that hand over to each other. FinishPatch stops Idle and starts Happy, which starts Idle again
 * when it ends. The callback that brings patchesAmount to zero also starts FinishPatchIEN, which
 * waits the same delay, silences both face routines, runs the finale and switches to feeding.
 */
using System.Collections;
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;

namespace Clinic.Game.Treatments;

/// <summary>
/// The rabbit's treatment: cover every sore spot with its patch (the patches are bone pieces
/// that settle on their spot). The rabbit sniffs and blinks while it waits, is happy at every
/// patch, and after the last one is very happy while a little flying saucer crosses the sky;
/// then on to feeding.
/// </summary>
public class Heal_Kanin : Behaviour
{
    public SpriteAnimsHelper? MouthAnim;
    public SpriteAnimsHelper? LeftEyeAnim;
    public SpriteAnimsHelper? RightEyeAnim;
    public SpriteAnimsHelper? UfoAnim;
    public AudioClip? UfoSound;
    public AudioClip? HappySound;
    public float ufoSoundVolume = 1f;

    /// <summary>Sore spots still open.</summary>
    public int patchesAmount;

    readonly List<Bone> MyPatches = new();
    GameObject? kanin;
    Clinic.Engine.Animation? kaninAnim;
    AudioSource? myAudio;
    bool finished;

    public IReadOnlyList<Bone> Patches => MyPatches;
    public bool Finished => finished;

    protected override void Start()
    {
        myAudio = GetComponent<AudioSource>();
        kanin = GameObject.Find("kanin");
        if (kanin != null) kaninAnim = kanin!.GetComponent<Clinic.Engine.Animation>();
        foreach (var patch in FindObjectsOfType<Bone>())
        {
            patch.CorrectCallback += FinishPatch;
            MyPatches.Add(patch);
        }
        // Taken after the loop so it matches the subscriptions: with three patches, the callbacks
        // take it 3, 2, 1, 0 and the third starts the finale.
        patchesAmount = MyPatches.Count;
        StartRoutine(nameof(Idle));
    }

    void Face(string animation) => TreatmentScene.Play(animation, LeftEyeAnim, RightEyeAnim, MouthAnim);

    public void FinishPatch(float waitTime)
    {
        patchesAmount--;
        // Idle loops without end, so unless it is stopped here a sniff or blink could cut into the
        // happy face.
        StopRoutine(nameof(Idle));
        StartRoutine(nameof(Happy), waitTime);
        if (kaninAnim != null)
        {
            kaninAnim!.CrossFade("kaninMinigameInteract", 0.2f);
            kaninAnim.CrossFadeQueued("kaninMinigameIdle", 0.3f);
        }
        if (patchesAmount <= 0) StartRoutine(FinishPatchIEN(waitTime));
    }

    IEnumerator FinishPatchIEN(float waitTime)
    {
        finished = true;
        TreatmentScene.BlockInput();
        yield return Wait.Seconds(waitTime);
        // Happy was started for this last patch too; left running, it would play over the finale
        // face and then start Idle again.
        StopRoutine(nameof(Idle));
        StopRoutine(nameof(Happy));
        Face("VeryHappy");
        TreatmentScene.Celebrate(LeftEyeAnim != null ? LeftEyeAnim!.transform.parent : null, 1.2f);
        if (myAudio != null && HappySound != null)
        {
            myAudio!.clip = HappySound;
            myAudio.PlayDelayed(0.1f);
        }
        // Both sounds share one AudioSource, so the happy one gets this long before the saucer's
        // clip replaces it.
        yield return Wait.Seconds(TreatmentScene.Length(LeftEyeAnim) + 0.5f);
        if (myAudio != null && UfoSound != null)
        {
            myAudio!.clip = UfoSound;
            myAudio.volume = ufoSoundVolume;
            myAudio.PlayDelayed(0.175f);
        }
        TreatmentScene.Play("Ufo", UfoAnim);
        yield return Wait.Seconds(TreatmentScene.Length(UfoAnim) + 1f);
        TreatmentScene.SwitchToFeeding();
    }

    IEnumerator Idle()
    {
        while (true)
        {
            // Waiting first keeps a fresh Idle from changing the face at once.
            yield return Wait.Seconds(Rand.Range(0.25f, 4f));
            Face(Rand.Range(0, 2) == 0 ? "Sniff" : "Blink");
        }
    }

    IEnumerator Happy(float wait)
    {
        yield return Wait.Seconds(wait);
        Face("Happy");
        // The left eye's length stands for the whole face, since Face gives both eyes and the
        // mouth the same animation name.
        yield return Wait.Seconds(TreatmentScene.Length(LeftEyeAnim) + 0.75f);
        Face("HappyToIdle");
        yield return Wait.Seconds(TreatmentScene.Length(LeftEyeAnim));
        StartRoutine(nameof(Idle));
    }
}
