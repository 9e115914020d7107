using Clinic.Engine;
using Clinic.Game.Input;

namespace Clinic.Game.Flow;

/// <summary>
/// The persistent holder of the game state (static fields, rebuilt at every launch). On creation
/// it makes sure the touch dispatcher and the transition controller exist.
/// </summary>
public class Game_Controller : Behaviour
{
    /// <summary>Name of the animal chosen in the waiting room (its slot's object name).</summary>
    public static string SelectedCharacter = "Undulat";
    /// <summary>Per waiting-room animal: false while sick, true once healed.</summary>
    public static Dictionary<string, bool> HealedAnimal = new(16);
    /// <summary>Where the waiting room's strip of rooms stood, kept while the player is elsewhere.</summary>
    public static float WaitingRoomCameraSpot = 1.0f;
    /// <summary>Build index of the scene that was active when the latest switch began; -1 before the first.</summary>
    public static int curLevelIndex = -1;
    public static bool gameIsDone;
    public static bool characterWasSelected;
    public static bool newGameStarted = true;
    public static bool isLoading;
    /// <summary>Rubbing progress per pixel of finger travel, from the screen's dpi (a fixed amount per inch), computed on first use (0 until then).</summary>
    public static float ScreenSizeMultiplier;

    /// <summary>
    /// Rubbing progress per inch of finger travel, so the same rub takes the same time on every
    /// screen. 160 / 12 keeps the feel the rubbing tools were tuned to on a screen 1920 pixels
    /// (12 inches at 160 dpi) wide.
    /// </summary>
    public const float RubProgressPerInch = 160f / 12f;

    /// <summary><see cref="ScreenSizeMultiplier"/>, worked out from the screen on first use.</summary>
    public static float RubProgressPerPixel()
    {
        if (ScreenSizeMultiplier == 0) ScreenSizeMultiplier = RubProgressPerInch / Screen.effectiveDpi;
        return ScreenSizeMultiplier;
    }
    public static Game_Controller? GameController;

    public GameObject? VirtualTouchHandler;
    public GameObject? GUICamera;

    protected override void Awake()
    {
        if (GameController != null && GameController != this)
        {
            Destroy(gameObject);
            return;
        }
        GameController = this;
        DontDestroyOnLoad(gameObject);
        if (VirtualTouch.VTHandler == null && VirtualTouchHandler != null) Instantiate(VirtualTouchHandler);
        if (GUI_Controller.GUIController == null && GUICamera != null) Instantiate(GUICamera);
        if (SceneManager.GetActiveScene().buildIndex >= GUI_Controller.WaitingRoomIndex) newGameStarted = false;
    }

    /// <summary>
    /// Puts every static of the game back to its launch value (a new run in the same process): each
    /// class resets its own, in a method marked to run when the application loads.
    /// </summary>
    public static void ResetState() => RunOnLoadAttribute.RunAll([typeof(Game_Controller).Assembly]);

    [RunOnLoad]
    static void ResetStatics()
    {
        SelectedCharacter = "Undulat";
        HealedAnimal = new Dictionary<string, bool>(16);
        WaitingRoomCameraSpot = 1.0f;
        curLevelIndex = -1;
        gameIsDone = false;
        characterWasSelected = false;
        newGameStarted = true;
        isLoading = false;
        ScreenSizeMultiplier = 0;
        GameController = null;
    }
}
