using System.Collections;
using System.Text.Json;
using Clinic.Engine;
using Pelo.Platform.Runtime;

namespace Pelo.Hubkit;

public enum ControllerState
{
    Unknown = 0,
    Starting = 1,
    Started = 2,
    Visible = 3,
    SansPromoVisible = 4,
    Hidden = 5,
}

/// <summary>
/// The kit's one persistent component, on the object "PeloHubkit" (the host calls it by that
/// name). It owns the child components, decides when the settings, grown-ups and promo tiles
/// show, answers the host's callbacks, fades the game's sound around web views and videos, and
/// starts the cross-promotion download. It is made on first use and refused while quitting.
/// </summary>
public partial class Controller : Behaviour
{
    public const string ObjectName = "PeloHubkit";
    public const string EventLockScreenImpression = "Lock Screen - Impression";
    /// <summary>Data older than this (real seconds since the last successful load) is loaded again.</summary>
    public const float ExpirySeconds = 120f;

    static Controller? instance;
    static Runtime? quittingRuntime;

    /// <summary>The kit's controller, made with its children on first use; none while quitting or with no engine running.</summary>
    public static Controller? Instance
    {
        get
        {
            if (instance != null) return instance;
            var rt = Runtime.CurrentOrNull;
            if (rt is null || !rt.IsRunning || IsQuitting) return null;
            Create();
            return instance;
        }
    }

    /// <summary>Set when the application quits, so nothing makes a new controller during shutdown.</summary>
    public static bool IsQuitting
    {
        // Remembered per engine run: a new run in the same process starts afresh.
        get => quittingRuntime is not null && ReferenceEquals(quittingRuntime, Runtime.CurrentOrNull);
        internal set => quittingRuntime = value ? Runtime.CurrentOrNull : null;
    }

    [RunOnLoad]
    static void ResetOnLoad() => IsQuitting = false;

    static void Create()
    {
        var root = new GameObject(ObjectName);
        root.AddComponent<Controller>();
        Child<Analytics>(root, "Analytics");
        Child<Parents>(root, "Parents");
        Child<Promo>(root, "Promo");
        Child<Native>(root, "Native");
        Child<Service>(root, "Service");
        Child<Settings>(root, "Settings");
        DontDestroyOnLoad(root);
    }

