using Clinic.Engine;
using Pelo.Hubkit;

namespace Clinic.Game.Flow;

/// <summary>The kit's entry points as the game sees them (the game reaches the kit nowhere else).</summary>
public interface IKitEntryPoints
{
    void OnApplicationStart();
    void PlayIntroMovie(string filename);
    void ShowGUI(bool animated, bool hidePromo);
    void HideGUI(bool animated);
    void SendDetailsToCrashLytics(string text);
    bool ParentalLockVisible { get; }
}

/// <summary>The companion kit itself: its facade and its parental lock's flag.</summary>
public sealed class FacadeEntryPoints : IKitEntryPoints
{
    public void OnApplicationStart() => Facade.OnApplicationStart();
    public void PlayIntroMovie(string filename) => Facade.PlayIntroMovie(filename);
    public void ShowGUI(bool animated, bool hidePromo) => Facade.ShowGUI(animated, hidePromo);
    public void HideGUI(bool animated) => Facade.HideGUI(animated);
    public void SendDetailsToCrashLytics(string text) => Facade.SendDetailsToCrashLytics(text);
    public bool ParentalLockVisible => ParentalLock.visible;
}

/// <summary>
/// The game's one door to the companion kit: the five entry points and the parental lock's
/// visibility. It leads to the kit; tests may put a recorder in front of it.
/// </summary>
public static class KitEntry
{
    public static readonly IKitEntryPoints Kit = new FacadeEntryPoints();
    public static IKitEntryPoints Target = Kit;

    [RunOnLoad]
    static void ResetStatics() => Target = Kit;

    public static void OnApplicationStart() => Target.OnApplicationStart();
    public static void PlayIntroMovie(string filename) => Target.PlayIntroMovie(filename);
    public static void ShowGUI(bool animated, bool hidePromo) => Target.ShowGUI(animated, hidePromo);
    public static void HideGUI(bool animated) => Target.HideGUI(animated);
    public static void SendDetailsToCrashLytics(string text) => Target.SendDetailsToCrashLytics(text);
    public static bool ParentalLockVisible => Target.ParentalLockVisible;
}
