/*
 * Checks what the player sees when a web page cannot be opened: a card with a title and the
 * address, put away by a tap or the back key. Tests open a page through Native, step the engine so
 * the host's news arrives, then read the callbacks noted by Probe, the host's state and the labels
 * drawn on the recording canvas. The failure comes from FakeBrowser, at once or later, or from the
 * real opener on a search path the test controls.
 */
using System.Globalization;
using System.Numerics;
using Clinic.Engine;
using Clinic.TestKit;

namespace Clinic.Host.Tests;

/// <summary>
/// A web page that cannot be opened is said so on the screen, in the lock's language, with the
/// address to type elsewhere, and the game goes on.
/// </summary>
public sealed class PageFailedCardTests : IDisposable
{
    const string Page = "https://www.example.org/for-parents/animal-clinic";
    /// <summary>
    /// Read when the test object is built, before a test changes the culture, so that Dispose can
    /// put it back.
    /// </summary>
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public void Dispose() => CultureInfo.CurrentCulture = culture;

    /// <summary>
    /// HostRun does not write the game's texts by itself, so they are copied in from the source
    /// content for the card to find its words.
    /// </summary>
    static HostRun WithTexts() => new(moreContent: c =>
        HostRun.Write(c, "Resources/localization.json", File.ReadAllText(Path.Combine(TestContent.Source, "Resources", "localization.json"))));

    static List<string> Labels(HostRun run) => run.Canvas.Items.Where(i => i.kind == "label").Select(i => i.text!).ToList();

