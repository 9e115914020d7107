/*
 * Checks how Native turns its methods and properties into host calls, and how it treats the
 * answers, errors and references that come back. Most tests build a KitRun, whose recording host
 * logs the class, method, arguments and return type of a call and can be told to answer or to
 * fail. A large table covers the one-to-one forwarding; the remaining tests cover visibility
 * flags, vendor and tracking gates, reference counting and value conversion. The last few call
 * static helpers directly and need no run.
 */
using Clinic.Engine;

namespace Pelo.Hubkit.Tests;

/// <summary>
/// The expected values are the contract with the host's Java side, where classes and methods are
/// found by name. A renamed method or reordered argument there has to be matched here and in Native
/// together.
/// </summary>
public class NativeBridgeTests
{
    /// <summary>Stands for the current activity in an expected argument list.</summary>
    static readonly object A = new();

    /// <summary>
    /// Short names for the host classes, taken from Native's own constants, so the table checks
    /// which class is used but not how its name is spelled.
    /// </summary>
    const string B = Native.BridgeClass, D = Native.DeviceInfoClass, M = Native.AnalyticsManagerClass, J = Native.AdjustHelperClass, L = Native.LoggingClass;

    /// <summary>
    /// One row per call: label, operation, class, method, arguments, return type. Some arguments
    /// are derived: "clinic" is the tail of the run's ParentsURL, the empty text before it stands
    /// for Release mode, a colour is split into four floats, and an aspect mode goes as its number
    /// (AspectFill 2, Fill 3). The bool given when showing or hiding the parents tile isn't sent;
    /// the host only gets on or off. Return types matter too, since the host is asked for a typed
    /// result.
    /// </summary>
    public static TheoryData<string, Action<Native>, string, string, object?[], Type> Calls => new()
    {
        { "gui", n => n.SetGuiEnabled(false), B, "ToggleGuiEnabled", new object?[] { false }, typeof(void) },
        { "promo web view", n => n.OpenWebView("https://a/p"), B, "OpenWebView", new object?[] { "https://a/p", "InvokeOnPromoWebViewWillAppear", "InvokeOnPromoWebViewDidDisappear", true, false, true }, typeof(void) },
        { "native web view", n => n.OpenNativeWebView("https://a/n"), B, "OpenWebView", new object?[] { "https://a/n", "InvokeOnWebViewWillAppear", "InvokeOnWebViewDidDisappear", false, true, true }, typeof(void) },
        { "parents web view", n => n.OpenParentsWebView("https://a/g", true), B, "OpenWebView", new object?[] { "https://a/g", "InvokeOnParentsWebViewWillAppear", "InvokeOnParentsWebViewDidDisappear", true, true, true }, typeof(void) },
        { "settings", n => n.ShowSettings("[]"), B, "ShowSettings", new object?[] { "[]", "2.3.1", "", "clinic" }, typeof(void) },
        { "settings tile on", n => n.ShowSettingsTile(), B, "ToggleSettings", new object?[] { true }, typeof(void) },
        { "settings tile off", n => n.HideSettingsTile(), B, "ToggleSettings", new object?[] { false }, typeof(void) },
        { "parents tile on", n => n.ShowParentsTile(false), B, "ToggleGrownups", new object?[] { true }, typeof(void) },
        { "parents tile off", n => n.HideParentsTile(true), B, "ToggleGrownups", new object?[] { false }, typeof(void) },
        { "promo tile off", n => n.HidePromoTile(true), B, "TogglePromo", new object?[] { false, "" }, typeof(void) },
        { "intro", n => n.PlayIntroMovie("Hollin_566.mp4"), B, "PlayIntroMovie", new object?[] { "Hollin_566.mp4" }, typeof(void) },
        { "movie", n => n.PlayMovie("m.mp4", new Color(0.1f, 0.2f, 0.3f, 0.4f), 1.5f, VideoAspectMode.Fill, true), B, "PlayMovieAsView",
            new object?[] { "m.mp4", 0.1f, 0.2f, 0.3f, 0.4f, 1.5f, 3, true }, typeof(void) },
        { "movie with properties", n => n.PlayMovieWithProperties("m.mp4", new Color(1, 0, 0, 1), 0f, VideoAspectMode.AspectFill, false, true, false, true, false), B, "PlayMovieAsView",
            new object?[] { "m.mp4", 1f, 0f, 0f, 1f, 0f, 2, false, true, false, true, false }, typeof(void) },
        { "crash", n => n.SendDetailsToCrashLytics("boom"), B, "SendDetailsToCrashLytics", new object?[] { "boom" }, typeof(void) },
        { "remote config", n => n.GetRemoteConfigs(), B, "GetRemoteConfigs", new[] { A }, typeof(string) },
        { "id token", n => n.GetFirebaseInstallationIdToken(), B, "GetFirebaseInstallationID", new[] { A }, typeof(string) },
        { "auth token", n => n.GetFirebaseInstallationAuthToken(), B, "GetFirebaseInstallationToken", new[] { A }, typeof(string) },
        { "fetch config", n => n.FetchAndActivateRemoteConfig(), B, "qaToolFetchAndActivateRemoteConfig", new[] { A }, typeof(void) },
        { "event", n => n.TrackEvent("E", null), M, "trackEvent", new object?[] { "E" }, typeof(void) },
        { "event with properties", n => n.TrackEvent("E", new Dictionary<string, object?> { ["k"] = "v", ["n"] = 2 }), M, "trackEventWithProperties",
            new object?[] { "E", "{\"k\":\"v\",\"n\":2}" }, typeof(void) },
        { "adjust", n => n.AdjustEvent("tok"), J, "trackAdjustEvent", new object?[] { "tok" }, typeof(void) },
        { "adjust purchase", n => n.AdjustPurchaseEvent("tok", 1.99, "EUR"), J, "trackAdjustPurchaseEvent", new object?[] { "tok", 1.99, "EUR" }, typeof(void) },
        { "apps", n => n.CheckAppsAvailability(new List<App> { new() { BundleId = "b" } }), D, "getInstalledAppsWithPackageNames",
            new object?[] { A, "[{\"bundle_id\":\"b\",\"name\":null,\"installed\":false,\"url_scheme\":null,\"company_name\":null}]" }, typeof(string) },
        { "total memory", n => _ = n.TotalMemory, D, "totalMemory", new[] { A }, typeof(long) },
        { "available memory", n => _ = n.AvailableMemory, D, "availableMemory", new[] { A }, typeof(long) },
        { "low memory", n => _ = n.LowMemory, D, "isLowMemory", new[] { A }, typeof(bool) },
        { "version name", n => _ = n.BundleVersion, D, "getAppVersionName", new[] { A }, typeof(string) },
        { "version code", n => _ = n.BundleVersionCode, D, "getAppVersionCode", new[] { A }, typeof(int) },
        { "language", n => _ = n.Language, D, "getLanguage", Array.Empty<object?>(), typeof(string) },
        { "country", n => _ = n.Region, D, "getCountry", Array.Empty<object?>(), typeof(string) },
        { "os version", n => _ = n.OperatingSystemVersion, D, "getOSVersion", Array.Empty<object?>(), typeof(int) },
        { "time zone", n => _ = n.TimeZone, D, "getTimeZone", Array.Empty<object?>(), typeof(string) },
        { "vendor id", n => _ = n.VendorId, D, "getAndroidId", Array.Empty<object?>(), typeof(string) },
        { "architecture", n => _ = n.AndroidDeviceArchitecture, D, "getArchitecture", Array.Empty<object?>(), typeof(string) },
        { "board", n => _ = n.AndroidBoard, D, "getBoard", Array.Empty<object?>(), typeof(string) },
        { "camera", n => _ = n.HasCamera, D, "hasCamera", new[] { A }, typeof(bool) },
        { "front camera", n => _ = n.HasFrontCamera, D, "hasFrontCamera", new[] { A }, typeof(bool) },
        { "rear camera", n => _ = n.HasRearCamera, D, "hasRearCamera", new[] { A }, typeof(bool) },
        { "manufacturer", n => _ = n.Manufacturer, D, "getManufacturer", Array.Empty<object?>(), typeof(string) },
        { "brand", n => _ = n.Brand, D, "getBrand", Array.Empty<object?>(), typeof(string) },
        { "display name", n => _ = n.DisplayName, D, "getAppDisplayName", new[] { A }, typeof(string) },
        { "store name", n => _ = n.AppStoreName, D, "getAppStoreName", new[] { A }, typeof(string) },
        { "debug on", n => n.EnableDebugMode(), L, "enableDebugging", Array.Empty<object?>(), typeof(void) },
        { "debug off", n => n.DisableDebugMode(), L, "disableDebugging", Array.Empty<object?>(), typeof(void) },
        { "debug state", n => _ = n.IsDebuggingEnabled, L, "isDebuggingEnabled", Array.Empty<object?>(), typeof(bool) },
    };

