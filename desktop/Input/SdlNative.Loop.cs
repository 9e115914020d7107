using System.Runtime.InteropServices;

namespace Clinic.Desktop.Input;

// The calls the window's loop and drawing make: waiting for events, and the GL entry points.
internal static unsafe partial class SdlNative
{
    /// <summary>Waits for an event up to the timeout (ms) and leaves it queued when given no event to fill; 1 if one came.</summary>
    [LibraryImport(Lib)] public static partial int SDL_WaitEventTimeout(IntPtr sdlEvent, int timeout);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial IntPtr SDL_GL_GetProcAddress(string proc);
    [LibraryImport(Lib)] public static partial IntPtr SDL_GetWindowFromID(uint id);
    [LibraryImport(Lib)] public static partial uint SDL_GetWindowFlags(IntPtr window);
    public const uint SDL_WINDOW_INPUT_FOCUS = 0x200;
    [LibraryImport(Lib)] public static partial void SDL_SetWindowSize(IntPtr window, int w, int h);
}
