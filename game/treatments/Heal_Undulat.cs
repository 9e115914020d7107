using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Tools;

namespace Clinic.Game.Treatments;

/// <summary>
/// The budgie with chewing gum stuck on its beak. The child takes the gum and pulls a strand out
/// of it; pulled far enough the strand snaps with a splat, a piece of the gum is gone and the
/// bird, lighter, rises a little and chirps. Let go too early and the strand springs back. After
/// the last piece it flies off happily with a long chirp.
/// </summary>
public class Heal_Undulat : TouchableTreatment
{
    /// <summary>The strand, hidden while nobody pulls.</summary>
    public GameObject? TuggummiObj;
    public Transform? BirdTransform;
    /// <summary>Where the strand leaves the gum; it turns to point at the finger.</summary>
    public Transform? TuggummiRootJoint;
    /// <summary>The strand's tip, under the finger.</summary>
    public Transform? TuggummiSpetsJoint;
    /// <summary>Where the gum is taken.</summary>
    public Transform? TuggummiGrabSpot;
    /// <summary>The strand's thickness: thinner the longer it is pulled.</summary>
    public Transform? TuggummiScaleJoint;
    /// <summary>The gum on the beak, one picture per pull still to go (the last one first).</summary>
    public List<GameObject> BigGumParts = new();
    /// <summary>How much higher the bird stands with that many pulls to go.</summary>
    public List<float> birdHeighOffsets = new();
    public ParticleSystem? GumParticle;
    public ParticleSystem? GumSplats;
    public Clinic.Engine.Animation? BirdAnim;
    public Clinic.Engine.Animation? GumAnim;
    public AudioClip? GumPick;
    public AudioClip? GumSound;
    /// <summary>One per pull still to go after a snap.</summary>
    public List<AudioClip> Chirps = new();
    public AudioClip? ChirpLong;
    /// <summary>Pick radius around the gum, world units.</summary>
    public float sizeToPick = 2f;
    public int stepsToFinish = 5;
    public float gumSpetsOffset = 0.1f;

    float distToPull;
    Vector3 tipRest;
    Vector3 birdRest;
    bool grabbed, gumBusy, finished;

    public bool Grabbed => grabbed;
    public bool GumBusy => gumBusy;
    public bool Finished => finished;
    /// <summary>The pull length at which the strand snaps, world units.</summary>
    public float PullLength => MathF.Abs(distToPull);
    public Vector3 BirdRest => birdRest;

    protected override void Start()
    {
        base.Start();
        var spot = TuggummiGrabSpot != null ? TuggummiGrabSpot!.position : transform.position;
        ClaimWithin(sizeToPick, spot);
        var cam = Camera.main;
        distToPull = cam != null ? ScreenToWorldAt(new Vector3(0, 0.21f * Screen.height, 0), 0, cam).Y : 1f;
        if (TuggummiSpetsJoint != null) tipRest = TuggummiSpetsJoint!.localPosition;
        if (BirdTransform != null) birdRest = BirdTransform!.position;
        if (TuggummiObj != null) TuggummiObj!.SetActive(false);
        if (Chirps.Count < stepsToFinish) Log.Error($"Heal_Undulat: {stepsToFinish} pulls need {stepsToFinish} chirps.");
    }

    void PlayOnMe(AudioClip? clip, float pitch, float delay = 0)
    {
        if (myAudio == null || clip is null) return;
        myAudio!.clip = clip;
        myAudio.pitch = pitch;
        if (delay > 0) myAudio.PlayDelayed(delay);
        else myAudio.Play();
    }

    static void Play(Clinic.Engine.Animation? anim, string clip)
    {
        if (anim != null && anim![clip] is not null) anim.Play(clip);
    }

    static float ClipLength(Clinic.Engine.Animation? anim, string clip) =>
        anim != null && anim![clip] is { } s ? s.length : 0f;

    /// <summary>The strand's tip to the finger's world point; true when that snapped it.</summary>
    bool MoveGum(Vector3 p)
    {
        if (TuggummiRootJoint == null || TuggummiSpetsJoint == null) return false;
        var root = TuggummiRootJoint!;
        var v = new Vector2(p.X - root.position.X, p.Y - root.position.Y);
        // A flat picture: the strand turns in the screen's plane to point at the finger.
        if (v.LengthSquared() > 1e-8f) root.rotation = Mathx.Euler(0, 0, MathF.Atan2(v.Y, v.X) * 180f / MathF.PI);
        var tip = TuggummiSpetsJoint!;
        tip.position = new Vector3(p.X, p.Y, tip.position.Z);
        var r = v.LengthSquared() / (distToPull * distToPull);
        if (TuggummiScaleJoint != null) TuggummiScaleJoint!.localScale = Vector3.One * (1 - r);
        tip.localScale = Vector3.One * (1 - 0.25f * r);
        if (v.LengthSquared() < distToPull * distToPull) return false;
        Success();
        return true;
    }

