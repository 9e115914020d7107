/*
 * Runs the cross-promotion load from end to end: the service posts for the app list, has the host
 * mark which apps are installed, posts that list with the device details for the title tile, and
 * turns the answer into PromoData. A Loaded ties a LoopbackServer to a KitRun whose content points
 * at it, and records the events raised. A test prepares the host's answers, calls Load, which
 * steps the run until the service has finished, and then checks State, Error, the events and the
 * requests the server saw. Two tables of bad answers cover failures of the first and the second
 * request.
 */
using System.Text;
using System.Text.Json;
using Clinic.Engine;

namespace Pelo.Hubkit.Tests;

/// <summary>The cross-promotion download against a real server on the loopback interface.</summary>
public class ServiceTests
{
    /// <summary>
    /// The app starts as not installed, so a test can tell the host's answer from the list the
    /// server sent by flipping that one flag.
    /// </summary>
    const string Apps = """[{"bundle_id":"com.a","name":"A","installed":false,"url_scheme":"a","company_name":"Pelo Viru"}]""";
    /// <summary>
    /// Holds all five fields that PromoData exposes. The load itself refuses an answer without
    /// image_url or page_url.
    /// </summary>
    const string Tile = """{"image_url":"https://cdn/x.png","page_url":"https://promo/x","campaign_id":"c1","campaign_name":"Camp","promo_id":"p1"}""";

    /// <summary>
    /// Owns both the server and the run, so a test disposes of this one object and nothing keeps
    /// listening or stepping after it.
    /// </summary>
    sealed class Loaded : IDisposable
    {
        public readonly LoopbackServer Server;
        public readonly KitRun Run;
        /// <summary>
        /// Holds the events in the order raised, so comparing it with one entry rules out a second
        /// event and a mix of complete and error.
        /// </summary>
        public readonly List<string> Raised = new();

        /// <summary>
        /// The server has to exist first, because the system picks its port and the content needs
        /// the finished address. Both handlers are attached before any load can start, so no event
        /// is missed.
        /// </summary>
        public Loaded(LoopbackServer server, string? data = null, TimeSpan? timeout = null)
        {
            Server = server;
            Run = new KitRun(data ?? KitRun.DefaultData, content: KitRun.Servers(server.Url, server.Url + "/staging"));
            Run.HostEchoesApps();
            Service.OnComplete += _ => Raised.Add("complete");
            Service.OnError += _ => Raised.Add("error");
            // Without a value the service keeps its own timeout. Tests with a silent or stalled
            // server pass a short one, since such a load ends only when the timeout runs out.
            if (timeout is { } t) Service.RequestTimeout = t;
        }

        public TestService Service => Run.Service!;

        /// <summary>
        /// The load moves on only as the run is stepped. IsLoaded turns true after a failure as
        /// well as a success, so callers still have to check State.
        /// </summary>
        public void Load()
        {
            Service.Load();
            Assert.True(Run.StepUntil(() => Service.IsLoaded), "the load never ended");
        }

        /// <summary>
        /// The run ends first, so no live service is left talking to a server that has been
        /// stopped.
        /// </summary>
        public void Dispose()
        {
            Run.Dispose();
            Server.Dispose();
        }
    }

