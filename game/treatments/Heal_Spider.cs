using System.Collections;
using Clinic.Engine;
using Clinic.Game.Tools;

namespace Clinic.Game.Treatments;

/// <summary>
/// The spider's treatment: drip eye drops from the squeeze flask into every sore eye. While the
/// flask is held every eye opens and watches it; each healed eye makes the head bob. The last
/// eye sends the flask away, which reports back here through <see cref="Finish"/>; then the eyes
/// close and open happily and the game moves on to feeding.
/// </summary>
public class Heal_Spider : Behaviour
{
    /// <summary>Sore eyes left.</summary>
    public int eyesAmount;
    /// <summary>The frown while it is poorly and the smile once it is healed.</summary>
    public GameObject? MouthFrown;
    public GameObject? MouthSmile;
    /// <summary>Its happy voice in the finale.</summary>
    public AudioClip? HappySound;

    FlaskNew? flask;
    readonly List<Eye> eyes = new();
    GameObject? spiderHead;
    Clinic.Engine.Animation? headAnim;
    bool finished;

    public bool Finished => finished;
    public FlaskNew? Flask => flask;
    public IReadOnlyList<Eye> Eyes => eyes;

    protected override void Start()
    {
        spiderHead = GameObject.Find("SpiderHead");
        if (spiderHead != null) headAnim = spiderHead!.GetComponent<Clinic.Engine.Animation>();
        flask = FindObjectOfType<FlaskNew>(true);
        if (flask == null)
        {
            Log.Error("Heal_Spider: the scene has no squeeze flask, so the spider cannot be treated.");
            return;
        }
        flask!.GrabCallback += GrabbedFlask;
        foreach (var eye in FindObjectsOfType<Eye>())
        {
            eye.CorrectCallback += EyesCorrect;
            eye.FlaskTransform = flask.transform;
            eyes.Add(eye);
        }
        eyesAmount = eyes.Count;
    }

    public void GrabbedFlask(bool isGrabbed)
    {
        foreach (var eye in eyes)
            if (eye != null) eye.HoldingFlask(isGrabbed);
    }

    /// <summary>An eye is healed; true when it was the last one (the flask is then sent away).</summary>
    public bool EyesCorrect()
    {
        eyesAmount--;
        if (headAnim != null)
        {
            headAnim!.CrossFade("spindelMinigameInteract", 0.1f);
            headAnim.CrossFadeQueued("spindelMinigameIdle", 0.2f);
        }
        if (eyesAmount > 0) return false;
        if (flask != null) flask!.FinishThis();
        return true;
    }

    /// <summary>The flask has gone, taking <paramref name="waitTime"/> seconds: the finale.</summary>
    public void Finish(float waitTime)
    {
        foreach (var eye in eyes)
            if (eye != null) eye.Finish(waitTime);
        StartRoutine(FinishIE(waitTime));
    }

    IEnumerator FinishIE(float waitTime)
    {
        finished = true;
        TreatmentScene.BlockInput();
        var audio = GetComponent<AudioSource>();
        if (audio != null) audio!.PlayDelayed(waitTime);
        yield return Wait.Seconds(waitTime);
        // Healed: it smiles, bobs its head for joy and the stars burst around its eyes.
        if (MouthFrown != null) MouthFrown!.SetActive(false);
        if (MouthSmile != null) MouthSmile!.SetActive(true);
        if (headAnim != null)
        {
            headAnim!.CrossFade("spindelMinigameInteract", 0.1f);
            headAnim.CrossFadeQueued("spindelMinigameIdle", 0.2f);
        }
        TreatmentScene.Celebrate(spiderHead != null ? spiderHead!.transform : null, 1.2f);
        yield return Wait.Seconds(0.4f);
        TreatmentScene.PlaySound(audio, HappySound);
        yield return Wait.Seconds(1.6f);
        TreatmentScene.SwitchToFeeding();
    }
}
