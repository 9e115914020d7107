using Clinic.Engine;
using Clinic.Game.Presentation;

namespace Clinic.Game.Tools;

/// <summary>
/// A dirt spot on the animal. Its power is the finger travel, in pixels, that rubs it away; its
/// frame animation shows the wear, from the first frame (all dirt) to the last (gone).
/// </summary>
public class DirtSpots : Behaviour
{
    /// <summary>Remaining dirt, in pixels of finger travel.</summary>
    public float POWERRR = 5f;
    /// <summary>The swab rubs this spot when its centre is closer than this, world units.</summary>
    public float radius = 2f;

    float savedPower;
    SpriteAnimsHelper? MySpriteAnim;

    public float SavedPower => savedPower;

    protected override void Start()
    {
        savedPower = POWERRR;
        MySpriteAnim = GetComponentInChildren<SpriteAnimsHelper>();
        if (MySpriteAnim == null) Log.Error($"'{name}': a dirt spot needs a sprite animation to show its wear.");
    }

    /// <summary>Adds <paramref name="mod"/> to the power (negative when rubbed) and shows the wear; true when the spot is used up.</summary>
    public bool ModPower(float mod)
    {
        POWERRR += mod;
        var fraction = POWERRR == 0 || savedPower <= 0 ? 0f : Mathx.Clamp01(POWERRR / savedPower);
        if (MySpriteAnim == null) return fraction <= 0;
        return MySpriteAnim!.ShowFramePercent(1 - fraction, true);
    }

    public void ResetPower() => POWERRR = savedPower;
}