    [Fact]
    public void A_load_posts_both_bodies_and_completes_with_the_promotion()
    {
        using var t = new Loaded(LoopbackServer.Api(ServerReply.Json(Apps), ServerReply.Json(Tile)));
        var host = t.Run.Host!;
        // 4L << 30 is 4294967296, which does not fit in an int, so the amount has to pass as a
        // long all the way into the request body.
        host.Answers["totalMemory"] = _ => 4L << 30;
        host.Answers["getAppVersionName"] = _ => "1.2.3";
        host.Answers["getAppVersionCode"] = _ => 42;
        host.Answers["getLanguage"] = _ => "de";
        host.Answers["getCountry"] = _ => "AT";
        host.Answers["getOSVersion"] = _ => 33;
        host.Answers["getTimeZone"] = _ => "Europe/Vienna";
        host.Answers["getAndroidId"] = _ => "abc";
        host.Answers["getArchitecture"] = _ => "arm64-v8a";
        host.Answers["hasCamera"] = _ => true;
        // The second argument is the app list as JSON text. Changing the flag in it lets the
        // checks below prove that the host's answer, and not the server's list, goes into the
        // second request.
        host.Answers["getInstalledAppsWithPackageNames"] = a => ((string)a[1]!).Replace("\"installed\":false", "\"installed\":true");
        t.Run.Rt.Host.Device.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        t.Run.Rt.Host.Device.supportsGyroscope = true;

        t.Load();

        Assert.Equal(ServiceState.Complete, t.Service.State);
        Assert.Equal(new[] { "complete" }, t.Raised);
        Assert.Null(t.Service.Error);
        Assert.True(t.Service.Timestamp > 0);
        var requests = t.Server.Requests;
        // Compares the sequence and not just the set: the title tile request carries the checked
        // app list, so it can only follow the first one.
        Assert.Equal(new[] { "/api/appList", "/api/titleTile" }, requests.Select(r => r.Path));
        Assert.All(requests, r => Assert.Equal("POST", r.Method));
        Assert.All(requests, r => Assert.StartsWith("application/json", r.Headers["Content-Type"]));
        // Bodies are compared as text, so the order of the keys, the spacing and the form of each
        // value all count.
        Assert.Equal("""{"platform":"GooglePlay","pelohubkit_sdk_version":"2.3.1"}""", requests[0].Body);
        // The app list travels as a string inside the JSON body, not as an array, so each of its
        // quotes appears with a backslash before it.
        var installed = Apps.Replace("\"installed\":false", "\"installed\":true").Replace("\"", "\\\"");
        // Shows how the host's values are turned into fields: language "de" and country "AT" join
        // to "de-AT", the carrier network becomes "DATA", and the version code 42 and system
        // version 33 become strings. The platform features are also strings, while the memory and
        // screen measures stay numbers.
        Assert.Equal(
            "{\"total_memory\":4294967296,\"bundle_id\":\"com.clinic.animals\",\"bundle_version\":\"1.2.3\",\"bundle_version_code\":\"42\"," +
            $"\"apps\":\"{installed}\",\"internet_connection_type\":\"DATA\",\"language\":\"de\",\"locale\":\"de-AT\"," +
            "\"operating_system\":\"Android\",\"operating_system_version\":\"33\",\"platform\":\"GooglePlay\"," +
            "\"platform_features\":{\"accelerometer\":\"false\",\"gyroscope\":\"true\",\"location _service\":\"false\",\"vibration\":\"false\",\"has _camera\":\"true\"}," +
            "\"region\":\"AT\",\"screen_density\":160,\"screen_orientation\":\"LandscapeLeft\",\"screen_height\":720,\"screen_width\":1280," +
            "\"screen_adjusted_height\":720,\"screen_adjusted_width\":1280,\"time_zone\":\"Europe/Vienna\",\"url_scheme\":\"com.clinic.animals\"," +
            "\"vendor_id\":\"abc\",\"company_name\":\"Pelo Viru\",\"pelohubkit_sdk_version\":\"2.3.1\",\"android_device_architecture\":\"arm64-v8a\"}",
            requests[1].Body);
        // The host's answer replaced the stored list.
        Assert.True(t.Service.ConfigData!.Apps.Single().Installed);
        var p = t.Service.PromoData!;
        Assert.Equal(("https://cdn/x.png", "https://promo/x", "c1", "Camp", "p1"), (p.ImageUrl, p.PageUrl, p.CampaignId, p.CampaignName, p.PromoId));
        Assert.Contains(t.Run.Rt.Logger.Snapshot(), l => l.text == "LoadPromoDataAsync API call returned OK: " + Tile);
    }

    /// <summary>
    /// The staging base address carries a path of its own, which must be kept in front of /api. The
    /// shared Api table matches whole paths and would answer 404 here, so this test brings its own
    /// replies.
    /// </summary>
    [Fact]
    public void The_debug_mode_asks_the_staging_server()
    {
        using var t = new Loaded(new LoopbackServer(r => r.Path.StartsWith("/staging/api/appList") ? ServerReply.Json("[]")
            : r.Path.StartsWith("/staging/api/titleTile") ? ServerReply.Json(Tile) : ServerReply.Http("404 Not Found", "")),
            KitRun.WithData("\"CrossPromoApiMode\":\"Debug\""));
        t.Load();
        Assert.Equal(ServiceState.Complete, t.Service.State);
        Assert.Equal(new[] { "/staging/api/appList", "/staging/api/titleTile" }, t.Server.Requests.Select(r => r.Path));
        // Reads the value with GetString, which throws on a JSON array, so this also proves that
        // an empty list is sent as the text "[]".
        Assert.Equal("\"apps\":\"[]\"", JsonDocument.Parse(t.Server.Requests[1].Body).RootElement.EnumerateObject().Where(e => e.Name == "apps").Select(e => $"\"apps\":\"{e.Value.GetString()}\"").Single());
    }

