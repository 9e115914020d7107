using System.Runtime.InteropServices;

namespace Clinic.Desktop.Audio;

/// <summary>
/// Chooses how the sound library's OpenAL reaches the machine, before anything has loaded it:
/// the mix written to a WAV file (for tests that check sound really plays), or no device at all
/// (silent but working). Must run before the first MonoGame object is made; later it changes nothing.
/// </summary>
public static class AudioCapture
{
    /// <summary>
    /// Sends the whole mix, as OpenAL produces it in real time, to a 16-bit stereo 44.1 kHz WAV
    /// at <paramref name="wavPath"/>. Returns the configuration file written (kept for the run).
    /// </summary>
    public static string Prepare(string wavPath)
    {
        var full = Path.GetFullPath(wavPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        if (File.Exists(full)) File.Delete(full);
        var conf = Path.Combine(Path.GetTempPath(), $"clinic-alsoft-{Environment.ProcessId}.conf");
        File.WriteAllText(conf, string.Join('\n',
            "[general]",
            "drivers = wave",
            "channels = stereo",
            "sample-type = int16",
            "frequency = 44100",
            "[wave]",
            "file = " + full,
            ""));
        Set("ALSOFT_CONF", conf);
        Set("ALSOFT_DRIVERS", "wave");
        return conf;
    }

    /// <summary>OpenAL works but plays to nowhere: sound code runs as with a device.</summary>
    public static void Silence() => Set("ALSOFT_DRIVERS", "null");

    static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        // .NET keeps its own copy of the environment on Unix; OpenAL reads the process's.
        if (!OperatingSystem.IsWindows()) _ = setenv(name, value, 1);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);
}
