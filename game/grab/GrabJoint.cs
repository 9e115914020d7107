using System.Collections;
using System.Numerics;
using Clinic.Engine;
using Clinic.Game.Input;
using Clinic.Game.Presentation;
using Clinic.Game.Tools;
using Clinic.Game.Treatments;
using Clinic.Physics;

namespace Clinic.Game.Grab;

/// <summary>
/// One of the turtle's legs as a handle: a finger on it hangs the turtle's body on a spring from
/// the finger (never from further than <see cref="MaxPull"/> away), so the child can roll it
/// over. It also draws its legs: held, they reach for the finger; free, they swing back in a
/// quarter second to their rest pose, or wave with their idle animation while the turtle is
/// still on its back. When the turtle is done every handle lets go for good. To the hint it is a
/// leg to pull, held while a finger has it, and not the one to show while the pull the hint would
/// show runs off the screen's side (the other leg's then shows).
/// </summary>
public class GrabJoint : Touchable_Abstract, IHintTool
{
    /// <summary>One leg drawn by a handle: its root turns towards its foot end.</summary>
    [Serializable]
    public class Foot
    {
        public Transform? EndTransform;
        public Transform? RootTransform;
        /// <summary>Moved by the leg's idle animation; where the foot goes while the turtle is on its back.</summary>
        public Transform? FootAnim;
        public Quaternion targRot = Quaternion.Identity;
        public Vector3 targPos;
        public Vector3 saveRot;
        public Vector3 savePos;
        public Vector3 releasedLocPos;
        // The root's rest turn, so the rest pose does not drift with the last pose drawn.
        internal Quaternion restLocalRot = Quaternion.Identity;
    }

    /// <summary>Furthest the handle goes from the grab point, however far the finger is.</summary>
    public const float MaxPull = 2.5f;
    /// <summary>A foot end stays at least this far out along the turtle's up axis from its root.</summary>
    public const float MinReach = 0.3f;
    const float LegsBackSeconds = 0.25f;

    public Transform? grabPos;
    public Rigidbody? turtle;
    public List<Foot> MyFeetObjects = new();
    public List<AudioClip>? PickSounds;
    public float sizeToPick = 1.25f;
    public SpringJoint? MyJoint;
    public bool grabbed;
    public bool busy;
    public float legsSmoothedT = 1;
    public Heal_Turtle? MyRagdollTurtle;

    AudioSource? myAudio;
    NextStepHint? hint;

    public float PickRadiusPixels => MathF.Sqrt(TestDistSqr);

    protected override void Start()
    {
        base.Start();
        MyJoint = GetComponent<SpringJoint>();
        if (MyJoint != null)
        {
            // The grab point on the body is set at each take; the handle is already moving by then.
            MyJoint!.autoConfigureConnectedAnchor = false;
            MyJoint.enabled = false;
        }
        if (grabPos != null) TestDepth = grabPos!.position.Z;
        SetTestRadius(sizeToPick);
        if (turtle != null)
        {
            MyRagdollTurtle = turtle!.GetComponent<Heal_Turtle>() ?? turtle.GetComponentInChildren<Heal_Turtle>();
            if (MyRagdollTurtle != null) MyRagdollTurtle!.CorrectCallback += ForceReleaseFoot;
        }
        foreach (var f in MyFeetObjects)
        {
            if (f.EndTransform != null) f.savePos = f.EndTransform!.localPosition;
            if (f.RootTransform != null)
            {
                f.restLocalRot = f.RootTransform!.localRotation;
                f.saveRot = Mathx.EulerAngles(f.restLocalRot);
            }
        }
        myAudio = GetComponent<AudioSource>();
        hint = FindObjectOfType<NextStepHint>();
    }

    protected override void OnDestroy()
    {
        if (MyRagdollTurtle != null) MyRagdollTurtle!.CorrectCallback -= ForceReleaseFoot;
    }

