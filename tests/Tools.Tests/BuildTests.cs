/*
 * Runs the content builder over small source trees made for the purpose and checks what it builds,
 * skips, deletes and reports. The usual path is to write sources into a TempContent, call Build,
 * change a source or the cache, call Build again, then compare the report's counts and the files
 * under Out. The order matters, because a later build judges what is up to date by the .cache.json
 * and outputs the earlier one left in the same Out. Each test makes its own TempContent and
 * disposes it, so none depends on another's files.
 */
using System.Text.Json;
using Clinic.Tools.ContentBuilder.Building;

namespace Clinic.Tools.Tests;

public class BuildTests
{
    /// <summary>
    /// Four sources but three units of work, since bar.svg is built as part of its rig and not
    /// counted by itself. The counts in the tests rest on this: adding a source here changes them.
    /// The caller disposes the result.
    /// </summary>
    private static TempContent Fixture()
    {
        var c = new TempContent();
        c.Write("art/bar.svg", TempContent.BarSvg);
        c.Write("art/bar.rig.json", TempContent.BarRig);
        c.Write("sound/beep.sound", TempContent.Beep);
        c.Write("sound/boop.sound", TempContent.Beep.Replace("440", "330"));
        return c;
    }

    /// <summary>
    /// File.GetLastWriteTimeUtc gives a date in 1601 for a missing file instead of throwing, so
    /// pass only a path the build has written; two missing files would compare equal.
    /// </summary>
    private static DateTime Stamp(TempContent c, string relative) => File.GetLastWriteTimeUtc(Path.Combine(c.Out, relative));

    [Fact]
    public void Only_changed_sources_are_rebuilt()
    {
        using var c = Fixture();
        var first = c.Build();
        Assert.Equal((3, 0), (first.Built, first.UpToDate));
        var beep = Stamp(c, "sound/beep.wav");
        var wav = File.ReadAllBytes(Path.Combine(c.Out, "sound/boop.wav"));

        var again = c.Build();
        Assert.Equal((0, 3), (again.Built, again.UpToDate));

        // The fixture's boop is at 330, so 550 changes its content while beep and the rig stay as
        // they were: one built, two up to date. The unchanged stamp of beep.wav then shows that
        // being up to date means the output was not even rewritten with the same bytes.
        c.Write("sound/boop.sound", TempContent.Beep.Replace("440", "550"));
        var changed = c.Build();
        Assert.Equal((1, 2), (changed.Built, changed.UpToDate));
        Assert.NotEqual(wav, File.ReadAllBytes(Path.Combine(c.Out, "sound/boop.wav")));
        Assert.Equal(beep, Stamp(c, "sound/beep.wav"));
    }

    [Fact]
    public void A_build_with_nothing_to_do_writes_no_file()
    {
        // As a second configuration of the builder (the same source, the same key) finds it.
        using var c = Fixture();
        Assert.True(c.Build().Succeeded);
        var before = Directory.GetFiles(c.Out, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // Lets the clock move on, so that a file rewritten by the second build would get a
        // different write time even where file times are coarse.
        Thread.Sleep(20);
        Assert.Equal(0, c.Build().Built);
        var after = Directory.GetFiles(c.Out, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        // Comparing the dictionaries covers paths as well as times, so a file added or removed
        // fails too. The cache file lies under Out and is held to the same rule.
        Assert.Equal(before, after);
    }

    [Fact]
    public void A_changed_library_part_rebuilds_the_rigs_that_use_it_and_a_removed_source_leaves_nothing()
    {
        using var c = Fixture();
        c.Write("art/parts/lib.svg", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><circle id="blob" r="5" fill="#FFD84D"/></svg>""");
        c.Write("art/bar.svg", TempContent.BarSvg.Replace("</svg>", """<use id="blob" href="parts/lib.svg#blob" x="80" y="20"/></svg>"""));
        Assert.True(c.Build().Succeeded);

        c.Write("art/parts/lib.svg", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><circle id="blob" r="9" fill="#FFD84D"/></svg>""");
        var report = c.Build();
        // Only the library's circle changed, from radius 5 to 9; bar.svg and bar.rig.json were not
        // touched. The rig is rebuilt because bar.svg draws from the library, and the library adds
        // nothing to the count itself.
        Assert.Equal((1, 2), (report.Built, report.UpToDate));

        File.Delete(Path.Combine(c.Src, "sound/beep.sound"));
        Assert.True(c.Build().Succeeded);
        Assert.False(File.Exists(Path.Combine(c.Out, "sound/beep.wav")));
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(c.Out, "manifest.json")));
        Assert.Equal(["boop"], manifest.RootElement.GetProperty("sounds").EnumerateArray().Select(s => s.GetProperty("name").GetString()));
        Assert.Equal(["bar"], manifest.RootElement.GetProperty("anims").EnumerateArray().Select(s => s.GetProperty("name").GetString()));
    }

