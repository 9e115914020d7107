/*
 * Checks that the static Facade passes game calls on to the controller, the native bridge and the
 * host, and what it answers when no controller exists. Each test builds a KitRun, calls Facade,
 * then reads the calls the recording host logged or the controller's subscriber counts. Host
 * answers must be set before the Facade call that asks for them. Facade, AndroidSettings and
 * ParentalLock are static, so state could outlive a test; disposing the run resets the quitting
 * flag, the registered settings and the lock flag.
 */
namespace Pelo.Hubkit.Tests;

public class FacadeTests
{
    /// <summary>
    /// The prefix is joined to the name with a hyphen, so "Level Done" goes out as "[In App]-Level
    /// Done". Both overloads must apply it alike, though they end in different host methods
    /// depending on whether properties are given.
    /// </summary>
    [Theory]
    [InlineData(true, "[In App]-Level Done")]
    [InlineData(false, "Level Done")]
    public void In_app_prefix(bool prefix, string sent)
    {
        using var run = new KitRun();
        Facade.TrackEvent("Level Done", prefix);
        Facade.TrackEvent("Level Done", new Dictionary<string, object?> { ["x"] = "y" }, prefix);
        Assert.Equal(new[] { sent, sent }, run.Host!.Calls.Select(c => (string)c.Args[0]!));
        Assert.Equal(new[] { "trackEvent", "trackEventWithProperties" }, run.Host.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Device_information_is_built_once_and_asks_the_host_once()
    {
        using var run = new KitRun();
        run.Host!.Answers["getLanguage"] = _ => "fr";
        run.Host.Answers["getCountry"] = _ => "CA";
        // 4L << 30 is 4294967296, more than an int can hold, so the table must carry memory as a
        // long.
        run.Host.Answers["totalMemory"] = _ => 4L << 30;
        var first = Facade.DeviceInfo();
        var calls = run.Host.Calls.Count;
        // The width changes between the two reads. The second table still says 1280, which proves
        // that it is the cached one and not an equal rebuild.
        run.Rt.Screen.width = 640;
        var second = Facade.DeviceInfo();
        Assert.Same(first, second);
        Assert.Equal(calls, run.Host.Calls.Count);
        Assert.Single(run.Host.To("getLanguage"));
        Assert.Equal("fr-CA", first["Locale"]);
        Assert.Equal(4L << 30, first["TotalMemory"]);
        Assert.Equal(1280, first["ScreenWidth"]);
        Assert.Equal("GooglePlay", first["Platform"]);
        Assert.Equal("Android", first["OperatingSystem"]);
        Assert.Equal("2.3.1", first["PelohubkitSdkVersion"]);
        Assert.Equal(new EdgeInsets(0, 0, 0, 0), first["SafeAreaInsets"]);
        Assert.Equal("LandscapeLeft", first["ScreenOrientation"]);
        // The entry count and the first and last keys pin the table's shape and order, so adding
        // or moving an entry means changing these three checks.
        Assert.Equal(28, first.Count);
        Assert.Equal("TotalMemory", first.Keys.First());
        Assert.Equal("AndroidBoard", first.Keys.Last());
    }

    /// <summary>
    /// The default data names GooglePlay as vendor. Both adding and removing a handler must throw,
    /// and since no controller exists here, the refusal can't depend on finding one.
    /// </summary>
    [Fact]
    public void The_close_button_event_is_refused_off_Panasonic_even_without_a_controller()
    {
        using var run = new KitRun(withKit: false);
        var ex = Assert.Throws<InvalidOperationException>(() => Facade.OnCloseButtonClicked += () => { });
        Assert.Equal("OnCloseButtonClicked is only meant to be used with vendor Panasonic.", ex.Message);
        Assert.Throws<InvalidOperationException>(() => Facade.OnCloseButtonClicked -= () => { });
    }

    [Fact]
    public void On_Panasonic_close_button_subscribers_reach_the_controller()
    {
        // The vendor is given as the number 15 here, so platform data must accept an enum's number
        // as well as its name.
        using var run = new KitRun(KitRun.WithData("\"Vendor\":15"));
        Action a = () => { };
        Facade.OnCloseButtonClicked += a;
        Assert.Equal(1, run.Kit!.SubscriberCount(nameof(Controller.OnCloseButtonClicked)));
        Facade.OnCloseButtonClicked -= a;
        Assert.Equal(0, run.Kit.SubscriberCount(nameof(Controller.OnCloseButtonClicked)));
    }

    /// <summary>
    /// The names differ on purpose: subscribing to the facade's WillAppear must raise the count of
    /// the controller's DidAppear event, while DidDisappear stays at 0.
    /// </summary>
    [Fact]
    public void Web_view_will_appear_maps_to_the_controller_did_appear_event()
    {
        using var run = new KitRun();
        Action a = () => { };
        WebNavigationCallback nav = _ => { };
        Facade.OnWebViewWillAppear += a;
        Facade.OnWebNavigation += nav;
        Assert.Equal(1, run.Kit!.SubscriberCount(nameof(Controller.OnWebViewDidAppear)));
        Assert.Equal(1, run.Kit.SubscriberCount(nameof(Controller.OnWebNavigation)));
        Assert.Equal(0, run.Kit.SubscriberCount(nameof(Controller.OnWebViewDidDisappear)));
    }

    /// <summary>
    /// Notifications and subscriptions are dropped quietly and queries give false or an empty
    /// string. DeviceInfo alone among these calls throws, having no neutral value to return.
    /// </summary>
    [Fact]
    public void Without_a_controller_the_notifications_go_nowhere()
    {
        using var run = new KitRun(withKit: false);
        Facade.OnApplicationStart();
        Facade.ShowGUI(true, false);
        Facade.HideGUI(true);
        Facade.PlayIntroMovie("Hollin_566.mp4");
        Facade.SendDetailsToCrashLytics("x");
        Facade.TrackEvent("E", false);
        Facade.OnPromoWebViewWillAppear += () => { };
        Assert.Empty(run.Host!.Calls);
        Assert.False(Facade.IsModalOpen());
        Assert.False(Facade.isVideoVisible);
        Assert.Equal("", Facade.GetFirebaseInstallationIdToken());
        Assert.Throws<InvalidOperationException>(() => Facade.DeviceInfo());
    }

    [Fact]
    public void The_parental_locked_web_view_opens_the_grownups_view_directly()
    {
        using var run = new KitRun();
        Facade.OpenParentalLockedWebView("https://a/b");
        // Args[1] is the callback name, which tells the grown-ups view from the promo and plain
        // web views that share OpenWebView.
        Assert.Equal("InvokeOnParentsWebViewWillAppear", run.Host!.To("OpenWebView").Single().Args[1]);
        Assert.False(Facade.IsParentalLockVisible());
        ParentalLock.visible = true;
        Assert.True(Facade.IsParentalLockVisible());
        Assert.True(run.Native.isParentalLockVisible);
    }

    [Fact]
    public void Show_settings_sends_the_registered_settings()
    {
        using var run = new KitRun();
        AndroidSettings.Clear();
        AndroidSettings.RegisterSetting(new AndroidSettings.ToggleSetting("music_enabled", true));
        AndroidSettings.RegisterSetting(new AndroidSettings.StringSetting("name", "x"));
        // Registering "music_enabled" again replaces the first entry in its place: index 0 becomes
        // type 3 with default false, and "name" stays at index 1.
        AndroidSettings.RegisterSetting(new AndroidSettings.ToggleAlertSetting("music_enabled", false));
        Facade.ShowSettings();
        AndroidSettings.Clear();
        var json = (string)run.Host!.To("ShowSettings").Single().Args[0]!;
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var first = doc.RootElement[0];
        Assert.Equal(("music_enabled", 3, false), (first.GetProperty("Name").GetString(), first.GetProperty("Type").GetInt32(), first.GetProperty("DefaultValue").GetBoolean()));
        Assert.Equal("x", doc.RootElement[1].GetProperty("DefaultValue").GetString());
        Assert.Equal("[]", AndroidSettings.GetSettingsString());
    }

    /// <summary>
    /// Puts the product template G in the third slot, behind two nulls. The caller must write G
    /// itself.
    /// </summary>
    static void ProductContent(string root) =>
        KitRun.Write(root, "Platform/Resources/PlatformSettingsMultiplexer.template.json",
            """{ "name": "M", "components": [ { "type": "PlatformSettingsMultiplexer", "templates": [null, null, { "template": "G" }] } ] }""");

    [Theory]
    [InlineData("[]", false)]
    [InlineData("[{\"Key\":\"k\",\"Type\":\"Number\",\"DefaultValue\":\"1\"}]", true)]
    public void Remote_configuration_is_asked_only_when_the_product_lists_keys(string remoteConfig, bool asked)
    {
        using var run = new KitRun(content: root =>
        {
            ProductContent(root);
            KitRun.Write(root, "Platform/Resources/G.template.json", $$"""
                { "name": "G", "components": [ { "type": "PlatformSettingsTemplate", "Platform": "GooglePlay" },
                  { "type": "GooglePlayProductInfo", "ConfigurationId": "cfg", "RemoteConfig": {{remoteConfig}} } ] }
                """);
        });
        // The host would answer in both cases, so an empty table in the "[]" case comes from not
        // asking at all.
        run.Host!.Answers["GetRemoteConfigs"] = _ => "{\"k\":2}";
        var table = Facade.GetRemoteConfigs();
        Assert.Equal(asked, run.Host.To("GetRemoteConfigs").Any());
        Assert.Equal(asked ? 1 : 0, table.Count);
    }
}