    /// <summary>The hit position is wherever the leg's grab point is now, however the turtle lies.</summary>
    public override void MyTouchTest(VTouch touch)
    {
        if (grabPos != null) MeasureFrom(grabPos!.position);
        base.MyTouchTest(touch);
    }

    public override void OnTouchBegin(VTouch touch)
    {
        if (busy || grabbed) return;
        grabbed = true;
        if (myAudio != null && PickSounds is { Count: > 0 })
        {
            myAudio!.clip = Rand.Pick(PickSounds);
            myAudio.Play();
        }
        if (MyRagdollTurtle != null) MyRagdollTurtle!.AddGrabbed();
        // The handle jumps to where the finger holds it rather than travels there from where it was
        // last let go: a spring's damper would take that trip for a fling.
        if (grabPos != null)
        {
            var at = HandleFor(grabPos!.position, WorldAt(touch.position, TestDepth));
            if (GetComponent<Rigidbody>() is { } handle) handle.position = at;
            else transform.position = at;
        }
        if (MyJoint != null && turtle != null && grabPos != null)
        {
            MyJoint!.connectedBody = turtle;
            MyJoint.connectedAnchor = turtle!.transform.InverseTransformPoint(grabPos!.position);
            MyJoint.enabled = true;
        }
        Follow(touch);
    }

    public override void OnTouchMove(VTouch touch)
    {
        if (grabbed && !busy) Follow(touch);
    }

    public override void OnTouchHold(VTouch touch)
    {
        if (grabbed && !busy) Follow(touch);
    }

    public override void OnTouchFinish(VTouch touch)
    {
        if (!grabbed || busy) return;
        if (MyRagdollTurtle != null) MyRagdollTurtle!.SubGrabbed();
        Release();
    }

    /// <summary>The turtle is done: let go for good, without telling it.</summary>
    public void ForceReleaseFoot()
    {
        busy = true;
        if (grabbed) Release();
        else if (MyJoint != null) MyJoint!.enabled = false;
    }

    void Release()
    {
        StopRoutine(nameof(LegsGoBack));
        StartRoutine(nameof(LegsGoBack));
        grabbed = false;
        if (MyJoint != null)
        {
            MyJoint!.enabled = false;
            MyJoint.connectedBody = null;
        }
    }

    /// <summary>The handle a finger at <paramref name="finger"/> (world) puts the spring at: the grab point plus the pull, at most <see cref="MaxPull"/> long.</summary>
    public static Vector3 HandleFor(Vector3 grab, Vector3 finger)
    {
        var offset = finger - grab;
        var len = offset.Length();
        if (!float.IsFinite(len)) return grab;
        if (len > MaxPull) offset *= MaxPull / len;
        return grab + offset;
    }

    /// <summary>
    /// Where a leg's foot end goes for a point <paramref name="q"/>: pushed out along the turtle's
    /// up axis <paramref name="up"/> when it would come closer than <see cref="MinReach"/> to the root.
    /// </summary>
    public static Vector3 ReachFor(Vector3 root, Vector3 q, Vector3 up)
    {
        var along = Vector3.Dot(q - root, up);
        return along < MinReach ? q + up * (MinReach - along) : q;
    }

    /// <summary>The root's turn towards a foot end: looking along world back, its up across the leg (the leg runs along local −x).</summary>
    public static Quaternion TurnTowards(Vector3 root, Vector3 end)
    {
        var d = end - root;
        d.Z = 0;
        if (d.LengthSquared() < 1e-10f) d = -Vector3.UnitX;
        var back = -Vector3.UnitZ;
        return Mathx.LookRotation(back, Vector3.Cross(Vector3.Normalize(d), back));
    }

