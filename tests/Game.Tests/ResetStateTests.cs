using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Clinic.Engine;
using Clinic.Game.Flow;

namespace Clinic.Game.Tests;

/// <summary>A new game in the same process (the tests, the reset after the night) starts from every static's launch value.</summary>
public class ResetStateTests
{
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static IEnumerable<FieldInfo> GameStatics() =>
        typeof(Game_Controller).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.IsGenericTypeDefinition)
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsLiteral && !f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) || IsEvent(f));

    static bool IsEvent(FieldInfo f) => f.DeclaringType!.GetEvent(f.Name, Statics) is not null;

    /// <summary>What a value looks like for the comparison: itself for plain values, the count for collections, whether it is there for other objects.</summary>
    static object? Shape(object? v) => v switch
    {
        null => null,
        string or ValueType => v,
        ICollection c => $"{c.GetType().Name}[{c.Count}]",
        _ => v.GetType().Name,
    };

    static object? Dirty(FieldInfo f, object? v)
    {
        var t = f.FieldType;
        if (t == typeof(bool)) return !(bool)v!;
        if (t == typeof(int)) return (int)v! + 7;
        if (t == typeof(float)) return (float)v! + 7f;
        if (t == typeof(double)) return (double)v! + 7.0;
        if (t == typeof(string)) return (string?)v + "?";
        if (t.IsEnum) return Enum.GetValues(t).Cast<object>().FirstOrDefault(e => !e.Equals(v)) ?? v;
        if (t.IsValueType) return v;
        if (v is IDictionary d && !t.IsArray) { var copy = (IDictionary)Activator.CreateInstance(v.GetType())!; copy["dirty"] = default; return copy; }
        if (v is IList l && !t.IsArray) { var copy = (IList)Activator.CreateInstance(v.GetType())!; copy.Add(default); return copy; }
        if (v is not null) return null;
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            // A subscriber that does nothing, of the event's own shape.
            var invoke = t.GetMethod("Invoke")!;
            var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(t, Expression.Default(invoke.ReturnType), args).Compile();
        }
        if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
        {
            // A real one, asleep, so that a reset may still touch it as it would a live one.
            var go = new GameObject("dirty");
            go.SetActive(false);
            return go.AddComponent(t);
        }
        return t.IsClass && !t.IsAbstract ? RuntimeHelpers.GetUninitializedObject(t) : null;
    }

    [Fact]
    public void Every_static_of_the_game_is_back_at_its_launch_value_after_the_reset()
    {
        using var world = new GameWorld();
        Game_Controller.ResetState();
        var fields = GameStatics().Where(f => !f.IsInitOnly).ToList();
        Assert.NotEmpty(fields);
        var launch = fields.ToDictionary(f => f, f => Shape(f.GetValue(null)));
        foreach (var f in fields)
        {
            try { f.SetValue(null, Dirty(f, f.GetValue(null))); }
            catch (ArgumentException) { }
        }
        Game_Controller.ResetState();
        var kept = fields.Where(f => !Equals(launch[f], Shape(f.GetValue(null))))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToList();
        Assert.True(kept.Count == 0, "not reset: " + string.Join(", ", kept));
    }
}
