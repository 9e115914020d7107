/*
 * Drives the kit's controller through its life: creation, start, showing and hiding the tiles,
 * pause and resume, web views, videos and the parental lock. A test builds a KitRun with platform
 * data, calls Facade as the game would or sends messages by object name as the host would, and
 * steps frames so that delayed work can run. It then checks the recorded host calls, whose order
 * matters in many tests, along with the kit's own state. The promo tests also run a loopback
 * server and count its requests to tell a fresh download from reused data.
 */
using System.Text.Json;
using Clinic.Engine;

namespace Pelo.Hubkit.Tests;

public class ControllerTests
{
    /// <summary>
    /// The null promo_id is deliberate input: the impression event must carry the record with that
    /// null still in it.
    /// </summary>
    const string Tile = """{"image_url":"https://cdn/x.png","page_url":"https://promo/x","campaign_id":"c1","campaign_name":"Camp","promo_id":null}""";

    /// <summary>
    /// A piece of the platform data's JSON object without its outer braces, in the form
    /// KitRun.WithData takes. With at least one setting registered, the settings tile can show.
    /// </summary>
    const string Settings3 = """
        "Settings":[{"Key":"music_enabled","Type":"Toggle","DefaultValue":"true"},
                    {"Key":"parents_enabled","Type":"ToggleAlert","DefaultValue":"true"},
                    {"Key":"cross_promotion_enabled","Type":"ToggleAlert","DefaultValue":"true"}]
        """;

    /// <summary>Product events as the host received them: name, or name and properties as JSON.</summary>
    static List<string> Events(KitRun run) => run.Host!.Calls
        .Where(c => c.Method is "trackEvent" or "trackEventWithProperties")
        .Select(c => c.Args.Length == 1 ? (string)c.Args[0]! : c.Args[0] + " " + c.Args[1])
        .ToList();

    /// <summary>
    /// Gives the on/off values one toggle method received, in call order, so Last() is the tile's
    /// present state. Only the first argument is kept, so the image address sent with TogglePromo
    /// is lost here.
    /// </summary>
    static List<object?> Toggles(KitRun run, string method) => run.Host!.To(method).Select(c => c.Args[0]).ToList();

    static void Message(KitRun run, string method, string arg = "")
    {
        // Goes by object name and method name, the route the host uses, so a renamed controller
        // object or handler breaks these tests.
        run.Rt.Host.SendMessage(Controller.ObjectName, method, arg);
        // One frame passes before the caller looks at the results, because some reactions, such as
        // the sound fade, start only on a later frame.
        run.Step();
    }

    [Fact]
    public void Made_on_first_use_with_its_six_children_and_refused_while_quitting()
    {
        // Without a ready-made kit the test controls the quitting flag itself. Instance stays null
        // until that flag is cleared below, and only then does reading it create the controller.
        using var run = new KitRun(withKit: false);
        Assert.Null(Controller.Instance);
        Controller.IsQuitting = false;
        var kit = Controller.Instance!;
        Assert.Same(kit, Controller.Instance);
        Assert.Equal(Controller.ObjectName, kit.gameObject.name);
        Assert.True(kit.gameObject.isPersistent);
        // Single() throws unless a child holds exactly one Behaviour, so this also fixes the rule
        // of one component per child, on an object named like its type. The order of the children
        // is compared too.
        var children = kit.transform.Children.Select(t => (t.gameObject.name, t.gameObject.Components.OfType<Behaviour>().Single().GetType().Name));
        Assert.Equal(new[] { ("Analytics", "Analytics"), ("Parents", "Parents"), ("Promo", "Promo"), ("Native", "Native"), ("Service", "Service"), ("Settings", "Settings") }, children);
        Assert.NotNull(kit.Native);
        Assert.NotNull(kit.Settings);
        // The host reaches the objects by name.
        Assert.Same(kit.gameObject, GameObject.Find("PeloHubkit"));
        Assert.Same(kit.Native!.gameObject, GameObject.Find("Native"));
        // Quitting sets the flag again, after which Instance gives null even though a controller
        // had been made.
        run.Rt.Quit();
        Assert.True(Controller.IsQuitting);
        Assert.Null(Controller.Instance);
    }

