using System.Collections;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Flow;

/// <summary>The menu's Play button: sets up a new game when it appears and opens the waiting room when released.</summary>
public class GUI_Button_Play : GUI_Button_Abstract
{
    protected override void Start()
    {
        base.Start();
        Game_Controller.HealedAnimal.Clear();
        Game_Controller.gameIsDone = false;
        Game_Controller.newGameStarted = true;
        StartRoutine(nameof(BringTheNews), 2f);
    }

    /// <summary>Brings up the kit's home-screen content a little after the menu appears.</summary>
    IEnumerator BringTheNews(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        KitEntry.ShowGUI(true, false);
    }

    public override void OnTouchFinish(VTouch touch)
    {
        // The grown-ups' lock sits over the menu: a child's tap through it must not start the game.
        if (KitEntry.ParentalLockVisible) return;
        base.OnTouchFinish(touch);
    }

    public override void NotifyTouchFinish()
    {
        GUI_Controller.SwitchScene(GUI_Controller.WaitingRoomScene, GUI_Controller.TransitionType.Fade, false, true);
        VirtualTouch.inputBusy = true;
        var pause = FindObjectOfType<PauseHandler>();
        if (pause != null) pause!.StopRoutine(nameof(PauseHandler.DoCallbacks));
        StopRoutine(nameof(BringTheNews));
        KitEntry.HideGUI(true);
    }
}
