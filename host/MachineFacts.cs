using System.Globalization;
using System.Runtime.InteropServices;

namespace Clinic.Host;

/// <summary>What the real machine says about itself, in the forms an Android device would give.</summary>
public static class MachineFacts
{
    static long MemInfo(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith(key + ":", StringComparison.Ordinal)) continue;
                var parts = line[(key.Length + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) return kb * 1024;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return -1;
    }

    public static long TotalMemory()
    {
        var m = MemInfo("MemTotal");
        return m > 0 ? m : GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    }

    public static long AvailableMemory()
    {
        var m = MemInfo("MemAvailable");
        if (m > 0) return m;
        var gc = GC.GetGCMemoryInfo();
        return Math.Max(0, gc.TotalAvailableMemoryBytes - gc.MemoryLoadBytes);
    }

    /// <summary>Under a tenth of the memory left, as Android's low-memory threshold roughly is.</summary>
    public static bool IsLowMemory() => AvailableMemory() < TotalMemory() / 10;

    /// <summary>Two-letter language of the current culture ("en" when the culture is the invariant one).</summary>
    public static string Language(CultureInfo culture)
    {
        var l = culture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(l) || l == "iv" ? "en" : l;
    }

    /// <summary>Two-letter country of the current culture; empty when the culture names none, as on a device.</summary>
    public static string Country(CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name) || culture.IsNeutralCulture) return "";
        try { return new RegionInfo(culture.Name).TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    public static string TimeZone() => TimeZoneInfo.Local.Id;

    public static int OsVersion() => Environment.OSVersion.Version.Major;

    public static string Architecture() => RuntimeInformation.OSArchitecture switch
    {
        System.Runtime.InteropServices.Architecture.X64 => "x86_64",
        System.Runtime.InteropServices.Architecture.X86 => "x86",
        System.Runtime.InteropServices.Architecture.Arm64 => "arm64-v8a",
        System.Runtime.InteropServices.Architecture.Arm => "armeabi-v7a",
        var other => other.ToString().ToLowerInvariant(),
    };

    public static string Board() => Clinic.Engine.MachineIdentity.Board() ?? "unknown";
    public static string Manufacturer() => Clinic.Engine.MachineIdentity.Manufacturer() ?? "unknown";

    /// <summary>A version code from "major.minor.patch": major × 10000 + minor × 100 + patch.</summary>
    public static int VersionCode(string version)
    {
        var parts = version.Split('.');
        var code = 0L;
        for (var i = 0; i < 3; i++)
        {
            var n = i < parts.Length && int.TryParse(new string(parts[i].TakeWhile(char.IsDigit).ToArray()), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
            code = code * 100 + Math.Min(n, i == 0 ? 20000 : 99);
        }
        return (int)Math.Min(code, int.MaxValue);
    }
}