    /// <summary>
    /// A null mode in the data counts as Unknown, the same as the named value. Neither has an
    /// address, so the load ends in error before any connection is made and Timestamp stays 0.
    /// </summary>
    [Theory]
    [InlineData("\"CrossPromoApiMode\":\"Unknown\"")]
    [InlineData("\"CrossPromoApiMode\":null")]
    public void Mode_unknown_fails_without_a_request(string data)
    {
        using var t = new Loaded(LoopbackServer.Api(ServerReply.Json(Apps), ServerReply.Json(Tile)), KitRun.WithData(data));
        Assert.Equal(ServiceMode.Unknown, t.Service.Mode);
        Assert.Null(t.Service.ConfigUrl);
        t.Load();
        Assert.Equal(ServiceState.Error, t.Service.State);
        Assert.Equal("Could not retrieve a valid ConfigUrl", t.Service.Error);
        Assert.Equal(new[] { "error" }, t.Raised);
        Assert.Empty(t.Server.Requests);
        Assert.Equal(0, t.Service.Timestamp);
    }

    /// <summary>
    /// Written out in full because ServerReply.Http adds its own headers. The first two claim a
    /// compression that the nine body bytes do not have, and the third redirects to something that
    /// is not a web address.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Encoding: gzip\r\nContent-Length: 9\r\nConnection: close\r\n\r\n[not gzip")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Encoding: br\r\nContent-Length: 9\r\nConnection: close\r\n\r\n[not brot")]
    [InlineData("HTTP/1.1 307 Temporary Redirect\r\nLocation: javascript:alert(1)\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")]
    public void An_answer_that_cannot_be_read_ends_the_load_in_an_error_not_in_loading(string raw)
    {
        // Latin1 turns each character into one byte, so the Content-Length of 9 matches the body
        // exactly and the failure comes from the content, not from a short read.
        using var t = new Loaded(new LoopbackServer(_ => new ServerReply(Encoding.Latin1.GetBytes(raw))));
        t.Load();
        Assert.Equal(ServiceState.Error, t.Service.State);
        // A decoder that gives up says so (download); one that yields nothing leaves an unreadable answer (parse).
        Assert.Matches("^Could not (download|parse) config data", t.Service.Error);
        Assert.Equal(new[] { "error" }, t.Raised);
        OneWarning(t, "app list");
    }

    /// <summary>
    /// A base address of blanks only counts as not configured, just like an empty one. No server is
    /// started, because the load must fail before it needs one.
    /// </summary>
    [Fact]
    public void An_unconfigured_server_fails_like_an_unknown_mode()
    {
        using var run = new KitRun(content: KitRun.Servers("  ", ""));
        run.Service!.Load();
        Assert.True(run.StepUntil(() => run.Service.IsLoaded));
        Assert.Equal("Could not retrieve a valid ConfigUrl", run.Service.Error);
    }

    [Fact]
    public void The_environment_points_the_service_at_another_server()
    {
        using var server = LoopbackServer.Api(ServerReply.Json("[]"), ServerReply.Json(Tile));
        // The slash at the end must not be doubled: the address expected below has a single one
        // before "api". The content names a different server, so a match shows that the variable
        // takes precedence.
        Environment.SetEnvironmentVariable(ServiceEndpoints.ReleaseVariable, server.Url + "/");
        try
        {
            using var run = new KitRun(content: KitRun.Servers("http://127.0.0.1:9/unused"));
            run.HostEchoesApps();
            Assert.Equal(server.Url + "/api/appList", run.Service!.ConfigUrl);
            run.Service.Load();
            Assert.True(run.StepUntil(() => run.Service.IsLoaded));
            Assert.Equal(ServiceState.Complete, run.Service.State);
        }
        finally
        {
            // The variable belongs to the whole process, and null removes it. Left in place, it
            // would send later runs to a server that has already stopped.
            Environment.SetEnvironmentVariable(ServiceEndpoints.ReleaseVariable, null);
        }
    }