    [Fact]
    public void A_soft_picture_has_no_HD_variant_and_what_an_older_builder_wrote_for_it_is_deleted()
    {
        using var c = Fixture();
        c.Write("art/sky.svg", """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 40 20"><rect width="40" height="20" fill="#8FD3F4"/></svg>""");
        // One drawing is used in two ways, as a texture of its own and packed into the atlas
        // "room", because the two leave their HD files in different places.
        c.Write("art/pictures.json", """{ "pictures": [ { "name": "sky", "svg": "sky.svg" }, { "name": "blur", "svg": "sky.svg", "atlas": "room" } ] }""");
        Assert.True(c.Build().Succeeded);
        string roomHD;
        Assert.True(File.Exists(Path.Combine(c.Out, "textures/sky_HD.pic")));
        Assert.True(File.Exists(Path.Combine(c.Out, "atlases/room_HD.json")));
        using (var page = JsonDocument.Parse(File.ReadAllText(Path.Combine(c.Out, "atlases/room_HD.json"))))
        {
            // The page's picture name is taken from its JSON, and must be read now: the second
            // build deletes that JSON, and the picture could no longer be found through it.
            roomHD = Path.Combine(c.Out, "atlases", page.RootElement.GetProperty("meta").GetProperty("image").GetString()!);
        }
        Assert.True(File.Exists(roomHD));

        // Another builder wrote the output: everything is built again, and its leftovers go.
        var cache = Path.Combine(c.Out, ".cache.json");
        var node = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(cache))!;
        node["builder"] = "an older builder";
        File.WriteAllText(cache, node.ToJsonString());
        c.Write("art/pictures.json", """{ "pictures": [ { "name": "sky", "svg": "sky.svg", "soft": true }, { "name": "blur", "svg": "sky.svg", "atlas": "room", "soft": true } ] }""");
        var report = c.Build();
        Assert.True(report.Succeeded);
        // The rig and both sounds have unchanged sources, yet none counts as up to date: a
        // different builder value in the cache is enough to rebuild them.
        Assert.Equal(0, report.UpToDate);
        Assert.True(File.Exists(Path.Combine(c.Out, "textures/sky.pic")));
        Assert.False(File.Exists(Path.Combine(c.Out, "textures/sky_HD.pic")));
        Assert.False(File.Exists(Path.Combine(c.Out, "atlases/room_HD.json")));
        Assert.False(File.Exists(roomHD));
        using var meta = JsonDocument.Parse(File.ReadAllText(Path.Combine(c.Out, "textures/sky.json")));
        Assert.False(meta.RootElement.TryGetProperty("hd", out _));
    }

    public static TheoryData<string, string, int?, string> Broken => new()
    {
        { "art/bar.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\">\n  <g id=\"bar\">\n</svg>", 3, "not well-formed" },
        { "art/bar.rig.json", TempContent.BarRig.Replace("\"dot\"", "\"dott\""), 7, "part \"dott\" is not in bar.svg" },
        { "art/bar.rig.json", TempContent.BarRig.Replace("\"fps\": 12, \"frames\": 4", "\"fps\": 12 \"frames\": 4"), 4, "JSON syntax" },
        { "art/bar.rig.json", TempContent.BarRig.Replace("\"x\": 10", "\"x\": 10, \"spin\": 3"), 5, "unknown key \"spin\"" },
        { "art/bar.svg", TempContent.BarSvg.Replace("data-pivot=\"50 40\"", "data-pivot=\"fifty\""), 2, "data-pivot" },
        { "art/bar.svg", TempContent.BarSvg.Replace("</svg>", "<use href=\"parts/none.svg#x\"/></svg>"), 6, "no file" },
        { "art/bar.svg", TempContent.BarSvg.Replace("</svg>", "<image href=\"https://example.com/cat.png\"/></svg>"), 6, "not linked" },
        { "sound/beep.sound", TempContent.Beep.Replace("at 0 beep", "at soon beep"), 5, "\"soon\" is not a number" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_source_fails_the_build_naming_its_file_and_line(string file, string text, int? line, string message)
    {
        using var c = Fixture();
        var path = c.Write(file, text);
        var report = c.Build();

        Assert.False(report.Succeeded);
        // Exactly one error is expected, so a row's mistake must not set off a second one, in its
        // own source or another.
        var error = Assert.Single(report.Errors);
        Assert.Equal(Path.GetFullPath(path), error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Message);
        Assert.StartsWith($"{Path.GetFullPath(path)}({line}): error CB001: ", error.ToMSBuildLine());
        // The sources without mistakes are still built, and the failed one is retried next time.
        Assert.Equal(2, report.Built);
        Assert.Single(c.Build().Errors);
    }

    [Fact]
    public async Task A_build_waits_while_another_holds_the_lock()
    {
        using var c = Fixture();
        Task<BuildReport> waiting;
        using (BuildLock.Acquire(c.Out, TimeSpan.FromSeconds(5), TextWriter.Null))
        {
            // Build blocks while it waits, so it runs on another thread; called here it would hold
            // up the very thread that has to release the lock.
            waiting = Task.Run(c.Build);
            Thread.Sleep(300);
            Assert.False(waiting.IsCompleted);
        }
        // Awaited only after the using block has released the lock, since the build cannot finish
        // before then. TempContent is declared first and so outlives the build.
        Assert.True((await waiting).Succeeded);
    }
}

public class RigScaleTests
{
    [Fact]
    public void A_scaled_rig_draws_every_frame_larger_by_its_scale()
    {
        using var c = new TempContent();
        c.Write("art/bar.svg", TempContent.BarSvg);
        c.Write("art/bar.rig.json", TempContent.BarRig);
        // Both rigs draw the same bar.svg and differ only in the scale key, so any difference in
        // size comes from it.
        c.Write("art/big.rig.json", TempContent.BarRig.Replace("\"svg\": \"bar.svg\",", "\"svg\": \"bar.svg\", \"scale\": 2.5,"));
        Assert.True(c.Build().Succeeded);
        (int W, int H, double Scale) Size(string set)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(c.Out, "anims", set + ".json")));
            var s = doc.RootElement.GetProperty("sourceSize");
            return (s.GetProperty("w").GetInt32(), s.GetProperty("h").GetInt32(), doc.RootElement.GetProperty("scale").GetDouble());
        }
        Assert.Equal((100, 80, 1.0), Size("bar"));
        // The frame is 100 by 80 at scale 1, so 2.5 gives 250 by 200. The scale itself is written
        // beside the size, and as 1 when the rig names none.
        Assert.Equal((250, 200, 2.5), Size("big"));
    }
}

public class CacheRaceTests
{
    [Fact]
    public void A_source_saved_while_the_build_ran_is_built_again_next_time()
    {
        using var c = new TempContent();
        var source = Path.Combine(c.Src, "sound/beep.sound");
        c.Write("sound/beep.sound", TempContent.Beep);
        // A write time after the build began stands for a save during the build.
        File.SetLastWriteTimeUtc(source, DateTime.UtcNow.AddMinutes(5));
        Assert.Equal(1, c.Build().Built);
        // Nothing changed between these two builds, yet the source is built again: its write time
        // is still later than the build's start, so the result is not kept as up to date.
        Assert.Equal(1, c.Build().Built);
        File.SetLastWriteTimeUtc(source, DateTime.UtcNow.AddMinutes(-5));
        // Moving the time into the past still costs one build, as no earlier build saw the source
        // with a settled time. This one does, and the next finds nothing to do.
        Assert.Equal(1, c.Build().Built);
        Assert.Equal(0, c.Build().Built);
    }
}
