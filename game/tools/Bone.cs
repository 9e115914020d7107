using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Tools;

/// <summary>
/// A piece that is put back in its place: one of the dove's broken bones, or a patch on the
/// rabbit. Dropped within <see cref="distToHitGoal"/> of its spot it settles there, becomes part
/// of the animal (a child of the spot, so it moves with it), hides the broken look and raises
/// <see cref="CorrectCallback"/>; dropped anywhere else it slides back to where it can be taken
/// again. A lean drag-and-drop tool: no meshes, no animations, no snap, never left in the air.
/// </summary>
public class Bone : TreatmentTool
{
    public delegate void Correct(float waitTime);

    /// <summary>The spot, and the pose the piece settles into. Required.</summary>
    public Transform? MoveToTransform;
    public AudioClip? CorrectAudioClip;
    public AudioClip? FinishAudioClip;
    public AudioClip? CancelAudioClip;
    public float distToHitGoal = 0.5f;
    public float correctDelay = 0.5f;
    public float followSpeed = 10f;
    /// <summary>The broken look, hidden once the piece is in place.</summary>
    public GameObject? brokenBone;

    public event Correct? CorrectCallback;

    AudioSource? MyAudio;
    Vector3 saveTouchPos;

    /// <summary>How far the dragged piece is lifted toward the camera.</summary>
    const float Lift = 2f;

    public Bone() => sizeToPick = 1f;

    /// <summary>True once the piece has settled on its spot.</summary>
    public bool IsSet { get; private set; }

    protected override void Start()
    {
        base.Start();
        // Only the distance counts: a piece lying under another object can still be taken.
        TouchDepthTest = null;
        MyAudio = GetComponentInChildren<AudioSource>();
        if (InTransform != null) StartRoutine(nameof(ObjIn));
    }

    /// <summary>The follow step; the piece turns toward its spot's rotation from as far as its pick radius.</summary>
    void MoveObj(VTouch touch)
    {
        saveTouchPos = touch.position;
        if (MoveToTransform == null)
        {
            FollowStep(WorldAt(saveTouchPos, TestDepth - Lift), followSpeed);
            return;
        }
        FollowTowardGoal(saveTouchPos, Lift, followSpeed, MoveToTransform!, sizeToPick);
    }

    /// <summary>Release goal test: the piece within <see cref="distToHitGoal"/> of its spot, on x and y only.</summary>
    public bool IsOverGoal()
    {
        if (MoveToTransform == null) return false;
        var p = transform.position;
        var g = MoveToTransform!.position;
        var dx = p.X - g.X;
        var dy = p.Y - g.Y;
        return dx * dx + dy * dy <= distToHitGoal * distToHitGoal;
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        hasBeenPicked = true;
        StopRoutine(nameof(ObjIn));
        isPicked = true;
        MoveObj(touch);
        PlayPickSound(MyAudio);
        StopRoutine(nameof(ResetObjPos));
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
        MoveObj(touch);
        if (IsOverGoal())
        {
            StartRoutine(MoveToGoalPos());
            return;
        }
        StartRoutine(nameof(ResetObjPos));
        PlayClip(MyAudio, CancelAudioClip);
    }

    IEnumerator MoveToGoalPos()
    {
        isPicked = false;
        busy = true;
        var marker = MoveToTransform!;
        yield return EasedMove(() => PoseOf(marker), 0.25f, ToolCurve.EaseInOut, GoalReaction);
    }

    void GoalReaction()
    {
        // Part of the animal from now on: it moves with its spot.
        transform.SetParent(MoveToTransform, true);
        IsSet = true;
        PlayClip(MyAudio, CorrectAudioClip);
        if (brokenBone != null) brokenBone!.SetActive(false);
        CorrectCallback?.Invoke(correctDelay);
    }

    /// <summary>Sends the piece away; the seconds until it has gone.</summary>
    public float FinishThis()
    {
        PlayClip(MyAudio, FinishAudioClip);
        return Leave();
    }
}
