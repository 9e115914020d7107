/*
 * Binds SDL2's C functions for the input, window icon and window placement code, which calls them
 * through Try so that a missing library only switches a feature off. The static constructor runs
 * before the first use of a static member and registers Resolve, so the library search is in place
 * before a native call is bound. Resolve then turns the logical name in Lib into the real file for
 * the platform. SDL reports its own failures through return values, which callers must check
 * themselves.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Clinic.Desktop.Input;

/// <summary>
/// The few SDL2 calls MonoGame does not expose (touch fingers, hints, the window icon, display
/// density), made on the SDL2 library that MonoGame ships and has already loaded.
/// </summary>
internal static unsafe partial class SdlNative
{
    const string Lib = "SDL2";

    [StructLayout(LayoutKind.Sequential)]
    public struct Rect
    {
        public int x, y, w, h;
    }

    /// <summary>
    /// SDL writes this memory and callers read it through a pointer, so field order and types must
    /// match SDL's own struct: an 8-byte id, then three 4-byte floats.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Finger
    {
        public long id;
        public float x;
        public float y;
        public float pressure;
    }

    static SdlNative()
    {
        // An assembly can have only one resolver; a second registration throws.
        NativeLibrary.SetDllImportResolver(typeof(SdlNative).Assembly, Resolve);
    }

    static IntPtr Resolve(string name, Assembly asm, DllImportSearchPath? path)
    {
        // The resolver serves the whole assembly, so other names, such as libc, get zero, which
        // hands them back to the runtime's default search.
        if (name != Lib) return IntPtr.Zero;
        var file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        var rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        // The program's own folders come before the bare name, which leaves the search to the
        // system. On 64-bit Arm Linux the second candidate ends in
        // runtimes/linux-arm64/native/libSDL2-2.0.so.0.
        foreach (var candidate in new[]
        {
            Path.Combine(AppContext.BaseDirectory, file),
            Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file),
            file,
        })
        {
            if (NativeLibrary.TryLoad(candidate, out var h)) return h;
        }
        return IntPtr.Zero;
    }

    [LibraryImport(Lib)] public static partial int SDL_GetNumTouchDevices();
    [LibraryImport(Lib)] public static partial long SDL_GetTouchDevice(int index);
    [LibraryImport(Lib)] public static partial int SDL_GetNumTouchFingers(long touchId);
    /// <summary>
    /// The result points into SDL's own memory and can be null, so check it, copy what is needed
    /// and don't free it.
    /// </summary>
    [LibraryImport(Lib)] public static partial Finger* SDL_GetTouchFinger(long touchId, int index);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] public static partial int SDL_SetHint(string name, string value);
    /// <summary>
    /// The surface uses the caller's pixels without copying them, so they must stay pinned until
    /// SDL_FreeSurface.
    /// </summary>
    [LibraryImport(Lib)] public static partial IntPtr SDL_CreateRGBSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint rmask, uint gmask, uint bmask, uint amask);
    [LibraryImport(Lib)] public static partial void SDL_FreeSurface(IntPtr surface);
    [LibraryImport(Lib)] public static partial void SDL_SetWindowIcon(IntPtr window, IntPtr surface);
    [LibraryImport(Lib)] public static partial void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);
    /// <summary>
    /// Removes a watch only when both the function and userData equal those it was added with.
    /// </summary>
    [LibraryImport(Lib)] public static partial void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);
    [LibraryImport(Lib)] public static partial int SDL_PushEvent(byte* sdlEvent);
    [LibraryImport(Lib)] public static partial int SDL_InitSubSystem(uint flags);
    [LibraryImport(Lib)] public static partial void SDL_QuitSubSystem(uint flags);
    public const uint SDL_INIT_EVENTS = 0x4000;
    [LibraryImport(Lib)] public static partial int SDL_GetDisplayDPI(int displayIndex, out float ddpi, out float hdpi, out float vdpi);
    [LibraryImport(Lib)] public static partial int SDL_CaptureMouse(int enabled);
    [LibraryImport(Lib)] public static partial int SDL_GetNumVideoDisplays();
    [LibraryImport(Lib)] public static partial int SDL_GetDisplayBounds(int displayIndex, Rect* rect);
    [LibraryImport(Lib)] public static partial int SDL_GetDisplayUsableBounds(int displayIndex, Rect* rect);
    [LibraryImport(Lib)] public static partial int SDL_GetWindowDisplayIndex(IntPtr window);
    [LibraryImport(Lib)] public static partial uint SDL_GetGlobalMouseState(out int x, out int y);

    /// <summary>Calls SDL, turning a missing library or entry point into false (the feature is then off).</summary>
    public static bool Try(Action call)
    {
        try
        {
            // An SDL error code still counts as true here, and exceptions other than the three
            // load failures reach the caller.
            call();
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