    /// <summary>The gum, which shakes when it is taken while the last strand still springs back.</summary>
    protected override Transform? AnswerShown => TuggummiGrabSpot != null ? TuggummiGrabSpot : transform;

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        if (gumBusy)
        {
            AnswerNotReady();
            return;
        }
        grabbed = true;
        if (TuggummiObj != null) TuggummiObj!.SetActive(true);
        Play(GumAnim, "Select");
        Play(BirdAnim, "Select");
        StartRoutine(nameof(PlayIdle), ClipLength(GumAnim, "Select"));
        PlayOnMe(GumPick, 0.6f);
        MoveGum(TouchWorld(touch));
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (!grabbed || gumBusy || busy) return;
        MoveGum(TouchWorld(touch));
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (!grabbed || gumBusy || busy) return;
        StartRoutine(nameof(TuggummiGoBack));
        grabbed = false;
    }

    void Success()
    {
        if (stepsToFinish > 1) SetPart(stepsToFinish - 1, false);
        stepsToFinish--;
        if (stepsToFinish > 0)
        {
            SetPart(stepsToFinish - 1, true);
            Play(GumAnim, "Select");
            Play(BirdAnim, "Select");
            StartRoutine(nameof(PlayIdle), ClipLength(GumAnim, "Select"));
            if (BirdTransform != null && stepsToFinish - 1 < birdHeighOffsets.Count)
                BirdTransform!.position = birdRest + new Vector3(0, birdHeighOffsets[stepsToFinish - 1], 0);
        }
        grabbed = false;
        var root = TuggummiRootJoint;
        if (root != null)
        {
            if (GumSplats != null) GumSplats!.transform.SetPositionAndRotation(root!.position with { Z = -1 }, root.rotation);
            if (GumParticle != null && TuggummiSpetsJoint != null)
                GumParticle!.transform.SetPositionAndRotation(TuggummiSpetsJoint!.position with { Z = -1 }, root!.rotation);
        }
        if (TuggummiObj != null) TuggummiObj!.SetActive(false);
        if (GumSplats != null) GumSplats!.Play();
        if (GumParticle != null) GumParticle!.Play();
        PlayOnMe(GumSound, 1);
        StartRoutine(nameof(Chirp), GumSound is not null ? GumSound.length : 0f);
        if (stepsToFinish <= 0)
        {
            StopRoutine(nameof(PlayIdle));
            StartRoutine(FinishScene());
        }
    }

    void SetPart(int index, bool on)
    {
        if (index >= 0 && index < BigGumParts.Count && BigGumParts[index] != null) BigGumParts[index].SetActive(on);
    }

    IEnumerator Chirp(float wait)
    {
        yield return Wait.Seconds(wait);
        if (stepsToFinish >= 0 && stepsToFinish < Chirps.Count) PlayOnMe(Chirps[stepsToFinish], 1);
    }

    IEnumerator PlayIdle(float wait)
    {
        yield return Wait.Seconds(wait);
        Play(GumAnim, "Idle");
        Play(BirdAnim, "Idle");
    }

    IEnumerator TuggummiGoBack()
    {
        gumBusy = true;
        PlayOnMe(GumSound, 0.75f, 0.15f);
        var tip = TuggummiSpetsJoint;
        var scale = TuggummiScaleJoint;
        if (tip != null)
        {
            var fromPos = tip!.localPosition;
            var start = Time.time;
            while (true)
            {
                var u = Mathx.Clamp01((Time.time - start) / 0.25f);
                var e = ToolCurve.EaseIn(u);
                tip.localPosition = Vector3.Lerp(fromPos, tipRest, e);
                tip.localScale = Vector3.Lerp(tip.localScale, Vector3.One, e);
                if (scale != null) scale!.localScale = Vector3.Lerp(scale.localScale, Vector3.One, e);
                if (u >= 1) break;
                yield return null;
            }
        }
        gumBusy = false;
        if (TuggummiObj != null) TuggummiObj!.SetActive(false);
    }

    IEnumerator FinishScene()
    {
        finished = true;
        BeginFinale();
        gumBusy = true;
        if (GumAnim != null && GumAnim!["Fly"] is not null) GumAnim.CrossFade("Fly", 0.2f);
        if (BirdAnim != null && BirdAnim!["Fly"] is not null) BirdAnim.CrossFade("Fly", 0.2f);
        TreatmentScene.Celebrate(BirdTransform, 1.3f);
        yield return Wait.Seconds(0.75f);
        PlayOnMe(ChirpLong, 1);
        var fly = ClipLength(BirdAnim, "Fly");
        yield return Wait.Seconds(MathF.Max(1f, fly - (ChirpLong is not null ? ChirpLong.length : 0f)));
        TreatmentScene.SwitchToFeeding();
    }
}
