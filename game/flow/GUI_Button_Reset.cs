/*
 * Plays the panel's exit animation with input blocked, waits for it, then hands over to the
 * controller's own reset routine; without a panel the button does nothing.
 */
using System.Collections;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Flow;

/// <summary>The reset panel's restart button: sends the panel away and starts the game again with every animal sick.</summary>
public class GUI_Button_Reset : GUI_Button_Abstract
{
    public Animation? ResetFlerp;

    public override void NotifyTouchFinish()
    {
        if (ResetFlerp != null) StartRoutine(ResetAllTheThings());
    }

    IEnumerator ResetAllTheThings()
    {
        var panel = ResetFlerp!;
        panel.Play("ResetButtonAway");
        VirtualTouch.inputBusy = true;
        yield return Wait.Seconds(panel.clip != null ? panel.clip!.length : 0f);
        var controller = GUI_Controller.GUIController;
        if (controller == null)
        {
            Log.Error("No transition controller to reset the waiting room; input is free again.");
            VirtualTouch.inputBusy = false;
            yield break;
        }
        controller!.UpdatePanelButtons();
        // Started on the controller, so the reset runs as its routine; the input block set above
        // stays on until that routine lifts it.
        controller.StartRoutine(controller.ResetAllTheThings());
    }
}
