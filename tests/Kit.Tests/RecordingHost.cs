using Clinic.Engine;

namespace Pelo.Hubkit.Tests;

/// <summary>One host call as the host received it.</summary>
public sealed record HostCall(string Class, string Method, object?[] Args, Type Returns);

/// <summary>
/// A host that records every call and answers from a table: registered under the plugin's
/// class names and the engine's player class, with "INSTANCE" and "currentActivity" fields.
/// </summary>
public sealed class RecordingHost
{
    public static readonly string[] PluginClasses =
    {
        Native.BridgeClass, Native.DeviceInfoClass, Native.AnalyticsManagerClass, Native.AdjustHelperClass, Native.LoggingClass,
    };

    public readonly List<HostCall> Calls = new();
    /// <summary>Answers by method name; without one, the zero value of the asked type.</summary>
    public readonly Dictionary<string, Func<object?[], object?>> Answers = new();
    /// <summary>Methods or fields that raise a Java exception.</summary>
    public readonly HashSet<string> Failing = new();
    public int FieldReads;

    public readonly Target Activity;

    public RecordingHost(HostRegistry registry)
    {
        Activity = new Target(this, "android.app.Activity");
        foreach (var c in PluginClasses) registry.Register(c, new Target(this, c));
        registry.Register(HostRegistry.PlayerClass, new Target(this, HostRegistry.PlayerClass));
    }

    public IEnumerable<HostCall> To(string method) => Calls.Where(c => c.Method == method);

    public sealed class Target : IHostTarget
    {
        readonly RecordingHost host;
        public Target(RecordingHost host, string name) { this.host = host; ClassName = name; }
        public string ClassName { get; }

        public object? GetField(string name, Type wanted)
        {
            host.FieldReads++;
            if (host.Failing.Contains(ClassName + "." + name)) throw new HostException(HostException.NoSuchField, name);
            return name switch
            {
                "INSTANCE" => new Target(host, ClassName + "#instance"),
                HostRegistry.ActivityField => host.Activity,
                _ => throw new HostException(HostException.NoSuchField, name),
            };
        }

        public object? Invoke(string method, object?[] args, Type returns)
        {
            host.Calls.Add(new HostCall(ClassName.Replace("#instance", ""), method, args, returns));
            if (host.Failing.Contains(method)) throw new HostException("java.lang.IllegalStateException", method + " failed");
            if (host.Answers.TryGetValue(method, out var answer)) return answer(args);
            if (returns == typeof(void)) return null;
            if (returns == typeof(string)) return "";
            return returns.IsValueType ? Activator.CreateInstance(returns) : null;
        }
    }
}
