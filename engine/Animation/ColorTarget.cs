using System.Collections.Concurrent;
using System.Reflection;

namespace Clinic.Engine;

/// <summary>A component whose colour clips may animate (a renderer).</summary>
public interface IAnimatedColor
{
    Color color { get; set; }
}

/// <summary>
/// Reads and writes the colour of the first component on an object that has one: an
/// <see cref="IAnimatedColor"/>, or else any component with a public read-write "color" of type
/// <see cref="Color"/>, so renderers need not know about clips.
/// </summary>
internal sealed class ColorTarget
{
    static readonly ConcurrentDictionary<Type, (Func<object, Color> get, Action<object, Color> set)?> accessors = new();

    readonly Component component;
    readonly Func<object, Color> get;
    readonly Action<object, Color> set;

    ColorTarget(Component c, Func<object, Color> get, Action<object, Color> set)
    {
        component = c;
        this.get = get;
        this.set = set;
    }

    public bool alive => component.IsAlive;

    public Color value
    {
        get => get(component);
        set => set(component, value);
    }

    public static ColorTarget? Find(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is Transform || c.destroyed) continue;
            if (c is IAnimatedColor)
                return new ColorTarget(c, static o => ((IAnimatedColor)o).color, static (o, v) => ((IAnimatedColor)o).color = v);
        }
        foreach (var c in go.Components)
        {
            if (c is Transform || c.destroyed) continue;
            if (accessors.GetOrAdd(c.GetType(), Make) is { } acc) return new ColorTarget(c, acc.get, acc.set);
        }
        return null;
    }

    static (Func<object, Color>, Action<object, Color>)? Make(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var p = t.GetProperty("color", flags);
        if (p is not null && p.PropertyType == typeof(Color) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
            return (o => (Color)p.GetValue(o)!, (o, v) => p.SetValue(o, v));
        var f = t.GetField("color", flags);
        if (f is not null && f.FieldType == typeof(Color) && !f.IsInitOnly)
            return (o => (Color)f.GetValue(o)!, (o, v) => f.SetValue(o, v));
        return null;
    }
}
