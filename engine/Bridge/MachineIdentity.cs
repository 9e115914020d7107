/*
 * Looks up the machine's model, maker and board name by switching on UserFolders.ThisSystem and
 * passing a key to that system's reader. Systems other than macOS and Windows fall to Dmi, which
 * gives null where the file is absent. The readers turn the errors they expect into null and pass
 * text through Clean, so callers get trimmed text or null; DeviceFacts replaces a null model with
 * "Desktop".
 */
using System.Runtime.InteropServices;

namespace Clinic.Engine;

/// <summary>
/// What the machine says it is, from each system's own records: Linux the firmware's DMI table,
/// macOS the kernel's hw.model, Windows the BIOS keys of the registry. Null where a system keeps
/// no such fact or it cannot be read.
/// </summary>
public static class MachineIdentity
{
    public static string? Model() => UserFolders.ThisSystem switch
    {
        UserSystem.MacOS => Sysctl("hw.model"),
        UserSystem.Windows => Bios("SystemProductName"),
        _ => Dmi("product_name"),
    };

    public static string? Manufacturer() => UserFolders.ThisSystem switch
    {
        UserSystem.MacOS => "Apple",
        UserSystem.Windows => Bios("SystemManufacturer"),
        _ => Dmi("sys_vendor"),
    };

    public static string? Board() => UserFolders.ThisSystem switch
    {
        UserSystem.MacOS => Sysctl("hw.model"),
        UserSystem.Windows => Bios("BaseBoardProduct"),
        _ => Dmi("board_name"),
    };

    /// <summary>
    /// Blank becomes null so that a caller's ?? fallback also covers a record that exists but is
    /// empty.
    /// </summary>
    static string? Clean(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    static string? Dmi(string entry)
    {
        try
        {
            var p = Path.Combine("/sys/devices/virtual/dmi/id", entry);
            return File.Exists(p) ? Clean(File.ReadAllText(p)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    static string? Bios(string value)
    {
        // Off Windows the registry throws PlatformNotSupportedException, which the filter below
        // does not catch.
        if (!OperatingSystem.IsWindows()) return null;
        try
        {
            using var key = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"HARDWARE\DESCRIPTION\System\BIOS");
            return Clean(key?.GetValue(value) as string);
        }
        catch (Exception ex) when (ex is System.Security.SecurityException or UnauthorizedAccessException or IOException) { return null; }
    }

    [DllImport("libc", EntryPoint = "sysctlbyname")]
    static extern int SysctlByName([MarshalAs(UnmanagedType.LPUTF8Str)] string name, byte[]? value, ref nuint length, IntPtr newValue, nuint newLength);

    static string? Sysctl(string name)
    {
        if (!OperatingSystem.IsMacOS()) return null;
        try
        {
            nuint len = 0;
            // With no buffer, the first call only reports the size in bytes, which sizes the array
            // for the second.
            if (SysctlByName(name, null, ref len, IntPtr.Zero, 0) != 0 || len == 0 || len > 256) return null;
            var buf = new byte[len];
            if (SysctlByName(name, buf, ref len, IntPtr.Zero, 0) != 0) return null;
            // The size counts the closing NUL: a 7-letter model reports 8 bytes. Trim does not
            // remove NULs, so TrimEnd must.
            return Clean(System.Text.Encoding.UTF8.GetString(buf, 0, (int)len).TrimEnd('\0'));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