    /// <summary>Every malformed answer to the app list, and the start of the message it must give.</summary>
    public static TheoryData<string, ServerReply, string> BadAppLists => new()
    {
        { "not JSON", ServerReply.Json("<html>oops</html>"), "Could not parse config data: " },
        { "an object, not an array", ServerReply.Json(Tile), "Could not parse config data: " },
        { "null", ServerReply.Json("null"), "Could not parse config data: " },
        { "an empty body", ServerReply.Json(""), "Could not parse config data: " },
        { "a null app", ServerReply.Json("[null]"), "Could not parse config data: " },
        { "an app of the wrong shape", ServerReply.Json("""[{"bundle_id":{"a":1}}]"""), "Could not parse config data: " },
        { "an app that is a number", ServerReply.Json("[1,2]"), "Could not parse config data: " },
        { "a truncated array", ServerReply.Json("[{\"bundle_id\":\"a\""), "Could not parse config data: " },
        { "too deep", ServerReply.Json(new string('[', 500) + new string(']', 500)), "Could not parse config data: " },
        { "an HTTP error with headers", ServerReply.Http("500 Internal Server Error", "down", "X-Trace: 7"),
            "Could not download config data.\n-> Response Header: {\n\tX-Trace = 7\n" },
        { "an HTTP error without headers", ServerReply.Bare("503 Service Unavailable", "busy"),
            "Could not download config data.\n-> No response headers. \n->Actual Error: HTTP/1.0 503 Service Unavailable" },
        { "a huge answer with a length", ServerReply.Json("[" + new string(' ', 1_200_000) + "]"), "Could not download config data.\n-> Response Header: {\n" },
        { "a huge answer without a length", ServerReply.Bare("200 OK", "[" + new string(' ', 1_200_000) + "]"), "Could not download config data.\n-> No response headers. \n->Actual Error: Response too large" },
        { "an answer cut off", ServerReply.CutOff("[{\"bundle_id\":", 400), "Could not download config data.\n-> Response Header: {\n" },
        { "no answer at all", ServerReply.Silent(), "Could not download config data.\n-> No response headers. \n->Actual Error: Request timed out" },
        { "a redirect to a file", ServerReply.Http("302 Found", "", "Location: file:///etc/passwd"), "Could not download config data.\n" },
        { "an answer that stalls", ServerReply.Stalled("[{\"bundle_id\":\"a\""), "Could not download config data.\n-> Response Header: {\n" },
    };

    /// <summary>
    /// The title tile reply is valid throughout, so only the app list can cause the failure.
    /// Answers of 1,200,002 bytes fail in the download, with or without an announced length, while
    /// short malformed ones fail in the parser. The silent and stalled rows last until the
    /// one-second timeout.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAppLists))]
    public void A_bad_app_list_ends_in_error_and_the_title_tile_is_not_asked(string what, ServerReply reply, string message)
    {
        using var t = new Loaded(LoopbackServer.Api(reply, ServerReply.Json(Tile)), timeout: TimeSpan.FromSeconds(1));
        t.Load();
        // Written with True instead of Equal so that a failure names the row through its
        // description.
        Assert.True(ServiceState.Error == t.Service.State, what);
        // Only the start is fixed, because the rest can hold the parser's own wording or header
        // values.
        Assert.StartsWith(message, t.Service.Error);
        Assert.Equal(new[] { "error" }, t.Raised);
        Assert.Null(t.Service.ConfigData);
        Assert.Null(t.Service.PromoData);
        Assert.Equal(new[] { "/api/appList" }, t.Server.Requests.Select(r => r.Path));
        // A bad answer must be handled inside the service and not surface as an exception in the
        // game's log.
        Assert.DoesNotContain(t.Run.Rt.Logger.Snapshot(), l => l.type == LogType.Exception);
        OneWarning(t, "app list");
    }

    /// <summary>The failure is one line of the game's log: the service, the request, where and why, and none of the answer's headers.</summary>
    static void OneWarning(Loaded t, string request)
    {
        // Single fails on two warnings as well as on none, so a failure logged twice is caught
        // here too.
        var line = Assert.Single(t.Run.Rt.Logger.Snapshot(), l => l.type == LogType.Warning).text;
        Assert.StartsWith($"Cross-promotion service: the {request} request to {t.Server.Url}/api/", line);
        // Service.Error spans several lines and lists the headers, so it cannot be logged as it
        // is. The "X-" check works because the table rows that send extra headers give them that
        // prefix.
        Assert.DoesNotContain("\n", line);
        Assert.DoesNotContain("X-", line);
    }

