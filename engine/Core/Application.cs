using System.Reflection;

namespace Clinic.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    LinuxEditor,
}

/// <summary>Facts and switches of the running application.</summary>
public sealed class ApplicationState
{
    /// <summary>The platform identity the host in use provides.</summary>
    public RuntimePlatform platform { get; set; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public int targetFrameRate { get; set; } = -1;
    public bool isFocused { get; internal set; } = true;
    public bool isQuitting { get; internal set; }
    public bool quitRequested { get; internal set; }
    public int exitCode { get; internal set; }
    public string version { get; set; } = "1.0.0";
    public string identifier { get; set; } = "com.clinic.animals";
    public string productName { get; set; } = "Animal Clinic";
    /// <summary>The engine layer's version, "major.minor.patch".</summary>
    public string engineVersion => typeof(ApplicationState).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public string persistentDataPath { get; set; } = "";
    public string streamingAssetsPath { get; set; } = "";
    public string dataPath { get; set; } = "";
    public string systemLanguage { get; set; } = System.Globalization.CultureInfo.CurrentUICulture.EnglishName;
}

/// <summary>The running application.</summary>
public static class Application
{
    static ApplicationState A => Runtime.Current.App;
    public static RuntimePlatform platform => A.platform;
    public static bool isMobilePlatform => A.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static int targetFrameRate { get => A.targetFrameRate; set => A.targetFrameRate = value; }
    public static bool isFocused => A.isFocused;
    public static bool isQuitting => A.isQuitting;
    public static string version => A.version;
    public static string identifier => A.identifier;
    public static string productName => A.productName;
    public static string engineVersion => A.engineVersion;
    public static string persistentDataPath => A.persistentDataPath;
    public static string streamingAssetsPath => A.streamingAssetsPath;
    public static string dataPath => A.dataPath;

    /// <summary>Asks the engine to stop after this frame (OnApplicationQuit runs first).</summary>
    public static void Quit(int exitCode = 0) => Runtime.Current.RequestQuit(exitCode);
}

/// <summary>The engine's own usage analytics and performance reporting; the game switches them off at load.</summary>
public static class EngineAnalytics
{
    public static bool initializeOnStartup { get; set; } = true;
    public static bool deviceStatsEnabled { get; set; } = true;
    public static bool limitUserTracking { get; set; }
    public static bool enabled { get; set; } = true;
    public static bool performanceReportingEnabled { get; set; } = true;
}

/// <summary>
/// Marks a static method without parameters that the engine runs once when the application loads:
/// a class puts its own statics to their launch values there, so every run starts afresh.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunOnLoadAttribute : Attribute
{
    /// <summary>Runs the marked methods of these assemblies (again, for a new run in the same process).</summary>
    public static void RunAll(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var asm in assemblies)
        {
            foreach (var t in Runtime.SafeTypes(asm))
            {
                foreach (var m in t.GetMethods(Statics))
                {
                    if (m.GetCustomAttribute<RunOnLoadAttribute>() is null || m.GetParameters().Length != 0) continue;
                    try { m.Invoke(null, null); }
                    catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
                }
            }
        }
    }
}