    /// <summary>
    /// A row passes only if its operation makes exactly one host call, so a getter that quietly
    /// asks the host for something more fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_host_call_goes_to_its_class_and_method_with_its_arguments_in_order(string label, Action<Native> op, string cls, string method, object?[] args, Type returns)
    {
        using var run = new KitRun();
        var host = run.Host!;
        // Echoes the app list back, because CheckAppsAvailability reads the answer as JSON. Rows
        // for other methods aren't affected.
        host.Answers["getInstalledAppsWithPackageNames"] = a => a[1];
        op(run.Native);
        var call = Assert.Single(host.Calls);
        Assert.Equal((cls, method, returns), (call.Class, call.Method, call.Returns));
        // Comparing lengths first keeps surplus arguments from slipping past the loop, which only
        // runs over the expected ones.
        Assert.Equal(args.Length, call.Args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            // The activity exists only once the run does, while the table is built without one.
            // The marker is therefore swapped for the run's activity and compared by identity;
            // other arguments are compared by value.
            if (ReferenceEquals(args[i], A)) Assert.Same(host.Activity, call.Args[i]);
            else Assert.Equal(args[i], call.Args[i]);
        }
        // The label takes no part in the call; it only tells the rows apart.
        Assert.NotNull(label);
    }

    [Fact]
    public void The_promo_tile_sends_the_service_picture_and_the_flags_follow_the_tiles()
    {
        using var run = new KitRun();
        // The promo data must be in place before ShowPromoTile, which takes the picture's address
        // from it. Only ImageUrl goes to the host with the tile, not PageUrl.
        run.Service!.Set(ServiceState.Complete, promo: new ServicePromoData { ImageUrl = "https://x/i.png", PageUrl = "https://x/p" });
        var n = run.Native;
        n.ShowPromoTile();
        n.ShowSettingsTile();
        n.ShowParentsTile(false);
        Assert.Equal(new object?[] { true, "https://x/i.png" }, run.Host!.To("TogglePromo").Single().Args);
        Assert.True(n.isPromoTileVisible && n.isSettingsTileVisible && n.isParentsTileVisible);
        n.HidePromoTile(false);
        n.HideSettingsTile();
        n.HideParentsTile(false);
        // With "or" inside the negation, a single flag left on after hiding is enough to fail.
        Assert.False(n.isPromoTileVisible || n.isSettingsTileVisible || n.isParentsTileVisible);
    }

