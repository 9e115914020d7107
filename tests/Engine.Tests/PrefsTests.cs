/*
 * Tests that preferences survive into a new store on the same file, that unusable content gives
 * the caller's defaults with a warning, and that failed saves are retried without flooding the
 * log. Some tests use PrefsStore directly; others run a TestEngine on the path, change values
 * through PlayerPrefs and let Step do the saving. The retry tests replace the store's clock, so
 * the interval passes without real waiting.
 */
namespace Clinic.Engine.Tests;

public class PrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "clinic-prefs", Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so it is
        // ignored here too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        var p = new PrefsStore(File_);
        p.SetInt("music_enabled", 0);
        p.SetString("name", "Kim");
        // The folder does not exist yet, so saving has to create it as well as the file.
        p.Save();
        var again = new PrefsStore(File_);
        // The fallback 1 differs from the stored 0, so a lost value would show.
        Assert.Equal(0, again.GetInt("music_enabled", 1));
        Assert.Equal("Kim", again.GetString("name"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void ACorruptFileGivesDefaultsAndAWarningAndIsReplacedOnSave(string corrupt)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_, corrupt);
        using var e = new TestEngine(prefsPath: File_);
        Assert.Equal(1, PlayerPrefs.GetInt("music_enabled", 1));
        Assert.Contains(e.Rt.Logger.Snapshot(), l => l.type == LogType.Warning && l.text.Contains("prefs.json"));
        PlayerPrefs.SetInt("music_enabled", 0);
        // No test code calls Save here; the engine writes the change during the frame, and a new
        // store then reads it from disk.
        e.Step();
        Assert.Equal(0, new PrefsStore(File_).GetInt("music_enabled", 1));
    }

    /// <summary>Two ways a place cannot take the file, whoever runs the tests: a folder in its place, or a file where its folder should be.</summary>
    public static TheoryData<string> Unwritable() => new() { "folder-in-place", "file-as-folder" };

    /// <summary>
    /// Returns the path to use as the preferences file. To mend the place, the caller removes a
    /// different obstacle in each case: the folder at that path, or the plain file named config
    /// above it.
    /// </summary>
    string Blocked(string how)
    {
        Directory.CreateDirectory(dir);
        if (how == "folder-in-place")
        {
            Directory.CreateDirectory(File_);
            return File_;
        }
        File.WriteAllText(Path.Combine(dir, "config"), "not a folder");
        return Path.Combine(dir, "config", "prefs.json");
    }

    static int SaveWarnings(TestEngine e) => e.Rt.Logger.Snapshot().Count(l => l.type == LogType.Warning && l.text.StartsWith("Preferences could not be saved"));

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_unwritable_place_warns_once_keeps_the_values_and_tries_again_only_rarely(string how)
    {
        var path = Blocked(how);
        using var e = new TestEngine(prefsPath: path);
        var now = 0.0;
        e.Rt.Prefs.Clock = () => now;
        PlayerPrefs.SetInt("music_enabled", 0);
        // The clock stands at 0 for all 600 frames, so after the first failure no retry falls due
        // and one warning is logged.
        e.Step(600);
        Assert.Equal(1, SaveWarnings(e));
        Assert.Equal(0, PlayerPrefs.GetInt("music_enabled", 1));

        // The place is mended; without a change nothing is written until the interval has passed.
        if (how == "folder-in-place") Directory.Delete(path);
        else File.Delete(Path.Combine(dir, "config"));
        // The times 29 and 31 bracket the retry interval, counted from the failed save at 0: sixty
        // frames at 29 write nothing, one frame at 31 writes the value still held in memory.
        now = 29;
        e.Step(60);
        Assert.False(File.Exists(path));
        now = 31;
        e.Step();
        Assert.Equal(0, new PrefsStore(path).GetInt("music_enabled", 1));
        Assert.Equal(1, SaveWarnings(e));
    }

    [Fact]
    public void After_a_failed_save_the_next_change_is_tried_at_once()
    {
        var path = Blocked("folder-in-place");
        using var e = new TestEngine(prefsPath: path);
        // With the clock fixed the interval can't pass, so only the new change can bring about the
        // second save. That save must also carry the earlier value that failed to reach the disk.
        e.Rt.Prefs.Clock = () => 0;
        PlayerPrefs.SetInt("music_enabled", 0);
        e.Step(10);
        Directory.Delete(path);
        PlayerPrefs.SetInt("parents_enabled", 0);
        e.Step();
        var saved = new PrefsStore(path);
        Assert.Equal(0, saved.GetInt("music_enabled", 1));
        Assert.Equal(0, saved.GetInt("parents_enabled", 1));
        Assert.Contains(e.Rt.Logger.Snapshot(), l => l.type == LogType.Log && l.text.Contains("saved") && l.text.Contains("again"));
    }

    public static TheoryData<string> NotAFile() => new() { "fifo", "link-to-zero", "link-to-urandom", "huge" };

    [Theory]
    [MemberData(nameof(NotAFile))]
    public async Task Only_a_regular_file_of_sane_size_is_read(string kind)
    {
        Directory.CreateDirectory(dir);
        switch (kind)
        {
            // Waiting for mkfifo to exit makes sure the pipe exists before the store opens it.
            case "fifo": System.Diagnostics.Process.Start("mkfifo", File_).WaitForExit(); break;
            case "link-to-zero": File.CreateSymbolicLink(File_, "/dev/zero"); break;
            case "link-to-urandom": File.CreateSymbolicLink(File_, "/dev/urandom"); break;
            // This is valid JSON with music_enabled at 0 but over 2 MiB long, so reading back the
            // default 1 shows it was turned down for its size.
            default: File.WriteAllText(File_, "{\"music_enabled\": 0, \"pad\": \"" + new string('x', 2 * 1024 * 1024) + "\"}"); break;
        }
        // A pipe or a device must not hold up the start: the read returns, with the defaults.
        var store = await Task.Run(() => new PrefsStore(File_)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(1, store.GetInt("music_enabled", 1));
        using var e = new TestEngine(prefsPath: File_);
        Assert.Contains(e.Rt.Logger.Snapshot(), l => l.type == LogType.Warning && l.text.Contains("prefs.json"));
    }
}
