/*
 * Leaves for the scene in LoadLevelName when a release counts or when GoBack is called directly.
 * Instance points to the button enabled last.
 */
using Clinic.Engine;

namespace Clinic.Game.Flow;

/// <summary>Back to the scene the content names, through the transition it names.</summary>
public class GUI_Button_Back : GUI_Button_Abstract
{
    public static GUI_Button_Back? Instance;

    [RunOnLoad]
    static void ResetStatics() => Instance = null;

    public string LoadLevelName = "";
    public GUI_Controller.TransitionType TransitionType = GUI_Controller.TransitionType.Fade;

    protected override void OnEnable()
    {
        base.OnEnable();
        Instance = this;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Another back button may have been enabled since; only the current holder may clear the
        // reference.
        if (Instance == this) Instance = null;
    }

    public override void NotifyTouchFinish() => GoBack();

    public void GoBack()
    {
        // Once a character is selected, or with no scene named, the press does nothing.
        if (Game_Controller.characterWasSelected || string.IsNullOrEmpty(LoadLevelName)) return;
        GUI_Controller.SwitchScene(LoadLevelName, TransitionType, false, false);
    }
}