    /// <summary>
    /// The error has to come before the host call and before the flag is set; otherwise the kit
    /// would believe in a tile that was never shown.
    /// </summary>
    [Fact]
    public void The_promo_tile_without_promo_data_is_a_clear_error_and_calls_nothing()
    {
        using var run = new KitRun();
        Assert.Throws<InvalidOperationException>(() => run.Native.ShowPromoTile());
        Assert.Empty(run.Host!.Calls);
        Assert.False(run.Native.isPromoTileVisible);
    }

    /// <summary>
    /// For other vendors the request is dropped without an error, unlike the facade's close button
    /// event, which throws.
    /// </summary>
    [Theory]
    [InlineData("GooglePlay", 0)]
    [InlineData("Panasonic", 1)]
    public void The_close_button_is_asked_for_only_on_Panasonic(string vendor, int calls)
    {
        using var run = new KitRun(KitRun.WithData($"\"Vendor\":\"{vendor}\""));
        run.Native.ShowCloseButton();
        Assert.Equal(calls, run.Host!.To("ShowFlightCloseButton").Count());
    }

    /// <summary>
    /// The marker counts only when something stands before it: "for-parents/clinic" starts with it
    /// and gives an empty path, as do a null address, one without the marker and one that ends
    /// right after it.
    /// </summary>
    [Theory]
    [InlineData("https://www.example.org/for-parents/clinic", "clinic")]
    [InlineData("https://x/for-parents/", "")]
    [InlineData("for-parents/clinic", "")]
    [InlineData("https://x/grownups", "")]
    [InlineData(null, "")]
    public void Grownups_path_is_what_follows_for_parents_only_after_other_characters(string? url, string path) =>
        Assert.Equal(path, Native.ParentsPath(url));

