namespace Clinic.Engine;

/// <summary>
/// A reference to an object on the host side (like a Java object reference on a device): call
/// its methods by name with boxed arguments (texts, bool, int, long, float, double, other host
/// objects) and get a text, a number, a bool or another host object back. Dispose releases the
/// reference; a released reference cannot be used.
/// </summary>
public class HostObject : IDisposable
{
    readonly HostRegistry? registry;
    bool released;

    internal HostObject(IHostTarget target, HostRegistry? registry)
    {
        Target = target;
        this.registry = registry;
        registry?.Opened();
    }

    /// <summary>The host side of this reference.</summary>
    public IHostTarget Target { get; }

    public bool IsReleased => released;

    public void Call(string method, params object?[]? args) => Invoke(method, args, typeof(void));

    public T Call<T>(string method, params object?[]? args) => Convert<T>(Invoke(method, args, ResultKind<T>()));

    protected object? Invoke(string method, object?[]? args, Type returns)
    {
        if (released) throw new ObjectDisposedException(Target.ClassName, "The host reference was released.");
        var passed = args is null ? Array.Empty<object?>() : args.Select(a => a is HostObject h ? h.Unwrap() : a).ToArray();
        return Target.Invoke(method, passed, returns);
    }

    internal IHostTarget Unwrap()
    {
        if (released) throw new ObjectDisposedException(Target.ClassName, "A released host reference was passed as an argument.");
        return Target;
    }

    protected static Type ResultKind<T>()
    {
        var t = typeof(T);
        if (t == typeof(string) || HostSignature.IsPrimitive(t) || typeof(HostObject).IsAssignableFrom(t)) return t;
        throw new ArgumentException($"A host call cannot return {t.Name}: use a text, a primitive or {nameof(HostObject)}.");
    }

    protected T Convert<T>(object? value)
    {
        if (typeof(HostObject).IsAssignableFrom(typeof(T)))
        {
            if (value is null) return default!;
            var target = value as IHostTarget ?? new ReflectedHostTarget(value);
            return (T)(object)new HostObject(target, registry);
        }
        return (T)value!;
    }

    public void Dispose()
    {
        if (released) return;
        released = true;
        registry?.Closed();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A host class found by its Java name (like a Java class reference): its static fields and methods.</summary>
public sealed class HostClass : HostObject
{
    /// <summary>Finds the class among those the running engine's host registered; a class the host lacks raises ClassNotFoundException.</summary>
    public HostClass(string className) : this(Runtime.Current.Host, className) { }

    public HostClass(HostRegistry registry, string className)
        : base(registry.Find(className) ?? throw new HostException(HostException.ClassNotFound, className), registry)
    {
        ClassName = className;
    }

    public string ClassName { get; }

    public T GetStatic<T>(string field)
    {
        if (IsReleased) throw new ObjectDisposedException(ClassName, "The host reference was released.");
        return Convert<T>(Target.GetField(field, ResultKind<T>()));
    }

    public void CallStatic(string method, params object?[]? args) => Invoke(method, args, typeof(void));

    public T CallStatic<T>(string method, params object?[]? args) => Convert<T>(Invoke(method, args, ResultKind<T>()));
}
