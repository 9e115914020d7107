namespace Clinic.Host;

/// <summary>Where the host stand-in keeps its files and how it opens web pages. Tests point everything at a temporary folder.</summary>
public sealed class HostSettings
{
    /// <summary>The installation id and the remote configuration live here.</summary>
    public required string ConfigDirectory { get; init; }

    /// <summary>Analytics, attribution and crash records, and downloaded promo pictures, live here.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Opens http(s) pages; swap it in tests so no browser starts.</summary>
    public IBrowser Browser { get; init; } = new SystemBrowser();

    /// <summary>Draws the host's tiles and panels; null draws through the engine's immediate-mode GUI.</summary>
    public IHostCanvas? Canvas { get; init; }

    public string InstallationIdPath => Path.Combine(ConfigDirectory, "installation-id");
    public string RemoteConfigPath => Path.Combine(ConfigDirectory, "remote-config.json");
    public string AnalyticsPath => Path.Combine(DataDirectory, "analytics.jsonl");
    public string AttributionPath => Path.Combine(DataDirectory, "attribution.jsonl");
    public string CrashPath => Path.Combine(DataDirectory, "crash.jsonl");
    public string ImageCacheDirectory => Path.Combine(DataDirectory, "promo-images");

    /// <summary>The user's folders: XDG_CONFIG_HOME and XDG_DATA_HOME (else ~/.config and ~/.local/share), each with a "clinic/host" folder.</summary>
    public static HostSettings FromEnvironment(string appFolder = "clinic")
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "";
        var config = Env("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var data = Env("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        return new HostSettings
        {
            ConfigDirectory = Path.Combine(config, appFolder, "host"),
            DataDirectory = Path.Combine(data, appFolder, "host"),
        };
    }
}
