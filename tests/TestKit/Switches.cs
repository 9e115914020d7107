using Clinic.Game.Flow;

namespace Clinic.TestKit;

/// <summary>The game's scene switches in a scene made in code.</summary>
public static class Switches
{
    /// <summary>A transition controller with no curtains, so a finale's switch can run.</summary>
    public static void AddController()
    {
        var go = new GameObject("GUI Camera");
        go.SetActive(false);
        go.AddComponent<Camera>().depth = 10;
        go.AddComponent<GUI_Controller>();
        go.SetActive(true);
    }

    /// <summary>The scene the latest switch goes (or went) to; "" before the first.</summary>
    public static string To => GUI_Controller.GUIController!.NewScene;
}
