using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Clinic.Engine;

/// <summary>Marks a non-public field that scene files may set and copies keep.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks a public field that scene files may not set and copies do not keep.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }

/// <summary>The settings of a type: its public instance fields (and marked private ones), base class first.</summary>
public static class SettingsFields
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    public static FieldInfo[] Of(Type t) => cache.GetOrAdd(t, Compute);

    public static FieldInfo? Find(Type t, string name)
    {
        foreach (var f in Of(t))
            if (f.Name == name) return f;
        return null;
    }

    static FieldInfo[] Compute(Type t)
    {
        var chain = new Stack<Type>();
        for (var x = t; x is not null && x != typeof(object) && x != typeof(EngineObject) && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
            chain.Push(x);
        var list = new List<FieldInfo>();
        foreach (var x in chain)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    }

    /// <summary>Plain data classes and structs that are copied by value (not scene objects, not assets).</summary>
    public static bool IsDataClass(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t) &&
        !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t) &&
        (t.IsDefined(typeof(SerializableAttribute)) && t.IsClass);

    public static Type? ListElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }
}
