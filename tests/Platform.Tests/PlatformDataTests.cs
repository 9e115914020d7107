/*
 * Checks how platform settings are read from JSON, written back, cached and logged. One group of
 * tests passes text straight to PlatformData.Parse or PlatformAPI.MaskSecrets; the other starts a
 * TestRun with given content and reads through PlatformAPI.Instance. Together they pin down that
 * key case is ignored, enums come as name or number, bad text throws, and only a successful read
 * is kept for the rest of the run.
 */
using System.Text.Json;
using Pelo.Platform.Runtime;

namespace Pelo.Platform.Tests;

public class PlatformDataTests
{
    /// <summary>
    /// Mixes both enum forms on purpose of coverage: AnalyticsMode and the first setting's Type are
    /// names, CrossPromoApiMode and the second Type are numbers.
    /// </summary>
    const string Exact = """
        {"Vendor":"Panasonic","SettingsEnabled":true,"ParentsEnabled":true,"PromoEnabled":false,"CrashlyticsEnabled":true,
         "IsTrackingEnabled":true,"IsRemoteConfigEnabled":false,"AdjustToken":"abc123tok","StoreURL":"https://s","ParentsURL":"https://p/for-parents/x",
         "AnalyticsName":"Clinic","ConfigurationId":"cfg","AnalyticsMode":"Release","CrossPromoApiMode":1,
         "Settings":[{"Key":"music_enabled","Type":"ToggleAlert","DefaultValue":"true"},{"Key":"name","Type":1,"DefaultValue":"x"}],
         "IsTestRunnerBuild":true}
        """;

    /// <summary>
    /// Matches only quoted letters directly followed by a colon, so keys at every depth are lowered
    /// while values such as "Panasonic" or the URLs keep their case.
    /// </summary>
    static string Lower(string json) => System.Text.RegularExpressions.Regex.Replace(json, "\"([A-Za-z]+)\":", m => "\"" + m.Groups[1].Value.ToLowerInvariant() + "\":");

    [Fact]
    public void Lower_case_keys_give_the_same_record()
    {
        var a = PlatformData.Parse(Exact);
        var b = PlatformData.Parse(Lower(Exact));
        // Comparing the written text covers every property that ToString writes, nested settings
        // included; the assertions below then rule out two records that are equally empty.
        Assert.Equal(a.ToString(), b.ToString());
        Assert.Equal(Vendor.Panasonic, b.Vendor);
        Assert.Equal(PlatformData.Mode.Debug, b.CrossPromoApiMode);
        Assert.Equal(PeloSettingType.ToggleAlert, b.Settings![0].Type);
        Assert.Equal(PeloSettingType.String, b.Settings[1].Type);
        Assert.True(b.IsTestRunnerBuild);
    }

    [Theory]
    [InlineData("15")]
    [InlineData("\"Panasonic\"")]
    [InlineData("\"panasonic\"")]
    public void Vendor_as_number_or_name(string value)
    {
        var d = PlatformData.Parse("{\"Vendor\":" + value + "}");
        Assert.Equal(Vendor.Panasonic, d.Vendor);
    }

    [Fact]
    public void Absent_keys_give_zero_values_and_no_settings_list()
    {
        // The unknown key holds a nested object, which has to be skipped whole. An absent Settings
        // stays null and does not become an empty list, so a reader must check for null before
        // looping.
        var d = PlatformData.Parse("""{"Vendor":2,"SomethingNewer":{"x":1}}""");
        Assert.Equal(Vendor.GooglePlay, d.Vendor);
        Assert.Equal(PlatformData.Mode.Unknown, d.CrossPromoApiMode);
        Assert.Equal(PlatformData.Mode.Unknown, d.AnalyticsMode);
        Assert.Null(d.Settings);
        Assert.Null(d.ParentsURL);
        Assert.False(d.SettingsEnabled);
    }

    [Fact]
    public void To_string_writes_property_names_and_enum_numbers()
    {
        // Enums are written as numbers even when they were read as names: "Panasonic" comes back
        // as 15 and "Release" as 2. The output is therefore parsed and not compared with the input
        // text.
        using var doc = JsonDocument.Parse(PlatformData.Parse(Exact).ToString());
        Assert.Equal(15, doc.RootElement.GetProperty("Vendor").GetInt32());
        Assert.Equal(2, doc.RootElement.GetProperty("AnalyticsMode").GetInt32());
        Assert.Equal("music_enabled", doc.RootElement.GetProperty("Settings")[0].GetProperty("Key").GetString());
    }

