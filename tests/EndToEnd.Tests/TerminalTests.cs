/*
 * Starts the program as a child process, drives it with JSON commands on standard input, and
 * checks what reaches standard error and the log file. Run does one whole launch and returns both
 * texts. The config, data and state folders all point below a home of the test's own, so the log
 * path is known and Dispose can remove everything.
 */
using Clinic.TestKit;

namespace Clinic.EndToEnd.Tests;

/// <summary>What the real program, as its own process, writes to the terminal and its log file.</summary>
public sealed class TerminalTests : IDisposable
{
    readonly string home = WindowProgram.NewHome();

    public void Dispose()
    {
        // A folder that can't be deleted for an I/O reason must not fail the test.
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    (string terminal, string file) Run(params string[] options)
    {
        var psi = WindowProgram.ProgramStartInfo(["--headless", "--automation", .. options]);
        foreach (var (v, sub) in new[] { ("XDG_CONFIG_HOME", "config"), ("XDG_DATA_HOME", "data"), ("XDG_STATE_HOME", "state") })
            psi.Environment[v] = Path.Combine(home, sub);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Read in the background from the start: if nobody emptied the pipe, a talkative program
        // could fill it, block on writing and never exit.
        var errors = p.StandardError.ReadToEndAsync();
        // Far enough for the kit to start (it reads the platform data) and the menu to come.
        p.StandardInput.WriteLine("""{"cmd":"step","frames":300}""");
        p.StandardInput.WriteLine("""{"cmd":"quit"}""");
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "the program did not end");
        Assert.Equal(0, p.ExitCode);
        return (errors.Result, File.ReadAllText(Path.Combine(home, "state", "clinic", "clinic.log")));
    }

    [Fact]
    public void A_start_says_its_facts_in_one_line_and_the_platform_data_only_when_verbose()
    {
        var (terminal, file) = Run("--seed", "5");
        foreach (var text in new[] { terminal, file })
        {
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var start = Assert.Single(lines);
            Assert.StartsWith("[Log] Animal Clinic ", start);
            Assert.Contains("seed 5", start);
            Assert.Contains(Path.Combine(home, "state", "clinic", "clinic.log"), start);
        }

        var (verbose, verboseFile) = Run("--seed", "5", "--verbose");
        Assert.Contains("Text asset: ", verbose);
        Assert.Contains("Text asset: ", verboseFile);
    }
}