    /// <summary>
    /// A page_url of one space counts as missing, like an absent one. In the row with headers the
    /// server sends Content-Length before Connection, yet the message lists it last, so the
    /// expected order is the service's and not that of the bytes sent.
    /// </summary>
    public static TheoryData<string, ServerReply, string> BadTiles => new()
    {
        { "not JSON", ServerReply.Json("{oops"), "Could not parse promo data: " },
        { "an array where an object belongs", ServerReply.Json("[" + Tile + "]"), "Could not parse promo data: " },
        { "null", ServerReply.Json("null"), "Could not parse promo data: " },
        { "no page_url", ServerReply.Json("""{"image_url":"https://cdn/x.png","campaign_id":"c"}"""), "Could not parse promo data: the promotion has no page_url" },
        { "no image_url", ServerReply.Json("""{"page_url":"https://promo/x"}"""), "Could not parse promo data: the promotion has no image_url" },
        { "an empty page_url", ServerReply.Json("""{"image_url":"https://cdn/x.png","page_url":" "}"""), "Could not parse promo data: the promotion has no page_url" },
        { "a number where a text belongs", ServerReply.Json("""{"image_url":"https://cdn/x.png","page_url":"https://p","campaign_id":5}"""), "Could not parse promo data: " },
        { "an object for the picture", ServerReply.Json("""{"image_url":{"u":"x"},"page_url":"https://p"}"""), "Could not parse promo data: " },
        { "an HTTP error with headers", ServerReply.Http("404 Not Found", "", "X-A: 1", "X-B: two"),
            "Could not download promo data.\n-> Response Header: {\n\tX-A = 1\n\tX-B = two\n\tConnection = close\n\tContent-Length = 0\n}\n\n-> Actual Error: HTTP/1.1 404 Not Found" },
        { "an HTTP error without headers", ServerReply.Bare("502 Bad Gateway", ""), "Could not download promo data.\n-> No response headers. \n->Actual Error: HTTP/1.0 502 Bad Gateway" },
        { "a huge answer", ServerReply.Json("{\"image_url\":\"" + new string('x', 1_100_000) + "\"}"), "Could not download promo data.\n-> Response Header: {\n" },
        { "an answer cut off", ServerReply.CutOff("{\"image_url\":\"https://cdn/x.png\",", 300), "Could not download promo data.\n-> Response Header: {\n" },
        { "no answer at all", ServerReply.Silent(), "Could not download promo data.\n-> No response headers. \n->Actual Error: Request timed out" },
    };

    /// <summary>
    /// The app list is valid here, so the load gets through its first half and fails on the second
    /// request. Timestamp still being 0 shows that a good first answer alone does not count as a
    /// load.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTiles))]
    public void A_bad_title_tile_ends_in_error_without_promo_data(string what, ServerReply reply, string message)
    {
        using var t = new Loaded(LoopbackServer.Api(ServerReply.Json(Apps), reply), timeout: TimeSpan.FromSeconds(1));
        t.Load();
        Assert.True(ServiceState.Error == t.Service.State, what);
        Assert.StartsWith(message, t.Service.Error);
        Assert.Equal(new[] { "error" }, t.Raised);
        Assert.Null(t.Service.PromoData);
        Assert.Equal(0, t.Service.Timestamp);
        Assert.DoesNotContain(t.Run.Rt.Logger.Snapshot(), l => l.type == LogType.Exception);
        OneWarning(t, "title tile");
    }

    /// <summary>
    /// Calls the formatter directly, so the header order is set by the test and not by a server.
    /// The spacing around the arrows is part of the expected text, and an empty header list
    /// switches to the other wording.
    /// </summary>
    [Fact]
    public void The_download_message_lists_every_header_in_order()
    {
        var headers = new List<KeyValuePair<string, string>> { new("Server", "x"), new("Date", "today") };
        Assert.Equal("Could not download config data.\n-> Response Header: {\n\tServer = x\n\tDate = today\n}\n\n->Actual Error: boom",
            Service.DownloadMessage("config", headers, "boom"));
        Assert.Equal("Could not download promo data.\n-> No response headers. \n->Actual Error: boom",
            Service.DownloadMessage("promo", Array.Empty<KeyValuePair<string, string>>(), "boom"));
    }

