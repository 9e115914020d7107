using System.Globalization;
using Clinic.Engine;

namespace Clinic.Game.Flow;

/// <summary>Forwards every error, failed assertion and exception of the log to the kit's crash reporter, with a word on where the game was.</summary>
public static class LogHandler
{
    public static bool isInited;
    public static bool isBuildingAdditionalAppDataString;

    public static void Init()
    {
        if (isInited) return;
        isInited = true;
        Log.messageReceived += SendDetailsToCrashLytics;
    }

    static bool isForwarding;

    public static void SendDetailsToCrashLytics(string logString, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        // An error logged on the way to the crash reporter stays in the log but is not sent
        // again, or a failing reporter would call itself for ever.
        if (isForwarding) return;
        isForwarding = true;
        try
        {
            KitEntry.SendDetailsToCrashLytics(logString);
            KitEntry.SendDetailsToCrashLytics(stackTrace);
            KitEntry.SendDetailsToCrashLytics(GetAdditionalAppData());
        }
        finally
        {
            isForwarding = false;
        }
    }

    public static string GetAdditionalAppData()
    {
        // A log raised while we describe the state would come back here.
        if (isBuildingAdditionalAppDataString) return "";
        isBuildingAdditionalAppDataString = true;
        var text = "";
        try
        {
            text = "Current scene: " + SceneManager.GetActiveScene().name + "\n";
            text += "Time spent in app: " + Time.time.ToString(CultureInfo.InvariantCulture) + "\n";
            text += "\n";
        }
        catch (Exception ex)
        {
            text += "Error while compiling additional data: " + ex.Message;
        }
        finally
        {
            isBuildingAdditionalAppDataString = false;
        }
        return text;
    }

    /// <summary>Unhooks from the log (a new run in the same process gets a fresh log).</summary>
    [RunOnLoad]
    static void ResetStatics()
    {
        if (isInited)
        {
            try { Log.messageReceived -= SendDetailsToCrashLytics; }
            catch (InvalidOperationException) { }
        }
        isInited = false;
        isBuildingAdditionalAppDataString = false;
        isForwarding = false;
    }
}
