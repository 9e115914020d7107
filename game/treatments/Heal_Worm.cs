/*
 * Turns vertical finger travel into stages of a knot, held in currentStep, which the knot picture,
 * moods and sounds follow. OnTouchBegin picks the head or the tail by screen half, and OnTouchMove
 * measures the travel from that starting height and raises or lowers the stage. A completed push
 * or a release runs StopGrab, which holds wormBusy while the worm reacts and then hands over to
 * Idle, Angry or FinishScene. Idle and Angry run by name so that a new touch or the finale can
 * stop them before other clips are set on the same parts.
 */
using System.Collections;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;

namespace Clinic.Game.Treatments;

/// <summary>
/// The worm tied in a knot. The child pushes its head down or its tail up towards the knot; a
/// push of a tenth of the screen height loosens the knot one stage, three times. Pulling an end
/// away from the knot tightens it again (and hurts: "ouch"), and letting go before a push is
/// complete makes the worm cross for a moment. Untied, the whole worm shows, kisses and hearts
/// float up.
/// </summary>
public class Heal_Worm : TouchableTreatment
{
    public List<SpriteAnimsHelper> HeadParts = new();
    public List<SpriteAnimsHelper> TailParts = new();
    /// <summary>The whole worm.</summary>
    public List<SpriteAnimsHelper> BasicParts = new();
    /// <summary>The knot: frames 0 (tight) to 4 (untied).</summary>
    public SpriteAnimsHelper? Knot;
    public SpriteAnimsHelper? Fullbody;
    public SpriteAnimsHelper? Eyes;
    public ParticleSystem? Hearticles;
    public AudioSource? OuchSource;
    public List<AudioClip> OuchSounds = new();
    public List<AudioClip> Stretch = new();
    /// <summary>One per stage opened; needs three.</summary>
    public List<AudioClip> Open = new();
    public AudioClip? Opened;
    public AudioClip? Kiss;
    /// <summary>The soft squish of an end taken.</summary>
    public AudioClip? PickSound;

    /// <summary>How far an end gives under the finger as soon as it is touched (a share of its squash).</summary>
    public const float TouchSquash = 0.2f;

    public const int stepsToComplete = 3;

    /// <summary>
    /// 0 to 2 count the stages opened, 3 means the third push is complete but the finger is still
    /// down, and 4 is set as the finale starts. Pulling away from the knot lowers it.
    /// </summary>
    int currentStep;
    float knotMidHeight, fingerMoveDistForStep, fingerMoveDistForInverse;
    /// <summary>
    /// Screen heights: the start stays fixed for the whole touch and decides direction and
    /// distance, while the previous one only sets the pitch of the stretch sound.
    /// </summary>
    float fingerStartHeight, fingerCurHeight, fingerPrevHeight;
    bool grabbed, pushingReversed, wormBusy, saidOuch, finished;
    /// <summary>
    /// The earliest Time.time at which the next stretch sound may start.
    /// </summary>
    float stretchAudioTime;
    /// <summary>
    /// Frame on which the Knot clip begins; ShowKnot and KnotFrame count from it.
    /// </summary>
    int knotStart;
    /// <summary>
    /// Refers to HeadParts or TailParts itself, not a copy, chosen at each accepted touch and still
    /// needed by StopGrab after the release.
    /// </summary>
    List<SpriteAnimsHelper> endGroup = new();

    public int CurrentStep => currentStep;
    public bool Grabbed => grabbed;
    public bool WormBusy => wormBusy;
    public bool PushingReversed => pushingReversed;
    public bool SaidOuch => saidOuch;
    public bool Finished => finished;
    /// <summary>The knot's stage now shown, 0 to 4.</summary>
    public int KnotFrame => Knot != null ? Knot!.GetCurrentFrame() - knotStart : 0;
    public float StepDistance => fingerMoveDistForStep;
    public float InverseDistance => fingerMoveDistForInverse;
    public float KnotMidHeight => knotMidHeight;

    protected override void Start()
    {
        base.Start();
        ClaimAnywhereInFront();
        // Read once here, in screen units: at a height of 1000 the middle is 500, a push takes 100
        // and a full pull away 250.
        knotMidHeight = 0.5f * Screen.height;
        fingerMoveDistForStep = 0.1f * Screen.height;
        fingerMoveDistForInverse = 0.25f * Screen.height;
        if (Knot != null)
        {
            Knot!.SetAnimation("Knot", false, false);
            knotStart = Knot.StartFrame;
        }
        if (Open.Count < 3) Log.Error("Heal_Worm: the knot needs three opening sounds.");
        StartRoutine(nameof(Idle));
    }

    void ShowKnot(int frame)
    {
        if (Knot != null) Knot!.SetFrame(knotStart + Math.Clamp(frame, 0, 4));
    }

