using System.Collections;
using Clinic.Engine;
using Clinic.Game.Tools;

namespace Clinic.Game.Treatments;

/// <summary>
/// The dove's treatment: set every broken bone of its wing back in place, then rub the bandage
/// on. Once the last bone is in, the wing flexes with a crack and a flutter and the bandage (its
/// object inactive until then) comes; when the bandage is on, the wing's finish clip plays and
/// the game moves on to feeding.
/// </summary>
public class Heal_Duva : Behaviour
{
    public AudioClip? crackBones;
    public AudioClip? wingMove;
    public ScrubObject? Bandage;
    public Clinic.Engine.Animation? WingAnim;
    public Clinic.Engine.Animation? WingFinishAnim;
    /// <summary>Try-out switch: plays the finish clip two seconds in (the scene does not switch).</summary>
    public bool forceFinish;

    /// <summary>Bones still to set.</summary>
    public int bonesAmount;

    readonly List<Bone> myBones = new();
    AudioSource? myAudio;
    bool wingDone;
    bool finished;

    public IReadOnlyList<Bone> Bones => myBones;
    public bool WingDone => wingDone;
    public bool Finished => finished;

    protected override void Start()
    {
        myAudio = GetComponent<AudioSource>();
        StartRoutine(StartIE());
    }

    IEnumerator StartIE()
    {
        foreach (var bone in FindObjectsOfType<Bone>())
        {
            bone.CorrectCallback += BoneCorrect;
            myBones.Add(bone);
        }
        bonesAmount = myBones.Count;
        if (Bandage != null) Bandage!.CorrectCallback += BandageCorrect;
        // The wing shows the first pose of its flex.
        if (WingAnim != null)
        {
            WingAnim!.Play();
            yield return Wait.Seconds(0.05f);
            WingAnim.Rewind();
            WingAnim.Sample();
            WingAnim.Stop();
        }
        if (forceFinish)
        {
            yield return Wait.Seconds(2f);
            if (WingFinishAnim != null) WingFinishAnim!.Play();
        }
    }

    public void BoneCorrect(float waitTime)
    {
        bonesAmount--;
        if (bonesAmount <= 0) StartRoutine(WingAnimate(waitTime));
    }

    static float ClipLength(Clinic.Engine.Animation? a) => a != null && a!.clip != null ? a.clip!.length : 0f;

    /// <summary>The bones are in: the wing flexes, with the crack at a fifth of the way and the flutter near its end; then the bandage comes.</summary>
    IEnumerator WingAnimate(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        var length = ClipLength(WingAnim);
        if (WingAnim != null) WingAnim!.Play();
        if (myAudio != null && crackBones != null)
        {
            myAudio!.clip = crackBones;
            myAudio.PlayDelayed(0.22f * length);
        }
        yield return Wait.Seconds(0.75f * length);
        if (myAudio != null && wingMove != null)
        {
            myAudio!.clip = wingMove;
            myAudio.Play();
        }
        yield return Wait.Seconds(0.25f * length);
        wingDone = true;
        if (Bandage != null) Bandage!.gameObject.SetActive(true);
    }

    public void BandageCorrect(float waitTime) => StartRoutine(AllIsGut(waitTime));

    IEnumerator AllIsGut(float waitTime)
    {
        finished = true;
        TreatmentScene.BlockInput();
        yield return Wait.Seconds(waitTime);
        if (WingFinishAnim != null) WingFinishAnim!.Play();
        TreatmentScene.Celebrate(WingFinishAnim, 1.3f);
        yield return Wait.Seconds(ClipLength(WingFinishAnim));
        TreatmentScene.SwitchToFeeding();
    }
}
