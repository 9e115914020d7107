using System.Diagnostics;

namespace Clinic.Host;

/// <summary>Opens a web page outside the game.</summary>
public interface IBrowser
{
    /// <summary>Opens the address (already checked to be http or https); false or an exception when it could not.</summary>
    bool Open(Uri address);

    /// <summary>
    /// The same, for an opener that may fail after it has started: <paramref name="failedLater"/>
    /// is called, from any thread, with what went wrong. A browser that knows at once only opens.
    /// </summary>
    bool Open(Uri address, Action<string> failedLater) => Open(address);
}

/// <summary>
/// The user's browser through the desktop's opener (xdg-open, open, or the shell's file
/// association on Windows). The address is one argument of a started process, never a shell line.
/// An opener that ends with a failing status (no browser to hand the page to) is reported.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    public bool Open(Uri address) => Open(address, _ => { });

    public bool Open(Uri address, Action<string> failedLater)
    {
        var info = OperatingSystem.IsWindows() ? new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler" } }
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        info.ArgumentList.Add(address.AbsoluteUri);
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var p = new Process { StartInfo = info };
        try
        {
            if (!p.Start())
            {
                p.Dispose();
                return false;
            }
        }
        catch
        {
            p.Dispose();
            throw;
        }
        // Drained and dropped: in automation mode standard output carries only answers.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Windows' opener says nothing by its status (it shows its own message), so it is left to itself.
        if (OperatingSystem.IsWindows()) p.Dispose();
        else _ = Watch(p, Path.GetFileName(info.FileName), failedLater);
        return true;
    }

    /// <summary>Waits for the opener to end (it hands the page on and goes) and reports a failing status.</summary>
    static async Task Watch(Process p, string opener, Action<string> failedLater)
    {
        using (p)
        {
            await p.WaitForExitAsync().ConfigureAwait(false);
            if (p.ExitCode != 0) failedLater($"{opener} ended with status {p.ExitCode}");
        }
    }
}
