using System.Collections;
using Clinic.Engine;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;

namespace Clinic.Game.Treatments;

/// <summary>
/// The frog's treatment: rub the cream the tube squeezes out over its spots. The frog croaks
/// now and then, annoyed; while the cream is held it enjoys it (happy mouth, satisfied blinks),
/// and when the first cream completes it is very happy, croaks, its stomach wobbles, and the
/// game moves on to feeding. The tube makes every blob, so it tells this controller of each.
/// </summary>
public class Heal_Grodilainen : Behaviour
{
    public SpriteAnimsHelper? mouthAnim;
    public Clinic.Engine.Animation? stomachAnim;
    public Clinic.Engine.Animation? eyesAnim;
    public AudioClip? croakFinal;
    public AudioClip? croakSmall;

    /// <summary>The frog controller of the scene, for the tube's new blobs.</summary>
    public static Heal_Grodilainen? grodilainen;

    [RunOnLoad]
    static void ResetStatics() => grodilainen = null;

    bool isGrabbed;
    bool finished;
    AudioSource? myAudio;

    public bool IsGrabbed => isGrabbed;
    public bool Finished => finished;

    protected override void Start()
    {
        grodilainen = this;
        myAudio = GetComponent<AudioSource>();
        StartRoutine(nameof(Idle), 0f);
        StartRoutine(nameof(Blink), (string?)null);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(grodilainen, this)) grodilainen = null;
    }

    /// <summary>Subscribes the frog to a blob the tube has just made (nothing without a frog).</summary>
    public static void SetCallBacks(FrogCream cream)
    {
        var frog = grodilainen;
        if (frog == null || cream == null) return;
        cream.CorrectCallback += frog!.FinishCream;
        cream.GrabCallback += frog.GrabCream;
    }

    public void GrabCream(bool newGrabbed)
    {
        if (finished) return;
        isGrabbed = newGrabbed;
        if (newGrabbed)
        {
            StopRoutine(nameof(Idle));
            TreatmentScene.Play("Happy", mouthAnim);
            RestartBlink("BlinkOpenTOBlinkSatisfaction");
        }
        else
        {
            TreatmentScene.Play("HappyToAnnoyed", mouthAnim);
            StopRoutine(nameof(Idle));
            StartRoutine(nameof(Idle), TreatmentScene.Length(mouthAnim));
            RestartBlink("BlinkSatisfactionTOBlinkOpen");
        }
    }

    void RestartBlink(string startClip)
    {
        StopRoutine(nameof(Blink));
        StartRoutine(nameof(Blink), startClip);
    }

    public void FinishCream(float waitTime) => StartRoutine(FinishCreamIE(waitTime));

    IEnumerator FinishCreamIE(float waitTime)
    {
        finished = true;
        TreatmentScene.BlockInput();
        yield return Wait.Seconds(waitTime);
        StopRoutine(nameof(Idle));
        StopRoutine(nameof(Blink));
        TreatmentScene.Play("VeryHappy", mouthAnim);
        TreatmentScene.Celebrate(eyesAnim, 1.3f);
        if (eyesAnim != null) eyesAnim!.Play("BlinkSatisfactionTOBlinkOpen");
        if (myAudio != null && croakFinal != null)
        {
            myAudio!.Stop();
            myAudio.PlayOneShot(croakFinal);
        }
        var longest = MathF.Max(EyesLength(), MathF.Max(TreatmentScene.Length(mouthAnim), croakFinal?.length ?? 0f));
        yield return Wait.Seconds(0.2f);
        if (stomachAnim != null)
        {
            stomachAnim!.gameObject.SetActive(true);
            stomachAnim.Play();
            Destroy(stomachAnim.gameObject, stomachAnim.clip?.length ?? 0f);
        }
        yield return Wait.Seconds(longest - 0.2f);
        TreatmentScene.SwitchToFeeding();
    }

    float EyesLength() => eyesAnim != null ? eyesAnim!.clip?.length ?? 0f : 0f;

    IEnumerator Blink(string? startClip)
    {
        if (!string.IsNullOrEmpty(startClip) && eyesAnim != null)
        {
            eyesAnim!.Play(startClip!);
            yield return Wait.Seconds(EyesLength());
        }
        while (true)
        {
            yield return Wait.Seconds(Rand.Range(0.5f, 4f));
            if (eyesAnim != null) eyesAnim!.Play(isGrabbed ? "BlinkSatisfaction" : "BlinkOpen");
        }
    }

    IEnumerator Idle(float wait)
    {
        yield return Wait.Seconds(wait);
        while (true)
        {
            TreatmentScene.Play("Annoyed", mouthAnim);
            if (myAudio != null && croakSmall != null)
            {
                myAudio!.clip = croakSmall;
                myAudio.PlayDelayed(0.333f);
            }
            yield return Wait.Seconds(Rand.Range(5f, 12f));
        }
    }
}
