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

/// <summary>
/// The game's one door to the companion kit: the five entry points and the parental lock's
/// visibility. A module sets <see cref="Target"/> at start-up; without one the calls go nowhere.
/// </summary>
public static class KitEntry
{
    public static IKitEntryPoints? Target;

    public static void OnApplicationStart() => Target?.OnApplicationStart();
    public static void PlayIntroMovie(string filename) => Target?.PlayIntroMovie(filename);
    public static void ShowGUI(bool animated, bool hidePromo) => Target?.ShowGUI(animated, hidePromo);
    public static void HideGUI(bool animated) => Target?.HideGUI(animated);
    public static void SendDetailsToCrashLytics(string text) => Target?.SendDetailsToCrashLytics(text);
    public static bool ParentalLockVisible => Target?.ParentalLockVisible ?? false;
}
