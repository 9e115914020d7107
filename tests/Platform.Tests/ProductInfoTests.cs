/*
 * Exercises the platform layer from plain conversions up to the choice of product info. The
 * version and vendor tests call static methods on literal inputs and need no engine. The later
 * tests open a TestRun first and dispose it at the end. Two of them use the game's own content,
 * where PlatformSettingsMultiplexer maps a vendor to a template and a configuration id picks the
 * product info on it.
 */
using Pelo.Build.Runtime;
using Pelo.Platform.Runtime;

namespace Pelo.Platform.Tests;

public class ProductInfoTests
{
    /// <summary>
    /// A version needs at least two dotted numbers starting at the first character. The first may
    /// not have a leading zero, so "01.2" fails; null and empty text give false instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("1.0", true)]
    [InlineData("0.1.2", true)]
    [InlineData("2.3.1", true)]
    [InlineData("10.20.30.40", true)]
    [InlineData("1.2-beta", true)]
    [InlineData("1.2.03x", true)] // only the start must match: "1.2.0" does
    [InlineData("1", false)]
    [InlineData("01.2", false)]
    [InlineData("1.", false)]
    [InlineData(".1.2", false)]
    [InlineData("v1.2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void CheckVersion(string? text, bool valid) => Assert.Equal(valid, ProductInfo.CheckVersion(text));

    [Theory]
    [InlineData(-1, Vendor.Unknown)]
    [InlineData(0, Vendor.Unknown)]
    [InlineData(15, Vendor.Panasonic)]
    [InlineData(26, Vendor.Windows)]
    public void Int_to_platform(int value, Vendor vendor)
    {
        Assert.Equal(vendor, PlatformUtil.IntToPlatform(value));
        // Both -1 and 0 give Unknown, but Unknown converts back to 0, so the round trip can only
        // hold from 0 upwards.
        if (value >= 0) Assert.Equal(value, PlatformUtil.PlatformToInt(vendor));
    }

    /// <summary>
    /// Vendors are numbered 0 to 26, so 27 is the first number past the end, and -2 lies just below
    /// the -1 that is still accepted.
    /// </summary>
    [Theory]
    [InlineData(27)]
    [InlineData(-2)]
    public void Int_to_platform_refuses_numbers_that_name_no_vendor(int value) =>
        Assert.Throws<ArgumentException>(() => PlatformUtil.IntToPlatform(value));

    [Theory]
    [InlineData("googleplay", Vendor.GooglePlay)]
    [InlineData("GOOGLEPLAY", Vendor.GooglePlay)]
    [InlineData("macos", Vendor.macOS)]
    [InlineData("15", Vendor.Panasonic)]
    public void Platform_from_string(string text, Vendor vendor) => Assert.Equal(vendor, PlatformUtil.PlatformFromString(text));

    /// <summary>
    /// Enum.Parse alone would accept an undefined number such as "99", a comma-separated list of
    /// names and surrounding spaces, so these rows demand stricter parsing than that.
    /// </summary>
    [Theory]
    [InlineData("Nintendo")]
    [InlineData("")]
    [InlineData("99")]
    [InlineData("GooglePlay,iOS")]
    [InlineData(" GooglePlay")]
    public void Platform_from_string_refuses_other_texts(string text)
    {
        var ex = Assert.Throws<ArgumentException>(() => PlatformUtil.PlatformFromString(text));
        Assert.Equal("Invalid vendor: " + text, ex.Message);
    }

    [Fact]
    public void All_platforms_lists_the_27_vendors_in_order()
    {
        Assert.Equal(27, PlatformUtil.AllPlatforms.Count);
        Assert.Equal(Enumerable.Range(0, 27), PlatformUtil.AllPlatforms.Select(v => (int)v));
    }

    [Fact]
    public void Custom_values_scenes_and_remote_config()
    {
        using var run = new TestRun();
        var info = new Clinic.Engine.GameObject("p").AddComponent<ProductInfo>();
        Assert.True(info.TrackingEnabled && info.ParentsEnabled && info.PromoEnabled);
        Assert.False(info.RemoteConfigEnabled);
        info.CustomValues.Add(new PeloKVP { Key = "a", Value = "1" });
        // The key is added twice on purpose: the lookup below must return the first entry, "1",
        // and must respect case.
        info.CustomValues.Add(new PeloKVP { Key = "a", Value = "2" });
        info.Scenes.Add("_Menu");
        // Adding one entry is what turns RemoteConfigEnabled from false to true here; no flag is
        // set.
        info.RemoteConfig.Add(new ProductInfo.PeloRemoteConfig("k", ProductInfo.PeloConfigType.Number, "3"));
        Assert.Equal("1", info.GetCustomValue("a"));
        Assert.Null(info.GetCustomValue("A"));
        Assert.True(info.HasScene("_Menu"));
        Assert.False(info.HasScene("_menu"));
        Assert.True(info.RemoteConfigEnabled);
    }

    [Fact]
    public void The_active_product_info_comes_from_the_vendor_template_by_configuration_id()
    {
        using var run = new TestRun(realContent: true);
        var info = PlatformUtil.ActiveProductInfo;
        Assert.IsType<WindowsProductInfo>(info);
        Assert.Equal("desktop", info.ConfigurationId);
        var mux = PlatformSettingsMultiplexer.Instance!;
        Assert.Same(mux, PlatformSettingsMultiplexer.Instance);
        Assert.Null(mux.GetTemplate(Vendor.Unknown));
        Assert.Null(mux.GetTemplate(Vendor.Kindle));
        // The template is asked for by a base type and still yields the more specific component.
        var android = mux.GetTemplateComponent<AndroidProductInfo>(Vendor.GooglePlay)!;
        Assert.IsType<GooglePlayProductInfo>(android);
        Assert.Equal(3, android.Settings.Count);
        // A vendor without a template gives null, not an empty list, so callers must test for it.
        Assert.Null(mux.GetTemplateComponents<ProductInfo>(Vendor.Kindle));
    }

    [Fact]
    public void No_matching_configuration_is_an_error_with_the_count_searched()
    {
        using var run = new TestRun(realContent: true);
        // The vendor has a template but the id matches nothing on it, so one candidate is counted
        // in the message.
        var data = PlatformData.Parse("{\"Vendor\":\"Windows\",\"ConfigurationId\":\"other\"}");
        var ex = Assert.Throws<InvalidOperationException>(() => PlatformSettingsMultiplexer.Instance!.GetProductInfoFromPlatformData(data));
        Assert.Equal("Could not find product info with with config id other. Prefabs search: 1", ex.Message);
        var none = PlatformData.Parse("{\"Vendor\":\"Kindle\"}");
        Assert.Throws<InvalidOperationException>(() => PlatformSettingsMultiplexer.Instance!.GetProductInfoFromPlatformData(none));
    }

    [Fact]
    public void Editor_keys_name_the_folder_above_the_data_folder()
    {
        using var run = new TestRun();
        // The last folder, "content", is dropped and its parent, "myproject", becomes the key
        // prefix.
        run.Rt.App.dataPath = Path.Combine("/x", "myproject", "content");
        Assert.Equal("myproject_VENDOR_KEY", PlatformUtil.EDITOR_VENDOR_KEY);
        Assert.Equal("myproject_CONFIG_KEY", PlatformUtil.EDITOR_CONFIG_ID_KEY);
    }
}
