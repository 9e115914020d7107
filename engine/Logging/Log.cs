using System.Diagnostics;

namespace Clinic.Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public readonly record struct LogEntry(LogType type, string text, string stackTrace);

/// <summary>
/// One run's log: kept whole in memory (for the automation driver), and written to standard error
/// and a file for a player or a supporter to read: warnings, errors and the lines said with
/// <see cref="Log.Notice"/>; every line only when <see cref="Verbose"/>.
/// </summary>
public sealed class Logger : IDisposable
{
    readonly List<LogEntry> entries = new();
    readonly object gate = new();
    readonly HashSet<string> said = new(StringComparer.Ordinal);
    TextWriter? file;

    /// <summary>Raised for every message on the thread that logged it: (text, stack trace, type).</summary>
    public event Action<string, string, LogType>? messageReceived;

    public bool WriteToStandardError { get; set; } = true;

    /// <summary>Every line also goes to standard error and the file, not only what a reader needs.</summary>
    public bool Verbose { get; set; }

    /// <summary>Entries beyond this are dropped from memory (the file keeps everything).</summary>
    public int MemoryLimit { get; set; } = 20000;
    int dropped;

    /// <summary>The previous run's log, kept beside the new one (one rotation).</summary>
    public static string PreviousLogPath(string path) => path + ".1";

    /// <summary>Starts a fresh log file; the last run's log moves aside first, so a run that crashed can still be read.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path))
            {
                try { File.Move(path, PreviousLogPath(path), overwrite: true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Write(LogType.Warning, $"The previous log '{path}' could not be kept: {ex.Message}", "");
                }
            }
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Write(LogType.Warning, $"Log file '{path}' could not be opened: {ex.Message}", "");
        }
    }

    public void Write(LogType type, string text, string stackTrace) => Write(type, text, stackTrace, shown: type != LogType.Log);

    /// <summary>Writes the line the first time <paramref name="key"/> is given in this run (a bad file is named once); false after.</summary>
    public bool WriteOnce(string key, LogType type, string text, string stackTrace = "")
    {
        lock (gate)
        {
            if (!said.Add(key)) return false;
        }
        Write(type, text, stackTrace);
        return true;
    }

    /// <summary>A line a player or a supporter needs (the start-up facts): always on the terminal and in the file.</summary>
    public void Notice(string text) => Write(LogType.Log, text, "", shown: true);

    /// <param name="shown">Written to standard error and the file even when not verbose.</param>
    internal void Write(LogType type, string text, string stackTrace, bool shown)
    {
        shown |= Verbose;
        lock (gate)
        {
            if (entries.Count >= MemoryLimit)
            {
                entries.RemoveRange(0, MemoryLimit / 2);
                dropped += MemoryLimit / 2;
            }
            entries.Add(new LogEntry(type, text, stackTrace));
            if (shown)
            {
                var line = $"[{type}] {text}";
                if (WriteToStandardError) Console.Error.WriteLine(line);
                file?.WriteLine(line);
                if (stackTrace.Length > 0 && type is LogType.Error or LogType.Exception or LogType.Assert)
                {
                    if (WriteToStandardError) Console.Error.WriteLine(stackTrace);
                    file?.WriteLine(stackTrace);
                }
            }
        }
        try
        {
            messageReceived?.Invoke(text, stackTrace, type);
        }
        catch (Exception ex)
        {
            // A failing listener must not recurse into itself.
            lock (gate) entries.Add(new LogEntry(LogType.Exception, "Log listener failed: " + ex.Message, ex.StackTrace ?? ""));
        }
    }

    /// <summary>Entries from absolute index <paramref name="since"/> on; returns the next index.</summary>
    public int Read(int since, List<LogEntry> into)
    {
        lock (gate)
        {
            var start = Math.Max(0, since - dropped);
            for (var i = start; i < entries.Count; i++) into.Add(entries[i]);
            return dropped + entries.Count;
        }
    }

    public IReadOnlyList<LogEntry> Snapshot()
    {
        lock (gate) return entries.ToArray();
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}

/// <summary>The running engine's log.</summary>
public static class Log
{
    static readonly Logger fallback = new();

    static Logger L => Runtime.CurrentOrNull?.Logger ?? fallback;

    public static event Action<string, string, LogType>? messageReceived
    {
        add => L.messageReceived += value;
        remove => L.messageReceived -= value;
    }

    /// <summary>A line for the curious: in the log kept in memory, on the terminal and in the file only when verbose.</summary>
    public static void Info(string text) => L.Write(LogType.Log, text, "");

    /// <summary>A line a player or a supporter needs (the start-up facts): always on the terminal and in the file.</summary>
    public static void Notice(string text) => L.Notice(text);

    public static void Warning(string text) => L.Write(LogType.Warning, text, Trace());
    public static void Error(string text) => L.Write(LogType.Error, text, Trace());

    /// <summary>A warning about <paramref name="key"/> (a file, say) the first time only, however often it comes up.</summary>
    public static void WarningOnce(string key, string text) => L.WriteOnce(key, LogType.Warning, text, Trace());

    public static void Assert(bool condition, string text = "Assertion failed")
    {
        if (!condition) L.Write(LogType.Assert, text, Trace());
    }

    public static void Exception(Exception ex)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        if (IsReported(inner)) return;
        L.Write(LogType.Exception, $"{inner.GetType().Name}: {inner.Message}", inner.StackTrace ?? "");
    }

    const string ReportedKey = "Clinic.Reported";

    /// <summary>
    /// Marks a failure that was said in words already (an error naming the bad file): wherever it is
    /// thrown on to, it is not logged again with its stack.
    /// </summary>
    public static T Reported<T>(T ex) where T : Exception
    {
        ex.Data[ReportedKey] = true;
        return ex;
    }

    public static bool IsReported(Exception ex) => ex.Data.Contains(ReportedKey);

    static string Trace() => new StackTrace(2, false).ToString();
}
