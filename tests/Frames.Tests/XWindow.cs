using System.Diagnostics;

namespace Clinic.Desktop.Tests;

/// <summary>The real window as the X server has it: xdotool for the hands, ImageMagick's import for what it shows.</summary>
static class XWindow
{
    /// <summary>The game's window (this process's newest).</summary>
    public static string Id() => Xdotool("search", "--onlyvisible", "--pid", Environment.ProcessId.ToString())!.Split('\n')[^1];

    public static void Xdo(params string[] args)
    {
        if (Xdotool(args) is null) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed");
    }

    /// <summary>A pixel of what the X server shows in the window (window pixels, y down).</summary>
    public static (byte r, byte g, byte b) Pixel(string window, int x, int y)
    {
        var psi = new ProcessStartInfo("import") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-window", window, "-crop", $"1x1+{x}+{y}", "-depth", "8", "rgb:-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        var px = bytes.ToArray();
        if (p.ExitCode != 0 || px.Length < 3) throw new InvalidOperationException($"import could not read the window: {p.StandardError.ReadToEnd()}");
        return (px[0], px[1], px[2]);
    }

    public static string? Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var s = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? s.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