    /// <summary>
    /// The cases are text cut short, a boolean for an enum, a string for a boolean, and null, which
    /// is valid JSON but holds no object. ThrowsAny also accepts exception types derived from
    /// JsonException.
    /// </summary>
    [Theory]
    [InlineData("{\"Vendor\":")]
    [InlineData("{\"Vendor\":true}")]
    [InlineData("{\"SettingsEnabled\":\"yes\"}")]
    [InlineData("null")]
    public void Bad_text_is_an_error(string text) => Assert.ThrowsAny<JsonException>(() => PlatformData.Parse(text));

    [Fact]
    public void Read_once_per_run_and_the_text_logged_once_with_tokens_masked()
    {
        using var run = new TestRun(Exact);
        var first = PlatformAPI.Instance.GetRuntimePlatformData();
        var second = PlatformAPI.Instance.GetRuntimePlatformData();
        Assert.Same(first, second);
        // The text is logged when it is read, so a single line shows that the second call did not
        // read again.
        Assert.Equal(1, run.LogLinesStartingWith("Text asset: "));
        var line = run.Rt.Logger.Snapshot().Single(e => e.text.StartsWith("Text asset: ", StringComparison.Ordinal)).text;
        Assert.DoesNotContain("abc123tok", line);
        // Masking must leave the other fields readable, so one of them is checked unchanged.
        Assert.Contains("\"ConfigurationId\":\"cfg\"", line);
    }

    [Fact]
    public void Invalid_json_is_not_cached_and_the_next_read_tries_again()
    {
        using var run = new TestRun("{ not json");
        Assert.ThrowsAny<JsonException>(() => PlatformAPI.Instance.GetRuntimePlatformData());
        // The build is fixed and the resource read again: same engine, same instance.
        TestRun.Write(run.Rt.Content.SourceRoot, "Platform/Resources/PlatformData.json", "{\"Vendor\":26}");
        // The resource cache has to be emptied after the file is rewritten, so that the next read
        // sees the new text.
        run.Rt.Resources.ClearCache();
        Assert.Equal(Vendor.Windows, PlatformAPI.Instance.GetRuntimePlatformData().Vendor);
        // Two lines, because the failed read logs its text as well; a broken file can thus be seen
        // in the log.
        Assert.Equal(2, run.LogLinesStartingWith("Text asset: "));
    }

    [Fact]
    public void A_missing_resource_is_an_error_that_names_it()
    {
        // Without an argument the run has no platform data. Both the exception and ResourcePath
        // must still tell where it was looked for.
        using var run = new TestRun();
        var ex = Assert.Throws<FileNotFoundException>(() => PlatformAPI.Instance.GetRuntimePlatformData());
        Assert.Contains("PlatformData", ex.Message);
        Assert.EndsWith(Path.Combine("Platform", "Resources", "PlatformData.json"), PlatformAPI.Instance.ResourcePath);
    }

    /// <summary>
    /// The second case has an escaped quote inside the value, so a mask that ended at the first
    /// quote would leave "cret" behind; it also has a lower-case key and a space before the colon.
    /// The third cannot be parsed, so masking must work on plain text.
    /// </summary>
    [Theory]
    [InlineData("{\"AdjustToken\":\"s3cret\",\"Vendor\":2}", "s3cret")]
    [InlineData("{\"adjusttoken\" : \"s3\\\"cret\"}", "cret")]
    [InlineData("{\"AdjustToken\":\"s3cret\", broken", "s3cret")]
    public void Masking_hides_token_values_even_in_broken_text(string text, string secret)
    {
        var masked = PlatformAPI.MaskSecrets(text);
        Assert.DoesNotContain(secret, masked);
        // Requires the mark itself, so returning an empty text would not pass.
        Assert.Contains("***", masked);
    }

    [Fact]
    public void The_shipped_desktop_data_names_a_desktop_vendor_and_the_three_host_settings()
    {
        using var run = new TestRun(realContent: true);
        var d = PlatformAPI.Instance.GetRuntimePlatformData();
        Assert.Contains(d.Vendor, new[] { Vendor.LinuxServer, Vendor.macOS, Vendor.Windows });
        Assert.True(d.SettingsEnabled && d.ParentsEnabled && d.PromoEnabled);
        // Compares sequences, so the order of the three settings counts as well as their keys.
        Assert.Equal(new[] { "music_enabled", "parents_enabled", "cross_promotion_enabled" }, d.Settings!.Select(s => s.Key));
    }
}
