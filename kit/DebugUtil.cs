namespace Pelo.Hubkit;

/// <summary>
/// The kit's diagnostic logger. Shipped builds keep it silent: everything handed to it is
/// dropped (lines meant for the engine log go there directly, not through here).
/// </summary>
public static class DebugUtil
{
    public const string Prefix = "[Pelo.Hubkit] ";

    public static void Log(string message) { }
    public static void Log(string message, object? context) { }
    public static void LogWarning(string message) { }
    public static void LogWarning(string message, object? context) { }
    public static void LogError(string message) { }
    public static void LogError(string message, object? context) { }
    public static void LogException(Exception exception) { }
    public static void LogException(Exception exception, object? context) { }
}