    [Fact]
    public void The_controller_and_its_children_outlive_a_scene_load()
    {
        // The content callback writes the build list and two small scenes for this run. Scene A
        // holds one ordinary object, which serves as the counterpart to the persistent kit.
        using var run = new KitRun(withKit: false, content: root =>
        {
            KitRun.Write(root, "scenes/build.json", """{ "scenes": ["A", "B"] }""");
            KitRun.Write(root, "scenes/A.scene.json", """{ "objects": [ { "name": "Thing" } ] }""");
            KitRun.Write(root, "scenes/B.scene.json", """{ "objects": [] }""");
        });
        Controller.IsQuitting = false;
        // The kit is created while scene A is loaded, so only its persistence can carry it into
        // scene B.
        run.Rt.Scenes.LoadSceneNow("A");
        var kit = Controller.Instance!;
        var native = kit.Native;
        Assert.True(run.Rt.Scenes.LoadSceneNow("B").succeeded);
        // The ordinary object must be gone; otherwise the load would have removed nothing and the
        // kit's survival would prove nothing.
        Assert.Null(GameObject.Find("Thing"));
        Assert.True(kit.IsAlive);
        Assert.Equal(6, kit.transform.childCount);
        Assert.Same(native, kit.Native);
        Assert.True(native!.IsAlive);
    }

    [Fact]
    public void Show_GUI_before_the_start_runs_the_start_first_and_reports_it_once()
    {
        using var run = new KitRun(KitRun.WithData(Settings3));
        var seen = new List<ControllerState>();
        // The answer callback runs while the event is being sent, so it catches the state at that
        // moment. Reading State after ShowGUI would give Visible and miss that the event goes out
        // during Starting.
        run.Host!.Answers["trackEvent"] = a => { seen.Add(run.Kit!.State); return null; };
        Assert.Equal(ControllerState.Unknown, run.Kit!.State);
        Facade.ShowGUI(true, false);
        Assert.Equal(ControllerState.Visible, run.Kit.State);
        // A second show must not run the start again, which is why one state and one event are
        // expected below.
        Facade.ShowGUI(false, false);
        Assert.Equal(new[] { ControllerState.Starting }, seen);
        Assert.Equal(new[] { MixpanelConstants.EventAppStarted }, Events(run));
        // Shown: the settings and grown-ups tiles are on.
        Assert.Equal(true, Toggles(run, "ToggleSettings").Last());
        Assert.Equal(true, Toggles(run, "ToggleGrownups").Last());
    }

    [Fact]
    public void The_start_alone_shows_nothing_and_a_second_start_does_nothing_whatever_the_state()
    {
        using var run = new KitRun(KitRun.WithData(Settings3));
        Facade.OnApplicationStart();
        Assert.Equal(ControllerState.Started, run.Kit!.State);
        Assert.DoesNotContain(true, Toggles(run, "ToggleSettings").Concat(Toggles(run, "ToggleGrownups")));
        // Comparing the total number of calls catches any host traffic from the second start, not
        // just a repeated event.
        var calls = run.Host!.Calls.Count;
        Facade.OnApplicationStart();
        Assert.Equal(calls, run.Host.Calls.Count);
        Facade.HideGUI(true);
        // The start is called once more from Hidden. It must neither send the event again nor move
        // the state back to Started.
        Facade.OnApplicationStart();
        Assert.Equal(ControllerState.Hidden, run.Kit.State);
        Assert.Single(Events(run));
    }

    [Theory]
    [InlineData("\"Vendor\":\"GooglePlay\"", 0)]
    [InlineData("\"Vendor\":\"Panasonic\"", 1)]
    public void The_close_button_is_asked_for_on_Panasonic_at_the_first_show_only(string vendor, int requests)
    {
        using var run = new KitRun(KitRun.WithData(vendor));
        Facade.ShowGUI(true, false);
        Facade.HideGUI(true);
        // Shows again after a hide, this time with the promo flag set. A request made at each show
        // would give 2 for Panasonic instead of 1.
        Facade.ShowGUI(true, true);
        Assert.Equal(requests, run.Host!.To("ShowFlightCloseButton").Count());
        Assert.Equal(requests == 1, run.Kit!.CloseButtonVisible);
    }

    [Fact]
    public void An_empty_settings_table_keeps_the_settings_tile_hidden()
    {
        // The default data registers no settings, so the description is an empty JSON array and
        // the tile has nothing to open.
        using var run = new KitRun();
        Facade.ShowGUI(false, false);
        Assert.Equal("[]", AndroidSettings.GetSettingsString());
        Assert.DoesNotContain(true, Toggles(run, "ToggleSettings"));
    }

    [Fact]
    public void Off_Android_there_is_no_settings_tile()
    {
        using var run = new KitRun(KitRun.WithData(Settings3));
        // The platform is changed after the kit exists but before the first show. The toggle must
        // then not be called at all, not even with false, while the grown-ups tile still comes on.
        run.Rt.App.platform = RuntimePlatform.LinuxPlayer;
        Facade.ShowGUI(false, false);
        Assert.Empty(Toggles(run, "ToggleSettings"));
        Assert.Equal(true, Toggles(run, "ToggleGrownups").Last());
    }