    void Follow(VTouch touch)
    {
        if (grabPos == null) return;
        var p = WorldAt(touch.position, TestDepth);
        transform.position = HandleFor(grabPos!.position, p);
        var up = turtle != null ? turtle!.transform.up : Vector3.UnitY;
        var h = transform.position;
        foreach (var f in MyFeetObjects)
        {
            if (f.RootTransform == null) continue;
            var root = f.RootTransform!.position;
            var q = ReachFor(root, new Vector3(h.X, h.Y, root.Z), up);
            // The corrected point carries over to the legs after this one.
            h = new Vector3(q.X, q.Y, h.Z);
            f.targPos = q;
            f.targRot = TurnTowards(root, q);
        }
    }

    IEnumerator LegsGoBack()
    {
        foreach (var f in MyFeetObjects)
            if (f.EndTransform != null) f.releasedLocPos = f.EndTransform!.position;
        legsSmoothedT = 0;
        var start = Time.time;
        while (legsSmoothedT < 1)
        {
            yield return null;
            var u = Mathx.Clamp01((Time.time - start) / LegsBackSeconds);
            legsSmoothedT = ToolCurve.EaseIn(u);
            if (u >= 1) legsSmoothedT = 1;
        }
    }

    /// <summary>The turtle's turn that blends idle waving into rest: 1 on its back, 0 on its feet.</summary>
    float Waving => MyRagdollTurtle != null ? Mathx.Clamp01(MyRagdollTurtle!.myCurAngDot) : 1f;

    protected override void LateUpdate()
    {
        if (grabbed)
        {
            foreach (var f in MyFeetObjects)
            {
                if (f.RootTransform != null) f.RootTransform!.rotation = f.targRot;
                if (f.EndTransform != null) f.EndTransform!.position = f.targPos;
            }
            return;
        }
        var k = Waving;
        var s = Mathx.Clamp01(legsSmoothedT);
        var (pull, shown) = HintPull();
        var up = turtle != null ? turtle!.transform.up : Vector3.UnitY;
        foreach (var f in MyFeetObjects)
        {
            if (f.RootTransform == null || f.EndTransform == null) continue;
            var rootT = f.RootTransform!;
            rootT.localRotation = f.restLocalRot;
            var rest = rootT.TransformPoint(f.savePos);
            var anim = f.FootAnim != null ? f.FootAnim!.position : rest;
            var target = rest + (anim - rest) * k;
            var end = f.releasedLocPos + (target - f.releasedLocPos) * s;
            if (shown > 0)
            {
                // The legs go with the hint's hand, as they would with a finger.
                var root = rootT.position;
                var q = ReachFor(root, new Vector3(pull.X, pull.Y, root.Z), up);
                pull = new Vector3(q.X, q.Y, pull.Z);
                end += (q - end) * shown;
            }
            rootT.rotation = TurnTowards(rootT.position, end);
            f.EndTransform!.position = end;
        }
    }

    /// <summary>Where the hint's soft hand pulls this leg, and how much of the hand shows (0 when it does not).</summary>
    (Vector3 at, float shown) HintPull()
    {
        if (hint is not { HandShown: true } h || grabPos == null || h.CurrentTool != gameObject || !(h.handAlpha > 0)) return (Vector3.Zero, 0);
        var grab = grabPos!.position;
        return (HandleFor(grab, grab + h.HandOffset), Mathx.Clamp01(h.HandAlpha / h.handAlpha));
    }

    bool IHintTool.HintDone => busy || !HintPullFits();

    bool IHintTool.HintHeld => grabbed;

    /// <summary>Whether the pull the hint shows for this leg ends inside the screen, so a child doing the same is not stopped at its side.</summary>
    bool HintPullFits()
    {
        if (hint == null || grabPos == null || Camera.main is not { } cam) return true;
        foreach (var step in hint!.Steps)
        {
            if (step.Tool != gameObject || step.gesture != HintGesture.Pull || step.direction.LengthSquared() < 1e-8f) continue;
            var d = Vector2.Normalize(step.direction) * step.reach;
            var x = cam.WorldToViewportPoint(grabPos!.position + new Vector3(d, 0)).X;
            return x is >= 0.02f and <= 0.98f;
        }
        return true;
    }
}
