/*
 * Turns JSON elements of content files into .NET values that a field can hold. Convert strips a
 * nullable wrapper, tries the exact-type table, then the ordered family tests. List and data-class
 * readers call Convert again for their items and members, so nested settings follow the same rules
 * at any depth. A ValueSite travels along and grows its field path at each level, so an error
 * names the exact spot. References to objects, components and assets are handed to the binder the
 * site carries.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Clinic.Engine;

/// <summary>
/// Where a value of a content file is read: the file, the object and the field, for messages; and
/// the binder, for values that refer to objects, templates and assets (null where none may).
/// </summary>
internal readonly record struct ValueSite(string File, string ObjPath, string Field, FieldBinder? Refs)
{
    /// <summary>
    /// Builds the exception without throwing it. Callers write `throw s.Bad(...)`, which lets it
    /// stand inside switch arms and conditional expressions.
    /// </summary>
    public ContentException Bad(JsonElement v, string expected) => new(File, ObjPath, Field, $"expected {expected}, found {ValueConverters.Describe(v)}");

    public ContentException Error(string problem) => new(File, ObjPath, Field, problem);

    /// <summary>
    /// Returns a copy with another field path; file, object and binder stay the same, so the
    /// caller's own site is unchanged.
    /// </summary>
    public ValueSite At(string field) => this with { Field = field };

    /// <summary>
    /// Only converters that need a reference ask for this, so plain values can be read with a null
    /// binder.
    /// </summary>
    public FieldBinder References => Refs ?? throw Error("a reference cannot be written here");
}

/// <summary>
/// A content file's value as a setting of a given type: one converter per type, found first by the
/// exact type, then by family (enums, components, assets, lists, data classes), in that order.
/// A nullable type takes null or its underlying type's value.
/// </summary>
internal static class ValueConverters
{
    /// <summary>
    /// The type passed has its nullable wrapper already removed. Table entries mostly ignore it;
    /// family converters need it because one converter serves many types.
    /// </summary>
    delegate object? Converter(JsonElement v, Type t, ValueSite site);

    /// <summary>
    /// Consulted before the families, which matters for the structs here: Vector2 is a
    /// non-primitive value type and would otherwise be read as a data class, from an object instead
    /// of an array.
    /// </summary>
    static readonly Dictionary<Type, Converter> ByType = new()
    {
        [typeof(string)] = (v, _, s) => v.ValueKind switch
        {
            JsonValueKind.Null => null,
            JsonValueKind.String => v.GetString(),
            _ => throw s.Bad(v, "a text"),
        },
        [typeof(bool)] = (v, _, s) => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw s.Bad(v, "true or false"),
        [typeof(int)] = (v, _, s) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw s.Bad(v, "a whole number"),
        [typeof(long)] = (v, _, s) => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw s.Bad(v, "a whole number"),
        [typeof(float)] = (v, _, s) => ReadNumber(v, s),
        [typeof(double)] = (v, _, s) => (double)ReadNumber(v, s),
        [typeof(Vector2)] = (v, _, s) =>
        {
            var a = Floats(v, 2, 2, s);
            return new Vector2(a[0], a[1]);
        },
        [typeof(Vector3)] = (v, _, s) =>
        {
            // Two numbers are enough: [1, 2] gives (1, 2, 0).
            var a = Floats(v, 2, 3, s);
            return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0);
        },
        [typeof(Vector4)] = (v, _, s) =>
        {
            var a = Floats(v, 4, 4, s);
            return new Vector4(a[0], a[1], a[2], a[3]);
        },
        [typeof(Quaternion)] = (v, _, s) =>
        {
            // The count picks the meaning: three numbers are Euler angles, four are x, y, z, w,
            // normalized to unit length.
            var a = Floats(v, 3, 4, s);
            return a.Length == 3 ? Mathx.Euler(a[0], a[1], a[2]) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
        },
        [typeof(Color)] = ReadColor,
        [typeof(Rect)] = (v, _, s) =>
        {
            var a = Floats(v, 4, 4, s);
            return new Rect(a[0], a[1], a[2], a[3]);
        },
        [typeof(GameObject)] = (v, _, s) => s.References.GameObjectOf(v, s),
    };

    /// <summary>
    /// The first fit wins, so order matters. Components are engine objects too and must be tested
    /// before the asset entry; enums are non-primitive value types and would otherwise reach the
    /// data-class entry.
    /// </summary>
    static readonly (Func<Type, bool> fits, Converter convert)[] Families =
    {
        (t => t.IsEnum, ReadEnum),
        (typeof(Component).IsAssignableFrom, (v, t, s) => s.References.ComponentOf(v, t, s)),
        (typeof(EngineObject).IsAssignableFrom, (v, t, s) => s.References.AssetOf(v, t, s)),
        (t => SettingsFields.ListElementType(t) is not null, ReadList),
        (t => (t.IsClass && SettingsFields.IsDataClass(t)) || (t.IsValueType && !t.IsPrimitive), ReadDataClass),
    };

    public static object? Convert(JsonElement v, Type t, ValueSite site)
    {
        if (Nullable.GetUnderlyingType(t) is { } under)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            // From here the underlying type decides, so an optional enum or struct finds the same
            // converter as a plain one.
            t = under;
        }
        if (ByType.TryGetValue(t, out var exact)) return exact(v, t, site);
        foreach (var (fits, convert) in Families)
            if (fits(t)) return convert(v, t, site);
        // Reached, for example, by a primitive without a table entry, such as byte, since the last
        // family excludes primitives.
        throw site.Error($"settings of type {t.Name} cannot be written in a scene file");
    }

    /// <summary>
    /// Null can come back despite the return type when T accepts it, as string and lists do.
    /// </summary>
    public static T Convert<T>(JsonElement v, ValueSite site) => (T)Convert(v, typeof(T), site)!;

    static object ReadColor(JsonElement v, Type t, ValueSite s)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw s.Bad(v, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        // Three numbers leave alpha at 1, fully opaque.
        var a = Floats(v, 3, 4, s);
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1);
    }

    static object ReadEnum(JsonElement v, Type t, ValueSite s)
    {
        // Names are case-sensitive. TryParse also accepts digits in text, such as "7", so
        // IsDefined then demands that the result be a declared member.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e) && Enum.IsDefined(t, e!)) return e!;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var ei)) return Enum.ToObject(t, ei);
        throw s.Bad(v, $"one of {string.Join(", ", Enum.GetNames(t))}");
    }

    static object? ReadList(JsonElement v, Type t, ValueSite s)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) throw s.Bad(v, "an array");
        var et = SettingsFields.ListElementType(t)!;
        var items = new List<object?>();
        var k = 0;
        // Items are gathered first because an array needs its length at creation. The index joins
        // the path, so the third item of `waves` is reported as `waves[2]`.
        foreach (var item in v.EnumerateArray()) items.Add(Convert(item, et, s.At($"{s.Field}[{k++}]")));
        if (t.IsArray)
        {
            var arr = Array.CreateInstance(et, items.Count);
            for (var j = 0; j < items.Count; j++) arr.SetValue(items[j], j);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(t)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    static object? ReadDataClass(JsonElement v, Type t, ValueSite s)
    {
        if (v.ValueKind == JsonValueKind.Null && t.IsClass) return null;
        if (v.ValueKind != JsonValueKind.Object) throw s.Bad(v, $"an object ({t.Name})");
        // A non-public parameterless constructor will do. Fields the file leaves out keep what
        // construction gave them. A struct stays boxed in `obj`, so SetValue changes the very
        // instance that is returned.
        var obj = Activator.CreateInstance(t, nonPublic: true)!;
        foreach (var p in v.EnumerateObject())
        {
            var inner = s.At($"{s.Field}.{p.Name}");
            // An unknown name is an error rather than skipped, so a misspelt setting stops the
            // load of this value. If a name occurs twice, the later value overwrites the earlier.
            var f = SettingsFields.Find(t, p.Name) ?? throw inner.Error($"{t.Name} has no setting of that name");
            f.SetValue(obj, Convert(p.Value, f.FieldType, inner));
        }
        return obj;
    }

    static float ReadNumber(JsonElement v, ValueSite s)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString();
            // JSON has no number literal for infinity, so these two exact texts stand for it;
            // other text is refused.
            if (text == "Infinity") return float.PositiveInfinity;
            if (text == "-Infinity") return float.NegativeInfinity;
        }
        throw s.Bad(v, "a number");
    }

    /// <summary>
    /// The result is as long as the array written, between min and max, and callers use that length
    /// to fill in defaults. Elements must be number tokens, so the infinity texts are not accepted
    /// here.
    /// </summary>
    static float[] Floats(JsonElement v, int min, int max, ValueSite s)
    {
        var expected = $"an array of {min}{(max > min ? "-" + max : "")} numbers";
        if (v.ValueKind != JsonValueKind.Array) throw s.Bad(v, expected);
        var n = v.GetArrayLength();
        if (n < min || n > max) throw s.Bad(v, expected);
        var a = new float[n];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw s.Bad(v, "numbers in the array");
            a[i++] = e.GetSingle();
        }
        return a;
    }

    /// <summary>
    /// Numbers are shown exactly as written in the file; true and false take the last arm, which
    /// lowercases the kind's name.
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString().ToLowerInvariant(),
    };
}