    /// <summary>
    /// Release is sent as an empty text and other modes by name. The third argument of ShowSettings
    /// carries it, after the settings JSON and the kit version.
    /// </summary>
    [Theory]
    [InlineData("Release", "")]
    [InlineData("Debug", "Debug")]
    [InlineData("Unknown", "Unknown")]
    public void Settings_screen_gets_the_cross_promotion_mode_text(string mode, string text)
    {
        using var run = new KitRun(KitRun.WithData($"\"CrossPromoApiMode\":\"{mode}\""));
        run.Native.ShowSettings("[]");
        Assert.Equal(text, run.Host!.To("ShowSettings").Single().Args[2]);
    }

    /// <summary>
    /// Preloading sets the ready flags by itself. Nothing waits for a callback, so code that polls
    /// these flags goes on even when the host stays silent.
    /// </summary>
    [Fact]
    public void Preloading_answers_at_once_without_the_host()
    {
        using var run = new KitRun();
        var n = run.Native;
        n.PreLoadPromoTile();
        n.PreLoadPromoWebView();
        n.PreLoadSettingsTile();
        n.PreLoadParentsWebView();
        Assert.True(n.PromoTileReady && n.PromoWebViewReady && n.SettingsTileReady && n.ParentsWebViewReady);
        Assert.Empty(run.Host!.Calls);
        Assert.True(n.PromoWebViewSupported);
    }

    /// <summary>
    /// Messages are addressed by game object name, so the kit's child object must be called
    /// "Native" for these to arrive. One is sent with an argument and one without, and both must
    /// find their method. The flags are read after a frame has run, and the one that got no message
    /// stays false.
    /// </summary>
    [Fact]
    public void Ready_callbacks_arrive_by_message_to_the_Native_object()
    {
        using var run = new KitRun();
        run.Rt.Host.SendMessage("Native", "OnPromoTileReadyToShow", "");
        run.Rt.Host.SendMessage("Native", "OnSettingsTileReadyToShow");
        run.Rt.Tick();
        Assert.True(run.Native.PromoTileReady);
        Assert.True(run.Native.SettingsTileReady);
        Assert.False(run.Native.ParentsWebViewReady);
    }

    /// <summary>
    /// The tracking switch gates analytics only: TrackEvent is dropped, while AdjustEvent still
    /// reaches the host.
    /// </summary>
    [Fact]
    public void Tracking_disabled_sends_no_event_but_attribution_still_goes()
    {
        using var run = new KitRun(KitRun.WithData("\"IsTrackingEnabled\":false"));
        run.Native.TrackEvent("E", new Dictionary<string, object?> { ["a"] = 1 });
        run.Native.AdjustEvent("tok");
        Assert.Equal(new[] { "trackAdjustEvent" }, run.Host!.Calls.Select(c => c.Method));
    }

    /// <summary>
    /// An empty table counts as no properties, so the host method that expects a JSON argument
    /// isn't used.
    /// </summary>
    [Fact]
    public void An_empty_property_table_sends_the_plain_event()
    {
        using var run = new KitRun();
        run.Native.TrackEvent("E", new Dictionary<string, object?>());
        Assert.Equal("trackEvent", run.Host!.Calls.Single().Method);
    }

    /// <summary>
    /// With no recording host installed the bridge class can't be found. The error must pass
    /// through Native unchanged and name the missing class.
    /// </summary>
    [Fact]
    public void A_missing_plugin_class_reaches_the_caller_as_the_host_error()
    {
        using var run = new KitRun(withHost: false);
        var ex = Assert.Throws<HostException>(() => run.Native.SetGuiEnabled(true));
        Assert.Equal(HostException.ClassNotFound, ex.JavaClass);
        Assert.Contains(Native.BridgeClass, ex.Message);
    }

