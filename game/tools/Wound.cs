using Clinic.Engine;

namespace Clinic.Game.Tools;

/// <summary>
/// A wound that heals one stage per medicine drop. Its stages are scene objects shown one at a
/// time; the drop that lands on the last stage hides it, removes the wound's collider (later
/// drops fall through) and raises <see cref="CorrectCallback"/>. A wound of n stages takes n drops.
/// </summary>
public class Wound : Behaviour, Presentation.IHintTarget
{
    public delegate bool Correct();
    public delegate void FirstHit();

    /// <summary>The stages in order; the scene shows the first and hides the others.</summary>
    public List<GameObject> Wounds = new();
    /// <summary>The stage shown now, from 0.</summary>
    public int curIndex;
    public bool firstHit;

    public event Correct? CorrectCallback;

    bool isHealed;
    /// <summary>The last stage has gone.</summary>
    public bool IsHealed => isHealed;
    bool Presentation.IHintTarget.HintDone => isHealed;
    public event FirstHit? FirstHitCallback;

    /// <summary>One drop landed; the answer is what the subscribers of the healed event answer (false before that).</summary>
    public bool HitMe()
    {
        if (!firstHit)
        {
            firstHit = true;
            FirstHitCallback?.Invoke();
        }
        if (curIndex < Wounds.Count - 1)
        {
            SetStage(curIndex, false);
            curIndex++;
            SetStage(curIndex, true);
            return false;
        }
        var healed = CorrectCallback;
        if (healed is null) return false;
        SetStage(curIndex, false);
        isHealed = true;
        var col = GetComponent<Collider2D>();
        if (col != null)
        {
            // Off at once, so the drops of this very step no longer land on it.
            col!.enabled = false;
            Destroy(col);
        }
        return healed();
    }

    void SetStage(int index, bool shown)
    {
        if (index >= 0 && index < Wounds.Count && Wounds[index] != null) Wounds[index].SetActive(shown);
    }
}
