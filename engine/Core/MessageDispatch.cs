using System.Collections.Concurrent;
using System.Reflection;

namespace Clinic.Engine;

/// <summary>Calls methods by name on behaviours, as host callbacks and SendMessage do.</summary>
internal static class MessageDispatch
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    /// <summary>Calls the method if the behaviour has one that takes no argument or one fitting argument.</summary>
    public static bool TryCall(Behaviour target, string method, object? arg, out Exception? error)
    {
        error = null;
        var methods = cache.GetOrAdd((target.GetType(), method), key => Find(key.Item1, key.Item2));
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            object?[]? args = null;
            if (ps.Length == 1)
            {
                if (arg is not null && !ps[0].ParameterType.IsInstanceOfType(arg)) continue;
                if (arg is null && ps[0].ParameterType.IsValueType) continue;
                args = new[] { arg };
            }
            else if (ps.Length != 0) continue;
            try
            {
                m.Invoke(target, args);
            }
            catch (TargetInvocationException tie)
            {
                error = tie.InnerException ?? tie;
            }
            return true;
        }
        return false;
    }

    static MethodInfo[] Find(Type t, string name)
    {
        var list = new List<MethodInfo>();
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            foreach (var m in x.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
        }
        // Prefer the one-argument form when an argument is given; callers try in order.
        return list.OrderByDescending(m => m.GetParameters().Length).ToArray();
    }
}
