/*
 * Checks that opening a log where an earlier run left one moves the old file to the path given by
 * PreviousLogPath, and that a single earlier run is kept. Each simulated run opens, writes and
 * disposes its own Logger in a temporary folder unique to the test instance.
 */
namespace Clinic.Engine.Tests;

public class LogFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "clinic-log", Guid.NewGuid().ToString("N"));
    string LogPath => Path.Combine(dir, "clinic.log");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    void OneRun(string line)
    {
        // Disposal ends the run, so the file is closed before the test reads it or the next run
        // opens it.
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
}
