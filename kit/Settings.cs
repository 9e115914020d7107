using Clinic.Engine;

namespace Pelo.Hubkit;

/// <summary>The settings tile; the controller decides when it shows.</summary>
public class Settings : Behaviour
{
    static Native? Bridge => Controller.Instance?.Native;

    public void TurnContentOn(bool animated) => Bridge?.ShowSettingsTile();

    public void TurnContentOff(bool animated) => Bridge?.HideSettingsTile();
}
