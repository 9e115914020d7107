using Clinic.Engine;

namespace Pelo.Hubkit;

/// <summary>The grown-ups tile: shown only while the player's "parents_enabled" preference allows it.</summary>
public class Parents : Behaviour
{
    public const string ParentsPrefsKey = "parents_enabled";

    public string? Error { get; private set; }

    /// <summary>The preference, on when absent.</summary>
    public bool ForParentsEnabled => PlayerPrefs.GetInt(ParentsPrefsKey, 1) != 0;

    static Native? Bridge => Controller.Instance?.Native;

    public void TurnContentOn(bool animated)
    {
        if (ForParentsEnabled) Bridge?.ShowParentsTile(animated);
    }

    public void TurnContentOff(bool animated) => Bridge?.HideParentsTile(animated);

    public void Clear()
    {
        StopAllRoutines();
        Error = null;
    }
}
