using System.Reflection;

namespace Clinic.Engine;

/// <summary>Component classes by name, from the engine and the assemblies the run names.</summary>
public sealed class TypeRegistry
{
    readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    readonly List<Assembly> assemblies = new();

    public TypeRegistry(IEnumerable<Assembly> extra)
    {
        Add(typeof(TypeRegistry).Assembly);
        foreach (var a in extra) Add(a);
    }

    public IReadOnlyList<Assembly> Assemblies => assemblies;

    public void Add(Assembly asm)
    {
        if (assemblies.Contains(asm)) return;
        assemblies.Add(asm);
        foreach (var t in Runtime.SafeTypes(asm))
        {
            if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
            Register(t.Name, t);
            if (t.FullName is { } full && full != t.Name) Register(full, t);
            // Nested types are written Outer.Inner in scene files.
            if (t.IsNested && t.FullName is { } fn) Register(fn[(fn.LastIndexOf('.') + 1)..].Replace('+', '.'), t);
        }
    }

    void Register(string key, Type t)
    {
        if (!byName.TryGetValue(key, out var list)) byName[key] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>The component class of that name; null when none, an error when the short name is ambiguous.</summary>
    public Type? Find(string name, out string? error)
    {
        error = null;
        if (!byName.TryGetValue(name, out var list)) return null;
        if (list.Count > 1)
        {
            error = $"component name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }
        return list[0];
    }

    /// <summary>Every registered class that is, or derives from, the named class.</summary>
    public IEnumerable<Type> WithBase(string name)
    {
        var bases = byName.TryGetValue(name, out var l) ? l : new List<Type>();
        if (bases.Count == 0)
        {
            // Abstract bases are not registered by name; match by walking base types.
            return byName.Values.SelectMany(x => x).Distinct().Where(t => Chain(t).Any(b => b.Name == name));
        }
        return byName.Values.SelectMany(x => x).Distinct().Where(t => bases.Any(b => b.IsAssignableFrom(t)));
    }

    static IEnumerable<Type> Chain(Type t)
    {
        for (var x = t; x is not null; x = x.BaseType) yield return x;
    }
}
