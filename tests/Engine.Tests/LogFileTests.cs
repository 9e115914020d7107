/*
 * Runs the Logger against a file in a temporary folder and reads back what was written. OneRun
 * plays one program launch: it opens the log, writes one error and disposes the logger, so several
 * calls in a row show how the last log is set aside. The other test checks which kinds of line
 * reach the file and which stay only in the log kept in memory.
 */
namespace Clinic.Engine.Tests;

public class LogFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "clinic-log", Guid.NewGuid().ToString("N"));
    string LogPath => Path.Combine(dir, "clinic.log");

    public void Dispose()
    {
        // A folder that was never made throws DirectoryNotFoundException, which is an IOException
        // and so is ignored too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    void OneRun(string line)
    {
        using var log = new Logger { WriteToStandardError = false };
        log.OpenFile(LogPath);
        log.Write(LogType.Error, line, "");
    }

    [Fact]
    public void The_previous_run_s_log_is_kept_beside_the_new_one()
    {
        OneRun("first run crashed here");
        Assert.False(File.Exists(Logger.PreviousLogPath(LogPath)));
        OneRun("second run");
        Assert.Contains("second run", File.ReadAllText(LogPath));
        Assert.DoesNotContain("first run", File.ReadAllText(LogPath));
        Assert.Contains("first run crashed here", File.ReadAllText(Logger.PreviousLogPath(LogPath)));
        // One rotation: the run before that is gone.
        OneRun("third run");
        Assert.Contains("second run", File.ReadAllText(Logger.PreviousLogPath(LogPath)));
        Assert.DoesNotContain("first run", File.ReadAllText(Logger.PreviousLogPath(LogPath)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_file_gets_warnings_errors_and_notices_and_every_line_only_when_verbose(bool verbose)
    {
        using (var log = new Logger { WriteToStandardError = false, Verbose = verbose })
        {
            log.OpenFile(LogPath);
            log.Notice("Animal Clinic 1.0.0 started");
            log.Write(LogType.Log, "Text asset: {...}", "");
            log.Write(LogType.Warning, "a sound is broken", "");
            log.Write(LogType.Error, "a scene is broken", "");
            // Three calls with one key count as one line, which makes five in all with the notice,
            // log, warning and error.
            for (var i = 0; i < 3; i++) log.WriteOnce("bad.wav", LogType.Warning, "bad.wav is broken");
            // The driver's log keeps every line whatever is written out.
            Assert.Equal(5, log.Snapshot().Count);
        }
        var lines = File.ReadAllLines(LogPath);
        var expected = new List<string> { "[Log] Animal Clinic 1.0.0 started", "[Warning] a sound is broken", "[Error] a scene is broken", "[Warning] bad.wav is broken" };
        // Index 1 is right after the notice, because the file keeps the order of writing.
        if (verbose) expected.Insert(1, "[Log] Text asset: {...}");
        Assert.Equal(expected, lines);
    }
}
