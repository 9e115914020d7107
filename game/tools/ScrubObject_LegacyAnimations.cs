using System.Collections;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Tools;

/// <summary>
/// A rubbed-on tool whose travel drives a row of clip animations, one per step (the dove's
/// bandage: the splint goes on by itself, then the bandage is wound on). Step 0 plays by itself;
/// from step 1 on each clip's time is the travel made inside that step; at a step's end its
/// finished look stays and the surplus travel carries into the next step.
/// </summary>
public class ScrubObject_LegacyAnimations : ScrubObject
{
    /// <summary>The state every step's clip is controlled through.</summary>
    public const string StepState = "Take 001";

    /// <summary>One clip animation per step, each on its own object; at least two.</summary>
    public List<Clinic.Engine.Animation> AnimationSteps = new();
    /// <summary>The finished look of each step.</summary>
    public List<GameObject> StaticSteps = new();
    /// <summary>Progress inside the current step, in seconds of its clip.</summary>
    public float currentDist;
    public int StepIndex;

    /// <summary>Share of step 1 that plays by itself, to show what rubbing does.</summary>
    const float ShownShare = 0.4f;

    /// <summary>The roll while it flies in, then the wing the bandage goes on.</summary>
    protected override Transform? AnswerShown =>
        InObject != null ? InObject!.transform
        : StepIndex < AnimationSteps.Count && AnimationSteps[StepIndex] != null ? AnimationSteps[StepIndex].transform.parent
        : transform;

    /// <summary>A touch while the splint still goes on is told to wait; once the bandage can be rubbed, the wing answers it.</summary>
    public override void OnTouchBegin(VTouch touch)
    {
        var ready = !busy;
        base.OnTouchBegin(touch);
        if (ready) AnswerTouch(TouchMotion.Wiggle);
    }

    protected override void ObjectMovedIn()
    {
        busy = true;
        StartRoutine(Init());
    }

    static AnimationState? StateOf(Clinic.Engine.Animation a) => a[StepState] ?? a.FirstOrDefault();

    static float LengthOf(Clinic.Engine.Animation a) => StateOf(a)?.length ?? 0f;

    /// <summary>Shows a step's animation, stopped at its start so that travel drives its time.</summary>
    static void Freeze(Clinic.Engine.Animation a)
    {
        a.gameObject.SetActive(true);
        var s = StateOf(a);
        if (s is null) return;
        a.Play(s.name);
        foreach (var state in a) state.speed = 0;
        s.time = 0;
    }

    IEnumerator Init()
    {
        if (AnimationSteps.Count < 2)
        {
            Log.Error($"'{name}': a stepped scrub needs at least two animation steps.");
            yield break;
        }
        var first = AnimationSteps[0];
        first.gameObject.SetActive(true);
        var s0 = StateOf(first);
        if (s0 is not null) first.Play(s0.name);
        yield return Wait.Seconds(LengthOf(first));
        first.gameObject.SetActive(false);
        ShowStatic(0);
        StepIndex = 1;
        var step = AnimationSteps[1];
        Freeze(step);
        var a = LengthOf(step);
        var start = Time.time;
        while (true)
        {
            var u = a > 0 ? (Time.time - start) / a : 1f;
            var v = MathF.Min(1f, ToolCurve.EaseOut(u)) * ShownShare * a;
            var st = StateOf(step);
            if (st is not null) st.time = v;
            if (v >= ShownShare * a)
            {
                currentDist = v;
                break;
            }
            yield return null;
        }
        busy = false;
    }

    void ShowStatic(int index)
    {
        if (index < StaticSteps.Count && StaticSteps[index] != null) StaticSteps[index].SetActive(true);
    }

    public override bool MoveIt(VTouch touch)
    {
        base.MoveIt(touch);
        if (StepIndex < AnimationSteps.Count)
        {
            currentDist += moveDist;
            while (StepIndex < AnimationSteps.Count)
            {
                var step = AnimationSteps[StepIndex];
                var length = LengthOf(step);
                if (currentDist < length)
                {
                    var st = StateOf(step);
                    if (st is not null) st.time = currentDist;
                    break;
                }
                ShowStatic(StepIndex);
                step.gameObject.SetActive(false);
                StepIndex++;
                currentDist -= length;
                if (StepIndex < AnimationSteps.Count) Freeze(AnimationSteps[StepIndex]);
            }
            if (StepIndex < AnimationSteps.Count) return false;
        }
        wentAllTheWay = true;
        return true;
    }
}