    [Fact]
    public void The_grownups_tile_follows_its_preference_and_the_platform_switch()
    {
        // The two blocks switch off one condition each: first the stored preference with the value
        // 0, then the flag in the platform data. Either one is enough to keep the tile from being
        // turned on.
        using (var run = new KitRun())
        {
            run.Rt.Prefs.SetInt(Parents.ParentsPrefsKey, 0);
            Facade.ShowGUI(false, false);
            Assert.DoesNotContain(true, Toggles(run, "ToggleGrownups"));
        }
        using (var run = new KitRun(KitRun.WithData("\"ParentsEnabled\":false")))
        {
            Facade.ShowGUI(false, false);
            Assert.DoesNotContain(true, Toggles(run, "ToggleGrownups"));
        }
    }

    [Fact]
    public void Hiding_turns_every_tile_off()
    {
        using var run = new KitRun(KitRun.WithData(Settings3));
        Facade.ShowGUI(false, false);
        // Drops the calls made by the show, so the checks below see the hide alone: exactly one
        // false for each tile.
        run.Host!.Calls.Clear();
        Facade.HideGUI(true);
        Assert.Equal(ControllerState.Hidden, run.Kit!.State);
        Assert.Equal(new object?[] { false }, Toggles(run, "ToggleSettings"));
        Assert.Equal(new object?[] { false }, Toggles(run, "ToggleGrownups"));
        Assert.Equal(new object?[] { false }, Toggles(run, "TogglePromo"));
    }

    // ---------------------------------------------------------------- the settings the host offers

    [Fact]
    public void Registered_settings_follow_the_platform_in_order_with_gated_and_unknown_ones_left_out()
    {
        // Three rows are dropped: cross_promotion_enabled because PromoEnabled is false, odd for
        // its Unknown type, and the one with a null key. The second music_enabled row replaces the
        // first but keeps its place, so the result starts with that key as type 3 and false. The
        // default "yes" is not read as true and becomes false.
        const string data = """
            "PromoEnabled":false,
            "Settings":[{"Key":"music_enabled","Type":"Toggle","DefaultValue":" TRUE "},
                        {"Key":"name","Type":"String","DefaultValue":"Kim"},
                        {"Key":"cross_promotion_enabled","Type":"ToggleAlert","DefaultValue":"true"},
                        {"Key":"odd","Type":"Unknown","DefaultValue":"true"},
                        {"Key":null,"Type":"Toggle","DefaultValue":"true"},
                        {"Key":"parents_enabled","Type":"ToggleAlert","DefaultValue":"yes"},
                        {"Key":"music_enabled","Type":"ToggleAlert","DefaultValue":"false"}]
            """;
        using var run = new KitRun(KitRun.WithData(data));
        Facade.OnApplicationStart();
        Assert.Equal(
            """[{"Name":"music_enabled","Type":3,"DefaultValue":false},{"Name":"name","Type":2,"DefaultValue":"Kim"},{"Name":"parents_enabled","Type":3,"DefaultValue":false}]""",
            AndroidSettings.GetSettingsString());
    }

    [Fact]
    public void The_settings_description_writes_each_kind_and_keeps_the_first_place_of_a_replaced_key()
    {
        // The table is static and outlives a run, so it is emptied here and again in the finally
        // block. Without that, rows could leak between tests.
        AndroidSettings.Clear();
        try
        {
            Assert.True(AndroidSettings.IsEmpty());
            AndroidSettings.RegisterSetting(new AndroidSettings.ToggleSetting("a", true));
            AndroidSettings.RegisterSetting(new AndroidSettings.StringSetting("b", null));
            AndroidSettings.RegisterSetting(new AndroidSettings.ToggleAlertSetting("c", false));
            // Reuses the key "a" with another kind. The row must stay first but change from a
            // toggle to a string, and the quote in its value must survive the trip through JSON.
            AndroidSettings.RegisterSetting(new AndroidSettings.StringSetting("a", "x\"y"));
            Assert.False(AndroidSettings.IsEmpty());
            using var doc = JsonDocument.Parse(AndroidSettings.GetSettingsString());
            var rows = doc.RootElement.EnumerateArray().Select(e => (
                e.GetProperty("Name").GetString()!, e.GetProperty("Type").GetInt32(), e.GetProperty("DefaultValue").ToString())).ToArray();
            Assert.Equal(new[] { ("a", 2, "x\"y"), ("b", 2, ""), ("c", 3, "False") }, rows);
            // ToString() turns a JSON null into empty text and a JSON false into "False", so the
            // rows above can't tell them from strings. The kinds are therefore checked separately.
            Assert.Equal(JsonValueKind.Null, doc.RootElement[1].GetProperty("DefaultValue").ValueKind);
            Assert.Equal(JsonValueKind.False, doc.RootElement[2].GetProperty("DefaultValue").ValueKind);
        }
        finally
        {
            AndroidSettings.Clear();
        }
    }

