/*
 * Gives the parsed JSON tree its node types and the checked accessors for reading it. The As
 * methods return the expected kind of value or throw a ContentException at the node's line, with
 * the caller's "what" text naming the value. The Opt methods of JObject look a key up and pass its
 * value to the matching As method, so a missing key gives null while a value of the wrong kind
 * throws.
 */
using System.Globalization;
using Clinic.Tools.ContentBuilder.Diagnostics;

namespace Clinic.Tools.ContentBuilder.Json;

/// <summary>
/// A JSON value that remembers where it was written, so that a rig or manifest mistake found
/// after parsing can still point at its line.
/// </summary>
public abstract class JNode
{
    protected JNode(string file, int line)
    {
        File = file;
        Line = line;
    }

    public string File { get; }

    public int Line { get; }

    /// <summary>
    /// Returns the exception instead of throwing it, so that it can be used in a throw expression
    /// after ?? or in a conditional.
    /// </summary>
    public ContentException Error(string message) => new(File, Line, message);

    public JObject AsObject(string what) => this as JObject ?? throw Error($"{what} must be an object");

    public JArray AsArray(string what) => this as JArray ?? throw Error($"{what} must be a list");

    public string AsString(string what) => this is JString s ? s.Value : throw Error($"{what} must be text");

    public bool AsBool(string what) => this is JBool b ? b.Value : throw Error($"{what} must be true or false");

    public double AsNumber(string what) => this is JNumber n ? n.Value : throw Error($"{what} must be a number");

    public int AsInt(string what)
    {
        var v = AsNumber(what);
        // The range is checked before the cast, as a double outside it has no matching int. 3.0
        // passes; 3.5, 3e9 and NaN fail.
        if (v != Math.Floor(v) || v < int.MinValue || v > int.MaxValue)
        {
            throw Error($"{what} must be a whole number");
        }
        return (int)v;
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers, e.g. a point [x, y].</summary>
    public double[] AsNumbers(string what, int count)
    {
        var a = this as JArray;
        // The null test must come first because the others read a.Items. The last test is what
        // lets the casts below succeed.
        if (a is null || a.Items.Count != count || a.Items.Any(i => i is not JNumber))
        {
            throw Error($"{what} must be a list of {count} numbers");
        }
        return a.Items.Select(i => ((JNumber)i).Value).ToArray();
    }
}

public sealed class JObject : JNode
{
    public JObject(string file, int line, IReadOnlyList<JProperty> properties)
        : base(file, line)
    {
        Properties = properties;
    }

    public IReadOnlyList<JProperty> Properties { get; }

    /// <summary>
    /// Compares keys case-sensitively. A missing key gives null, but a null written in the JSON
    /// gives a JNull node, which the Opt methods reject as the wrong kind.
    /// </summary>
    public JNode? this[string key] => Properties.FirstOrDefault(p => p.Key == key)?.Value;

    public JNode Required(string key, string what) =>
        this[key] ?? throw Error($"{what} needs \"{key}\"");

    /// <summary>Fails on the first key outside <paramref name="allowed"/>: a typo must not be ignored.</summary>
    public void OnlyKeys(string what, params string[] allowed)
    {
        foreach (var p in Properties)
        {
            if (!allowed.Contains(p.Key))
            {
                // Built directly rather than through Error, which would give the line of the
                // object instead of the line of the key.
                throw new ContentException(File, p.Line,
                    $"unknown key \"{p.Key}\" in {what} (known: {string.Join(", ", allowed)})");
            }
        }
    }

    /// <summary>
    /// The key is added to the message: what "bone" and key "name" give: bone "name" must be text.
    /// </summary>
    public string? OptString(string key, string what) => this[key]?.AsString($"{what} \"{key}\"");

    public double? OptNumber(string key, string what) => this[key]?.AsNumber($"{what} \"{key}\"");

    public bool? OptBool(string key, string what) => this[key]?.AsBool($"{what} \"{key}\"");
}

/// <summary>
/// Line is that of the key; the value has its own, which can be a later one.
/// </summary>
public sealed record JProperty(string Key, int Line, JNode Value);

public sealed class JArray : JNode
{
    public JArray(string file, int line, IReadOnlyList<JNode> items)
        : base(file, line)
    {
        Items = items;
    }

    public IReadOnlyList<JNode> Items { get; }
}

public sealed class JString(string file, int line, string value) : JNode(file, line)
{
    public string Value { get; } = value;
}

public sealed class JNumber(string file, int line, double value) : JNode(file, line)
{
    public double Value { get; } = value;

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}

public sealed class JBool(string file, int line, bool value) : JNode(file, line)
{
    public bool Value { get; } = value;
}

public sealed class JNull(string file, int line) : JNode(file, line);
