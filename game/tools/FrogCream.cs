using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Tools;

/// <summary>
/// A blob of cream squeezed out of the tube. It flies to its place and grows, then the child
/// rubs it over the frog's spots; every pixel of finger travel over a spot uses up cream and
/// wears the spot. The blob's particle effect shrinks and thins as the cream runs low. Used up
/// with spots left: it shrinks away and the tube comes back. Last spot gone: it shrinks away and
/// reports Correct.
/// </summary>
public class FrogCream : TreatmentTool
{
    public delegate void Correct(float waitTime);
    public delegate void Grab(bool newGrabbed);

    public AudioClip? InAudioClip;
    public AudioClip? PickAudioClip;
    /// <summary>The looping rubbing sound.</summary>
    public AudioSource? BrushAudioSource;
    public AudioSource? MainAudioSource;
    public float inAudioDelay;
    /// <summary>Reach of the blob when rubbing, world units.</summary>
    public float hitSize = 1f;
    public float correctDelay = 0.5f;
    /// <summary>Cream left, in pixels of finger travel over spots.</summary>
    public float Power = 5000f;
    public float swipeSoundTransformSpeed = 5f;
    public float followSpeed = 10f;
    /// <summary>The tube that made this blob; it comes back when the cream runs out.</summary>
    public CreamTube? creamTube;

    public Correct? CorrectCallback;
    public Grab? GrabCallback;

    readonly List<FrogSpot?> Spots = new();
    int amountOfSpots;
    Vector3 prevTouchPos;
    float targVolume;
    float targPitch;
    ParticleSystem? MyPS;
    float MaxPower;
    Vector3 beginScale;
    Vector3 minScale;
    float beginRate;
    float minRate;

    public int SpotsLeft => amountOfSpots;
    public float MaxCream => MaxPower;
    public float TargetVolume => targVolume;
    public float TargetPitch => targPitch;
    public ParticleSystem? Particles => MyPS;

    protected override void Start()
    {
        base.Start();
        MyPS = GetComponentInChildren<ParticleSystem>();
        // It can be taken while it still flies in; the grab stops the flight.
        if (InTransform != null) StartRoutine(ObjIn());
        if (MainAudioSource != null && InAudioClip != null) PlayClip(MainAudioSource, InAudioClip, delay: inAudioDelay);
        if (MyPS != null)
        {
            beginScale = MyPS!.transform.localScale;
            minScale = beginScale * 0.1f;
            beginRate = MyPS.rateOverTime;
            minRate = beginRate * 0.1f;
        }
        MaxPower = Power;
        foreach (var s in FindObjectsOfType<FrogSpot>()) Spots.Add(s);
        amountOfSpots = Spots.Count;
    }

    /// <summary>Flies to its place and grows from a tenth to full size; then rests, ready to be taken.</summary>
    protected new IEnumerator ObjIn()
    {
        var marker = InTransform!;
        var full = marker.localScale;
        var small = Vector3.One * 0.1f;
        transform.localScale = small;
        yield return EasedMove(() => (marker.position, transform.rotation), inTime, ToolCurve.EaseOut, null,
            e => transform.localScale = small + (full - small) * e);
        TestDepth = transform.position.Z;
        yield return Wait.Seconds(0.3f);
        if (MyPS != null) MyPS!.Pause();
        busy = false;
    }

    /// <summary>Shrinks away where it is, then is gone.</summary>
    protected new IEnumerator ObjOut()
    {
        busy = true;
        var start = transform.localScale;
        var small = Vector3.One * 0.1f;
        yield return EasedMove(() => (transform.position, transform.rotation), outTime, ToolCurve.EaseIn,
            () => Destroy(gameObject), e => transform.localScale = start + (small - start) * e);
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        StopRoutine(nameof(ObjIn));
        isPicked = true;
        hasBeenPicked = true;
        MoveIt(touch);
        PlayClip(MainAudioSource, PickAudioClip);
        GrabCallback?.Invoke(true);
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (busy) return;
        if (MyPS != null && !MyPS!.isPlaying) MyPS.Play();
        MoveIt(touch);
    }

    public override void OnTouchHold(VTouch touch)
    {
        if (busy) return;
        if (MyPS != null && MyPS!.isPlaying) MyPS.Pause();
        MoveIt(touch);
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (busy) return;
        isPicked = false;
        MoveIt(touch);
        if (busy) return;
        GrabCallback?.Invoke(false);
        if (MyPS != null && MyPS!.isPlaying) MyPS.Pause();
        ComeBackInReach();
    }

    /// <summary>Follows the finger at the blob's own depth, then rubs.</summary>
    void MoveIt(VTouch touch)
    {
        FollowStep(WorldAt(touch.position, TestDepth), followSpeed);
        BrushSpots(touch);
    }

    /// <summary>One rubbing step: the sound follows the blob's speed; each spot within reach is worn by the finger's travel.</summary>
    void BrushSpots(VTouch touch)
    {
        var pos = transform.position;
        var m = Vector3.DistanceSquared(pos, prevTouchPos);
        targVolume = Math.Clamp(m * 10f, 0f, 1f);
        if (targVolume < 0.1f) targVolume = 0f;
        targPitch = Math.Clamp(m * 12f, 0.8f, 1.25f);
        if (BrushAudioSource != null && !BrushAudioSource!.isPlaying) BrushAudioSource.Play();

        var d = touch.deltaPosition.Length();
        for (var i = 0; i < Spots.Count; i++)
        {
            var spot = Spots[i];
            if (spot == null || spot!.busy || spot.POWERRR <= 0) continue;
            var sp = spot.transform.position;
            var dx = pos.X - sp.X;
            var dy = pos.Y - sp.Y;
            if (dx * dx + dy * dy >= spot.radius * spot.radius + hitSize * hitSize) continue;

            Power -= d;
            var u = MaxPower > 0 ? Mathx.Clamp01(1f - Power / MaxPower) : 1f;
            if (MyPS != null)
            {
                MyPS!.transform.localScale = beginScale + (minScale - beginScale) * u;
                MyPS.rateOverTime = beginRate + (minRate - beginRate) * u;
            }
            if (Power <= 0)
            {
                // Out of cream: this blob goes, the tube comes back for another squeeze.
                GrabCallback?.Invoke(false);
                StartRoutine(ObjOut());
                if (creamTube != null) creamTube!.ComeOnIn();
                break;
            }
            if (!spot.ModPower(-d)) continue;
            amountOfSpots--;
            if (amountOfSpots <= 0)
            {
                StartRoutine(ObjOut());
                targVolume = 0f;
                targPitch = 0.8f;
                CorrectCallback?.Invoke(correctDelay + 0.5f);
                break;
            }
        }
        prevTouchPos = transform.position;
    }

    protected override void Update()
    {
        if (BrushAudioSource == null) return;
        var step = swipeSoundTransformSpeed * Time.deltaTime;
        var a = BrushAudioSource!;
        a.pitch = Mathx.MoveTowards(a.pitch, targPitch, step);
        a.volume = Mathx.MoveTowards(a.volume, targVolume, step);
    }
}
