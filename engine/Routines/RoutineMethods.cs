/*
 * Walks from the target's runtime type up through its base types and invokes the first method
 * whose name, enumerator return type and parameters fit, so a derived class's match wins over a
 * base one.
 */
using System.Collections;
using System.Reflection;

namespace Clinic.Engine;

/// <summary>Finds routine methods by name, for starting routines by name.</summary>
internal static class RoutineMethods
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public static IEnumerator? Invoke(Behaviour target, string name, object? arg)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
                var ps = m.GetParameters();
                if (arg is null && ps.Length == 0) return (IEnumerator?)m.Invoke(target, null);
                // A null argument also fits one reference-type parameter; otherwise the argument
                // must be an instance of the parameter's type.
                if (ps.Length == 1 && (arg is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(arg)))
                    return (IEnumerator?)m.Invoke(target, new[] { arg });
            }
        }
        return null;
    }
}
