/*
 * Turns callbacks from the flies into mouth animations, with two flags guarding the face. Grab
 * opens or closes the mouth as flies are held or let go, but does nothing while busy is set. Spit
 * sets busy and starts SpitToIdle, which either clears it and matches the mouth to what is held by
 * then, or starts FinishLeguan when no flies are left. The held state is read afresh from the
 * flies after each animation, because it may have changed meanwhile.
 */
using System.Collections;
using Clinic.Engine;
using Clinic.Game.Flies;
using Clinic.Game.Presentation;

namespace Clinic.Game.Treatments;

/// <summary>
/// The iguana's treatment: feed it every buzzing fly. It opens its mouth while a fly is held,
/// snaps each one in and spits it out, and after the last one it smiles and the game moves on.
/// The finale only ever starts from "SpitToIdle", after the last fly has counted itself done.
/// </summary>
public class Heal_Leguan : Behaviour
{
    public SpriteAnimsHelper? FaceAnim;
    /// <summary>Flies still to be eaten.</summary>
    public int fliesAmount;

    readonly List<LeguanFly> flies = new();
    GameObject? leguan;
    Clinic.Engine.Animation? bodyAnim;
    bool busy;
    bool grabbed;
    bool finished;

    public bool Finished => finished;
    public bool Busy => busy;
    public bool Grabbed => grabbed;
    public IReadOnlyList<LeguanFly> Flies => flies;

    protected override void Start()
    {
        leguan = GameObject.Find("leguan");
        if (leguan != null) bodyAnim = leguan!.GetComponent<Clinic.Engine.Animation>();
        foreach (var fly in FindObjectsOfType<LeguanFly>())
        {
            // Menu flies are neither subscribed nor counted; one counted here would keep
            // fliesAmount from reaching zero.
            if (fly.isMenuFly) continue;
            fly.CorrectCallback += FliesCorrect;
            fly.GrabCallback += Grab;
            fly.SpitCallback += Spit;
            flies.Add(fly);
        }
        fliesAmount = flies.Count;
        TreatmentScene.Play("Idle", FaceAnim);
    }

    public void FliesCorrect(float waitDelay) => fliesAmount--;

    /// <summary>Whether any fly that is still there is held.</summary>
    public bool checkIfGrabbed()
    {
        // The list is not shortened as flies are eaten, so entries that are gone have to be
        // skipped.
        foreach (var f in flies)
            if (f != null && f.isPicked) return true;
        return false;
    }

    public void Grab(bool newGrab)
    {
        if (busy) return;
        if (newGrab)
        {
            // A second fly picked up while the mouth is already open must not restart the opening
            // animation.
            if (grabbed) return;
            grabbed = true;
            TreatmentScene.Play("Open", FaceAnim);
        }
        else if (grabbed)
        {
            // Letting go of one fly closes the mouth only if no other is held: with two held and
            // one released, grabbed stays true and nothing plays.
            grabbed = checkIfGrabbed();
            if (!grabbed)
            {
                StopRoutine(nameof(OpenToIdle));
                StartRoutine(nameof(OpenToIdle));
            }
        }
    }

    public void Spit()
    {
        busy = true;
        grabbed = checkIfGrabbed();
        if (bodyAnim != null)
        {
            bodyAnim!.CrossFade("leguanMinigameInteract", 0.2f);
            bodyAnim.CrossFadeQueued("leguanMinigameIdle", 0.3f);
        }
        TreatmentScene.Play("Spit", FaceAnim);
        StopRoutine(nameof(SpitToIdle));
        // A closing mouth still waiting in OpenToIdle would otherwise play "Open" or "Idle" over
        // the spit.
        StopRoutine(nameof(OpenToIdle));
        // Length is asked for after "Spit" has been started, so the wait follows that animation.
        StartRoutine(nameof(SpitToIdle), TreatmentScene.Length(FaceAnim));
    }

    IEnumerator SpitToIdle(float wait)
    {
        yield return Wait.Seconds(wait);
        // The count is read after the wait, so a fly that reports itself done during the spit is
        // included.
        if (fliesAmount != 0)
        {
            TreatmentScene.Play("SpitToIdle", FaceAnim);
            yield return Wait.Seconds(TreatmentScene.Length(FaceAnim));
            // Cleared only on this branch; after the last fly busy stays true, so Grab can't
            // disturb the smile.
            busy = false;
            // Grabs and releases during the spit were ignored by Grab, so the flag is caught up
            // here.
            grabbed = checkIfGrabbed();
            TreatmentScene.Play(grabbed ? "Open" : "Idle", FaceAnim);
        }
        else
        {
            StartRoutine(FinishLeguan());
        }
    }

    IEnumerator OpenToIdle()
    {
        TreatmentScene.Play("OpenToIdle", FaceAnim);
        yield return Wait.Seconds(TreatmentScene.Length(FaceAnim));
        // A fly may have been picked up while the mouth was closing; then it ends on "Open"
        // instead of "Idle".
        grabbed = checkIfGrabbed();
        TreatmentScene.Play(grabbed ? "Open" : "Idle", FaceAnim);
    }

    IEnumerator FinishLeguan()
    {
        finished = true;
        TreatmentScene.BlockInput();
        yield return Wait.Seconds(0.25f);
        TreatmentScene.Play("Smile", FaceAnim);
        TreatmentScene.Celebrate(FaceAnim, 1.3f);
        var audio = GetComponent<AudioSource>();
        if (audio != null) audio!.Play();
        yield return Wait.Seconds(TreatmentScene.Length(FaceAnim));
        yield return Wait.Seconds(2f);
        TreatmentScene.SwitchToFeeding();
    }
}
