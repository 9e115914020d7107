using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Tools;

/// <summary>
/// The cotton swab. It follows the finger directly; rubbed over a dirt spot it wears the spot by
/// the finger's travel and turns dirtier itself, and a looping rubbing sound follows the speed of
/// the rub. Once every spot in the scene is gone, lifting the finger raises <see cref="CorrectCallback"/>.
/// It has no goal and stays where it is let go, unless that is out of reach.
/// </summary>
public class Cotton : TreatmentTool
{
    public delegate void Correct(float waitTime);

    public AudioClip? InAudioClip;
    /// <summary>Played 0.2 s after <see cref="FinishThis"/>.</summary>
    public AudioClip? FinishAudioClip;
    /// <summary>The looping rubbing sound.</summary>
    public AudioClip? BrushAudioClip;
    public float inAudioDelay;
    /// <summary>Tint at a quarter of the dirt used up.</summary>
    public Color firstTargetColor = Color.white;
    /// <summary>Tint when all of it is used up.</summary>
    public Color secondTargetColor = Color.white;
    /// <summary>How fast the rubbing sound's volume and pitch follow their targets, per second.</summary>
    public float swipeSoundTransformSpeed = 5f;

    public event Correct? CorrectCallback;

    /// <summary>The wait before the slide-in, seconds.</summary>
    const float StartWait = 2f;

    AudioSource? MyAudio;
    readonly List<DirtSpots> Dirts = new();
    int amountOfDirt;
    Renderer? rend;
    float totalPower;
    float curPower;
    Vector3 prevTouchPos;
    float targVolume;
    float targPitch;
    bool useBrushAudio;

    /// <summary>Spots not yet cleaned.</summary>
    public int AmountOfDirt => amountOfDirt;
    public float TotalPower => totalPower;
    public float CurPower => curPower;
    public float TargetVolume => targVolume;
    public float TargetPitch => targPitch;
    public bool UsesBrushAudio => useBrushAudio;

    protected override void Awake()
    {
        base.Awake();
        Dirts.AddRange(FindObjectsOfType<DirtSpots>());
        amountOfDirt = Dirts.Count;
        foreach (var d in Dirts) totalPower += d.POWERRR;
        curPower = totalPower;
    }

    protected override void Start()
    {
        base.Start();
        MyAudio = GetComponentInChildren<AudioSource>();
        rend = GetComponentInChildren<Renderer>();
        if (InTransform != null) StartRoutine(nameof(StartDelay));
        if (MyAudio != null)
        {
            MyAudio!.volume = 1;
            MyAudio.clip = InAudioClip;
            MyAudio.loop = false;
            if (InAudioClip != null) MyAudio.PlayDelayed(inAudioDelay);
            StartRoutine(SetBrushSound(inAudioDelay));
        }
    }

    IEnumerator StartDelay()
    {
        yield return Wait.Seconds(StartWait);
        StartRoutine(nameof(ObjIn));
    }

    /// <summary>Once the sound now set has played, the source is switched to the (silent, looping) rubbing sound.</summary>
    IEnumerator SetBrushSound(float extraWaitTime)
    {
        useBrushAudio = false;
        var src = MyAudio!;
        yield return Wait.Seconds((src.clip != null ? src.clip!.length : 0f) + extraWaitTime);
        if (src == null) yield break;
        src.pitch = 1;
        src.volume = 1;
        src.clip = BrushAudioClip;
        src.loop = true;
        src.pitch = 0.75f;
        src.volume = 0;
        useBrushAudio = true;
    }

    protected override void Update()
    {
        if (!useBrushAudio || MyAudio == null) return;
        var step = swipeSoundTransformSpeed * Time.deltaTime;
        MyAudio!.pitch = Mathx.MoveTowards(MyAudio.pitch, targPitch, step);
        MyAudio.volume = Mathx.MoveTowards(MyAudio.volume, targVolume, step);
    }

    void JumpToFinger(VTouch touch) => transform.position = WorldAt(touch.position, TestDepth);

    void Silence(float pitch = 0.75f)
    {
        targVolume = 0;
        targPitch = pitch;
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        StopRoutine(nameof(ObjIn));
        isPicked = true;
        JumpToFinger(touch);
        if (MyAudio != null && PickAudioClips is { Count: > 0 })
        {
            MyAudio!.volume = 1;
            MyAudio.pitch = 1;
            MyAudio.clip = Rand.Pick(PickAudioClips);
            MyAudio.loop = false;
            MyAudio.Play();
            StartRoutine(SetBrushSound(0));
        }
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (busy) return;
        JumpToFinger(touch);
        Rub(touch);
    }

    void Rub(VTouch touch)
    {
        var pos = transform.position;
        // The first rub after a grab measures from where the last rub ended.
        var m = Vector3.DistanceSquared(pos, prevTouchPos);
        var rubbed = false;
        if (Dirts.Count > 0)
        {
            var travel = touch.deltaPosition.Length();
            foreach (var spot in Dirts)
            {
                if (spot == null || spot.POWERRR <= 0) continue;
                var s = spot.transform.position;
                var dx = pos.X - s.X;
                var dy = pos.Y - s.Y;
                if (dx * dx + dy * dy >= spot.radius * spot.radius) continue;
                rubbed = true;
                if (useBrushAudio && MyAudio != null)
                {
                    var v = Mathx.Clamp01(m * 10);
                    targVolume = v < 0.1f ? 0 : v;
                    targPitch = Math.Clamp(m * 15, 0.75f, 1.25f);
                    if (!MyAudio!.isPlaying) MyAudio.Play();
                }
                curPower -= travel;
                Tint();
                if (spot.ModPower(-travel))
                {
                    Destroy(spot.gameObject);
                    amountOfDirt--;
                    break;
                }
            }
        }
        if (!rubbed) Silence();
        prevTouchPos = pos;
    }

    /// <summary>White to the first dirt colour over the first quarter of the dirt, then on to the second.</summary>
    void Tint()
    {
        if (rend == null || totalPower <= 0) return;
        var h = 1 - curPower / totalPower;
        var q = 4 * h - 1;
        var e = q * q * q + 1;
        rend!.material.color = e < 1
            ? Color.Lerp(Color.white, firstTargetColor, Mathx.Clamp01(e))
            : Color.Lerp(firstTargetColor, secondTargetColor, Mathx.Clamp01(h * h * h));
    }

    public override void OnTouchHold(VTouch touch)
    {
        if (!busy) Silence();
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (busy) return;
        isPicked = false;
        if (amountOfDirt == 0) CorrectCallback?.Invoke(0);
        Silence(0);
        ComeBackInReach();
    }

    /// <summary>Sends the swab away; the seconds until it has gone.</summary>
    public float FinishThis()
    {
        if (MyAudio != null)
        {
            MyAudio!.volume = 1;
            MyAudio.pitch = 1;
            MyAudio.clip = FinishAudioClip;
            MyAudio.loop = false;
            if (FinishAudioClip != null) MyAudio.PlayDelayed(0.2f);
            StartRoutine(SetBrushSound(0));
        }
        return Leave();
    }
}
