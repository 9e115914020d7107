namespace Clinic.Engine;

/// <summary>The systems the game keeps per-user files on, each in its own places.</summary>
public enum UserSystem { Linux, Windows, MacOS }

/// <summary>
/// Where a player's files go: the preferences in the configuration folder, what the host records
/// in the data folder, the log in the logs folder. Each system's usual places: Linux
/// $XDG_CONFIG_HOME, $XDG_DATA_HOME and $XDG_STATE_HOME (else ~/.config, ~/.local/share and
/// ~/.local/state), Windows %APPDATA% and %LOCALAPPDATA%, macOS ~/Library/Application Support and
/// ~/Library/Logs. <see cref="FormerLogs"/> is where an older version of the game kept its log.
/// </summary>
public sealed record UserFolders(string Config, string Data, string Logs, string? FormerLogs = null)
{
    public const string GameFolder = "clinic";
    const string MacGameFolder = "Animal Clinic";

    public static UserSystem ThisSystem =>
        OperatingSystem.IsWindows() ? UserSystem.Windows : OperatingSystem.IsMacOS() ? UserSystem.MacOS : UserSystem.Linux;

    /// <summary>This user's folders on this machine.</summary>
    public static UserFolders Current() =>
        For(ThisSystem, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The folders on a system, from its environment and the user's home folder.</summary>
    public static UserFolders For(UserSystem system, Func<string, string?> env, string home)
    {
        string Env(string name, string fallback)
        {
            var v = env(name);
            // A relative value is not a place (the XDG rule); the usual place stands in for it.
            return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : fallback;
        }
        switch (system)
        {
            case UserSystem.Windows:
                {
                    var roaming = Env("APPDATA", Path.Combine(home, "AppData", "Roaming"));
                    var local = Env("LOCALAPPDATA", Path.Combine(home, "AppData", "Local"));
                    return new UserFolders(Path.Combine(roaming, GameFolder), Path.Combine(local, GameFolder), Path.Combine(local, GameFolder));
                }
            case UserSystem.MacOS:
                {
                    var support = Path.Combine(home, "Library", "Application Support", MacGameFolder);
                    return new UserFolders(support, support, Path.Combine(home, "Library", "Logs", MacGameFolder));
                }
            default:
                {
                    var data = Path.Combine(Env("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), GameFolder);
                    var state = Path.Combine(Env("XDG_STATE_HOME", Path.Combine(home, ".local", "state")), GameFolder);
                    return new UserFolders(Path.Combine(Env("XDG_CONFIG_HOME", Path.Combine(home, ".config")), GameFolder), data, state, data);
                }
        }
    }

    public string PrefsFile => Path.Combine(Config, "prefs.json");
    public string LogFile => Path.Combine(Logs, LogName);

    const string LogName = "clinic.log";

    /// <summary>
    /// Brings the log an older version left in <see cref="FormerLogs"/> to the logs folder, once, so
    /// the last run's log is still beside the new one; the old place is left without logs.
    /// </summary>
    public void TakeFormerLog()
    {
        if (FormerLogs is null || FormerLogs == Logs) return;
        var former = Path.Combine(FormerLogs, LogName);
        try
        {
            if (File.Exists(former) && !File.Exists(LogFile))
            {
                Directory.CreateDirectory(Logs);
                File.Move(former, LogFile);
            }
            File.Delete(former);
            File.Delete(Logger.PreviousLogPath(former));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The old log only helps a supporter; a new one is written either way.
        }
    }
}