    [Fact]
    public void A_failing_INSTANCE_read_caches_nothing_and_releases_the_class()
    {
        using var run = new KitRun();
        var host = run.Host!;
        // Makes the read of the bridge's singleton field fail, which comes after the class
        // reference has been opened. That reference must still be released, hence the count of 0
        // below.
        host.Failing.Add(Native.BridgeClass + ".INSTANCE");
        Assert.Throws<HostException>(() => run.Native.SetGuiEnabled(true));
        Assert.Equal(0, run.Rt.Host.OpenReferences);
        host.Failing.Clear();
        run.Native.SetGuiEnabled(true);
        run.Native.SetGuiEnabled(false);
        // Two, not three: the failed call stopped at the field read and never reached
        // ToggleGuiEnabled.
        Assert.Equal(2, host.To("ToggleGuiEnabled").Count());
        // Read once more after the failure, then cached: one reference held, the class released.
        Assert.Equal(2, host.FieldReads);
        Assert.Equal(1, run.Rt.Host.OpenReferences);
    }

    /// <summary>
    /// These three calls trade a host error for an empty result, so a caller can't tell a failure
    /// from an empty answer. That holds for the bridge call itself; a failure to get the activity
    /// is still thrown.
    /// </summary>
    [Theory]
    [InlineData("GetRemoteConfigs")]
    [InlineData("GetFirebaseInstallationID")]
    [InlineData("GetFirebaseInstallationToken")]
    public void Remote_configuration_and_token_calls_swallow_host_errors_and_release_their_references(string method)
    {
        using var run = new KitRun();
        run.Host!.Failing.Add(method);
        var n = run.Native;
        // Typed as object because one call returns a table and the other two a string; the check
        // below branches on which it got.
        object result = method switch
        {
            "GetRemoteConfigs" => n.GetRemoteConfigs(),
            "GetFirebaseInstallationID" => n.GetFirebaseInstallationIdToken(),
            _ => n.GetFirebaseInstallationAuthToken(),
        };
        if (result is Dictionary<string, object?> table) Assert.Empty(table);
        else Assert.Equal("", result);
        // Only the cached bridge stays; the player class and its activity were released.
        Assert.Equal(1, run.Rt.Host.OpenReferences);
    }

    /// <summary>
    /// Broken JSON, JSON of another kind and a null answer all end as an empty table, so callers
    /// needn't check for null.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData(null)]
    public void Remote_configuration_that_is_not_an_object_gives_an_empty_table(string? answer)
    {
        using var run = new KitRun();
        run.Host!.Answers["GetRemoteConfigs"] = _ => answer;
        Assert.Empty(run.Native.GetRemoteConfigs());
    }

    /// <summary>
    /// Whole numbers become long and fractions double, so a caller casting 3 to int from the table
    /// would fail. A JSON null keeps its key with a null value, and arrays and objects turn into
    /// nested lists and tables by the same rules.
    /// </summary>
    [Fact]
    public void Remote_configuration_is_read_into_plain_values()
    {
        using var run = new KitRun();
        run.Host!.Answers["GetRemoteConfigs"] = _ => """{"a":"x","n":3,"f":1.5,"b":true,"z":null,"l":[1,"y"],"o":{"k":"v"}}""";
        var t = run.Native.GetRemoteConfigs();
        Assert.Equal("x", t["a"]);
        Assert.Equal(3L, t["n"]);
        Assert.Equal(1.5, t["f"]);
        Assert.Equal(true, t["b"]);
        Assert.Null(t["z"]);
        Assert.Equal(new List<object?> { 1L, "y" }, t["l"]);
        Assert.Equal("v", ((Dictionary<string, object?>)t["o"]!)["k"]);
    }

    /// <summary>
    /// Failing the player class's activity field hits the step before the bridge call, which lies
    /// outside the part where errors are swallowed. Compare the test where the bridge method itself
    /// fails.
    /// </summary>
    [Fact]
    public void Errors_while_getting_the_activity_are_passed_on()
    {
        using var run = new KitRun();
        run.Host!.Failing.Add(Clinic.Engine.HostRegistry.PlayerClass + "." + Clinic.Engine.HostRegistry.ActivityField);
        Assert.Throws<HostException>(() => run.Native.GetRemoteConfigs());
        Assert.Throws<HostException>(() => run.Native.GetFirebaseInstallationIdToken());
    }

