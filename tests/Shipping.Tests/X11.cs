/*
 * Finds or starts an X server and asks it, through libX11, for the class of a window belonging to
 * a given process. The constructor settles Display, which callers pass on to the program under
 * test. ClassOfWindowOf then opens its own connection and polls: Find walks the window tree down
 * from the root, and PidOf reads each window's process id for it to compare. Dispose stops the
 * server only if it was started here.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Clinic.Shipping.Tests;

/// <summary>
/// The X server the tests' windows open on (the one DISPLAY names, else an Xvfb of the test's
/// own), and what it knows of a program's windows: the class a dock matches to a menu entry.
/// </summary>
public sealed class X11 : IDisposable
{
    /// <summary>
    /// Null when DISPLAY named a server, which Dispose then leaves running.
    /// </summary>
    readonly Process? server;
    public string Display { get; }

    public X11()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display)
        {
            Display = display;
            return;
        }
        try
        {
            // With -displayfd 1, Xvfb picks a free display number and prints it on standard output
            // once it is ready. Reading that line both waits for the server and gives the name: 99
            // becomes ":99".
            server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "1920x1080x24"])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("this test opens a real window: run it with an X display or with Xvfb installed");
        }
        Display = ":" + (server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb did not start"));
    }

    public void Dispose()
    {
        if (server is null) return;
        server.Kill();
        server.WaitForExit();
        server.Dispose();
    }

    /// <summary>The class hint (name, class) of a window the process owns, waiting up to the timeout for it to appear.</summary>
    public (string Name, string Class)? ClassOfWindowOf(int pid, TimeSpan timeout)
    {
        var display = XOpenDisplay(Display);
        if (display == 0) throw new InvalidOperationException($"cannot open the X display {Display}");
        try
        {
            // Passing false creates the atom if no program has used the name yet, so the value
            // stays valid for later passes of the loop.
            var pidAtom = XInternAtom(display, "_NET_WM_PID", false);
            var clock = Stopwatch.StartNew();
            // The tree is searched at least once, even with a zero timeout.
            do
            {
                if (Find(display, XDefaultRootWindow(display), pidAtom, pid) is { } found) return found;
                Thread.Sleep(100);
            } while (clock.Elapsed < timeout);
            return null;
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>
    /// Depth first, a window before its children. A window with the right process id but no class
    /// hint does not end the search; its children are still tried.
    /// </summary>
    static (string, string)? Find(nint display, nuint window, nuint pidAtom, int pid)
    {
        if (PidOf(display, window, pidAtom) == pid && XGetClassHint(display, window, out var hint) != 0)
        {
            // The strings belong to Xlib, so they are copied before being freed.
            var found = (Marshal.PtrToStringUTF8(hint.Name) ?? "", Marshal.PtrToStringUTF8(hint.Class) ?? "");
            XFree(hint.Name);
            XFree(hint.Class);
            return found;
        }
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0) return null;
        try
        {
            // Window ids are C unsigned longs, hence the pointer-sized stride: in a 64-bit
            // process, child 2 is at byte 16.
            for (var i = 0; i < count; i++)
                if (Find(display, (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, pid) is { } f) return f;
            return null;
        }
        finally { if (children != 0) XFree(children); }
    }

    /// <summary>
    /// Gives -1, which matches no real process id, when the property is missing or has another type
    /// or shape.
    /// </summary>
    static long PidOf(nint display, nuint window, nuint pidAtom)
    {
        const int Cardinal = 6;
        // Asks for one 32-bit item from offset 0. Zero means success here, whereas XGetClassHint
        // and XQueryTree return zero on failure.
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, false, Cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == 0)
            return -1;
        // 32-bit properties come back as C longs.
        var pid = format == 32 && items == 1 ? Marshal.ReadInt64(data) : -1;
        XFree(data);
        return pid;
    }

    /// <summary>
    /// Xlib fills this in as two consecutive char pointers, name first, so the field order must
    /// stay.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct ClassHint
    {
        public nint Name, Class;
    }

    const string Lib = "libX11.so.6";
    /// <summary>
    /// In these imports nint and nuint stand for pointers and for C longs, which are equally wide
    /// on 64-bit Linux.
    /// </summary>
    [DllImport(Lib)] static extern nint XOpenDisplay(string name);
    [DllImport(Lib)] static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Lib)] static extern nuint XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport(Lib)] static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);
    [DllImport(Lib)] static extern int XGetClassHint(nint display, nuint window, out ClassHint hint);
    [DllImport(Lib)]
    static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, bool delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [DllImport(Lib)] static extern int XFree(nint data);
}
