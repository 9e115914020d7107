using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Treatments;
using Clinic.Physics;

namespace Clinic.Game.Tools;

/// <summary>
/// The cream tube: slides in at the right edge of the screen, a tap squeezes out a blob of
/// cream and the tube leaves; when a blob is used up the tube comes back for another squeeze.
/// Its hit area is its box where it rests on screen (the box collider is only the measure and
/// is removed). The frog's controller is told of every blob it makes.
/// </summary>
public class CreamTube : TreatmentTool
{
    public AudioClip? InAudioClip;
    public AudioClip? PickAudioClip;
    public AudioClip? OutAudioClip;
    public float inAudioDelay;
    /// <summary>Template of a cream blob (holds a FrogCream).</summary>
    public GameObject? CreamObj;
    /// <summary>Mesh shown while squeezed (a tube drawn by a mesh).</summary>
    public Mesh? SqueezedMesh;
    /// <summary>Frame animations of a tube drawn by a sprite: at rest and squeezed; empty means none.</summary>
    public string IdleSpriteAnim = "";
    public string SqueezedSpriteAnim = "";
    /// <summary>Where a blob is made, and where it flies to.</summary>
    public Transform? CreamSpawnPos;
    public Transform? CreamGoTo;

    /// <summary>World units from its rest within which the tube is in sight (coming in, or squeezed and going).</summary>
    const float NearRest = 2f;

    bool hasSetInPos;
    AudioSource? MyAudio;
    Vector3 inPos;
    Vector3 boxCentreOffset;
    MeshFilter? MyMF;
    Mesh? saveMesh;
    SpriteAnimsHelper? MySpriteAnim;
    Clinic.Engine.Animation? MyAnim;
    FrogCream? lastCream;

    public CreamTube()
    {
        inTime = 0.25f;
        outTime = 0.25f;
        busy = true;
    }

    /// <summary>Where the tube rests on screen, its box ending at the right edge.</summary>
    public Vector3 InPosition => inPos;
    /// <summary>The blob made by the last squeeze (null when none or gone).</summary>
    public FrogCream? LastCream => lastCream;

    protected override Vector3 HitPoint => inPos + boxCentreOffset;

    protected override void Start()
    {
        base.Start();
        if (hasSetInPos) return;
        hasSetInPos = true;
        MyAudio = GetComponentInChildren<AudioSource>();
        if (OutTransform != null) transform.position = OutTransform!.position;
        var box = GetComponentInChildren<BoxCollider2D>();
        var cam = Camera.main;
        if (box != null && cam != null)
        {
            var scale = box!.transform.lossyScale;
            var half = new Vector2(box.size.X * MathF.Abs(scale.X), box.size.Y * MathF.Abs(scale.Y)) * 0.5f;
            var rightEdge = cam!.ScreenToWorldPoint(new Vector3(Screen.width, Screen.width, Screen.width)).X;
            inPos = transform.position with { X = rightEdge - half.X };
            boxCentreOffset = box.transform.TransformPoint(new Vector3(box.offset, 0)) - transform.position;
            TouchPosTest = BoxTest;
            TestSize = WorldToPixels(half, cam);
            MeasureFrom(HitPoint);
            Destroy(box);
        }
        else
        {
            Log.Error("CreamTube: no box collider to measure the tube by.");
            inPos = transform.position;
        }
        MyMF = GetComponentInChildren<MeshFilter>();
        if (MyMF != null) saveMesh = MyMF!.sharedMesh;
        MySpriteAnim = GetComponentInChildren<SpriteAnimsHelper>();
        MyAnim = GetComponentInChildren<Clinic.Engine.Animation>();
        StartRoutine(nameof(StartDelay));
    }

    IEnumerator StartDelay()
    {
        yield return Wait.Seconds(0.75f);
        StartRoutine(nameof(ObjIn));
    }

    /// <summary>Slides in again for another squeeze (a blob ran out of cream).</summary>
    public void ComeOnIn() => StartRoutine(nameof(ObjIn));

    protected new IEnumerator ObjIn()
    {
        yield return Wait.Seconds(0.9f);
        PlayClip(MyAudio, InAudioClip, delay: inAudioDelay);
        ShowLook(saveMesh, IdleSpriteAnim);
        yield return EasedMove(() => (inPos, transform.rotation), inTime, ToolCurve.EaseOut, () =>
        {
            if (MyAnim != null) MyAnim!.Play();
            busy = false;
        });
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy)
        {
            // Its box is where it rests: while it is away that is only wall, and a tap there is a miss.
            if (Vector3.DistanceSquared(transform.position, inPos) < NearRest * NearRest) AnswerNotReady();
            else VirtualTouch.ReportMissed(touch);
            return;
        }
        StopRoutine(nameof(ObjIn));
        PlayClip(MyAudio, PickAudioClip);
        StartRoutine(nameof(ObjOut));
    }

    protected new IEnumerator ObjOut()
    {
        busy = true;
        ShowLook(SqueezedMesh, SqueezedSpriteAnim);
        if (CreamObj != null)
        {
            var at = CreamSpawnPos != null ? CreamSpawnPos!.position : transform.position;
            var made = Instantiate(CreamObj!, at, Quaternion.Identity);
            var cream = made.GetComponentInChildren<FrogCream>();
            if (cream != null)
            {
                lastCream = cream;
                cream!.creamTube = this;
                cream.InTransform = CreamGoTo;
                Heal_Grodilainen.SetCallBacks(cream);
            }
        }
        yield return Wait.Seconds(0.5f);
        PlayClip(MyAudio, OutAudioClip, delay: inAudioDelay);
        if (OutTransform == null) yield break;
        var marker = OutTransform!;
        yield return EasedMove(() => (marker.position, transform.rotation), outTime, ToolCurve.EaseIn, null);
    }

    void ShowLook(Mesh? mesh, string spriteAnim)
    {
        if (MySpriteAnim != null && spriteAnim.Length > 0) MySpriteAnim!.Play(spriteAnim, -1, false);
        else if (MyMF != null && mesh != null) MyMF!.sharedMesh = mesh;
    }
}
