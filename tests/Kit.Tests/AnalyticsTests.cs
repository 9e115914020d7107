/*
 * Checks which analytics calls reach the host, how an event is written as diagnostic text and how
 * the installed-app question is answered. Apart from the test of that text, each test builds a
 * KitRun, calls the Analytics object of its kit and then reads the calls the run's host has
 * recorded. The host is scripted by method name: Answers supplies a reply and Failing makes the
 * call throw.
 */
namespace Pelo.Hubkit.Tests;

public class AnalyticsTests
{
    static Analytics Of(KitRun run) => run.Kit!.Analytics!;

    /// <summary>
    /// Either condition alone stops the product event: row one has tracking on but an unknown mode,
    /// row two a Release mode with tracking off. Debug passes just as Release does. The two Adjust
    /// calls must arrive once in all four rows.
    /// </summary>
    [Theory]
    [InlineData("\"AnalyticsMode\":\"Unknown\",\"IsTrackingEnabled\":true", 0)]
    [InlineData("\"AnalyticsMode\":\"Release\",\"IsTrackingEnabled\":false", 0)]
    [InlineData("\"AnalyticsMode\":\"Debug\",\"IsTrackingEnabled\":true", 1)]
    [InlineData("\"AnalyticsMode\":\"Release\",\"IsTrackingEnabled\":true", 1)]
    public void Product_events_are_gated_by_mode_and_tracking_while_attribution_is_not(string data, int events)
    {
        using var run = new KitRun(KitRun.WithData(data));
        var a = Of(run);
        a.TrackEvent(MixpanelConstants.EventAppStarted);
        a.TrackAdjustEvent("tok");
        a.TrackAdjustPurchaseEvent("tok", 2.5, "USD");
        var host = run.Host!;
        Assert.Equal(events, host.To("trackEvent").Count());
        Assert.Single(host.To("trackAdjustEvent"));
        Assert.Equal(new object?[] { "tok", 2.5, "USD" }, host.To("trackAdjustPurchaseEvent").Single().Args);
    }

    [Fact]
    public void Without_platform_data_the_mode_is_unknown()
    {
        // The text is not valid JSON, so no mode can be read from it; the kit must still come up,
        // with the mode that drops product events.
        using var run = new KitRun("{ broken");
        Assert.Equal(Pelo.Platform.Runtime.PlatformData.Mode.Unknown, Of(run).AnalyticsMode);
        Of(run).TrackEvent("E");
        Assert.Empty(run.Host!.Calls);
    }

    [Fact]
    public void The_diagnostic_text_lists_the_properties()
    {
        Assert.Equal("Analytics -> TrackEvent(\"E\", {})", Analytics.Describe("E", null));
        // A null value leaves its place after the colon empty, while a null dictionary above gives
        // bare braces.
        Assert.Equal("Analytics -> TrackEvent(\"E\", {\n    a: 1,\n    b: \n})",
            Analytics.Describe("E", new Dictionary<string, object?> { ["a"] = 1, ["b"] = null }));
    }

    [Fact]
    public void Before_the_promo_data_one_app_is_asked_about_and_a_host_failure_is_false()
    {
        using var run = new KitRun();
        var host = run.Host!;
        // The second argument is the app list as JSON, and the host answers with the same list.
        // Flipping the flag in that text makes whatever app was asked about count as installed.
        host.Answers["getInstalledAppsWithPackageNames"] = a => ((string)a[1]!).Replace("\"installed\":false", "\"installed\":true");
        Assert.True(Of(run).IsAppInstalled("com.x"));
        Assert.Equal("[{\"bundle_id\":\"com.x\",\"name\":\"\",\"installed\":false,\"url_scheme\":\"com.x\",\"company_name\":\"\"}]",
            host.To("getInstalledAppsWithPackageNames").Single().Args[1]);
        host.Failing.Add("getInstalledAppsWithPackageNames");
        Assert.False(Of(run).IsAppInstalled("com.x"));
    }

    [Fact]
    public void After_the_promo_data_only_listed_apps_count()
    {
        using var run = new KitRun();
        var host = run.Host!;
        host.Answers["getInstalledAppsWithPackageNames"] = a => ((string)a[1]!).Replace("\"installed\":false", "\"installed\":true");
        // Sets the finished state directly, so no download is needed. The host would still call
        // any app installed, which means the False for com.other comes from the list. The
        // upper-case id shows that the comparison is case-sensitive.
        run.Service!.Set(ServiceState.Complete, new ServiceConfigData { Apps = { new App { BundleId = "com.listed" } } });
        Assert.True(Of(run).IsAppInstalled("com.listed"));
        Assert.False(Of(run).IsAppInstalled("com.other"));
        Assert.False(Of(run).IsAppInstalled("COM.LISTED"));
        // On this path host errors reach the caller.
        host.Failing.Add("getInstalledAppsWithPackageNames");
        Assert.Throws<Clinic.Engine.HostException>(() => Of(run).IsAppInstalled("com.listed"));
    }

    [Fact]
    public void Without_a_bridge_events_are_dropped()
    {
        using var run = new KitRun();
        var a = run.Kit!.Analytics!;
        // Only the object of the native bridge is destroyed. The Analytics reference was taken
        // before that and must keep working without it, answering false and throwing nothing.
        Clinic.Engine.EngineObject.DestroyImmediate(run.Native.gameObject);
        a.TrackEvent("E");
        a.TrackAdjustEvent("t");
        Assert.Empty(run.Host!.Calls);
        Assert.False(a.IsAppInstalled("x"));
    }
}