    // ---------------------------------------------------------------- the promo tile

    static KitRun PromoRun(LoopbackServer server, string data = KitRun.DefaultData)
    {
        // The server must exist before the run, because its address is written into the content
        // the run starts with.
        var run = new KitRun(data, content: KitRun.Servers(server.Url));
        // The host has to answer the installed-app question as part of loading the promotion, so
        // the run is given an echoing answer.
        run.HostEchoesApps();
        return run;
    }

    /// <summary>
    /// Reads the bridge's own flag, which also turns false on a hide, instead of searching the
    /// recorded calls.
    /// </summary>
    static bool PromoShown(KitRun run) => run.Native.isPromoTileVisible;

    [Fact]
    public void The_promo_tile_shows_once_its_data_arrives_with_an_impression_of_the_promo_record()
    {
        using var server = LoopbackServer.Api(ServerReply.Json("[]"), ServerReply.Json(Tile));
        using var run = PromoRun(server);
        Facade.ShowGUI(true, false);
        // The download takes real time, so the test steps until the tile shows instead of counting
        // a fixed number of frames.
        Assert.True(run.StepUntil(() => PromoShown(run)));
        Assert.Equal(new object?[] { true, "https://cdn/x.png" }, run.Host!.To("TogglePromo").Last().Args);
        Assert.Contains(MixpanelConstants.EventXPromoImpressionIconOnHomeScreen +
            """ {"image_url":"https://cdn/x.png","page_url":"https://promo/x","campaign_id":"c1","campaign_name":"Camp","promo_id":null}""", Events(run));
    }

