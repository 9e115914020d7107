using System.Runtime.InteropServices;

namespace Clinic.Desktop;

/// <summary>
/// One short question to the X server the program's DISPLAY names: the display is opened, asked
/// and closed again. With no X library or no display to open, the answer is the fallback.
/// </summary>
internal static partial class XDisplay
{
    public const string Library = "libX11.so.6";

    public static T Ask<T>(Func<IntPtr, T> question, T fallback)
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return fallback;
            try
            {
                return question(display);
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return fallback;
        }
    }

    [LibraryImport(Library)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(Library)] private static partial int XCloseDisplay(IntPtr display);
}
