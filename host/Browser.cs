using System.Diagnostics;

namespace Clinic.Host;

/// <summary>Opens a web page outside the game.</summary>
public interface IBrowser
{
    /// <summary>Opens the address (already checked to be http or https); false or an exception when it could not.</summary>
    bool Open(Uri address);
}

/// <summary>
/// The user's browser through the desktop's opener (xdg-open, open, or the shell's file
/// association on Windows). The address is one argument of a started process, never a shell line.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    public bool Open(Uri address)
    {
        var info = OperatingSystem.IsWindows() ? new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler" } }
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        info.ArgumentList.Add(address.AbsoluteUri);
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using var p = Process.Start(info);
        if (p is null) return false;
        // Drained and dropped: in automation mode standard output carries only answers.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return true;
    }
}
