using System.Runtime.InteropServices;

namespace Clinic.App;

/// <summary>
/// The Windows game is a windowed program, which starts without a console: started from a command
/// prompt, it borrows that prompt's console so --help, --version, errors and the log still show.
/// Output a caller already redirected (a pipe, a file, the automation driver's) is left alone.
/// </summary>
static class WindowsConsole
{
    const uint ParentProcess = 0xFFFFFFFF;
    const int StandardOutput = -11, StandardError = -12;

    [DllImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool AttachConsole(uint processId);

    [DllImport("kernel32.dll")]
    static extern nint GetStdHandle(int which);

    [DllImport("kernel32.dll")]
    static extern uint GetFileType(nint handle);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (Connected(StandardOutput) || Connected(StandardError)) return;
        // Started from Explorer there is no parent console, and nothing changes.
        AttachConsole(ParentProcess);
    }

    // A handle the program was given (file, pipe or console); 0 is FILE_TYPE_UNKNOWN.
    static bool Connected(int which)
    {
        var h = GetStdHandle(which);
        return h != 0 && h != -1 && GetFileType(h) != 0;
    }
}
