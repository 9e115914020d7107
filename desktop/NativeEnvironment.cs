using System.Runtime.InteropServices;

namespace Clinic.Desktop;

/// <summary>
/// Sets variables in the process's native environment, where SDL reads them (.NET's own
/// Environment.SetEnvironmentVariable does not reach it on Linux).
/// </summary>
internal static partial class NativeEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        try { SetEnv(name, value, 1); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>
    /// Large native blocks (the GL driver's texture storage) go straight back to the system when
    /// freed. glibc otherwise raises its mmap threshold after the first such free and serves the
    /// next pages from its heaps, which keep the freed memory as the pages come and go.
    /// </summary>
    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int MmapThreshold = -3, TrimThreshold = -1;
        try
        {
            MallOpt(MmapThreshold, 1 << 20);
            MallOpt(TrimThreshold, 8 << 20);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>
    /// Gives the system back what the native heaps hold free (after a scene switch): the GL
    /// driver's threads each allocate from their own heap, and glibc keeps what they freed.
    /// </summary>
    public static void TrimNativeHeaps()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>No X11 or Wayland display to open a window on.</summary>
    public static bool NoDisplay =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
