using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;

namespace Clinic.Game.Tools;

/// <summary>
/// A flask used as a goal tool: it is carried straight under the finger, its liquid tips over
/// as it nears the goal, and once within reach of the goal it settles into the goal pose, pours,
/// raises <see cref="CorrectCallback"/> and hides the wound by itself. Let go elsewhere it slides
/// back to rest.
/// </summary>
public class Flask : TreatmentTool
{
    public delegate void Correct(float waitTime);

    /// <summary>The goal; within <see cref="TreatmentTool.sizeToPick"/> of it the flask pours.</summary>
    public Transform? MoveToTransform;
    /// <summary>The pose at the goal. Required.</summary>
    public Transform? FinishTransform;
    /// <summary>The liquid: "Idle", "Turn" (shown frame by frame as the flask tips), "Empty".</summary>
    public SpriteAnimsHelper? LiquidSpriteAnim;
    /// <summary>The falling drop: "Drop".</summary>
    public SpriteAnimsHelper? DropSpriteAnim;
    public Mesh? CorrectMesh;
    public AudioClip? InAudioClip;
    public AudioClip? CorrectAudioClip;
    public AudioClip? FinishAudioClip;
    public AudioClip? CancelAudioClip;
    public float inAudioDelay;
    public float correctDelay = 0.5f;
    /// <summary>Hidden once the medicine has acted.</summary>
    public GameObject? wound;

    public event Correct? CorrectCallback;

    Mesh? StartMesh;
    AudioSource? MyAudio;
    MeshFilter? MyMF;
    bool turnAnim;
    float saveRotAnimPos;

    /// <summary>The last blend factor toward the goal: 0 at the goal radius, 1 a screen's half-width away.</summary>
    public float SaveRotAnimPos => saveRotAnimPos;

    protected override void Start()
    {
        base.Start();
        MyAudio = GetComponentInChildren<AudioSource>();
        MyMF = GetComponentInChildren<MeshFilter>();
        if (MyMF != null) StartMesh = MyMF!.sharedMesh;
        if (InTransform != null) StartRoutine(nameof(ObjIn));
        if (LiquidSpriteAnim != null) LiquidSpriteAnim!.Play("Idle", -1, false);
        PlayClip(MyAudio, InAudioClip, 0.25f, inAudioDelay);
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy) return;
        StopRoutine(nameof(ObjIn));
        isPicked = true;
        transform.position = WorldAt(touch.position, TestDepth);
        PlayPickSound(MyAudio, 1f);
        StopRoutine(nameof(ResetObjPos));
        if (LiquidSpriteAnim != null) LiquidSpriteAnim!.Stop();
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (busy || MoveToTransform == null) return;
        var p = WorldAt(touch.position, TestDepth);
        transform.position = p;
        var goal = MoveToTransform!;
        var g = goal.position;
        var d2 = (p.X - g.X) * (p.X - g.X) + (p.Y - g.Y) * (p.Y - g.Y);
        if (d2 <= sizeToPick * sizeToPick)
        {
            StartRoutine(MoveToGoalPos());
            return;
        }
        var w = ScreenLeftWorldX();
        var f = w != 0 ? Mathx.Clamp01(d2 / (w * w)) : 1f;
        saveRotAnimPos = f;
        var liquid = LiquidSpriteAnim;
        if (f < 1 && !turnAnim)
        {
            if (liquid != null) liquid!.SetAnimation("Turn", false, false);
            turnAnim = true;
        }
        else if (f >= 1 && turnAnim)
        {
            if (liquid != null) liquid!.Play("Idle", -1, false);
            turnAnim = false;
        }
        transform.rotation = Mathx.Nlerp(saveRot, goal.rotation, 1 - f);
        if (turnAnim && liquid != null) liquid!.ShowFramePercent(1 - f, false);
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (busy) return;
        isPicked = false;
        StartRoutine(nameof(ResetObjPos));
        PlayClip(MyAudio, CancelAudioClip, 1f);
        if (LiquidSpriteAnim != null) LiquidSpriteAnim!.Play("Idle", -1, false);
    }

    /// <summary>
    /// Settles into the goal pose while the liquid keeps tipping (never back). The move always
    /// reaches the goal pose, even when the first move after a grab already lands in reach.
    /// </summary>
    IEnumerator MoveToGoalPos()
    {
        isPicked = false;
        busy = true;
        var liquid = LiquidSpriteAnim;
        if (!turnAnim && liquid != null) liquid!.SetAnimation("Turn", false, false);
        turnAnim = true;
        if (FinishTransform == null) yield break;
        var marker = FinishTransform!;
        yield return EasedMove(() => PoseOf(marker), 0.25f, ToolCurve.EaseInOut, Poured, e =>
        {
            if (liquid != null) liquid!.ShowFramePercent(MathF.Max(1 - saveRotAnimPos, e), false);
        });
    }

    void Poured()
    {
        PlayClip(MyAudio, CorrectAudioClip, 1f, 0.6f);
        var waitTime = correctDelay;
        if (LiquidSpriteAnim != null) LiquidSpriteAnim!.Play("Empty", -1, false);
        if (DropSpriteAnim != null)
        {
            DropSpriteAnim!.Play("Drop", -1, false);
            waitTime += DropSpriteAnim.GetLengthSeconds("");
        }
        StartRoutine(nameof(WoundRemove));
        CorrectCallback?.Invoke(waitTime);
    }

    IEnumerator WoundRemove()
    {
        yield return Wait.Seconds(0.15f);
        if (MyMF != null && CorrectMesh != null) MyMF!.sharedMesh = CorrectMesh;
        var dropLength = DropSpriteAnim != null ? DropSpriteAnim!.GetLengthSeconds("") : 0f;
        yield return Wait.Seconds(dropLength - 0.15f);
        if (wound != null) wound!.SetActive(false);
    }

    /// <summary>Sends the flask away; the seconds it takes.</summary>
    public float FinishThis()
    {
        PlayClip(MyAudio, FinishAudioClip, 1f, 0.2f);
        return Leave();
    }
}