    /// <summary>
    /// Maps a share from 0 to 1 onto the frames of each part's own clip, rounding down: frames 10
    /// to 20 at 0.2 give 12, and the last frame shows only at 1.
    /// </summary>
    static void Show(List<SpriteAnimsHelper> group, float f)
    {
        f = Mathx.Clamp01(f);
        foreach (var m in group)
            if (m != null) m.SetFrame((int)(m.StartFrame + f * (m.EndFrame - m.StartFrame)));
    }

    static void Set(List<SpriteAnimsHelper> group, string anim)
    {
        foreach (var m in group)
            if (m != null) m.SetAnimation(anim, false, false);
    }

    static void PlayOn(IEnumerable<SpriteAnimsHelper?> group, string anim)
    {
        foreach (var m in group)
            if (m != null) m!.Play(anim, -1, false);
    }

    static float FirstLength(List<SpriteAnimsHelper> group) => group.Count > 0 ? TreatmentScene.Length(group[0]) : 0f;

    /// <summary>
    /// One source serves these sounds, so each new one takes the place of the last; pitch and
    /// volume are set every time because the source keeps them.
    /// </summary>
    void PlayOnMe(AudioClip? clip, float pitch, float volume)
    {
        if (myAudio == null || clip is null) return;
        myAudio!.clip = clip;
        myAudio.pitch = pitch;
        myAudio.volume = volume;
        myAudio.Play();
    }

