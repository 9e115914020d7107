using System.Runtime.InteropServices;
using Clinic.Desktop.Input;
using Microsoft.Xna.Framework;

namespace Clinic.Desktop;

/// <summary>
/// The dots per inch of the display a window is on: SDL's answer, else (on X11, where SDL
/// often has none) the X screen's own size in millimetres. Null when nothing says, or says
/// nonsense.
/// </summary>
internal static partial class DisplayDensity
{
    public static float? Of(GameWindow window)
    {
        var index = WindowPlacement.DisplayOf(window);
        float dpi = 0;
        if (index >= 0) SdlNative.Try(() => { if (SdlNative.SDL_GetDisplayDPI(index, out var d, out _, out _) == 0) dpi = d; });
        if (!Sane(dpi) && OperatingSystem.IsLinux()) dpi = XScreen();
        return Sane(dpi) ? dpi : null;
    }

    static bool Sane(float dpi) => dpi is >= 50 and <= 1000;

    static float XScreen() => XDisplay.Ask(display =>
    {
        var screen = XDefaultScreen(display);
        var mm = XDisplayWidthMM(display, screen);
        return mm > 0 ? XDisplayWidth(display, screen) * 25.4f / mm : 0;
    }, 0f);

    const string X11 = XDisplay.Library;
    [LibraryImport(X11)] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport(X11)] private static partial int XDisplayWidth(IntPtr display, int screen);
    [LibraryImport(X11)] private static partial int XDisplayWidthMM(IntPtr display, int screen);
}