    [Fact]
    public void A_host_that_fails_the_installed_check_ends_the_load_in_error()
    {
        using var t = new Loaded(LoopbackServer.Api(ServerReply.Json(Apps), ServerReply.Json(Tile)));
        // The recording host throws when this method is called, which happens after the app list
        // has arrived. The server therefore sees one request, and the title tile is never asked
        // for.
        t.Run.Host!.Failing.Add("getInstalledAppsWithPackageNames");
        t.Load();
        Assert.Equal(ServiceState.Error, t.Service.State);
        Assert.StartsWith("Could not build promo request: ", t.Service.Error);
        Assert.Single(t.Server.Requests);
    }

    [Fact]
    public void The_streaming_assets_marker_is_replaced_everywhere()
    {
        // The marker stands twice in one address and once in the other, so replacing only the
        // first match, or only the picture's address, would fail.
        const string marked = """{"image_url":"%streamingAssetsPath%/promo/%streamingAssetsPath%.png","page_url":"file://%streamingAssetsPath%/page.html"}""";
        using var t = new Loaded(LoopbackServer.Api(ServerReply.Json("[]"), ServerReply.Json(marked)));
        t.Load();
        var root = t.Run.Rt.App.streamingAssetsPath;
        Assert.Equal(root + "/promo/" + root + ".png", t.Service.PromoData!.ImageUrl);
        Assert.Equal("file://" + root + "/page.html", t.Service.PromoData.PageUrl);
    }

    [Fact]
    public void No_second_load_without_clear_and_clear_abandons_a_running_one()
    {
        // Switches the server from answering to silence between the two loads. The reply function
        // runs on the server's tasks while the test sets it from its own thread, hence an event
        // and not a plain variable.
        var stall = new ManualResetEventSlim(false);
        using var t = new Loaded(new LoopbackServer(r => r.Path == "/api/appList" ? ServerReply.Json("[]")
            : stall.IsSet ? ServerReply.Silent() : ServerReply.Json(Tile)));
        t.Load();
        t.Service.Load();
        // Gives a wrongly started second load time to reach the server; the count must stay at the
        // two requests of the first.
        t.Run.Step(10);
        Assert.Equal(2, t.Server.Requests.Count);
        Assert.Equal(ServiceState.Complete, t.Service.State);

        // A load that hangs on its second request, abandoned: no event, back to the start.
        stall.Set();
        t.Service.Clear();
        Assert.Equal((ServiceState.Unknown, 0f), (t.Service.State, t.Service.Timestamp));
        Assert.Null(t.Service.PromoData);
        t.Service.Load();
        // Two requests come from the first load and two from this one. The server records a
        // request before it works out the reply, so at four the service is waiting for a title
        // tile that never comes.
        Assert.True(t.Run.StepUntil(() => t.Server.Requests.Count == 4));
        Assert.Equal(ServiceState.Loading, t.Service.State);
        t.Service.Clear();
        // Steps on after Clear so that a late result of the abandoned load would show itself.
        // State must stay Unknown, and the only event is the one from the first load.
        t.Run.Step(30);
        Assert.Equal(ServiceState.Unknown, t.Service.State);
        Assert.Equal(new[] { "complete" }, t.Raised);
    }

    /// <summary>
    /// The second call comes before the run is stepped, while the first load is still pending. An
    /// unknown mode ends in an error event, so one event means one load, and the extra steps leave
    /// time for a late second one.
    /// </summary>
    [Fact]
    public void Two_loads_in_one_frame_before_the_mode_is_known_make_one_download()
    {
        using var t = new Loaded(LoopbackServer.Api(ServerReply.Json("[]"), ServerReply.Json(Tile)), KitRun.WithData("\"CrossPromoApiMode\":\"Unknown\""));
        t.Service.Load();
        t.Service.Load();
        Assert.True(t.Run.StepUntil(() => t.Service.IsLoaded));
        t.Run.Step(5);
        Assert.Equal(new[] { "error" }, t.Raised);
    }

    [Fact]
    public void The_promo_parser_keeps_unknown_keys_out_and_matches_keys_ignoring_case()
    {
        // Keys match in any letter case, the unknown array is passed over, and an optional field
        // given as null stays null without failing the parse.
        var p = Service.ParsePromo("""{"IMAGE_URL":"i","Page_Url":"p","extra":[1,2],"promo_id":null}""", "/sa");
        Assert.Equal(("i", "p", (string?)null), (p.ImageUrl, p.PageUrl, p.PromoId));
    }
}