    /// <summary>The whole worm, which shakes when it is touched while it is still answering the last push.</summary>
    protected override Transform? AnswerShown => BasicParts.Count > 0 && BasicParts[0] != null ? BasicParts[0].transform.parent : transform;

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        if (wormBusy)
        {
            AnswerNotReady();
            return;
        }
        grabbed = true;
        pushingReversed = false;
        fingerStartHeight = fingerCurHeight = fingerPrevHeight = touch.position.Y;
        // No position test is set, so the height alone decides: below the middle takes the tail,
        // the middle or above takes the head.
        endGroup = fingerStartHeight < knotMidHeight ? TailParts : HeadParts;
        foreach (var m in BasicParts) if (m != null) m.Stop();
        Set(BasicParts, "Squash");
        Set(endGroup, "Squash");
        // The end gives under the finger at once, with a squish.
        Show(endGroup, TouchSquash);
        PlayOnMe(PickSound, 1, 0.7f);
        // Both moods must stop here: Idle would play over the squash, and Angry would start Idle
        // again in the middle of the grab.
        StopRoutine(nameof(Idle));
        StopRoutine(nameof(Angry));
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (!grabbed || wormBusy || busy) return;
        var a = fingerStartHeight;
        var b = fingerCurHeight = touch.position.Y;
        var m = knotMidHeight;
        // At most one sound per 0.1 s. Pitch follows the travel since the last move: 10 units give
        // 1, under 5 stays at 0.5 and over 17.5 at 1.75.
        if (Time.time >= stretchAudioTime && Stretch.Count > 0)
        {
            PlayOnMe(Rand.Pick(Stretch), Math.Clamp(MathF.Abs(fingerPrevHeight - b) * 0.1f, 0.5f, 1.75f), 0.5f);
            stretchAudioTime = Time.time + 0.1f;
        }
        // Direction is judged from where the touch began, not from the latest movement, so easing
        // back a little still counts as a push.
        if ((b > a && a < m) || (b < a && a > m))
        {
            // Towards the knot.
            if (pushingReversed)
            {
                pushingReversed = false;
                Set(endGroup, "Squash");
            }
            var f = MathF.Abs(b - a) / fingerMoveDistForStep;
            Show(endGroup, MathF.Max(f, TouchSquash));
            if (f >= 1)
            {
                // The third push only marks stage 3 and shows the knot untied; the finale waits
                // for the release, and pulling away before then can still tighten it. The first
                // two pushes end the grab at once, so each needs a new touch.
                if (currentStep == 2)
                {
                    currentStep = 3;
                    ShowKnot(4);
                }
                if (currentStep <= 2) StartRoutine(StopGrab(true));
            }
        }
        else if ((b > a && a > m) || (b < a && a < m))
        {
            // Away from the knot: it tightens again.
            if (!pushingReversed)
            {
                pushingReversed = true;
                Set(endGroup, "Stretch");
            }
            var f = MathF.Abs(b - a) / fingerMoveDistForInverse;
            Show(endGroup, f);
            // Truncation gives the stage left at this pull: from stage 2, a pull of 0.3 gives 1.8,
            // so k is 1, the knot shows frame 2 and currentStep drops to 1. Only a full pull gives
            // -1, which shows the tight frame 0 while the stage is held at 0.
            var k = (int)(-1 + 4 * (1 - Mathx.Clamp01(f)));
            if (k < currentStep)
            {
                ShowKnot(k + 1);
                currentStep = Math.Max(0, k);
            }
            // Once per grab, past 0.2 of the screen height; StopGrab clears the flag after its
            // wait.
            if (f > 0.8f && !saidOuch)
            {
                saidOuch = true;
                if (OuchSource != null && OuchSounds.Count > 0)
                {
                    OuchSource!.clip = Rand.Pick(OuchSounds);
                    OuchSource.Play();
                }
            }
        }
        fingerPrevHeight = b;
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (!grabbed || wormBusy || busy) return;
        StartRoutine(StopGrab(false));
    }

    /// <summary>
    /// Ends a grab in one of three ways: an incomplete push leads to Angry, a first or second push
    /// opens a stage, and a release at stage 3 starts the finale even though correctWay is false.
    /// New touches are only answered as not ready while wormBusy is set.
    /// </summary>
    IEnumerator StopGrab(bool correctWay)
    {
        grabbed = false;
        var from = endGroup.Count > 0 && endGroup[0] != null ? endGroup[0].GetCurrentFrame() : -1;
        foreach (var m in endGroup)
            if (m != null) m.Play("", from, true);
        wormBusy = true;
        if (!correctWay && currentStep != 3)
        {
            yield return Wait.Seconds(FirstLength(BasicParts));
            wormBusy = false;
            StartRoutine(nameof(Angry));
            saidOuch = false;
            yield break;
        }
        var s = currentStep;
        currentStep = s + 1;
        if (s < 3)
        {
            // Stage 0 goes to frame 2 and stage 1 to frame 3; frame 1 appears only when a pull
            // tightens the knot again.
            ShowKnot(s + 2);
            if (s < Open.Count) PlayOnMe(Open[s], 1, 0.6f);
            yield return Wait.Seconds(FirstLength(BasicParts));
            wormBusy = false;
            StartRoutine(nameof(Idle));
            saidOuch = false;
        }
        else
        {
            var last = Open.Count > 2 ? Open[2] : null;
            PlayOnMe(last, 1, 0.6f);
            StartRoutine(FinishScene(last is not null ? last.length : 0f));
        }
    }

    IEnumerator Angry()
    {
        PlayOn(BasicParts, "Angry");
        yield return Wait.Seconds(1.5f);
        StartRoutine(nameof(Idle));
    }

    IEnumerator Idle()
    {
        while (true)
        {
            var mood = currentStep switch { 0 => "Standard", 1 => "Happy", 2 => "VeryHappy", _ => "" };
            if (mood.Length > 0) PlayOn(BasicParts, mood);
            yield return Wait.Seconds(Rand.Range(0f, 2.5f));
            var r = Rand.Range(1, 6);
            if (r == 5 && Eyes != null)
            {
                Eyes!.Play("Blink", -1, false);
                yield return Wait.Seconds(TreatmentScene.Length(Eyes));
            }
            else
            {
                var knotOpen = KnotFrame != 0 ? 1 : 0;
                // A looser knot leads to lower clip numbers, never below Idle1: r of 4 at stage 1
                // with the knot open gives Idle2.
                PlayOn(BasicParts, "Idle" + Math.Max(1, r - currentStep - knotOpen));
                yield return Wait.Seconds(FirstLength(BasicParts));
            }
        }
    }

    IEnumerator FinishScene(float initWaitTime)
    {
        finished = true;
        BeginFinale();
        wormBusy = true;
        StopRoutine(nameof(Idle));
        StopRoutine(nameof(Angry));
        if (Knot != null) Knot!.gameObject.SetActive(false);
        if (Fullbody != null) Fullbody!.gameObject.SetActive(true);
        PlayOn(new[] { Fullbody }, "FullBody");
        PlayOn(BasicParts, "FullBody");
        // Opened starts 0.2 s before the third opening sound would end, cutting its tail on the
        // shared source.
        yield return Wait.Seconds(initWaitTime - 0.2f);
        PlayOnMe(Opened, 1, 0.6f);
        TreatmentScene.Celebrate(Eyes, 1.2f, hearts: false);
        // Taken before the Kiss clip starts, and used for the wait before the kiss and the one
        // after the hearts.
        var full = TreatmentScene.Length(Fullbody);
        yield return Wait.Seconds(full + 1f);
        PlayOnMe(Kiss, 1, 0.6f);
        PlayOn(BasicParts, "Kiss");
        PlayOn(new[] { Fullbody }, "Kiss");
        yield return Wait.Seconds(0.5f);
        if (Hearticles != null) Hearticles!.Play();
        yield return Wait.Seconds(full + 1f);
        TreatmentScene.SwitchToFeeding();
    }
}
