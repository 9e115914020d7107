using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Clinic.Engine;

namespace Pelo.Hubkit;

/// <summary>
/// The cross-promotion download: the app list first, then (after asking the host which of those
/// apps are installed) the one promotion for the home-screen tile. Every failure, whatever the
/// server sends, ends in <see cref="ServiceState.Error"/> with a message and <see cref="OnError"/>;
/// nothing is retried here. A request that hangs or answers without end is cut off by its time
/// limit and size limit, so a load always ends.
/// </summary>
public class Service : Behaviour
{
    public const string CompanyNamePeloViru = "Pelo Viru";
    public const string CompanyNameLumoLumo = "Lumo Lumo";
    public const string ConfigPath = "/api/appList";
    public const string PromoPath = "/api/titleTile";
    public const string StreamingAssetsMarker = "%streamingAssetsPath%";

    public ServiceConfigData? ConfigData { get; protected set; }
    public ServicePromoData? PromoData { get; protected set; }
    public string? Error { get; protected set; }
    public ServiceState State { get; protected set; }
    /// <summary>Real time since start at which the last successful load completed; 0 otherwise.</summary>
    public float Timestamp { get; protected set; }
    public bool IsLoaded => State is ServiceState.Complete or ServiceState.Error;

    public event ServiceCallback? OnComplete;
    public event ServiceCallback? OnError;

    /// <summary>How long one request may take, answer included.</summary>
    internal TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>The largest answer taken; anything longer is an error.</summary>
    internal long MaxResponseBytes { get; set; } = 1024 * 1024;

    Routine? loading;
    WebRequest? inFlight;

    public ServiceMode Mode => Controller.Instance?.ServiceMode ?? ServiceMode.Unknown;

    public string? ConfigUrl => BaseUrl is { } b ? b + ConfigPath : null;
    public string? PromoUrl => BaseUrl is { } b ? b + PromoPath : null;

    string? BaseUrl => Mode switch
    {
        ServiceMode.Release => ServiceEndpoints.ReleaseBaseUrl,
        ServiceMode.Debug => ServiceEndpoints.StagingBaseUrl,
        _ => null,
    };

    /// <summary>Starts a load; only from <see cref="ServiceState.Unknown"/>, so a second load needs <see cref="Clear"/> first.</summary>
    public void Load()
    {
        if (State != ServiceState.Unknown) return;
        // The load may wait a frame before it reports Loading; a second call meanwhile is the same load.
        if (loading is { IsRunning: true }) return;
        loading = StartRoutine(LoadAsync());
    }

    /// <summary>Abandons a running load (neither event is raised) and forgets everything.</summary>
    public void Clear()
    {
        StopAllRoutines();
        loading = null;
        Abandon();
        ConfigData = null;
        PromoData = null;
        Error = null;
        State = ServiceState.Unknown;
        Timestamp = 0;
    }

    protected override void OnDestroy() => Abandon();

    void Abandon()
    {
        inFlight?.Dispose();
        inFlight = null;
    }

    IEnumerator LoadAsync()
    {
        if (Mode == ServiceMode.Unknown) yield return null;
        State = ServiceState.Loading;
        Timestamp = 0;
        yield return LoadConfigDataAsync();
        if (State != ServiceState.Error) yield return LoadPromoDataAsync();
        loading = null;
        if (State == ServiceState.Error)
        {
            Timestamp = 0;
            OnError?.Invoke(this);
        }
        else
        {
            State = ServiceState.Complete;
            Timestamp = Time.realtimeSinceStartup;
            OnComplete?.Invoke(this);
        }
    }

    // ---------------------------------------------------------------- the app list

    /// <summary>The first request's body: the platform and the kit's version.</summary>
    sealed class AppListRequest
    {
        public string? Platform { get; init; }
        public string? PelohubkitSdkVersion { get; init; }
    }

    /// <summary>False once cross-promotion is off (by the build or by the parent): no request may go out then.</summary>
    static bool Allowed(out string why)
    {
        why = "Cross-promotion is switched off; nothing is sent";
        return Controller.Instance is not { } c || c.PromoAllowed;
    }

