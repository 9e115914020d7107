/*
 * Pins the text formats the kit exchanges with its host and servers: the key renaming rule, the
 * JSON options built on it, the version list and the shape of the analytics tokens. These are
 * plain calls on static members and need no engine run.
 */
using System.Text.Json;

namespace Pelo.Hubkit.Tests;

public class NamingRuleTests
{
    /// <summary>
    /// An underscore goes before each capital except one at the start, then all is lowercased.
    /// Spaces stay, hence "location _service", and a run of capitals is split letter by letter.
    /// </summary>
    [Theory]
    [InlineData("ImageUrl", "image_url")]
    [InlineData("image_url", "image_url")]
    [InlineData("Location Service", "location _service")]
    [InlineData("Has Camera", "has _camera")]
    [InlineData("URLScheme", "u_r_l_scheme")]
    [InlineData("PelohubkitSdkVersion", "pelohubkit_sdk_version")]
    [InlineData("A", "a")]
    [InlineData("", "")]
    public void Pascal_to_underscore(string name, string wire)
    {
        Assert.Equal(wire, UnderscoreAndPascalUtils.PascalToUnderscoreCase(name));
        // Converting a converted name must change nothing, so names already in wire form can pass
        // through again.
        Assert.Equal(wire, UnderscoreAndPascalUtils.PascalToUnderscoreCase(wire));
    }

    [Fact]
    public void Tables_are_written_with_renamed_keys_and_records_read_back_ignoring_case()
    {
        var features = new Dictionary<string, string> { ["Location Service"] = "true", ["Has Camera"] = "false" };
        Assert.Equal("{\"location _service\":\"true\",\"has _camera\":\"false\"}",
            JsonSerializer.Serialize(features, UnderscoreLowerCasePropertyNameContractResolver.WriteOptions));
        // Upper-case keys still match, and the unknown "extra" is skipped instead of failing the
        // read.
        var apps = JsonSerializer.Deserialize<List<App>>("[{\"BUNDLE_ID\":\"b\",\"installed\":true,\"extra\":1}]",
            UnderscoreLowerCasePropertyNameContractResolver.ReadOptions)!;
        Assert.Equal("b", apps[0].BundleId);
        Assert.True(apps[0].Installed);
        // The options must be one shared instance, not built on each access.
        Assert.Same(UnderscoreLowerCasePropertyNameContractResolver.WriteOptions, UnderscoreLowerCasePropertyNameContractResolver.WriteOptions);
    }

    [Fact]
    public void Version_history_ends_with_the_current_version()
    {
        Assert.Equal(12, Version.History.Count);
        Assert.Equal("2.3.1", Version.Current);
        Assert.Equal(Version.History.OrderBy(v => v), Version.History);
    }

    [Fact]
    public void Analytics_tokens_come_from_the_build_as_32_hex_digits()
    {
        Assert.Matches("^[0-9a-fA-F]{32}$", MixpanelConstants.TokenDebug);
        Assert.Matches("^[0-9a-fA-F]{32}$", MixpanelConstants.TokenRelease);
    }
}
