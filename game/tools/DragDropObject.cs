using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Physics;

namespace Clinic.Game.Tools;

/// <summary>
/// A tool that is dragged onto a goal spot on the animal (a patch, an ice bag): dropped near the
/// goal it settles into the goal pose and raises <see cref="CorrectCallback"/>; dropped anywhere
/// else it slides back to rest (or, with <see cref="shouldHangInAir"/>, stays where it was let go).
/// The controller answers the event with <see cref="FinishThis"/>.
/// </summary>
public class DragDropObject : TreatmentTool
{
    public delegate void Correct(float waitTime);

    /// <summary>The goal spot, tested while dragging and at release. Required.</summary>
    public Transform? MoveToTransform;
    /// <summary>The pose taken at the goal; <see cref="MoveToTransform"/> when absent.</summary>
    public Transform? FinishTransform;
    public Mesh? PickMesh;
    public Mesh? CorrectMesh;
    public string IdleSpriteAnim = "";
    public string PickSpriteAnim = "";
    public string CorrectSpriteAnim = "";
    public AudioClip? InAudioClip;
    public AudioClip? CorrectAudioClip;
    public AudioClip? FinishAudioClip;
    public AudioClip? CancelAudioClip;
    public string StartAnimClip = "";
    public string FinishAnimClip = "";
    public float inAudioDelay;
    public float distToHitGoal = 0.75f;
    public float correctDelay = 0.5f;
    public float followSpeed = 10f;
    /// <summary>Go to the goal as soon as the dragged tool comes within the goal radius.</summary>
    public bool shouldSnap;
    /// <summary>A tool let go off the goal stays there instead of sliding back.</summary>
    public bool shouldHangInAir;
    /// <summary>When set, a release over this box is the goal test instead of the goal radius.</summary>
    public BoxCollider? dropSurface;

    public event Correct? CorrectCallback;

    Mesh? StartMesh;
    AudioSource? MyAudio;
    Clinic.Engine.Animation? MyAnim;
    SpriteAnimsHelper? MySpriteAnim;
    MeshFilter? MyMF;
    Bounds dropSurfaceBounds;
    Transform? dropSurfaceTransform;
    Vector3 saveTouchPos;

    /// <summary>How far the dragged tool is lifted toward the camera.</summary>
    const float Lift = 2f;

    protected override void Awake()
    {
        base.Awake();
        if (dropSurface != null)
        {
            // Only the box is kept: the collider would take part in physics and hit tests.
            var box = dropSurface!;
            dropSurfaceBounds = new Bounds(Vector3.Zero, box.size);
            dropSurfaceTransform = box.transform;
            box.enabled = false;
            Destroy(box);
        }
    }

    protected override void Start()
    {
        base.Start();
        MyAudio = GetComponentInChildren<AudioSource>();
        if (MyAudio == null)
        {
            MyAudio = gameObject.AddComponent<AudioSource>();
            MyAudio.playOnAwake = false;
        }
        MyAnim = GetComponentInChildren<Clinic.Engine.Animation>();
        MySpriteAnim = GetComponentInChildren<SpriteAnimsHelper>();
        MyMF = GetComponentInChildren<MeshFilter>();
        if (MyMF != null) StartMesh = MyMF!.sharedMesh;
        if (MyAnim != null && StartAnimClip.Length > 0 && !MyAnim!.IsPlaying(StartAnimClip)) MyAnim.Play(StartAnimClip);
        if (MySpriteAnim != null && IdleSpriteAnim.Length > 0) MySpriteAnim!.Play(IdleSpriteAnim, -1, false);
        if (InTransform != null) StartRoutine(nameof(ObjIn));
        PlayClip(MyAudio, InAudioClip, delay: inAudioDelay);
    }

    protected override void Update()
    {
        // Let go in the air: keep easing toward the last finger position (and maybe snap).
        if (!busy && !isPicked && hasBeenPicked && shouldHangInAir) MoveObj(null);
    }

    /// <summary>Goal test of a release, on where the tool is now.</summary>
    public bool IsOverGoal()
    {
        var p = transform.position;
        if (dropSurfaceTransform != null)
        {
            var local = dropSurfaceTransform!.InverseTransformPoint(new Vector3(p.X, p.Y, dropSurfaceTransform.position.Z));
            return dropSurfaceBounds.Contains(local);
        }
        if (MoveToTransform == null) return false;
        var g = MoveToTransform!.position;
        var dx = p.X - g.X;
        var dy = p.Y - g.Y;
        return dx * dx + dy * dy <= distToHitGoal * distToHitGoal;
    }

