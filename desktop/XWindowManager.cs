using System.Runtime.InteropServices;

namespace Clinic.Desktop;

/// <summary>
/// Whether an X desktop has a window manager (one that says so on the root window, as every
/// current one does). Without one, X gives the focus to whichever window is under the pointer,
/// so a window having it says nothing about the player being in it.
/// </summary>
internal static partial class XWindowManager
{
    /// <summary>False only on an X display known to have no window manager; true elsewhere (other systems, Wayland, unknown).</summary>
    public static bool Present()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        return XDisplay.Ask(display =>
        {
            var check = XInternAtom(display, "_NET_SUPPORTING_WM_CHECK", 1);
            if (check == 0) return false;
            var found = XGetWindowProperty(display, XDefaultRootWindow(display), check, 0, 1, 0, 0, out _, out _, out var items, out _, out var data) == 0 && items > 0;
            if (data != IntPtr.Zero) XFree(data);
            return found;
        }, true);
    }

    const string X11 = XDisplay.Library;
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [LibraryImport(X11)] private static partial int XFree(IntPtr data);
}
