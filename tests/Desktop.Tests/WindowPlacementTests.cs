/*
 * Checks WindowPlacement in three steps: computing a first place from a display's usable area,
 * judging whether a kept place still fits the connected displays, and saving and loading it as a
 * file. Choose joins them, returning the kept place when it is usable and the default otherwise,
 * so a null from Load leads to the default as well. Only the file tests touch the disk, each in a
 * folder of its own.
 */
namespace Clinic.Desktop.Tests;

/// <summary>Where the window opens, and what it keeps of its place for the next start.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// The folder is only named here, not created; the GUID keeps runs from seeing each other's
    /// files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "clinic-placement", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that write nothing leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>
    /// The first four numbers are the whole screen, the last four the part left by panels; here 40
    /// px are lost at the bottom.
    /// </summary>
    static readonly DisplayArea FullHd = new(0, 0, 1920, 1080, 0, 0, 1920, 1040);
    static readonly DisplayArea Uhd = new(0, 0, 3840, 2160, 0, 0, 3840, 2160);
    // A second screen to the right of the first, its panel at the top.
    static readonly DisplayArea Portrait = new(1920, 0, 1080, 1920, 1920, 40, 1080, 1880);

    [Theory]
    [InlineData(0, 0, 3840, 2160, 3072, 1728, 384, 216)]
    [InlineData(0, 0, 1920, 1040, 1479, 831, 220, 104)] // a panel takes 40 px: the height limits
    [InlineData(1920, 40, 1080, 1880, 864, 486, 2028, 737)] // a portrait screen: the width limits
    public void The_first_place_is_the_largest_16_by_9_size_within_80_percent_of_the_usable_area_centred(
        int ux, int uy, int uw, int uh, int w, int h, int x, int y)
    {
        // Second case: 80 percent of 1920 x 1040 is 1536 x 832; height 832 allows width 1479,
        // which gives height 831 after rounding down. Centring gives (1920 - 1479) / 2 = 220 and
        // (1040 - 831) / 2 = 104, again rounded down.
        var p = WindowPlacement.Default(new DisplayArea(ux, uy, uw, uh, ux, uy, uw, uh));
        Assert.Equal(new WindowPlace(x, y, w, h, false), p);
    }

    public static TheoryData<string, WindowPlace, bool> Places => new()
    {
        { "well inside the first screen", new(100, 100, 1280, 720, false), true },
        { "on the second screen", new(2000, 300, 900, 500, true), true },
        { "mostly off the right edge, 160 px still on", new(3000 - 160, 100, 1280, 720, false), true },
        { "only 100 px still on", new(3000 - 100, 100, 1280, 720, false), false },
        { "its title bar above the top", new(100, -30, 1280, 720, false), false },
        { "its top below the bottom's last 90 px", new(100, 1920 - 80, 1280, 720, false), false },
        { "on a screen that was unplugged", new(-2000, 100, 1280, 720, false), false },
        { "too small to be a window", new(100, 100, 100, 50, false), false },
        { "larger than any screen", new(0, 0, 5000, 3000, false), false },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_kept_place_is_used_only_when_a_sane_size_and_its_top_edge_are_on_a_display(string why, WindowPlace kept, bool usable)
    {
        Assert.True(WindowPlacement.Usable(kept, [FullHd, Portrait]) == usable, why);
        var chosen = WindowPlacement.Choose(kept, [FullHd, Portrait]);
        // The fallback is the default on FullHd, the first display in the list, even when the kept
        // place was nearer the second.
        Assert.Equal(usable ? kept : WindowPlacement.Default(FullHd), chosen);
    }

    [Fact]
    public void A_kept_place_comes_back_as_it_was_saved()
    {
        // The "config" folder does not exist yet, so Save has to create the path; the negative x
        // must also survive the round trip.
        var file = Path.Combine(dir, "config", WindowPlacement.FileName);
        var p = new WindowPlace(-5, 40, 1500, 844, true);
        WindowPlacement.Save(file, p);
        Assert.Equal(p, WindowPlacement.Load(file));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": 800")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": \"wide\", \"height\": 600, \"fullScreen\": false }")]
    [InlineData("{ \"x\": 10, \"y\": 10, \"width\": 800, \"height\": 600 }")]
    [InlineData("{ \"x\": 1e300, \"y\": 10, \"width\": 800, \"height\": 600, \"fullScreen\": false }")]
    public void A_missing_or_broken_file_gives_no_place_and_the_window_opens_at_its_first_place(string? text)
    {
        var file = Path.Combine(dir, WindowPlacement.FileName);
        // Null stands for no file at all. The other texts cover an empty file, cut-off JSON, a
        // wrong root or value type, a missing fullScreen and a number too large for an int; Load
        // must answer each with null, not an exception.
        if (text is not null)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(file, text);
        }
        var kept = WindowPlacement.Load(file);
        Assert.Null(kept);
        Assert.Equal(WindowPlacement.Default(Uhd), WindowPlacement.Choose(kept, [Uhd]));
    }
}