    /// <summary>The follow step; true when it started the goal move (a snap).</summary>
    bool MoveObj(VTouch? touch)
    {
        if (touch is not null) saveTouchPos = touch.position;
        if (dropSurfaceTransform != null || MoveToTransform == null)
        {
            FollowStep(WorldAt(saveTouchPos, TestDepth - Lift), followSpeed);
            return false;
        }

        // Turn into the goal's rotation on the way there, fully at the goal radius.
        var d2 = FollowTowardGoal(saveTouchPos, Lift, followSpeed, MoveToTransform!, distToHitGoal);
        if (shouldSnap && d2 <= distToHitGoal * distToHitGoal)
        {
            StartRoutine(MoveToGoalPos());
            return true;
        }
        return false;
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        hasBeenPicked = true;
        StopRoutine(nameof(ObjIn));
        if (MyAnim != null && StartAnimClip.Length > 0 && MyAnim!.IsPlaying(StartAnimClip)) MyAnim.Stop();
        isPicked = true;
        MoveObj(touch);
        PlayPickSound(MyAudio);
        StopRoutine(nameof(ResetObjPos));
        if (MySpriteAnim != null && PickSpriteAnim.Length > 0) MySpriteAnim!.Play(PickSpriteAnim, -1, false);
        else if (MyMF != null && PickMesh != null) MyMF!.sharedMesh = PickMesh;
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (!busy) MoveObj(touch);
    }

    public override void OnTouchHold(VTouch touch)
    {
        if (!busy) MoveObj(touch);
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (busy) return;
        isPicked = false;
        if (MoveObj(touch)) return;
        if (IsOverGoal())
        {
            StartRoutine(MoveToGoalPos());
            return;
        }
        if (!shouldHangInAir) StartRoutine(nameof(ResetObjPos));
        else saveTouchPos = TouchInReach(saveTouchPos, WorldAt(saveTouchPos, TestDepth - Lift));
        PlayClip(MyAudio, CancelAudioClip);
        if (MySpriteAnim != null && IdleSpriteAnim.Length > 0) MySpriteAnim!.Play(IdleSpriteAnim, -1, false);
        else if (MyMF != null) MyMF!.sharedMesh = StartMesh;
    }

    /// <summary>Settles into the goal pose; then the goal reaction.</summary>
    IEnumerator MoveToGoalPos()
    {
        isPicked = false;
        busy = true;
        var marker = FinishTransform != null ? FinishTransform! : MoveToTransform;
        if (marker == null) yield break;
        yield return EasedMove(() => PoseOf(marker!), 0.25f, ToolCurve.EaseInOut, GoalReaction);
    }

    void GoalReaction()
    {
        PlayClip(MyAudio, CorrectAudioClip);
        var waitTime = correctDelay;
        if (MySpriteAnim != null && CorrectSpriteAnim.Length > 0)
        {
            MySpriteAnim!.Play(CorrectSpriteAnim, -1, false);
            waitTime += MySpriteAnim.GetLengthSeconds("");
        }
        else if (MyMF != null && CorrectMesh != null)
        {
            MyMF!.sharedMesh = CorrectMesh;
        }
        CorrectCallback?.Invoke(waitTime);
    }

    /// <summary>Sends the tool away; the seconds the controller waits before its next step.</summary>
    public float FinishThis()
    {
        PlayClip(MyAudio, FinishAudioClip);
        if (MyAnim != null && FinishAnimClip.Length > 0)
        {
            MyAnim!.Play(FinishAnimClip);
            var length = MyAnim.GetClip(FinishAnimClip)?.length ?? 0f;
            Destroy(gameObject, length);
            return length;
        }
        if (OutTransform != null)
        {
            StartRoutine(ObjOut());
            return outTime;
        }
        if (MyAudio != null && MyAudio!.isPlaying)
        {
            // Hidden at once, gone when its sound has played out.
            foreach (var r in GetComponentsInChildren<Renderer>(true)) r.enabled = false;
            Destroy(gameObject, MyAudio.clip != null ? MyAudio.clip!.length : 0f);
        }
        else
        {
            Destroy(gameObject);
        }
        return 0f;
    }
}
