/*
 * Checks the panels the host lays over the game: web pages, the settings screen and the intro. A
 * test starts a panel through `run.Native`, advances frames with `run.Step` or `run.Tap`, then
 * reads the outcome in two places: the state of `run.Host` and what `run.Probe` recorded on the
 * game's side. `Got` holds callbacks in order, `Paused` the pause changes and `TouchesSeen` the
 * touches that got through. Requests and input take effect as frames run, so a step belongs
 * between an action and its assertion. Each test has its own `HostRun`, so nothing carries over.
 */
using Clinic.Engine;
using Pelo.Hubkit;

namespace Clinic.Host.Tests;

public class PanelTests
{
    [Theory]
    [InlineData("https://www.example.org/for-parents/x")]
    [InlineData("http://localhost:8080/page?id=1")]
    public void Web_pages_open_in_the_browser_with_the_callbacks_the_kit_named(string url)
    {
        using var run = new HostRun();
        run.Native.OpenParentsWebView(url, false);
        run.Step();
        Assert.Equal(new Uri(url), Assert.Single(run.Browser.Opened));
        Assert.True(run.Host.WebView.IsOpen);
        Assert.Equal(new[] { "InvokeOnParentsWebViewWillAppear" }, run.Probe.Got);
        // Back from the browser: the application resumes.
        run.Rt.SetPaused(true);
        // The pause and resume pair stands in for the player leaving for the browser and
        // returning; the page counts as closed once a frame has run after it.
        run.Rt.SetPaused(false);
        run.Step();
        Assert.False(run.Host.WebView.IsOpen);
        Assert.Equal("InvokeOnParentsWebViewDidDisappear", run.Probe.Got[^1]);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("intent://scan/#Intent;end")]
    [InlineData("www.example.org")]
    [InlineData("")]
    public void Other_addresses_are_refused_logged_and_reported_as_error(string url)
    {
        using var run = new HostRun();
        run.Native.OpenWebView(url);
        run.Step();
        Assert.Empty(run.Browser.Opened);
        Assert.Equal(new[] { "InvokeOnPromoWebViewDidDisappear:error" }, run.Probe.Got);
        Assert.Contains(run.Rt.Logger.Snapshot(), e => e.type == LogType.Warning && e.text.StartsWith("Web view refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_browser_that_cannot_start_is_an_error_and_a_tap_on_the_game_closes_an_open_page()
    {
        using var run = new HostRun();
        run.Browser.Succeeds = false;
        run.Native.OpenNativeWebView("https://a.example/");
        run.Step();
        Assert.Equal(new[] { "InvokeOnWebViewDidDisappear:error" }, run.Probe.Got);
        // The failed attempt must leave nothing behind that stops a second open of the same
        // address.
        run.Browser.Succeeds = true;
        run.Native.OpenNativeWebView("https://a.example/");
        run.Step();
        // A long press: down, held for some frames, up; none of it reaches the game.
        var at = new System.Numerics.Vector2(100, 100);
        run.Rt.InputFeed.Touch(0, TouchPhase.Began, at);
        run.Step(4);
        run.Rt.InputFeed.Touch(0, TouchPhase.Ended, at);
        run.Step(2);
        // The whole list is compared, so a second disappear callback for the finger's release
        // would fail here. The failed open adds a single entry, the successful one a pair.
        Assert.Equal(new[] { "InvokeOnWebViewDidDisappear:error", "InvokeOnWebViewWillAppear", "InvokeOnWebViewDidDisappear" }, run.Probe.Got);
        Assert.Equal(0, run.Probe.TouchesSeen);
    }

    /// <summary>
    /// Types 1 and 3 are switches, and 3 asks for confirmation before it changes; type 2 shows
    /// text. The entry with type 7 gets no row, so four entries give three rows.
    /// </summary>
    const string Description = """[{"Name":"music_enabled","Type":1,"DefaultValue":true},{"Name":"parents_enabled","Type":3,"DefaultValue":true},{"Name":"player","Type":2,"DefaultValue":"Ada"},{"Name":"odd","Type":7}]""";

    [Fact]
    public void The_settings_screen_pauses_writes_the_preferences_and_resumes_when_closed()
    {
        using var run = new HostRun();
        run.Native.ShowSettings(Description);
        Assert.False(run.Host.Settings.IsOpen); // opens at the start of the next frame
        run.Step();
        var s = run.Host.Settings;
        Assert.True(s.IsOpen);
        Assert.Equal(new[] { true }, run.Probe.Paused);
        Assert.Equal(new[] { "music_enabled", "parents_enabled", "player" }, s.Rows.Select(r => r.Key));
        Assert.Equal("Ada", s.TextOf(s.Rows[2]));

        run.Tap(run.ScreenCentre(s.RowRect(0)));
        // The fallback of 5 is neither on nor off, so reading 0 proves the tap stored a value: the
        // default `true` was switched to 0.
        Assert.Equal(0, run.Rt.Prefs.GetInt("music_enabled", 5));

        run.Tap(run.ScreenCentre(s.RowRect(1)));
        Assert.Equal("parents_enabled", s.Confirming?.Key);
        // The first tap only raises the question. Nothing is stored until Yes, and No leaves the
        // key absent.
        Assert.False(run.Rt.Prefs.HasKey("parents_enabled"));
        run.Tap(run.ScreenCentre(s.NoRect));
        Assert.False(run.Rt.Prefs.HasKey("parents_enabled"));
        run.Tap(run.ScreenCentre(s.RowRect(1)));
        run.Tap(run.ScreenCentre(s.YesRect));
        Assert.Equal(0, run.Rt.Prefs.GetInt("parents_enabled", 5));
        Assert.Equal(0, run.Probe.TouchesSeen);

        run.Tap(run.ScreenCentre(s.CloseRect));
        Assert.False(s.IsOpen);
        Assert.Equal(new[] { true, false }, run.Probe.Paused);
        // Read while the run is still alive, so closing the screen must itself have put the
        // preferences on disk.
        Assert.Contains("music_enabled", File.ReadAllText(Path.Combine(run.Dir, "prefs.json")));
    }

    [Fact]
    public void The_back_key_closes_the_settings_screen_and_does_not_reach_the_game()
    {
        using var run = new HostRun();
        run.Native.ShowSettings(Description);
        run.Step();
        var escapeSeen = 0;
        // `GetKeyUp` holds only for the frame of the release, so it is sampled as each frame ends
        // instead of after the steps.
        run.Rt.FrameEnded += () => { if (run.Rt.Input.GetKeyUp(KeyCode.Escape)) escapeSeen++; };
        run.Rt.InputFeed.Key(KeyCode.Escape, true);
        run.Step();
        run.Rt.InputFeed.Key(KeyCode.Escape, false);
        run.Step();
        Assert.False(run.Host.Settings.IsOpen);
        Assert.Equal(0, escapeSeen);
        Assert.Equal(new[] { true, false }, run.Probe.Paused);
    }

    [Fact]
    public void A_broken_settings_description_is_the_host_error()
    {
        using var run = new HostRun();
        // The error comes out of the call itself, with no frame needed, and carries a Java class
        // name.
        var ex = Assert.Throws<HostException>(() => run.Native.ShowSettings("{not an array"));
        Assert.Equal("org.json.JSONException", ex.JavaClass);
    }

    [Fact]
    public void The_intro_plays_about_three_seconds_between_the_video_callbacks()
    {
        using var run = new HostRun();
        run.Native.PlayIntroMovie("Hollin_1134.mp4");
        run.Step();
        Assert.True(run.Host.Intro.IsPlaying);
        Assert.Equal(new[] { "InvokeOnVideoWillAppear" }, run.Probe.Got);
        run.Step(60);
        // `ToList` keeps hold of the textures drawn now, so that they can still be checked after
        // the intro has ended.
        var pictures = run.Canvas.Items.Where(i => i.kind == "picture").Select(i => i.texture!).ToList();
        Assert.NotEmpty(pictures);
        Assert.Equal(3f, run.Host.Intro.Duration);
        run.Step(150);
        Assert.False(run.Host.Intro.IsPlaying);
        Assert.Equal(new[] { "InvokeOnVideoWillAppear", "InvokeOnVideoDidDisappear" }, run.Probe.Got);
        // Its pictures, as large as the screen, are not kept for the rest of the game.
        Assert.All(pictures, t => Assert.False(t.IsAlive));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void The_intro_logo_is_drawn_from_pictures_at_least_as_large_as_it_is_shown_with_soft_rims(int width, int height)
    {
        using var run = new HostRun();
        // The size is set before the intro starts, so its pictures are made for this screen.
        run.Rt.Screen.width = width;
        run.Rt.Screen.height = height;
        run.Native.PlayIntroMovie("Hollin_1134.mp4");
        run.Step(90);
        var discs = run.Canvas.Items.Where(i => i.kind == "picture").ToList();
        Assert.NotEmpty(discs);
        // At a height of 720 this asks for a disc wider than 288 px, at 1440 for one wider than
        // 576 px.
        Assert.Contains(discs, d => d.rect.width > 0.4f * height); // the big paw pad
        foreach (var d in discs)
        {
            var t = (Texture2D)d.texture!;
            Assert.True(t.width >= d.rect.width && t.height >= d.rect.height, $"a {d.rect.width:0} px disc drawn from a {t.width} px picture");
            // A soft rim: partly covered pixels at the edge, full ones inside.
            var rim = Enumerable.Range(0, t.width).Select(x => t.GetPixel(x, t.height / 2).a).Where(a => a > 0.02f && a < 0.98f).Count();
            // Counted along the middle row, so both the left and right edges contribute. A hard
            // edge would give 0, a blurred one more than 6.
            Assert.InRange(rim, 1, 6);
            Assert.Equal(1f, t.GetPixel(t.width / 2, t.height / 2).a, 3);
        }
    }

    [Fact]
    public void A_tap_skips_the_intro_and_never_reaches_the_game()
    {
        using var run = new HostRun();
        run.Native.PlayMovie("clip.mp4", Color.black, 0, VideoAspectMode.AspectFit, false);
        run.Step(10);
        run.Tap(new System.Numerics.Vector2(640, 360));
        Assert.False(run.Host.Intro.IsPlaying);
        // Well short of the end, which shows that the tap stopped the intro and it did not simply
        // run out.
        Assert.True(run.Host.Intro.Elapsed < 1f);
        Assert.Equal("InvokeOnVideoDidDisappear", run.Probe.Got[^1]);
        Assert.Equal(0, run.Probe.TouchesSeen);
    }
}
