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
        rt.Commands.Register("switch", (_, req) => Switch(req));
    }

    /// <summary>
    /// {"cmd":"switch","scene":NAME,"transition":"Fade|Curtain|Stars|Clouds","forceMusicFade":false}:
    /// a scene switch as the game makes one, for testers who need a curtain or a scene without playing there.
    /// </summary>
    static JsonObject Switch(System.Text.Json.JsonElement req)
    {
        var scene = CommandTable.RequireString(req, "scene");
        var transition = GUI_Controller.TransitionType.Fade;
        if (req.TryGetProperty("transition", out var t))
        {
            if (t.ValueKind != System.Text.Json.JsonValueKind.String || !Enum.TryParse(t.GetString(), false, out transition) || !Enum.IsDefined(transition))
                throw new AutomationError("\"transition\" is Fade, Curtain, Stars or Clouds");
        }
        var force = req.TryGetProperty("forceMusicFade", out var f) && f.ValueKind == System.Text.Json.JsonValueKind.True;
        if (GUI_Controller.GUIController == null) throw new AutomationError("no transition controller in this run");
        if (GUI_Controller.GUIController!.IsSwitching) throw new AutomationError("a switch is under way");
        GUI_Controller.SwitchScene(scene, transition, force, false);
        return new JsonObject();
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
