using System.Collections;
using Clinic.Engine;

namespace Pelo.Hubkit;

public enum PromoState
{
    Unknown = 0,
    Loading = 1,
    Complete = 2,
    Error = 3,
}

/// <summary>
/// The promo tile: whether the player wants cross-promotion at all, and the tile's own readiness
/// (its picture and its web view, which the host prepares) once the service has its data.
/// </summary>
public class Promo : Behaviour
{
    public const string PromoPrefsKey = "cross_promotion_enabled";

    public PromoState State { get; private set; }
    public string? Error { get; private set; }

    public event PromoCallback? OnComplete;
    public event PromoCallback? OnError;

    /// <summary>Cross-promotion is wanted: the preference, on when absent.</summary>
    public bool IsEnabled => PlayerPrefs.GetInt(PromoPrefsKey, 1) != 0;

    static Native? Bridge => Controller.Instance?.Native;

    public void Load()
    {
        if (State != PromoState.Unknown) return;
        StartRoutine(LoadAsync());
    }

    public void Clear()
    {
        Bridge?.HidePromoTile(true);
        StopAllRoutines();
        Error = null;
        State = PromoState.Unknown;
    }

    public void TurnContentOn(bool animated) => Bridge?.ShowPromoTile();

    public void TurnContentOff(bool animated) => Bridge?.HidePromoTile(animated);

    IEnumerator LoadAsync()
    {
        State = PromoState.Loading;
        var native = Bridge;
        if (native != null)
        {
            // The picture first, then the web view (which is waited for only where it is supported).
            yield return Prepare(native!.PreLoadPromoTile, () => native.PromoTileError, () => native.PromoTileReady);
            if (State != PromoState.Error)
                yield return Prepare(native.PreLoadPromoWebView, () => native.PromoWebViewError, () => native.PromoWebViewReady || !native.PromoWebViewSupported);
        }
        if (State == PromoState.Error)
        {
            OnError?.Invoke(this, null);
        }
        else
        {
            State = PromoState.Complete;
            OnComplete?.Invoke(this, null);
        }
    }

    /// <summary>Asks the host to prepare one part, frame after frame, until it is ready or reports an error.</summary>
    IEnumerator Prepare(Action preload, Func<string?> error, Func<bool> ready)
    {
        while (true)
        {
            preload();
            if (error() is { Length: > 0 } message)
            {
                Fail(message);
                yield break;
            }
            if (ready()) yield break;
            yield return null;
        }
    }

    void Fail(string message)
    {
        State = PromoState.Error;
        Error = message;
    }
}