    /// <summary>
    /// Two known installer packages get short names. An unknown package is returned as it came, and
    /// null stays null.
    /// </summary>
    [Theory]
    [InlineData("com.amazon.venezia", "Amazon")]
    [InlineData("com.android.vending", "GooglePlay")]
    [InlineData("com.other.store", "com.other.store")]
    [InlineData(null, null)]
    public void Store_names(string? answer, string? name)
    {
        using var run = new KitRun();
        run.Host!.Answers["getAppStoreName"] = _ => answer;
        Assert.Equal(name, run.Native.AppStoreName);
    }

    /// <summary>
    /// The text comes from the engine's device state, not from a host call, so the test sets it on
    /// the device.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, "NONE")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "DATA")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFI")]
    public void Connection_type_from_the_engine_reachability(NetworkReachability r, string text)
    {
        using var run = new KitRun();
        run.Rt.Host.Device.internetReachability = r;
        Assert.Equal(text, run.Native.InternetConnectionType);
    }

    [Fact]
    public void Locale_features_and_the_analytics_name()
    {
        // The analytics name is two spaces, which counts as missing, so AnalyticsName falls back
        // to the display name the host gives.
        using var run = new KitRun(KitRun.WithData("\"AnalyticsName\":\"  \""));
        var host = run.Host!;
        host.Answers["getLanguage"] = _ => "de";
        host.Answers["getCountry"] = _ => "AT";
        host.Answers["hasCamera"] = _ => true;
        host.Answers["getAppDisplayName"] = _ => "Tierklinik";
        var n = run.Native;
        Assert.Equal("de-AT", n.Locale);
        Assert.Equal(new List<string> { "de-AT" }, n.PreferredLanguages);
        // The order of the keys is part of the check, and the values are the texts "true" and
        // "false", not booleans.
        Assert.Equal(new[] { "Accelerometer", "Gyroscope", "Location Service", "Vibration", "Has Camera" }, n.PlatformFeatures.Keys);
        Assert.Equal("true", n.PlatformFeatures["Has Camera"]);
        Assert.Equal("false", n.PlatformFeatures["Gyroscope"]);
        Assert.Equal("Tierklinik", n.AnalyticsName);
        Assert.Equal("Android", n.OperatingSystem);
    }

    /// <summary>
    /// Orientation chooses which side is divided by the other. In portrait 2400/1080 is about 2.22
    /// and extra tall, while 1920/1080 is about 1.78 and normal. The last row has a tall screen
    /// reported as landscape, so the ratio is 0.45 and the result is Normal.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, ScreenOrientation.Portrait, DeviceAspectRatioType.ExtraTall)]
    [InlineData(1080, 1920, ScreenOrientation.Portrait, DeviceAspectRatioType.Normal)]
    [InlineData(2400, 1080, ScreenOrientation.LandscapeLeft, DeviceAspectRatioType.ExtraWide)]
    [InlineData(1920, 1080, ScreenOrientation.LandscapeRight, DeviceAspectRatioType.Normal)]
    [InlineData(1080, 2400, ScreenOrientation.LandscapeLeft, DeviceAspectRatioType.Normal)]
    public void Aspect_ratio_types(int w, int h, ScreenOrientation o, DeviceAspectRatioType t) => Assert.Equal(t, Native.AspectRatioOf(w, h, o));

    /// <summary>
    /// The expected values fit a reading of the first three characters only: "2019.4.1f1" gives
    /// 201, "5.6" gives 5.6, and "cli" is no number and gives -1. The result is therefore no full
    /// version number, and 2019 and 2018 both come out as 201.
    /// </summary>
    [Theory]
    [InlineData("2019.4.1f1", 201f)]
    [InlineData("5.6", 5.6f)]
    [InlineData("clinic-engine 1.0.0", -1f)]
    public void Engine_version_as_a_number(string version, float value)
    {
        // Under a culture with a decimal comma "5.6" could be read differently, so the test fixes
        // the invariant culture and puts the old one back even if the check fails.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal(value, Native.ParseEngineVersion(version), 3); }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }
}