    [Fact]
    public void With_hidePromo_the_promo_tile_never_shows_even_when_its_data_has_arrived()
    {
        using var server = LoopbackServer.Api(ServerReply.Json("[]"), ServerReply.Json(Tile));
        using var run = PromoRun(server, KitRun.WithData(Settings3));
        Facade.ShowGUI(true, true);
        // Waits for the data itself, since a tile that is hidden only because nothing has arrived
        // yet would prove nothing.
        Assert.True(run.StepUntil(() => run.Kit!.Promo!.State == PromoState.Complete));
        // Gives a late reaction to the arrived data a few frames in which it could wrongly show
        // the tile.
        run.Step(5);
        Assert.Equal(ControllerState.SansPromoVisible, run.Kit!.State);
        Assert.False(PromoShown(run));
        Assert.DoesNotContain(true, Toggles(run, "TogglePromo"));
        Assert.Equal(true, Toggles(run, "ToggleSettings").Last());
        Assert.Equal(true, Toggles(run, "ToggleGrownups").Last());
        // The same data, shown without the flag: no new download.
        Facade.ShowGUI(true, false);
        Assert.True(PromoShown(run));
        // One load costs two requests, the app list and then the tile. Still 2 here means the
        // second show used the data already held.
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void A_reload_within_120_seconds_only_shows_the_tile_again_and_an_expired_one_downloads_anew()
    {
        using var server = LoopbackServer.Api(ServerReply.Json("[]"), ServerReply.Json(Tile));
        using var run = PromoRun(server);
        Facade.ShowGUI(true, false);
        Assert.True(run.StepUntil(() => PromoShown(run)));
        Facade.HideGUI(true);
        Assert.False(PromoShown(run));
        // 100 seconds lie within the limit of 120, so the next show brings the tile back at once
        // and the server still counts 2 requests.
        run.Rt.Tick(100f);
        Facade.ShowGUI(true, false);
        Assert.True(PromoShown(run));
        Assert.Equal(2, server.Requests.Count);
        Assert.False(run.Kit!.IsExpired);

        Facade.HideGUI(true);
        // Brings the age of the data to 130 seconds, past the limit. Had the show at 100 seconds
        // renewed it, only 30 would count and IsExpired would be false.
        run.Rt.Tick(30f);
        Assert.True(run.Kit.IsExpired);
        Facade.ShowGUI(true, false);
        // Expired data must not be shown even for a moment. The tile stays off until the new pair
        // of requests brings the count to 4.
        Assert.False(PromoShown(run));
        Assert.True(run.StepUntil(() => PromoShown(run)));
        Assert.Equal(4, server.Requests.Count);
    }

    [Fact]
    public void With_cross_promotion_switched_off_by_the_player_nothing_is_downloaded()
    {
        using var server = LoopbackServer.Api(ServerReply.Json("[]"), ServerReply.Json(Tile));
        using var run = PromoRun(server);
        // Stored before the first show, because the preference decides whether the load begins at
        // all.
        run.Rt.Prefs.SetInt(Promo.PromoPrefsKey, 0);
        Assert.False(Facade.IsCrossPromoEnabled());
        Facade.ShowGUI(true, false);
        run.Step(30);
        Assert.Empty(server.Requests);
        Assert.False(PromoShown(run));
    }

    [Fact]
    public void With_cross_promotion_switched_off_by_the_build_no_request_ever_reaches_the_server()
    {
        using var server = LoopbackServer.Api(ServerReply.Json("[]"), ServerReply.Json(Tile));
        using var run = PromoRun(server, KitRun.WithData("\"PromoEnabled\":false"));
        Facade.ShowGUI(true, false);
        // Requests take wall time: give one the chance to arrive.
        run.StepUntil(() => server.Requests.Count > 0, seconds: 2);
        // Every path that reloads the promotion: resume, an expired tile, a promo web view that failed.
        run.Rt.SetPaused(true);
        run.Rt.SetPaused(false);
        // 200 seconds pass the 120-second limit, so the show that follows takes the path for
        // expired data.
        run.Rt.Tick(200f);
        Facade.ShowGUI(true, false);
        // An error text as the argument marks the web view as failed, which with promotion enabled
        // forces a new download.
        Message(run, "InvokeOnPromoWebViewDidDisappear", "error");
        // An empty request list means something only after a wait, so the reload paths get two
        // seconds of their own.
        run.StepUntil(() => server.Requests.Count > 0, seconds: 2);
        Assert.Empty(server.Requests);
        Assert.False(PromoShown(run));
    }

    [Fact]
    public void Switched_off_by_the_parent_while_the_app_list_loads_no_device_facts_are_sent()
    {
        // The server's handler needs the run and the run needs the server's address, so the
        // variable is declared first and filled in later. The handler runs only when a request
        // arrives, and by then the run is assigned.
        KitRun? run = null;
        using var server = new LoopbackServer(r =>
        {
            // The parent switches cross-promotion off in the settings just as the first answer comes.
            if (r.Path == Service.ConfigPath) run!.Rt.Prefs.SetInt(Promo.PromoPrefsKey, 0);
            return r.Path == Service.ConfigPath ? ServerReply.Json("[]") : ServerReply.Json(Tile);
        });
        run = PromoRun(server);
        using var _ = run;
        Facade.ShowGUI(true, false);
        // IsLoaded also becomes true when loading ends in an error, so it serves as the end of the
        // wait here; the state is checked separately below.
        Assert.True(run.StepUntil(() => run.Service!.IsLoaded));
        // Ten further frames give a second request the chance to go out. Only the path of the
        // first may be in the list.
        run.Step(10);
        Assert.Equal(new[] { Service.ConfigPath }, server.Requests.Select(q => q.Path));
        Assert.Equal(ServiceState.Error, run.Service!.State);
        Assert.False(PromoShown(run));
    }

    [Fact]
    public void A_failed_download_shows_nothing_and_a_promo_web_view_that_fails_forces_a_new_one()
    {
        using var server = LoopbackServer.Api(ServerReply.Json("[]"), ServerReply.Json(Tile));
        using var run = PromoRun(server);
        Facade.ShowGUI(true, false);
        Assert.True(run.StepUntil(() => PromoShown(run)));
        Message(run, "OnPromoTap", "https://cdn/x.png");
        var open = run.Host!.To("OpenWebView").Single();
        Assert.Equal(new object?[] { "https://promo/x", "InvokeOnPromoWebViewWillAppear", "InvokeOnPromoWebViewDidDisappear", true, false, true }, open.Args);
        Assert.Contains(MixpanelConstants.EventXPromoClicksHomeScreenIcon, Events(run));
        Message(run, "InvokeOnPromoWebViewWillAppear");
        Assert.True(run.Native.isPromoWebViewVisible);
        Message(run, "InvokeOnPromoWebViewDidDisappear", "error");
        Assert.False(run.Native.isPromoWebViewVisible);
        // Both conditions are needed: four requests show that a second pair was sent, and the flag
        // shows that its answer was used.
        Assert.True(run.StepUntil(() => server.Requests.Count == 4 && PromoShown(run)));
    }

    [Fact]
    public void A_promo_tap_after_the_data_was_cleared_opens_nothing()
    {
        using var run = new KitRun();
        // This run has loaded no promotion, so there is no page to open. The click is still
        // reported, and it is the only event because the kit was never started.
        Message(run, "OnPromoTap", "x");
        Assert.Empty(run.Host!.To("OpenWebView"));
        Assert.Equal(new[] { MixpanelConstants.EventXPromoClicksHomeScreenIcon }, Events(run));
    }

    // ---------------------------------------------------------------- pause and resume

    [Fact]
    public void Resuming_while_the_grownups_web_view_is_open_leaves_its_tile_and_reloads_it_when_the_view_closes()
    {
        using var run = new KitRun(KitRun.WithData(Settings3));
        Facade.ShowGUI(true, false);
        // Sent as a host message instead of through a tap, so the parental lock plays no part in
        // this test.
        Message(run, "InvokeOnParentsWebViewWillAppear");
        Assert.True(run.Native.isParentsWebViewVisible);
        run.Host!.Calls.Clear();
        run.Rt.SetPaused(true);
        // Pausing leaves the grown-ups tile alone while its page is open, yet the promo tile is
        // still turned off.
        Assert.Empty(run.Host.To("ToggleGrownups"));
        Assert.Equal(new object?[] { false }, Toggles(run, "TogglePromo"));
        // Enough frames for the fade begun by the web view to reach silence before the app
        // resumes.
        run.Step(40);
        run.Rt.SetPaused(false);
        // Resuming must not bring the sound back while the page is still open.
        Assert.Equal(0f, run.Rt.Audio.volume);
        // The resume can't reload the tile under an open page, so it leaves this flag as a
        // reminder. Closing the page clears the flag and sends the one true expected below.
        Assert.True(run.Kit!.ShouldReloadParentsAfterWebViewClose);
        Assert.Empty(run.Host.To("ToggleGrownups"));
        Message(run, "InvokeOnParentsWebViewDidDisappear");
        Assert.False(run.Kit.ShouldReloadParentsAfterWebViewClose);
        Assert.False(run.Native.isParentsWebViewVisible);
        Assert.Equal(new object?[] { true }, Toggles(run, "ToggleGrownups"));
        // The sound comes back in steps.
        run.Step(90);
        Assert.Equal(1f, run.Rt.Audio.volume);
    }

    [Fact]
    public void Resuming_from_the_background_shows_the_tiles_again_as_the_preferences_now_say()
    {
        using var run = new KitRun(KitRun.WithData(Settings3));
        Facade.ShowGUI(true, false);
        run.Rt.SetPaused(true);
        Assert.Equal(false, Toggles(run, "ToggleGrownups").Last());
        // Changed while the app is paused, as if in a settings screen outside the game. The resume
        // must read the preference again and leave this tile off while the settings tile returns.
        run.Rt.Prefs.SetInt(Parents.ParentsPrefsKey, 0);
        run.Rt.SetPaused(false);
        Assert.Equal(false, Toggles(run, "ToggleGrownups").Last());
        Assert.Equal(true, Toggles(run, "ToggleSettings").Last());
        Assert.Equal(1f, run.Rt.Audio.volume);
    }

    [Fact]
    public void Pause_and_resume_do_nothing_while_the_tiles_are_hidden()
    {
        using var run = new KitRun(KitRun.WithData(Settings3));
        // The kit is started but not shown. Pause and resume must add no host call at all, so the
        // total count is compared.
        Facade.OnApplicationStart();
        var calls = run.Host!.Calls.Count;
        run.Rt.SetPaused(true);
        run.Rt.SetPaused(false);
        Assert.Equal(calls, run.Host.Calls.Count);
    }

    // ---------------------------------------------------------------- web views, videos, sound

    [Fact]
    public void A_web_view_fades_the_sound_out_a_frame_later_in_twenty_steps_and_back_in_after_it()
    {
        using var run = new KitRun();
        // Begins with the volume before the fade, so the first distinct level below is the full 1.
        var heard = new List<float> { run.Rt.Audio.volume };
        var appeared = 0;
        run.Kit!.OnWebViewDidAppear += () => appeared++;
        run.Kit.InvokeOnWebViewWillAppear("");
        Assert.Equal(1, appeared);
        // Nothing changes during the call itself; the first drop comes on a later frame.
        Assert.Equal(1f, run.Rt.Audio.volume);
        for (var i = 0; i < 80; i++)
        {
            run.Step();
            heard.Add(run.Rt.Audio.volume);
        }
        // The volume stays the same on some of the 80 frames, and Distinct() leaves just the
        // levels it passed through, in order.
        var steps = heard.Distinct().ToList();
        Assert.Equal(1f, steps[0]);
        // The starting level plus twenty steps of 0.05 make 21 levels, from 1 over 0.95 down to 0.
        Assert.Equal(21, steps.Count);
        Assert.Equal(0.95f, steps[1], 3);
        Assert.Equal(0f, steps[^1], 3);
        // Pairs each level with the next one and demands a strict fall, so a fade that jumped back
        // up would fail.
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second < p.First));

