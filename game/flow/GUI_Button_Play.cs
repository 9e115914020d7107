using System.Collections;
using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Flow;

/// <summary>
/// The menu's Play button: opens the waiting room when released. A day left by Home carries on as
/// it was, the animals healed so far still healed; only a day that has ended (every animal healed,
/// the night come) makes way for a new one, with every animal sick again.
/// </summary>
public class GUI_Button_Play : GUI_Button_Abstract
{
    protected override void Start()
    {
        base.Start();
        if (Game_Controller.gameIsDone) StartNewDay();
        StartRoutine(nameof(BringTheNews), 2f);
    }

    /// <summary>Every animal sick again, and the waiting room's opening scroll once more.</summary>
    static void StartNewDay()
    {
        Game_Controller.HealedAnimal.Clear();
        Game_Controller.gameIsDone = false;
        Game_Controller.newGameStarted = true;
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
