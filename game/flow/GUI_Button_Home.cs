/*
 * Leads to the menu scene, at once or, when ResetFlerp is set, through GoHomeDelayed after the
 * panel's animation. Instance gives other code the home button enabled last, whose place on screen
 * flies use to keep clear of it.
 */
using System.Collections;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Flow;

/// <summary>Back to the menu. On the reset panel (with <see cref="ResetFlerp"/>) it sends the panel away first and fades the music.</summary>
public class GUI_Button_Home : GUI_Button_Abstract
{
    public static GUI_Button_Home? Instance;

    [RunOnLoad]
    static void ResetStatics() => Instance = null;

    public Animation? ResetFlerp;

    protected override void OnEnable()
    {
        base.OnEnable();
        Instance = this;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Clears the reference only if no other home button has taken it over in the meantime.
        if (Instance == this) Instance = null;
    }

    public override void NotifyTouchFinish() => GoHome();

    public void GoHome()
    {
        // The panel's way out does not look at characterWasSelected; only the direct switch below
        // does.
        if (ResetFlerp != null)
        {
            StartRoutine(GoHomeDelayed());
            return;
        }
        if (Game_Controller.characterWasSelected) return;
        GUI_Controller.SwitchScene(GUI_Controller.MenuScene, GUI_Controller.TransitionType.Fade, false, false);
    }

    IEnumerator GoHomeDelayed()
    {
        var panel = ResetFlerp!;
        panel.Play("ResetButtonAway");
        // Set before the wait, so it already holds while the panel moves away.
        VirtualTouch.inputBusy = true;
        yield return Wait.Seconds(panel.clip != null ? panel.clip!.length : 0f);
        if (GUI_Controller.GUIController != null) GUI_Controller.GUIController!.UpdatePanelButtons();
        GUI_Controller.SwitchScene(GUI_Controller.MenuScene, GUI_Controller.TransitionType.Fade, true, false);
    }
}
