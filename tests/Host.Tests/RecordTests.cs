/*
 * Tests the parts of the host that keep records or answer questions, with nothing shown on screen.
 * Events, attribution and crash details go in through Native and are read back from the files
 * named by HostSettings. Remote configuration and the installation id come from the configuration
 * folder, so some tests put files there first or share one folder between two runs. The rest
 * checks facts about the device, the culture and the version, partly through Native and partly on
 * MachineFacts directly.
 */
using System.Text.Json.Nodes;
using Clinic.Engine;
using Pelo.Hubkit;

namespace Clinic.Host.Tests;

public class RecordTests
{
    [Fact]
    public void Events_attribution_and_crash_details_go_to_local_json_lines()
    {
        using var run = new HostRun();
        run.Native.TrackEvent("App Started", null);
        run.Native.TrackEvent("Lock Screen - Impression", new Dictionary<string, object?> { ["unlocks"] = "no", ["context"] = "settings" });
        run.Native.AdjustPurchaseEvent("abc", 0.99, "EUR");
        run.Native.SendDetailsToCrashLytics("NullReferenceException at Menu");
        // Parses line by line, so an event spread over several lines would fail here.
        var lines = File.ReadAllLines(run.Settings.AnalyticsPath).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal(new[] { "App Started", "Lock Screen - Impression" }, lines.Select(l => (string)l["event"]!));
        Assert.Equal("settings", (string)lines[1]["properties"]!["context"]!);
        // Single also proves that the tracked events did not end up in the attribution file.
        Assert.Equal("EUR", (string)JsonNode.Parse(File.ReadAllLines(run.Settings.AttributionPath).Single())!["currency"]!);
        Assert.Contains("NullReferenceException", File.ReadAllText(run.Settings.CrashPath));
        // The purchase and the crash details are not counted as events.
        Assert.Equal(2, run.Host.Events.Count);
    }

    [Fact]
    public void Remote_configuration_comes_from_the_local_file_and_a_broken_file_gives_an_empty_table()
    {
        using var run = new HostRun();
        // No file has been written yet: a missing file gives an empty table, not an exception.
        Assert.Empty(run.Native.GetRemoteConfigs());
        HostRun.Write(run.Settings.ConfigDirectory, "remote-config.json", """{"night_speed": 1.5, "title": "x"}""");
        var t = run.Native.GetRemoteConfigs();
        Assert.Equal(1.5, t["night_speed"]);
        // The same run sees the new content at the next call, so the table must not be kept from
        // the earlier read.
        HostRun.Write(run.Settings.ConfigDirectory, "remote-config.json", "{ broken");
        Assert.Empty(run.Native.GetRemoteConfigs());
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link-to-zero")]
    public async Task A_pipe_or_a_device_in_place_of_the_installation_id_is_replaced_by_a_new_one(string kind)
    {
        var config = Path.Combine(Path.GetTempPath(), "clinic-host-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(config);
        var path = Path.Combine(config, "installation-id");
        try
        {
            if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
            else File.CreateSymbolicLink(path, "/dev/zero");
            // Opening a pipe that has no writer blocks, and /dev/zero has no end. The work runs on
            // another thread with a limit of 20 seconds, so a regression fails the test instead of
            // hanging it.
            var id = await Task.Run(() => InstallationId.LoadOrCreate(path)).WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Matches("^[0-9a-f]{32}$", id);
            // The second call has to find the id that the first one stored in place of the pipe or
            // link.
            Assert.Equal(id, InstallationId.LoadOrCreate(path));
        }
        finally
        {
            Directory.Delete(config, true);
        }
    }

    [Fact]
    public void The_installation_id_is_stable_per_configuration_folder_and_the_token_new_per_run()
    {
        // The folder is made outside any run's scratch folder because it has to outlive the first
        // run; the finally block removes it.
        var config = Path.Combine(Path.GetTempPath(), "clinic-host-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string id, token;
            // The first run is disposed before the second starts, so the id can pass between them
            // through the file alone.
            using (var first = new HostRun(config))
            {
                id = first.Native.GetFirebaseInstallationIdToken();
                token = first.Native.GetFirebaseInstallationAuthToken();
                Assert.Equal(id, first.Native.VendorId);
            }
            using var second = new HostRun(config);
            Assert.Matches("^[0-9a-f]{32}$", id);
            Assert.Equal(id, second.Native.GetFirebaseInstallationIdToken());
            Assert.NotEqual(token, second.Native.GetFirebaseInstallationAuthToken());
            Assert.Equal(id, File.ReadAllText(Path.Combine(config, "installation-id")).Trim());
        }
        finally
        {
            Directory.Delete(config, true);
        }
    }

    [Fact]
    public void Device_questions_are_answered_from_the_machine()
    {
        using var run = new HostRun();
        var n = run.Native;
        Assert.True(n.TotalMemory > 0);
        Assert.InRange(n.AvailableMemory, 0, n.TotalMemory);
        Assert.Matches("^[a-z]{2,3}$", n.Language);
        Assert.False(n.HasCamera || n.HasFrontCamera || n.HasRearCamera);
        Assert.All(n.PlatformFeatures.Values, v => Assert.Equal("false", v));
        Assert.Equal(run.Rt.App.productName, n.DisplayName);
        // This is the code that VersionCode gives for 1.0.0, as tested below.
        Assert.Equal(10000, int.Parse(n.BundleVersionCode));
        Assert.False(string.IsNullOrEmpty(n.TimeZone));
        Assert.Null(n.AppStoreName);
        // The first app claims to be installed, yet comes back as not installed: the flag passed
        // in is overwritten, while the order of the list is kept.
        var apps = n.CheckAppsAvailability(new List<App> { new() { BundleId = "com.a", Installed = true }, new() { BundleId = "com.b" } });
        Assert.Equal(new[] { "com.a", "com.b" }, apps.Select(a => a.BundleId));
        Assert.All(apps, a => Assert.False(a.Installed));
    }

    [Theory]
    [InlineData("en-US", "en", "US")]
    [InlineData("de-AT", "de", "AT")]
    [InlineData("fr", "fr", "")]
    [InlineData("", "en", "")]
    public void Language_and_country_from_the_culture(string culture, string language, string country)
    {
        var c = System.Globalization.CultureInfo.GetCultureInfo(culture);
        Assert.Equal(language, MachineFacts.Language(c));
        Assert.Equal(country, MachineFacts.Country(c));
    }

    /// <summary>
    /// Major times 10000 plus minor times 100 plus patch: 2.3.1 gives 20000 + 300 + 1 = 20301. A
    /// missing part counts as 0, so 1.12 gives 11200, and text that is no version gives 0.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", 10000)]
    [InlineData("2.3.1", 20301)]
    [InlineData("1.12", 11200)]
    [InlineData("x", 0)]
    public void Version_codes(string version, int code) => Assert.Equal(code, MachineFacts.VersionCode(version));

    [Fact]
    public void Folders_default_to_the_user_folders_under_clinic()
    {
        // Just the end of each path is compared, since the part before it depends on the user and
        // the machine.
        var s = HostSettings.FromEnvironment();
        Assert.EndsWith(Path.Combine("clinic", "host"), s.ConfigDirectory);
        Assert.EndsWith(Path.Combine("clinic", "host"), s.DataDirectory);
        Assert.IsType<SystemBrowser>(s.Browser);
    }
}