    IEnumerator LoadConfigDataAsync()
    {
        var url = ConfigUrl;
        if (url is null)
        {
            Fail("Could not retrieve a valid ConfigUrl");
            yield break;
        }
        if (!Allowed(out var off))
        {
            Fail(off);
            yield break;
        }
        var body = Json(new AppListRequest
        {
            Platform = Controller.VendorName(),
            PelohubkitSdkVersion = Version.Current,
        });
        using var request = Send(url, body);
        yield return request;
        inFlight = null;
        if (request.error is not null)
        {
            Fail(DownloadMessage("config", request));
            Warn("app list", url, request.error);
            yield break;
        }
        try
        {
            ConfigData = new ServiceConfigData { Apps = ParseAppList(request.text) };
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidDataException)
        {
            ConfigData = null;
            Fail(string.Format(CultureInfo.InvariantCulture, "Could not parse config data: {0}", ex.Message));
            Warn("app list", url, "the answer is not an app list: " + ex.Message);
        }
    }

    internal static List<App> ParseAppList(string? text)
    {
        var apps = JsonSerializer.Deserialize<List<App>>(text ?? "", UnderscoreLowerCasePropertyNameContractResolver.ReadOptions)
            ?? throw new InvalidDataException("the answer is null, not a list of apps");
        if (apps.Any(a => a is null)) throw new InvalidDataException("the list of apps holds a null entry");
        return apps;
    }

    // ---------------------------------------------------------------- the title tile

    /// <summary>The second request's body, in the order the server expects; written with the naming rule.</summary>
    sealed class TitleTileRequest
    {
        public long TotalMemory { get; init; }
        public string? BundleId { get; init; }
        public string? BundleVersion { get; init; }
        public string? BundleVersionCode { get; init; }
        /// <summary>The app list as JSON text inside the JSON, not as an array.</summary>
        public string? Apps { get; init; }
        public string? InternetConnectionType { get; init; }
        public string? Language { get; init; }
        public string? Locale { get; init; }
        public string? OperatingSystem { get; init; }
        public string? OperatingSystemVersion { get; init; }
        public string? Platform { get; init; }
        public Dictionary<string, string>? PlatformFeatures { get; init; }
        public string? Region { get; init; }
        public float ScreenDensity { get; init; }
        public string? ScreenOrientation { get; init; }
        public int ScreenHeight { get; init; }
        public int ScreenWidth { get; init; }
        public int ScreenAdjustedHeight { get; init; }
        public int ScreenAdjustedWidth { get; init; }
        public string? TimeZone { get; init; }
        public string? UrlScheme { get; init; }
        public string? VendorId { get; init; }
        public string? CompanyName { get; init; }
        public string? PelohubkitSdkVersion { get; init; }
        public string? AndroidDeviceArchitecture { get; init; }
    }

    /// <summary>
    /// Asks the host entry by entry, in the body's order; the installed check comes when the
    /// "apps" entry is reached and replaces the stored app list with the host's answer.
    /// </summary>
    TitleTileRequest BuildTitleTileRequest(Native native)
    {
        return new TitleTileRequest
        {
            TotalMemory = native.TotalMemory,
            BundleId = native.BundleId,
            BundleVersion = native.BundleVersion,
            BundleVersionCode = native.BundleVersionCode,
            Apps = CheckedAppsJson(native),
            InternetConnectionType = native.InternetConnectionType,
            Language = native.Language,
            Locale = native.Locale,
            OperatingSystem = native.OperatingSystem,
            OperatingSystemVersion = native.OperatingSystemVersion,
            Platform = Controller.VendorName(),
            PlatformFeatures = native.PlatformFeatures,
            Region = native.Region,
            ScreenDensity = native.ScreenDensity,
            ScreenOrientation = Facade.OrientationName(native.ScreenOrientation),
            ScreenHeight = native.ScreenHeight,
            ScreenWidth = native.ScreenWidth,
            ScreenAdjustedHeight = native.ScreenAdjustedHeight,
            ScreenAdjustedWidth = native.ScreenAdjustedWidth,
            TimeZone = native.TimeZone,
            UrlScheme = native.UrlScheme,
            VendorId = native.VendorId,
            CompanyName = CompanyNamePeloViru,
            PelohubkitSdkVersion = Version.Current,
            AndroidDeviceArchitecture = native.AndroidDeviceArchitecture,
        };
    }

    string CheckedAppsJson(Native native)
    {
        var checkedApps = native.CheckAppsAvailability(ConfigData?.Apps ?? new List<App>());
        if (checkedApps.Any(a => a is null)) throw new InvalidDataException("the host's installed-apps answer holds a null entry");
        ConfigData ??= new ServiceConfigData();
        ConfigData.Apps = checkedApps;
        return Json(checkedApps);
    }

