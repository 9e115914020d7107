using Clinic.Engine;

namespace Pelo.Hubkit;

// What the host calls by name on "PeloHubkit": tile taps, web views and videos coming and going,
// the in-flight close button, addresses for the game. Each takes no argument or one text.
public partial class Controller
{
    public void OnSettingsTap()
    {
        OpenBehindLock("settings", () => Native?.ShowSettings(AndroidSettings.GetSettingsString()));
    }

    public void OnParentsTap()
    {
        Analytics?.TrackEvent(MixpanelConstants.EventForParentsClicksHomeScreenIcon);
        OpenBehindLock("for parents", () => Native?.OpenParentsWebView(PlatformData.ParentsURL ?? "", false));
    }

    /// <summary>
    /// The parental lock in front of a grown-ups' screen: the tiles go quiet while it shows,
    /// its outcome is reported, and only a right swipe opens the screen.
    /// </summary>
    void OpenBehindLock(string context, Action open)
    {
        GameObject? setup = null;
        var template = Resources.Load<GameObject>(ParentalLock.GestureSetupTemplate);
        if (template == null) Log.Error($"No object template \"{ParentalLock.GestureSetupTemplate}\".");
        else setup = Instantiate(template!);
        Native?.SetGuiEnabled(false);
        if (context == "settings") Analytics?.TrackEvent(MixpanelConstants.EventSettingsClicksHomeScreenIcon);
        ParentalLock.Show(success =>
        {
            // The lock may close while the kit is being torn down (quitting): nothing left to tell.
            if (this == null) return;
            Native?.SetGuiEnabled(true);
            Analytics?.TrackEvent(EventLockScreenImpression, new Dictionary<string, object?>
            {
                ["unlocks"] = success ? "yes" : "no",
                ["context"] = context,
            });
            if (success) open();
            if (setup != null) DestroyImmediate(setup);
        });
    }

    public void OnPromoTap(string data)
    {
        Analytics?.TrackEvent(MixpanelConstants.EventXPromoClicksHomeScreenIcon);
        // A tap that arrives after the data was cleared has nothing to open.
        if (Service?.PromoData?.PageUrl is { } page) Native?.OpenWebView(page);
    }

    public void OnParentsDeferred(string data)
    {
        DeferOpenWebView?.Invoke(PlatformData.ParentsURL ?? "");
    }

    public void OnOpenURL(string url) => OnOpenURLEventHandler?.Invoke(url);

    public void OnWebViewCustomLink(string url) => OnWebNavigation?.Invoke(url);

    public void OnAudioFocusChange(string data) { }

    public void InvokeOnCloseButtonClicked(string data)
    {
        OnCloseButtonClicked?.Invoke();
        Application.Quit();
    }

    // ---------------------------------------------------------------- web views

    public void InvokeOnPromoWebViewWillAppear(string data)
    {
        if (Native is { } n) n.isPromoWebViewVisible = true;
        OnPromoWebViewWillAppear?.Invoke();
        InvokeOnWebViewWillAppear(data);
    }

    public void InvokeOnParentsWebViewWillAppear(string data)
    {
        if (Native is { } n) n.isParentsWebViewVisible = true;
        OnParentsWebViewWillAppear?.Invoke();
        InvokeOnWebViewWillAppear(data);
    }

    public void InvokeOnWebViewWillAppear(string data)
    {
        OnWebViewDidAppear?.Invoke();
        FadeOutAudio();
    }

    public void InvokeOnPromoWebViewDidDisappear(string data)
    {
        if (ShouldReloadPromoAfterWebViewClose || data == "error")
        {
            ShouldReloadPromoAfterWebViewClose = false;
            ReloadPromoContent(true);
        }
        if (Native is { } n) n.isPromoWebViewVisible = false;
        OnPromoWebViewDidDisappear?.Invoke();
        InvokeOnWebViewDidDisappear(data);
    }

    public void InvokeOnParentsWebViewDidDisappear(string data)
    {
        if (ShouldReloadParentsAfterWebViewClose || data == "error")
        {
            ShouldReloadParentsAfterWebViewClose = false;
            ReloadParentsContent(true);
        }
        if (Native is { } n) n.isParentsWebViewVisible = false;
        OnParentsWebViewDidDisappear?.Invoke();
        InvokeOnWebViewDidDisappear(data);
    }

    public void InvokeOnWebViewDidDisappear(string data)
    {
        OnWebViewDidDisappear?.Invoke();
        FadeInAudio();
    }

    // ---------------------------------------------------------------- videos

    public void InvokeOnVideoWillAppear()
    {
        IsVideoPlaying = true;
        OnVideoDidAppear?.Invoke();
        Promo?.TurnContentOff(false);
        Parents?.TurnContentOff(false);
        Settings?.TurnContentOff(false);
        FadeOutAudio();
    }

    public void InvokeOnVideoDidDisappear(string data)
    {
        IsVideoPlaying = false;
        OnVideoDidDisappear?.Invoke();
        if (State == ControllerState.Visible)
        {
            ReloadParentsContent(false);
            ReloadPromoContent(false);
            ReloadSettingsContent();
        }
        FadeInAudio();
    }
}
