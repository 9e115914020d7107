using System.Collections;
using Clinic.Engine;

namespace Clinic.Game.Flow;

/// <summary>
/// Tells the game, one second after the application comes back from the background, that
/// settings may have changed meanwhile (the host's settings screen writes them while we are away).
/// </summary>
public class PauseHandler : Behaviour
{
    public delegate void MusicSettingChange();
    public delegate void CrossPromoSettingChange();
    public delegate void ForparentsSettingChange();

    public static event MusicSettingChange? MusicSettingChangeCallback;
    public static event CrossPromoSettingChange? CrossPromoSettingChangeCallback;
    public static event ForparentsSettingChange? ForparentsSettingChangeCallback;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        StartRoutine(nameof(DoCallbacks), 1f);
    }

    /// <summary>Raises the three notifications after the wait; stopping it by name cancels the batch.</summary>
    public IEnumerator DoCallbacks(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        MusicSettingChangeCallback?.Invoke();
        CrossPromoSettingChangeCallback?.Invoke();
        ForparentsSettingChangeCallback?.Invoke();
    }

    /// <summary>The host is about to show its news screen: the pending batch is dropped. The message is not used.</summary>
    public void WillDisplayPeloNews(string message)
    {
        StopRoutine(nameof(DoCallbacks));
    }

    /// <summary>Drops every subscriber (a new run in the same process).</summary>
    [RunOnLoad]
    static void ResetStatics()
    {
        MusicSettingChangeCallback = null;
        CrossPromoSettingChangeCallback = null;
        ForparentsSettingChangeCallback = null;
    }
}
