using System.Reflection;

namespace Clinic.Engine;

/// <summary>
/// A host class or object written in C#: its public instance methods are the bridged methods
/// (named as on the Java side, so "getLanguage" is a method getLanguage), its public fields and
/// properties the bridged fields. Arguments must fit the parameter types exactly, as a Java
/// signature must: an int argument does not reach a long parameter.
/// </summary>
public sealed class ReflectedHostTarget : IHostTarget
{
    const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public;

    public ReflectedHostTarget(object instance, string? className = null)
    {
        Instance = instance ?? throw new ArgumentNullException(nameof(instance));
        ClassName = className ?? instance.GetType().FullName ?? instance.GetType().Name;
    }

    public object Instance { get; }
    public string ClassName { get; }

    public object? GetField(string name, Type wanted)
    {
        var t = Instance.GetType();
        Type? type = null;
        Func<object?>? read = null;
        if (t.GetField(name, Members) is { } f) { type = f.FieldType; read = () => f.GetValue(Instance); }
        else if (t.GetProperty(name, Members) is { CanRead: true } p && p.GetIndexParameters().Length == 0) { type = p.PropertyType; read = () => p.GetValue(Instance); }
        if (type is null || read is null || !ReturnFits(type, wanted))
            throw new HostException(HostException.NoSuchField, $"no field with name='{name}' signature='{HostSignature.Code(wanted)}' in class L{ClassName.Replace('.', '/')};");
        return Guard(read);
    }

    public object? Invoke(string method, object?[] args, Type returns)
    {
        foreach (var m in Instance.GetType().GetMethods(Members))
        {
            if (m.Name != method || m.IsGenericMethodDefinition || m.DeclaringType == typeof(object)) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length || !ReturnFits(m.ReturnType, returns)) continue;
            var call = new object?[args.Length];
            var fits = true;
            for (var i = 0; i < ps.Length && fits; i++) fits = ArgumentFits(args[i], ps[i].ParameterType, out call[i]);
            if (!fits) continue;
            return Guard(() => m.Invoke(Instance, call));
        }
        throw new HostException(HostException.NoSuchMethod,
            $"no method with name='{method}' signature='{HostSignature.Of(args, returns)}' in class L{ClassName.Replace('.', '/')};");
    }

    static bool ReturnFits(Type declared, Type wanted)
    {
        if (wanted == typeof(void)) return declared == typeof(void);
        if (HostSignature.IsPrimitive(wanted) || wanted == typeof(string)) return declared == wanted;
        return declared != typeof(void) && !HostSignature.IsPrimitive(declared);
    }

    static bool ArgumentFits(object? arg, Type param, out object? passed)
    {
        passed = arg;
        if (arg is null) return !param.IsValueType;
        var at = arg.GetType();
        if (HostSignature.IsPrimitive(at)) return param == at;
        if (arg is string) return param == typeof(string) || param == typeof(object);
        if (arg is ReflectedHostTarget r && param != typeof(object) && param.IsInstanceOfType(r.Instance))
        {
            passed = r.Instance;
            return true;
        }
        return param != typeof(string) && !param.IsValueType && param.IsInstanceOfType(arg);
    }

    // An exception thrown by host code reaches the caller as the Java side's exception would.
    static object? Guard(Func<object?> f)
    {
        try { return f(); }
        catch (TargetInvocationException tie) when (tie.InnerException is HostException he) { throw he; }
        catch (TargetInvocationException tie)
        {
            var inner = tie.InnerException ?? tie;
            throw new HostException(HostException.RuntimeError, inner.Message, inner);
        }
    }
}
