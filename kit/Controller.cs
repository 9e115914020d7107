using Clinic.Engine;
using Pelo.Platform.Runtime;

namespace Pelo.Hubkit;

/// <summary>
/// The kit's persistent component: owns the child components and the tile logic.
/// For now it holds what the bridge, analytics and facade read; the tile logic, the start
/// sequence and the on-demand creation of the "PeloHubkit" object come with the controller's
/// own work, and until then <see cref="Instance"/> is only a controller already in the scene.
/// </summary>
public class Controller : Behaviour
{
    static Controller? instance;

    public static Controller? Instance => instance == null ? null : instance;

    public static bool IsQuitting { get; internal set; }

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public bool IsVideoPlaying { get; set; }

    public PlatformData PlatformData => PlatformAPI.Instance.GetRuntimePlatformData();
    public bool TrackingEnabled => PlatformData.IsTrackingEnabled;

    Native? native;
    Analytics? analytics;
    Service? service;
    Promo? promo;

    public Native? Native => native != null ? native : native = GetComponentInChildren<Native>(true);
    public Analytics? Analytics => analytics != null ? analytics : analytics = GetComponentInChildren<Analytics>(true);
    public Service? Service => service != null ? service : service = GetComponentInChildren<Service>(true);
    public Promo? Promo => promo != null ? promo : promo = GetComponentInChildren<Promo>(true);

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

    // The start sequence and the showing and hiding of the tiles belong to the controller's own
    // work; these entry points exist so the facade is complete.
    public void OnApplicationStart() { }
    public void ShowGUI(bool animated, bool hidePromo) { }
    public void HideGUI(bool animated) { }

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
}
