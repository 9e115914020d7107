namespace Clinic.Engine;

/// <summary>
/// The host classes reachable through the bridge, by Java class name, and the host's way back:
/// named callbacks with one text argument to named scene objects. On the desktop a host
/// stand-in registers its classes here; with no host, every lookup fails as on a device
/// without the plugin.
/// </summary>
public sealed class HostRegistry
{
    /// <summary>The engine's player class as the host knows it; its static field holds the current activity.</summary>
    public const string PlayerClass = "com.clinic.engine.Player";
    public const string ActivityField = "currentActivity";

    readonly Runtime rt;
    readonly Dictionary<string, IHostTarget> classes = new(StringComparer.Ordinal);
    int open;

    internal HostRegistry(Runtime rt) { this.rt = rt; }

    /// <summary>Registers a class: an <see cref="IHostTarget"/>, or any object whose public members are the class's (see <see cref="ReflectedHostTarget"/>).</summary>
    public void Register(string className, object target)
    {
        if (string.IsNullOrEmpty(className)) throw new ArgumentException("A host class needs a name.", nameof(className));
        classes[className] = target as IHostTarget ?? new ReflectedHostTarget(target, className);
    }

    public bool Unregister(string className) => classes.Remove(className);

    public bool Has(string className) => classes.ContainsKey(className);

    public IHostTarget? Find(string className) => classes.GetValueOrDefault(className);

    public IEnumerable<string> ClassNames => classes.Keys;

    /// <summary>Host references taken and not yet released (a leak shows here).</summary>
    public int OpenReferences => Volatile.Read(ref open);

    internal void Opened() => Interlocked.Increment(ref open);
    internal void Closed() => Interlocked.Decrement(ref open);

    /// <summary>The host calls back: <paramref name="method"/> on the active object named <paramref name="objectName"/>, at the start of the next frame. Safe from any thread.</summary>
    public void SendMessage(string objectName, string method, string? arg = "") => rt.PostMessage(objectName, method, arg ?? "");

    /// <summary>What the host reports about the device.</summary>
    public DeviceFacts Device { get; } = new();
}

public sealed partial class Runtime
{
    HostRegistry? host;

    /// <summary>The host classes of this run (see <see cref="HostRegistry"/>).</summary>
    public HostRegistry Host => host ??= new HostRegistry(this);
}
