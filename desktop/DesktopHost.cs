using Clinic.Engine;

namespace Clinic.Desktop;

/// <summary>Runs an engine in a desktop window until it quits or the window closes.</summary>
public static class DesktopHost
{
    /// <summary>The window's class (X11) and app id (Wayland): the menu entry's id, so docks match the window to its entry.</summary>
    public const string WindowClass = "animal-clinic";

    /// <summary>
    /// Opens the window ("Animal Clinic", resizable, F11 for full screen) and drives the engine in
    /// it. Returns the exit code: the game's, or 1 when a requested screenshot could not be written.
    /// </summary>
    public static int Run(Runtime rt, DesktopOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(rt);
        options ??= new DesktopOptions();
        // With no display (CI, a server) SDL draws offscreen: screenshots and tests still work.
        if (options.Offscreen || NativeEnvironment.NoDisplay) NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");
        foreach (var name in new[] { "SDL_VIDEO_X11_WMCLASS", "SDL_VIDEO_WAYLAND_WMCLASS" })
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name))) NativeEnvironment.Set(name, WindowClass);
        NativeEnvironment.ReturnLargeBlocks();
        using var window = new ClinicWindow(rt, options);
        window.Run();
        return window.ExitCode;
    }
}
