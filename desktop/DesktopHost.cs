using Clinic.Engine;

namespace Clinic.Desktop;

/// <summary>Runs an engine in a desktop window until it quits or the window closes.</summary>
public static class DesktopHost
{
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
        NativeEnvironment.ReturnLargeBlocks();
        using var window = new ClinicWindow(rt, options);
        window.Run();
        return window.ExitCode;
    }
}