    static void Child<T>(GameObject parent, string name) where T : Component
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<T>();
    }

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnApplicationQuit() => IsQuitting = true;

    // ---------------------------------------------------------------- state and switches

    public ControllerState State { get; private set; }
    public bool IsVideoPlaying { get; set; }
    public bool CloseButtonVisible { get; private set; }
    public bool ShouldReloadPromoAfterWebViewClose { get; set; }
    public bool ShouldReloadParentsAfterWebViewClose { get; set; }

    bool IsShown => State is ControllerState.Visible or ControllerState.SansPromoVisible;

    public PlatformData PlatformData => PlatformAPI.Instance.GetRuntimePlatformData();
    public bool SettingsEnabled => Application.platform == RuntimePlatform.Android && PlatformData.SettingsEnabled;
    public bool TrackingEnabled => PlatformData.IsTrackingEnabled;
    public bool ParentsEnabled => PlatformData.ParentsEnabled;
    public bool PromoEnabled => PlatformData.PromoEnabled;

    /// <summary>
    /// The promotion service may be asked at all: the build allows cross-promotion and the parent
    /// has not switched it off. Otherwise nothing about the device leaves it.
    /// </summary>
    public bool PromoAllowed
    {
        get
        {
            try { return PlatformData.PromoEnabled && Promo is { } p && p.IsEnabled; }
            catch (Exception ex) when (ex is FileNotFoundException or JsonException) { return false; }
        }
    }

    /// <summary>The cross-promotion back end; unreadable platform data counts as none.</summary>
    public ServiceMode ServiceMode
    {
        get
        {
            PlatformData.Mode mode;
            try { mode = PlatformData.CrossPromoApiMode; }
            catch (Exception ex) when (ex is FileNotFoundException or JsonException) { return ServiceMode.Unknown; }
            return mode switch
            {
                PlatformData.Mode.Release => ServiceMode.Release,
                PlatformData.Mode.Debug => ServiceMode.Debug,
                _ => ServiceMode.Unknown,
            };
        }
    }

    /// <summary>The platform's member name for the server, or none when the platform data cannot be read.</summary>
    internal static string? VendorName()
    {
        try { return PlatformAPI.Instance.GetRuntimePlatformData().Vendor.ToString(); }
        catch (Exception ex) when (ex is FileNotFoundException or JsonException) { return null; }
    }

    public bool IsExpired => Service is { } s && Time.realtimeSinceStartup - s.Timestamp > ExpirySeconds;

    // ---------------------------------------------------------------- children

    Native? native;
    Analytics? analytics;
    Service? service;
    Promo? promo;
    Parents? parents;
    Settings? settings;

    public Native? Native => native != null ? native : native = GetComponentInChildren<Native>(true);
    public Analytics? Analytics => analytics != null ? analytics : analytics = GetComponentInChildren<Analytics>(true);
    public Service? Service => service != null ? service : service = GetComponentInChildren<Service>(true);
    public Promo? Promo => promo != null ? promo : promo = GetComponentInChildren<Promo>(true);
    public Parents? Parents => parents != null ? parents : parents = GetComponentInChildren<Parents>(true);
    public Settings? Settings => settings != null ? settings : settings = GetComponentInChildren<Settings>(true);

    // ---------------------------------------------------------------- events

    public event Action? OnPromoWebViewWillAppear;
    public event Action? OnPromoWebViewDidDisappear;
    public event Action? OnParentsWebViewWillAppear;
    public event Action? OnParentsWebViewDidDisappear;
    public event Action? OnWebViewDidAppear;
    public event Action? OnWebViewDidDisappear;
    public event Action? OnVideoDidAppear;
    public event Action? OnVideoDidDisappear;
    public event Action? OnCloseButtonClicked;
    public event OnOpenURLDelegate? OnOpenURLEventHandler;
    public event WebNavigationCallback? OnWebNavigation;
    public event DeferOpenWebCallback? DeferOpenWebView;

    internal int SubscriberCount(string evt) => evt switch
    {
        nameof(OnPromoWebViewWillAppear) => Count(OnPromoWebViewWillAppear),
        nameof(OnPromoWebViewDidDisappear) => Count(OnPromoWebViewDidDisappear),
        nameof(OnParentsWebViewWillAppear) => Count(OnParentsWebViewWillAppear),
        nameof(OnParentsWebViewDidDisappear) => Count(OnParentsWebViewDidDisappear),
        nameof(OnWebViewDidAppear) => Count(OnWebViewDidAppear),
        nameof(OnWebViewDidDisappear) => Count(OnWebViewDidDisappear),
        nameof(OnVideoDidAppear) => Count(OnVideoDidAppear),
        nameof(OnVideoDidDisappear) => Count(OnVideoDidDisappear),
        nameof(OnCloseButtonClicked) => Count(OnCloseButtonClicked),
        nameof(OnOpenURLEventHandler) => Count(OnOpenURLEventHandler),
        nameof(OnWebNavigation) => Count(OnWebNavigation),
        nameof(DeferOpenWebView) => Count(DeferOpenWebView),
        _ => throw new ArgumentException(evt),
    };

    static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    // ---------------------------------------------------------------- start, show, hide

    /// <summary>The start sequence; runs once, from <see cref="ControllerState.Unknown"/> only.</summary>
    public void OnApplicationStart()
    {
        if (State != ControllerState.Unknown) return;
        State = ControllerState.Starting;
        Analytics?.TrackEvent(MixpanelConstants.EventAppStarted);
        RegisterSettings();
        TurnSettingsContentOn(true);
        var p = Promo;
        if (p != null)
        {
            p!.Clear();
            p.OnComplete -= OnPromoComplete;
            p.OnComplete += OnPromoComplete;
            p.OnError -= OnPromoError;
            p.OnError += OnPromoError;
        }
        var s = Service;
        if (s != null)
        {
            s!.Clear();
            s.OnComplete -= OnServiceComplete;
            s.OnComplete += OnServiceComplete;
            s.OnError -= OnServiceError;
            s.OnError += OnServiceError;
        }
        if (ParentsEnabled) TurnParentsContentOn(true);
        if (PromoAllowed && s != null) s!.Load();
        State = ControllerState.Started;
    }

    /// <summary>
    /// Registers the platform's host settings, in order; a later one with the same key replaces
    /// an earlier one. The grown-ups and cross-promotion switches are left out when the platform
    /// has switched those tiles off.
    /// </summary>
    void RegisterSettings()
    {
        foreach (var s in PlatformData.Settings ?? Array.Empty<PeloSetting>())
        {
            if (s is null || string.IsNullOrEmpty(s.Key)) continue;
            if (s.Key == Parents.ParentsPrefsKey && !ParentsEnabled) continue;
            if (s.Key == Promo.PromoPrefsKey && !PromoEnabled) continue;
            var on = string.Equals(s.DefaultValue?.Trim(), "true", StringComparison.OrdinalIgnoreCase);
            AndroidSettings.Setting? setting = s.Type switch
            {
                PeloSettingType.Toggle => new AndroidSettings.ToggleSetting(s.Key, on),
                PeloSettingType.String => new AndroidSettings.StringSetting(s.Key, s.DefaultValue),
                PeloSettingType.ToggleAlert => new AndroidSettings.ToggleAlertSetting(s.Key, on),
                _ => null,
            };
            if (setting is not null) AndroidSettings.RegisterSetting(setting);
        }
    }

    public void ShowGUI(bool animated, bool hidePromo)
    {
        OnApplicationStart();
        State = hidePromo ? ControllerState.SansPromoVisible : ControllerState.Visible;
        ReloadParentsContent(false);
        ReloadSettingsContent();
        ReloadPromoContent(false);
        if (PlatformData.Vendor == Vendor.Panasonic && !CloseButtonVisible)
        {
            CloseButtonVisible = true;
            Native?.ShowCloseButton();
        }
    }

    public void HideGUI(bool animated)
    {
        State = ControllerState.Hidden;
        TurnSettingsContentOff(animated);
        TurnParentsContentOff(animated);
        TurnPromoContentOff(animated);
    }

    // ---------------------------------------------------------------- tiles

    void TurnSettingsContentOn(bool animated)
    {
        if (!SettingsEnabled || AndroidSettings.IsEmpty()) return;
        if (IsShown) Settings?.TurnContentOn(animated);
        else DebugUtil.Log("ControllerState not right for showing settings: " + State);
    }

    void TurnSettingsContentOff(bool animated)
    {
        if (SettingsEnabled) Settings?.TurnContentOff(animated);
    }

    void TurnParentsContentOn(bool animated)
    {
        if (!ParentsEnabled) return;
        if (IsShown) Parents?.TurnContentOn(animated);
        else DebugUtil.Log("ControllerState not right for showing Parents: " + State);
    }

    void TurnParentsContentOff(bool animated) => Parents?.TurnContentOff(animated);

    void TurnPromoContentOn(bool animated)
    {
        var p = Promo;
        if (p == null) return;
        if (!PromoEnabled || !p!.IsEnabled)
        {
            p!.TurnContentOff(false);
            return;
        }
        // The tile shows the service's picture: without promo data there is nothing to show.
        if (State != ControllerState.Visible || p.State != PromoState.Complete || Service?.PromoData is not { } data) return;
        Analytics?.TrackEvent(MixpanelConstants.EventXPromoImpressionIconOnHomeScreen, PromoProperties(data));
        p.TurnContentOn(animated);
    }

    void TurnPromoContentOff(bool animated) => Promo?.TurnContentOff(animated && PromoEnabled);

    /// <summary>The promo record under the service's naming, as a table: "image_url", "page_url", "campaign_id", "campaign_name", "promo_id".</summary>
    internal static Dictionary<string, object?> PromoProperties(ServicePromoData data)
    {
        var json = JsonSerializer.Serialize(data, UnderscoreLowerCasePropertyNameContractResolver.WriteOptions);
        using var doc = JsonDocument.Parse(json);
        var table = new Dictionary<string, object?>();
        foreach (var p in doc.RootElement.EnumerateObject())
            table[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
        return table;
    }

    void ReloadPromoContent(bool forceReload)
    {
        var p = Promo;
        if (p == null || !p!.IsEnabled) return;
        if (State != ControllerState.Visible)
        {
            TurnPromoContentOff(false);
            return;
        }
        if (!PromoAllowed)
        {
            // The build has no cross-promotion: the tile stays off and the server is never asked.
            TurnPromoContentOff(false);
            return;
        }
        if (IsExpired || forceReload)
        {
            p.Clear();
            var s = Service;
            if (s == null) return;
            s!.Clear();
            s.Load();
        }
        else TurnPromoContentOn(true);
    }

    void ReloadParentsContent(bool forceReload)
    {
        if (!IsShown)
        {
            TurnParentsContentOff(false);
            return;
        }
        if (forceReload) Parents?.Clear();
        TurnParentsContentOn(true);
    }

    void ReloadSettingsContent()
    {
        if (!PlatformData.SettingsEnabled) return;
        if (!IsShown) TurnSettingsContentOff(false);
        else TurnSettingsContentOn(false);
    }

    // ---------------------------------------------------------------- download outcomes

    void OnServiceComplete(Service s) => Promo?.Load();

    void OnServiceError(Service s) => DebugUtil.LogWarning("Cross-promotion service error: " + s.Error);

    void OnPromoComplete(Promo p, string? message) => TurnPromoContentOn(true);

    void OnPromoError(Promo p, string? message)
    {
        DebugUtil.LogWarning("Promo tile error: " + (message ?? p.Error));
        TurnPromoContentOff(false);
    }

    // ---------------------------------------------------------------- audio

    /// <summary>Lowers the listener volume from full to silence in 20 steps of 0.05 s, a frame from now.</summary>
    IEnumerator PauseAudio()
    {
        yield return null;
        var volume = 1f;
        while (volume > 0f)
        {
            volume -= 0.05f;
            AudioListener.volume = volume;
            yield return Wait.Seconds(0.05f);
        }
    }

    /// <summary>Raises the listener volume from silence to full in 20 steps of 0.05 s, a frame from now.</summary>
    IEnumerator ResumeAudio()
    {
        yield return null;
        var volume = 0f;
        while (volume <= 1f)
        {
            volume += 0.05f;
            AudioListener.volume = volume;
            yield return Wait.Seconds(0.05f);
        }
    }

    void FadeOutAudio() => StartRoutine(nameof(PauseAudio));

    void FadeInAudio() => StartRoutine(nameof(ResumeAudio));

    // ---------------------------------------------------------------- pause and resume

    protected override void OnApplicationPause(bool paused)
    {
        if (!IsShown) return;
        var n = Native;
        if (paused)
        {
            TurnPromoContentOff(false);
            if (n == null || !n!.isParentsWebViewVisible) TurnParentsContentOff(false);
            return;
        }
        var parentsView = n != null && n!.isParentsWebViewVisible;
        var promoView = n != null && n!.isPromoWebViewVisible;
        if (parentsView || promoView) AudioListener.volume = 0f;

        if (parentsView) ShouldReloadParentsAfterWebViewClose = true;
        else if (Parents is { } pa && pa.ForParentsEnabled) TurnParentsContentOn(false);
        else TurnParentsContentOff(false);

        var p = Promo;
        if (promoView) ShouldReloadPromoAfterWebViewClose = true;
        else if (p == null || !p!.IsEnabled) TurnPromoContentOff(false);
        else if (Service?.PromoData is { ImageUrl: { } image }) ReloadPromoContent(forceReload: image.Length == 0);
        else ReloadPromoContent(true);

        ReloadSettingsContent();
    }
}