        heard.Clear();
        // The second half starts from silence, so its first new level is 0.05 and it again counts
        // 21 levels.
        heard.Add(run.Rt.Audio.volume);
        run.Kit.InvokeOnWebViewDidDisappear("");
        for (var i = 0; i < 80; i++)
        {
            run.Step();
            heard.Add(run.Rt.Audio.volume);
        }
        steps = heard.Distinct().ToList();
        Assert.Equal(0.05f, steps[1], 3);
        // Compared without a tolerance, unlike the levels before it: the fade has to end at
        // exactly 1, not at a sum of steps close to it.
        Assert.Equal(1f, steps[^1]);
        Assert.Equal(21, steps.Count);
    }

    [Fact]
    public void A_video_hides_every_tile_whatever_the_state_and_its_end_brings_them_back_when_shown()
    {
        using var run = new KitRun(KitRun.WithData(Settings3));
        Facade.ShowGUI(true, false);
        // From here on only the video's effects are recorded. No promo data was loaded in this
        // run, yet its tile must get a false as well.
        run.Host!.Calls.Clear();
        Message(run, "InvokeOnVideoWillAppear");
        Assert.True(Facade.isVideoVisible);
        Assert.Equal(new object?[] { false }, Toggles(run, "ToggleSettings"));
        Assert.Equal(new object?[] { false }, Toggles(run, "ToggleGrownups"));
        Assert.Equal(new object?[] { false }, Toggles(run, "TogglePromo"));
        Message(run, "InvokeOnVideoDidDisappear");
        Assert.False(Facade.isVideoVisible);
        // The false belongs to the start of the video and the true to its end, which turns the
        // tile on because the kit was in a shown state.
        Assert.Equal(new object?[] { false, true }, Toggles(run, "ToggleSettings"));
        Assert.Equal(new object?[] { false, true }, Toggles(run, "ToggleGrownups"));
    }

    [Fact]
    public void Addresses_for_the_game_go_to_its_subscribers_and_the_close_button_quits()
    {
        using var run = new KitRun(KitRun.WithData("\"Vendor\":\"Panasonic\""));
        // One list collects the calls of four different events, so the final comparison checks
        // their order as well as their text.
        var got = new List<string>();
        run.Kit!.OnOpenURLEventHandler += u => got.Add("open " + u);
        Facade.OnWebNavigation += u => got.Add("nav " + u);
        Facade.DeferOpenWebView += u => got.Add("defer " + u);
        Facade.OnCloseButtonClicked += () => got.Add("close");
        Message(run, "OnOpenURL", "https://a");
        Message(run, "OnWebViewCustomLink", "clinic://b");
        // The argument is not passed on. The subscriber receives the address of the grown-ups page
        // instead.
        Message(run, "OnParentsDeferred", "ignored");
        // Adds nothing to the list: none of the four subscribers may hear of a change in audio
        // focus.
        Message(run, "OnAudioFocusChange", "LOSS");
        Assert.True(run.Rt.IsRunning);
        // The message reaches the close subscriber, and the single tick after it is enough for the
        // run to have stopped.
        run.Rt.Host.SendMessage(Controller.ObjectName, "InvokeOnCloseButtonClicked", "");
        run.Rt.Tick();
        Assert.Equal(new[] { "open https://a", "nav clinic://b", "defer https://www.example.org/for-parents/clinic", "close" }, got);
        Assert.False(run.Rt.IsRunning);
    }

    // ---------------------------------------------------------------- the lock in front of the grown-ups' screens

    static ParentalLock ShownLock(KitRun run)
    {
        // Looks for the live component, so it must be called after the tap and before a swipe ends
        // the lock; otherwise the assertion fails.
        var l = EngineObject.FindObjectOfType<ParentalLock>();
        Assert.NotNull(l);
        return l!;
    }

    [Fact]
    public void A_failed_lock_reports_no_and_opens_nothing()
    {
        // lockContent supplies the template the lock is built from. Without it the tap fails at
        // once, as the last test shows.
        using var run = new KitRun(KitRun.WithData(Settings3), lockContent: true);
        Facade.ShowGUI(true, false);
        run.Host!.Calls.Clear();
        Message(run, "OnSettingsTap");
        Assert.True(ParentalLock.visible);
        Assert.Equal(new object?[] { false }, Toggles(run, "ToggleGuiEnabled"));
        Assert.NotNull(EngineObject.FindObjectOfType<FingerGesturesSetup>());
        // The wrong direction is derived from the lock on screen, so the test holds whichever
        // direction that lock asks for.
        var wrong = Fingers.Other(ShownLock(run).direction);
        Fingers.TwoFingerSwipe(run.Rt, wrong);
        // Leaves the lock time to judge the swipe and remove itself before its absence is checked.
        run.Step(30);
        Assert.False(ParentalLock.visible);
        Assert.Null(EngineObject.FindObjectOfType<ParentalLock>());
        Assert.Equal(new object?[] { false, true }, Toggles(run, "ToggleGuiEnabled"));
        // The order is part of the check: the click is reported on the tap, and the lock's result
        // only when the lock has ended.
        Assert.Equal(new[]
        {
            MixpanelConstants.EventSettingsClicksHomeScreenIcon,
            """Lock Screen - Impression {"unlocks":"no","context":"settings"}""",
        }, Events(run));
        Assert.Empty(run.Host.To("ShowSettings"));
        // The gesture setup made for the lock must go away with it and not stay behind in the
        // scene.
        Assert.Null(EngineObject.FindObjectOfType<FingerGesturesSetup>());
    }

    [Fact]
    public void A_right_swipe_opens_the_settings_screen_with_the_registered_settings()
    {
        using var run = new KitRun(KitRun.WithData(Settings3), lockContent: true);
        Facade.ShowGUI(true, false);
        Message(run, "OnSettingsTap");
        Fingers.TwoFingerSwipe(run.Rt, ShownLock(run).direction);
        run.Step(30);
        var show = run.Host!.To("ShowSettings").Single();
        // The first argument must be the very text AndroidSettings produces, so the host's screen
        // offers exactly the registered settings.
        Assert.Equal(new object?[] { AndroidSettings.GetSettingsString(), "2.3.1", "", "clinic" }, show.Args);
        Assert.Contains("""Lock Screen - Impression {"unlocks":"yes","context":"settings"}""", Events(run));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_grownups_tap_reports_its_click_first_and_a_right_swipe_opens_the_grownups_page(bool right)
    {
        using var run = new KitRun(lockContent: true);
        Facade.ShowGUI(true, false);
        // Removes the event of the start, so the list compared below holds just the click and the
        // lock's result.
        run.Host!.Calls.Clear();
        Message(run, "OnParentsTap");
        // Read before the swipe, since the lock is removed once it has been answered.
        var lockDirection = ShownLock(run).direction;
        Fingers.TwoFingerSwipe(run.Rt, right ? lockDirection : Fingers.Other(lockDirection));
        run.Step(30);
        // Both rows expect the same two events in the same order; only the "unlocks" value
        // differs. In the second string, double braces mark the inserted value and single ones are
        // plain JSON.
        Assert.Equal(new[]
        {
            MixpanelConstants.EventForParentsClicksHomeScreenIcon,
            $$"""Lock Screen - Impression {"unlocks":"{{(right ? "yes" : "no")}}","context":"for parents"}""",
        }, Events(run));
        var opened = run.Host.To("OpenWebView").Select(c => c.Args).ToList();
        // Single() also rules out a page opened twice. After a wrong swipe no web view may have
        // been opened at all.
        if (right)
            Assert.Equal(new object?[] { "https://www.example.org/for-parents/clinic", "InvokeOnParentsWebViewWillAppear", "InvokeOnParentsWebViewDidDisappear", true, true, true }, opened.Single());
        else Assert.Empty(opened);
    }

    [Fact]
    public void Without_the_lock_template_the_tap_fails_at_once_and_the_tiles_come_back()
    {
        // No lock template is supplied, so the lock can't be built when the settings tile is
        // tapped.
        using var run = new KitRun(KitRun.WithData(Settings3));
        Facade.ShowGUI(true, false);
        Message(run, "OnSettingsTap");
        Assert.False(ParentalLock.visible);
        // The tap disables the tiles before the lock is tried. The true after it matters, because
        // otherwise a failed lock would leave the player with tiles that no longer respond.
        Assert.Equal(new object?[] { false, true }, Toggles(run, "ToggleGuiEnabled"));
        Assert.Contains("""Lock Screen - Impression {"unlocks":"no","context":"settings"}""", Events(run));
        Assert.Empty(run.Host!.To("ShowSettings"));
    }
}