    IEnumerator LoadPromoDataAsync()
    {
        // The parent may have switched it off while the app list was on its way; the device facts stay here.
        if (!Allowed(out var off))
        {
            Fail(off);
            yield break;
        }
        var url = PromoUrl;
        if (url is null)
        {
            Fail("Could not retrieve a valid PromoUrl");
            yield break;
        }
        var native = Controller.Instance?.Native;
        if (native == null)
        {
            Fail("Could not build promo request: the kit has no native bridge");
            yield break;
        }
        string body;
        try
        {
            body = Json(BuildTitleTileRequest(native!));
        }
        catch (Exception ex)
        {
            // The host's answers go into the body; a host that fails must not leave the load hanging.
            Fail("Could not build promo request: " + ex.Message);
            yield break;
        }
        using var request = Send(url, body);
        yield return request;
        inFlight = null;
        if (request.error is not null)
        {
            Fail(DownloadMessage("promo", request));
            Warn("title tile", url, request.error);
            yield break;
        }
        Log.Info("LoadPromoDataAsync API call returned OK: " + request.text);
        try
        {
            PromoData = ParsePromo(request.text, Application.streamingAssetsPath);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidDataException)
        {
            PromoData = null;
            Fail(string.Format(CultureInfo.InvariantCulture, "Could not parse promo data: {0}", ex.Message));
            Warn("title tile", url, "the answer is not a promotion: " + ex.Message);
        }
    }

    /// <summary>The promotion, with the streaming-assets marker replaced; no picture or no page makes it unusable.</summary>
    internal static ServicePromoData ParsePromo(string? text, string streamingAssetsPath)
    {
        var promo = JsonSerializer.Deserialize<ServicePromoData>(text ?? "", UnderscoreLowerCasePropertyNameContractResolver.ReadOptions)
            ?? throw new InvalidDataException("the answer is null, not a promotion");
        if (string.IsNullOrWhiteSpace(promo.ImageUrl)) throw new InvalidDataException("the promotion has no image_url");
        if (string.IsNullOrWhiteSpace(promo.PageUrl)) throw new InvalidDataException("the promotion has no page_url");
        promo.ImageUrl = promo.ImageUrl.Replace(StreamingAssetsMarker, streamingAssetsPath, StringComparison.Ordinal);
        promo.PageUrl = promo.PageUrl.Replace(StreamingAssetsMarker, streamingAssetsPath, StringComparison.Ordinal);
        return promo;
    }

    // ---------------------------------------------------------------- requests and messages

    WebRequest Send(string url, string body)
    {
        var request = WebRequest.Post(url, body, "application/json");
        request.timeout = RequestTimeout;
        request.maxResponseBytes = MaxResponseBytes;
        inFlight = request;
        return request.Send();
    }

    static string Json<T>(T value) => JsonSerializer.Serialize(value, UnderscoreLowerCasePropertyNameContractResolver.WriteOptions);

    /// <summary>
    /// One line in the game's log for a request that failed: the service, the request, where it went
    /// (no credentials, no query) and why; the answer's headers stay in <see cref="Error"/> only.
    /// </summary>
    static void Warn(string request, string url, string reason)
    {
        var where = Uri.TryCreate(url, UriKind.Absolute, out var u) ? $"{u.Scheme}://{u.Authority}{u.AbsolutePath}" : "an unreadable address";
        var firstLine = reason.Split('\n')[0];
        Log.Warning($"Cross-promotion service: the {request} request to {where} failed: {firstLine}");
    }

    void Fail(string message)
    {
        Error = message;
        State = ServiceState.Error;
    }

    /// <summary>The download failure text, with the response headers in the order the engine lists them when there are any.</summary>
    internal static string DownloadMessage(string what, WebRequest request) =>
        DownloadMessage(what, request.responseHeaders, request.error ?? "");

    internal static string DownloadMessage(string what, IReadOnlyList<KeyValuePair<string, string>> headers, string error)
    {
        var subject = what == "config" ? "config data" : "promo data";
        if (headers.Count == 0)
            return $"Could not download {subject}.\n-> No response headers. \n->Actual Error: {error}";
        var sb = new StringBuilder("{\n");
        foreach (var (name, value) in headers) sb.Append('\t').Append(name).Append(" = ").Append(value).Append('\n');
        sb.Append("}\n");
        // The two texts differ by one space before "Actual Error"; both are kept as they have always read.
        var actual = what == "config" ? "->Actual Error" : "-> Actual Error";
        return $"Could not download {subject}.\n-> Response Header: {sb}\n{actual}: {error}";
    }
}
