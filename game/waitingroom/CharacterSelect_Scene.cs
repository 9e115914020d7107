using Clinic.Engine;
using Clinic.Game.Flow;

namespace Clinic.Game.WaitingRoom;

/// <summary>Hides the waiting room's menu objects when the room was reached through a scene switch (they stay when the game started here).</summary>
public class CharacterSelect_Scene : Behaviour
{
    public List<GameObject> MenuObjects = new();

    protected override void Start()
    {
        if (Game_Controller.curLevelIndex == -1) return;
        foreach (var o in MenuObjects)
            if (o != null) o.SetActive(false);
    }
}
