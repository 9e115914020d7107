using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Tools;

namespace Clinic.Game.Treatments;

/// <summary>
/// The guinea pig's treatment: the toothbrush (with the paste tube before it) does the work and
/// ends the scene itself. This controller only lets the guinea pig watch and react: it claims
/// every touch alongside the brush, its eyes follow the finger, its cheeks and mouth relax while
/// the paste is near its mouth, and the brushing sound follows the brush's speed.
/// </summary>
public class Heal_Marsvin : TouchableTreatment
{
    public Transform? EyesTransform;
    public Transform? CheekLeft;
    public Transform? CheekRight;
    public Transform? Mouth;
    public Transform? Face;
    /// <summary>The paste on the brush head; its foam flies while it is in the mouth.</summary>
    public Transform? ToothPaste;
    public float MouthRadius = 2f;
    public float brushSoundTransformSpeed = 5f;
    public float baseWidth = 640;
    /// <summary>Set by the toothbrush once the teeth are clean.</summary>
    public bool isDone;
    /// <summary>The glad face shown once the teeth are clean, and the poorly one it replaces.</summary>
    public List<GameObject> ShowWhenDone = new();
    public List<GameObject> HideWhenDone = new();

    /// <summary>How far the eyes go towards the finger.</summary>
    public const float EyeFollow = 0.025f;
    /// <summary>How far the cheeks slide in, world units.</summary>
    public const float CheekPull = 0.75f;

    Camera? cam;
    ParticleSystem? pastePS;
    Vector3 eyesRest, cheekLeftRest, cheekRightRest, mouthRestScale;
    Vector3 prevPoint;
    float targVolume, targPitch;
    bool showsDone;

    public float TargetVolume => targVolume;
    public float TargetPitch => targPitch;
    public Vector3 EyesRest => eyesRest;
    public Vector3 CheekLeftRest => cheekLeftRest;
    public Vector3 CheekRightRest => cheekRightRest;
    public Vector3 MouthRestScale => mouthRestScale;

    protected override void Start()
    {
        base.Start();
        cam = GetComponent<Camera>() ?? Camera.main;
        if (ToothPaste != null) pastePS = ToothPaste!.GetComponent<ParticleSystem>();
        if (EyesTransform != null) eyesRest = EyesTransform!.position;
        if (CheekLeft != null) cheekLeftRest = CheekLeft!.position;
        if (CheekRight != null) cheekRightRest = CheekRight!.position;
        if (Mouth != null) mouthRestScale = Mouth!.localScale;
        // Every touch is the guinea pig's as well, whoever else takes it.
        ClaimEveryTouch();
        StartRoutine(nameof(ResetStuff));
    }

    Vector3 WorldPoint(VTouch touch) => TouchWorld(touch, 0f, cam);

    void LookAt(Vector3 p)
    {
        if (EyesTransform == null) return;
        var e = EyesTransform!;
        var now = e.position;
        e.position = new Vector3(
            eyesRest.X + EyeFollow * (p.X - eyesRest.X),
            eyesRest.Y + EyeFollow * (p.Y - eyesRest.Y),
            eyesRest.Z + EyeFollow * (now.Z - eyesRest.Z));
    }

    public override void OnTouchBegin(VTouch touch)
    {
        LookAt(WorldPoint(touch));
        StopRoutine(nameof(ResetStuff));
    }

    public override void OnTouchMove(VTouch touch)
    {
        var p = WorldPoint(touch);
        LookAt(p);
        var speed = Vector3.DistanceSquared(p, prevPoint);
        var d = PasteToMouthSqr();
        var inMouth = d < MouthRadius * MouthRadius && !isDone;
        if (inMouth)
        {
            SetFoam(20);
            var v = Mathx.Clamp01(speed * 10);
            targVolume = v < 0.1f ? 0 : v;
            targPitch = Math.Clamp(speed * 15, 0.75f, 1.25f);
            if (myAudio != null && !myAudio!.isPlaying) myAudio.Play();
        }
        else
        {
            SetFoam(0);
            targVolume = 0;
            targPitch = 0;
        }
        var t = isDone ? 0 : Mathx.Clamp01(d * 0.05f - 0.25f);
        if (CheekLeft != null) CheekLeft!.position = cheekLeftRest + new Vector3(CheekPull * t, 0, 0);
        if (CheekRight != null) CheekRight!.position = cheekRightRest - new Vector3(CheekPull * t, 0, 0);
        if (Mouth != null) Mouth!.localScale = mouthRestScale with { Y = mouthRestScale.Y * (1 - 0.1f * t) };
        prevPoint = p;
    }

    public override void OnTouchFinish(VTouch touch)
    {
        StartRoutine(nameof(ResetStuff));
        SetFoam(0);
        targVolume = 0;
        targPitch = 0;
    }

    /// <summary>Squared distance in x and y from the paste to the mouth; far away without either.</summary>
    float PasteToMouthSqr()
    {
        if (ToothPaste == null || Mouth == null || !ToothPaste!.gameObject.activeInHierarchy) return float.PositiveInfinity;
        var a = ToothPaste.position;
        var b = Mouth!.position;
        return (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);
    }

    void SetFoam(float perUnit)
    {
        if (pastePS == null) return;
        pastePS!.rateOverDistance = perUnit;
        if (perUnit > 0 && !pastePS.isPlaying) pastePS.Play();
    }

    protected override void Update()
    {
        if (isDone && !showsDone)
        {
            showsDone = true;
            foreach (var go in HideWhenDone) if (go != null) go.SetActive(false);
            foreach (var go in ShowWhenDone) if (go != null) go.SetActive(true);
            StartRoutine(nameof(ResetStuff));
        }
        if (myAudio == null) return;
        var step = brushSoundTransformSpeed * Time.deltaTime;
        myAudio!.pitch = Mathx.MoveTowards(myAudio.pitch, targPitch, step);
        myAudio.volume = Mathx.MoveTowards(myAudio.volume, targVolume, step);
    }

    /// <summary>Eyes back to rest; an untreated guinea pig holds its cheeks in and its mouth squeezed.</summary>
    IEnumerator ResetStuff()
    {
        var eyesFrom = EyesTransform != null ? EyesTransform!.position : Vector3.Zero;
        var leftFrom = CheekLeft != null ? CheekLeft!.position : Vector3.Zero;
        var rightFrom = CheekRight != null ? CheekRight!.position : Vector3.Zero;
        var mouthFrom = Mouth != null ? Mouth!.localScale : Vector3.One;
        var pull = isDone ? 0 : CheekPull;
        var squeeze = isDone ? 1 : 0.9f;
        var start = Time.time;
        while (true)
        {
            var e = ToolCurve.EaseOut(Mathx.Clamp01((Time.time - start) / 0.15f));
            if (EyesTransform != null) EyesTransform!.position = Vector3.Lerp(eyesFrom, eyesRest, e);
            if (CheekLeft != null) CheekLeft!.position = Vector3.Lerp(leftFrom, cheekLeftRest + new Vector3(pull, 0, 0), e);
            if (CheekRight != null) CheekRight!.position = Vector3.Lerp(rightFrom, cheekRightRest - new Vector3(pull, 0, 0), e);
            if (Mouth != null) Mouth!.localScale = Vector3.Lerp(mouthFrom, mouthRestScale with { Y = mouthRestScale.Y * squeeze }, e);
            if (e >= 1) yield break;
            yield return null;
        }
    }
}