    /// <summary>
    /// Japanese stands for a language without words for the card, which then falls back to English.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "The page could not be opened.", "Address:")]
    [InlineData("de-DE", "Die Seite konnte nicht geöffnet werden.", "Adresse:")]
    [InlineData("sv-SE", "Sidan kunde inte öppnas.", "Adress:")]
    [InlineData("ja-JP", "The page could not be opened.", "Address:")]
    public void A_browser_that_cannot_be_started_leaves_a_card_with_the_address_in_the_locks_language(string name, string title, string address)
    {
        // Set before the run is built, so the host sees this language from its start.
        CultureInfo.CurrentCulture = new CultureInfo(name);
        using var run = WithTexts();
        run.Browser.Succeeds = false;
        run.Native.OpenParentsWebView(Page, false);
        run.Step();
        // The whole list is compared: a page that never opened reports its failed end without a
        // WillAppear before it.
        Assert.Equal(new[] { "InvokeOnParentsWebViewDidDisappear:error" }, run.Probe.Got);
        Assert.False(run.Host.WebView.IsOpen);
        Assert.Equal(Page, run.Host.PageFailed.Url);
        var labels = Labels(run);
        Assert.Contains(title, labels);
        Assert.Contains(address, labels);
        Assert.Contains(Page, labels);
        Assert.Equal(Page, run.Host.Describe()["pageFailedUrl"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_opener_that_fails_after_it_started_closes_the_page_as_failed_and_shows_the_card()
    {
        using var run = WithTexts();
        run.Native.OpenParentsWebView(Page, false);
        run.Step();
        Assert.True(run.Host.WebView.IsOpen);
        Assert.False(run.Host.PageFailed.IsShown);

        // The opener's news comes from another thread; the next frame hears it.
        await Task.Run(() => run.Browser.FailLater!("xdg-open ended with status 3"));
        run.Step();
        Assert.False(run.Host.WebView.IsOpen);
        // Looks at the last callback alone, since this page did open first and may have reported
        // that as well.
        Assert.Equal("InvokeOnParentsWebViewDidDisappear:error", run.Probe.Got[^1]);
        Assert.Equal(Page, run.Host.PageFailed.Url);
        Assert.Contains(run.Rt.Logger.Snapshot(), l => l.type == LogType.Warning && l.text.Contains(Page, StringComparison.Ordinal));
    }

    /// <summary>A page that no browser could be started for, and the card it left.</summary>
    static HostRun CardShown()
    {
        // The caller owns the returned run and must dispose it.
        var run = WithTexts();
        run.Browser.Succeeds = false;
        run.Native.OpenNativeWebView(Page);
        run.Step();
        Assert.True(run.Host.PageFailed.IsShown);
        return run;
    }

    [Fact]
    public void A_tap_puts_the_card_away_and_then_the_game_has_its_taps_again()
    {
        using var run = CardShown();
        var at = new Vector2(100, 100);
        run.Tap(at);
        Assert.False(run.Host.PageFailed.IsShown);
        // The tap that closes the card is kept from the game: the probe has seen no touch at all.
        // The second tap at the same place gets through.
        Assert.Equal(0, run.Probe.TouchesSeen);
        Assert.DoesNotContain(Labels(run), l => l == Page);
        run.Tap(at);
        Assert.True(run.Probe.TouchesSeen > 0);
    }

    [Fact]
    public void The_back_key_puts_the_card_away_too()
    {
        using var run = CardShown();
        run.Rt.InputFeed.Key(KeyCode.Escape, true);
        // A frame between down and up, so the key is seen as held and then let go.
        run.Step();
        run.Rt.InputFeed.Key(KeyCode.Escape, false);
        run.Step();
        Assert.False(run.Host.PageFailed.IsShown);
    }

    /// <summary>The real opener, found on a search path of the test's own: none there, or one that finds no browser and says so by its status.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_the_desktops_own_opener_missing_or_failing_the_card_shows_and_the_game_goes_on(bool openerThere)
    {
        // Elsewhere the test passes without checking anything, as xdg-open and Unix file modes
        // belong to Linux.
        if (!OperatingSystem.IsLinux()) return;
        var bin = Path.Combine(Path.GetTempPath(), "clinic-no-browser", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(bin);
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            if (openerThere)
            {
                var opener = Path.Combine(bin, "xdg-open");
                // Starts properly and fails afterwards with status 3, so the failure shows in the
                // exit status and not in the start. The shell is named by its full path and echo
                // and exit are built into it, so the script runs with the narrowed PATH.
                File.WriteAllText(opener, "#!/bin/sh\necho \"xdg-open: no method available for opening '$1'\" >&2\nexit 3\n");
                File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            // With this folder as the whole search path, the machine's own opener cannot be found
            // and no real browser starts. The variable belongs to the process, hence the finally
            // below.
            Environment.SetEnvironmentVariable("PATH", bin);
            using var run = new HostRun(moreContent: c =>
                HostRun.Write(c, "Resources/localization.json", File.ReadAllText(Path.Combine(TestContent.Source, "Resources", "localization.json"))),
                browser: new SystemBrowser());
            run.Native.OpenParentsWebView(Page, false);
            // Waits for the card instead of a fixed time. A missing opener fails without a process
            // to wait for; a started one needs real time to end, so the 5 ms sleeps give it at
            // least 3 seconds over 600 frames.
            for (var i = 0; i < 600 && !run.Host.PageFailed.IsShown; i++)
            {
                run.Step();
                if (openerThere) Thread.Sleep(5);
            }
            run.Step();
            Assert.Equal(Page, run.Host.PageFailed.Url);
            Assert.False(run.Host.WebView.IsOpen);
            Assert.EndsWith("DidDisappear:error", run.Probe.Got[^1]);
            run.Tap(new Vector2(200, 200));
            Assert.False(run.Host.PageFailed.IsShown);
            // A page that fails to open may leave a warning in the log, but no error or exception.
            Assert.DoesNotContain(run.Rt.Logger.Snapshot(), l => l.type is LogType.Error or LogType.Exception);
        }
        finally
        {
            // The run is declared inside the try, so it is disposed before the path is restored
            // and the folder deleted.
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(bin, true);
        }
    }
}
