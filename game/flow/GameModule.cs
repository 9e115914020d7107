using System.Text.Json.Nodes;
using Clinic.Engine;
using Clinic.Engine.Automation;
using Clinic.Game.Input;

namespace Clinic.Game.Flow;

/// <summary>
/// Plugs the game into a new engine: the game state starts from its launch values (every run
/// does, nothing is kept across launches), and the automation driver can read it.
/// </summary>
public sealed class GameModule : IEngineModule
{
    public int Order => 100;

    public void Install(Runtime rt)
    {
        Game_Controller.ResetState();
        rt.Commands.Register("state", (_, _) => State());
    }

    /// <summary>The answer of the driver's "state" command.</summary>
    public static JsonObject State()
    {
        var healed = new JsonObject();
        foreach (var (name, isHealed) in Game_Controller.HealedAnimal) healed[name] = isHealed;
        return new JsonObject
        {
            ["SelectedCharacter"] = Game_Controller.SelectedCharacter,
            ["HealedAnimal"] = healed,
            ["WaitingRoomCameraSpot"] = Game_Controller.WaitingRoomCameraSpot,
            ["curLevelIndex"] = Game_Controller.curLevelIndex,
            ["gameIsDone"] = Game_Controller.gameIsDone,
            ["characterWasSelected"] = Game_Controller.characterWasSelected,
            ["newGameStarted"] = Game_Controller.newGameStarted,
            ["isLoading"] = Game_Controller.isLoading,
            ["inputBusy"] = VirtualTouch.inputBusy,
        };
    }
}
