/*
 * Turns the JSON text of a clip into an AnimationClip, checking it strictly on the way. Load finds
 * and reads the file, then hands the text to Parse, which gathers the top-level settings first and
 * builds curves and events from them afterwards. ReadCurve asks ShapeOf how a property's values
 * look, has ReadKey split its keys into time, value and interpolation, and converts the values
 * with small readers such as Numbers and ColorValue. A "where" string such as curves[2].keys[0] is
 * passed down so that Err can name the spot. No state is kept between calls, and the first mistake
 * ends the read with an exception.
 */
using System.Numerics;
using System.Text.Json;

namespace Clinic.Engine;

/*
 * Clip files: content/clips/NAME.clip.json (NAME may hold folders: "Curtains/Close"); the clip's
 * name is the last part of NAME. JSON with comments and trailing commas allowed.
 *
 * {
 *   "length": 1.5,                 // seconds; default: the last key or event time
 *   "wrapMode": "Once",            // Default | Once | Loop | PingPong | ClampForever
 *   "interpolation": "linear",     // default for every key: linear | step | easeIn | easeOut | easeInOut
 *   "curves": [
 *     { "path": "",     "property": "position", "keys": [[0, [0, -5, 0]], [1.5, [0, 0, 0], "easeOut"]] },
 *     { "path": "Lid",  "property": "rotation.z", "interpolation": "easeInOut",
 *       "keys": [{ "t": 0, "v": 0 }, { "t": 0.5, "v": 90, "ease": "step" }] },
 *     { "path": "Star", "property": "active", "keys": [[0, false], [0.2, true]] },
 *     { "path": "Body", "property": "color", "keys": [[0, "#FFFFFF"], [1, [1, 1, 1, 0]]] }
 *   ],
 *   "events": [ { "time": 0.5, "function": "PlayAudioClip" }, { "time": 1, "function": "Hop", "float": 2 } ]
 * }
 *
 * Properties: "position" [x, y(, z)], "rotation" [x, y, z] Euler degrees, "quaternion" [x, y, z, w],
 * "scale" [x, y(, z)] or one number, "color" [r, g, b(, a)] or "#RRGGBB(AA)" (the colour of a
 * renderer on that object), "active" true/false; one axis alone as "position.x", "rotation.z",
 * "scale.y", "color.a" with plain numbers. A key is [time, value] or [time, value, interpolation]
 * or { "t", "v", "ease" }; the interpolation says how the curve leaves that key. Key times
 * increase strictly. An event carries at most one of "string", "float", "int".
 */
/// <summary>Reads clip files; every mistake is a <see cref="ContentException"/> naming the file and the place.</summary>
public static class ClipFile
{
    /// <summary>The clip stored for that name under the content folder, or null when there is no such file.</summary>
    public static AnimationClip? Load(ContentPaths content, string name)
    {
        var file = PathOf(content, name);
        if (!File.Exists(file)) return null;
        string text;
        // A file that disappears after the Exists check, or is locked, ends up here and becomes a
        // ContentException, so null from Load means just that Exists found no file. Other
        // exception types pass through unchanged.
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, "", "", "cannot be read: " + ex.Message);
        }
        // The clip is named by the part after the last slash: "Curtains/Close" gives "Close".
        // Without a slash LastIndexOf returns -1 and the whole name is used.
        var slash = name.LastIndexOf('/');
        return Parse(text, file, slash < 0 ? name : name[(slash + 1)..]);
    }

    /// <summary>
    /// Folders in a clip name are written with '/' on every platform and are changed here to the
    /// local separator. The result is just a path; whether the file exists is for the caller to
    /// check.
    /// </summary>
    public static string PathOf(ContentPaths content, string name) =>
        Path.Combine(content.SourceRoot, "clips", name.Replace('/', Path.DirectorySeparatorChar) + ".clip.json");

    public static AnimationClip Parse(string json, string file, string clipName)
    {
        // The elements kept in curves and events below are views into this document, so they have
        // to be used up before the method returns and disposes it.
        using var doc = ContentJson.Parse(json, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Err(file, "", "a clip file holds one object");
        var clip = new AnimationClip(clipName) { sourcePath = file };
        var defaultMode = KeyInterpolation.Linear;
        float? length = null;
        // Curves and events are only remembered during the loop and read after it. A file may put
        // "interpolation" or "length" after "curves", and the default mode must be known before
        // the first key is read.
        JsonElement? curves = null, events = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "length":
                    // The kind is tested first because GetSingle throws on anything but a number.
                    // "is var l" matches whatever the value is and only names it for the range
                    // test. A number too large for a float, such as 1e39, reads as infinity and is
                    // refused by IsFinite.
                    if (p.Value.ValueKind != JsonValueKind.Number || p.Value.GetSingle() is var l && (l < 0 || !float.IsFinite(l)))
                        throw Err(file, "length", $"expected seconds (0 or more), found {Describe(p.Value)}");
                    length = p.Value.GetSingle();
                    break;
                case "wrapMode":
                    clip.wrapMode = ParseEnum<WrapMode>(p.Value, file, "wrapMode");
                    break;
                case "interpolation":
                    defaultMode = ParseInterpolation(p.Value, file, "interpolation");
                    break;
                case "frameRate":
                    if (p.Value.ValueKind != JsonValueKind.Number || p.Value.GetSingle() <= 0) throw Err(file, "frameRate", "expected a positive number");
                    clip.frameRate = p.Value.GetSingle();
                    break;
                case "curves":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Err(file, "curves", "expected an array of curves");
                    curves = p.Value;
                    break;
                case "events":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Err(file, "events", "expected an array of events");
                    events = p.Value;
                    break;
                default:
                    throw Err(file, p.Name, "unknown clip key (expected length, wrapMode, interpolation, frameRate, curves, events)");
            }
        }
        if (curves is { } cs)
        {
            var i = 0;
            foreach (var c in cs.EnumerateArray()) ReadCurve(clip, c, file, $"curves[{i++}]", defaultMode);
        }
        if (events is { } es)
        {
            var i = 0;
            foreach (var e in es.EnumerateArray()) clip.AddEvent(ReadEvent(e, file, $"events[{i++}]"));
        }
        // Reached only when the file states a length, which may exceed the last key or event but
        // not cut one off. The 1e-5 allowance absorbs float rounding: with a length of 1.5 a key
        // at 1.500005 passes and one at 1.51 is an error. The length is set last, once the curves
        // and events have been checked against it.
        if (length is { } len)
        {
            foreach (var c in clip.curves)
                if (c.lastTime > len + 1e-5f) throw Err(file, "length", $"the clip is {len} s long but the curve of '{c.path}' has a key at {c.lastTime} s");
            foreach (var e in clip.events)
                if (e.time > len + 1e-5f) throw Err(file, "length", $"the clip is {len} s long but the event '{e.functionName}' is at {e.time} s");
            clip.SetLengthFromFile(len);
        }
        return clip;
    }

    /// <summary>
    /// Reads one curve object and adds it to the clip. The fields are collected before any key is
    /// read, so "interpolation" also applies when it stands after "keys". Key times are checked
    /// next, and the values are converted last, when the property has settled what they must look
    /// like.
    /// </summary>
    static void ReadCurve(AnimationClip clip, JsonElement c, string file, string where, KeyInterpolation defaultMode)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Err(file, where, "expected a curve object with path, property and keys");
        string? path = null, property = null;
        JsonElement? keys = null;
        var mode = defaultMode;
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "path":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Err(file, where + ".path", "expected the object's path as text (\"\" for the animated object)");
                    // Slashes at either end are dropped, so "/Lid/" and "Lid" name the same
                    // object.
                    path = p.Value.GetString()!.Trim('/');
                    break;
                case "property":
                    if (p.Value.ValueKind != JsonValueKind.String) throw Err(file, where + ".property", "expected a property name");
                    property = p.Value.GetString();
                    break;
                case "interpolation":
                    mode = ParseInterpolation(p.Value, file, where + ".interpolation");
                    break;
                case "keys":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() == 0) throw Err(file, where + ".keys", "expected a non-empty array of keys");
                    keys = p.Value;
                    break;
                default:
                    throw Err(file, where + "." + p.Name, "unknown curve key (expected path, property, interpolation, keys)");
            }
        }
        // The path is optional, and leaving it out means the animated object itself; property and
        // keys have no default.
        path ??= "";
        if (property is null) throw Err(file, where, "a curve names its \"property\"");
        if (keys is null) throw Err(file, where, "a curve has \"keys\"");
        var shape = ShapeOf(property) ?? throw Err(file, where + ".property",
            $"unknown property '{property}' (expected position, rotation, quaternion, scale, color, active, or one axis such as position.x, rotation.z, color.a)");

        var raw = new List<(float t, JsonElement v, KeyInterpolation mode, string where)>();
        var k = 0;
        foreach (var key in keys.Value.EnumerateArray())
        {
            var kw = $"{where}.keys[{k++}]";
            // Keys of an "active" curve default to Step whatever the curve or the file says, since
            // on and off have nothing between them.
            raw.Add(ReadKey(key, file, kw, shape.kind == Kind.Active ? KeyInterpolation.Step : mode));
        }
        // Each time must be greater than the one before, so two keys at 0.5 are refused as well as
        // a step backwards. The comparison is made on floats: times that differ only beyond float
        // precision count as equal. The later key of the pair is the one reported.
        for (var j = 1; j < raw.Count; j++)
            if (!(raw[j].t > raw[j - 1].t)) throw Err(file, raw[j].where, $"key times must increase: {raw[j].t} s follows {raw[j - 1].t} s");

        switch (shape.kind)
        {
            case Kind.Scalar:
                {
                    var ks = raw.Select(r => new Keyframe(r.t, Number(r.v, file, r.where), r.mode)).ToArray();
                    clip.SetCurve(path, property, new AnimationCurve(ks));
                    break;
                }
            case Kind.Active:
                {
                    // Step is set again here, so an interpolation written on the key itself is
                    // still checked for a valid name but has no effect on the curve.
                    var ks = raw.Select(r => new Keyframe(r.t, Bool(r.v, file, r.where) ? 1 : 0, KeyInterpolation.Step)).ToArray();
                    clip.SetCurve(path, "active", new AnimationCurve(ks));
                    break;
                }
            case Kind.Quaternion:
                {
                    var ks = raw.Select(r =>
                    {
                        var a = Numbers(r.v, 4, 4, file, r.where);
                        var q = new Quaternion(a[0], a[1], a[2], a[3]);
                        // A quaternion shorter than about 0.0001 (squared length under 1e-8) has
                        // no usable direction and so stands for no rotation. Other lengths are
                        // passed on as written; nothing is normalised here.
                        if (q.LengthSquared() < 1e-8f) throw Err(file, r.where, "a rotation quaternion cannot be zero");
                        return (r.t, q, r.mode);
                    }).ToList();
                    clip.SetRotationCurve(path, new RotationCurve(ks));
                    break;
                }
            default:
                {
                    // Vector, scale and colour values arrive as whole arrays and are split into
                    // one scalar curve per axis: keys for "position" become position.x, position.y
                    // and position.z, sharing times and interpolation. The index vectors[j][axis]
                    // relies on VectorValue returning 3 numbers and ColorValue 4, to match "xyz"
                    // and "rgba".
                    var vectors = raw.Select(r => shape.kind == Kind.Color ? ColorValue(r.v, file, r.where) : VectorValue(r.v, shape.kind, file, r.where)).ToArray();
                    for (var axis = 0; axis < shape.axes.Length; axis++)
                    {
                        var ks = new Keyframe[raw.Count];
                        for (var j = 0; j < raw.Count; j++) ks[j] = new Keyframe(raw[j].t, vectors[j][axis], raw[j].mode);
                        clip.SetCurve(path, $"{shape.head}.{shape.axes[axis]}", new AnimationCurve(ks));
                    }
                    break;
                }
        }
    }

    /// <summary>
    /// Decides which reader a key's value goes through. Scale is separate from Vector because it
    /// also takes a single number and fills a missing z with 1 instead of 0.
    /// </summary>
    enum Kind { Scalar, Active, Vector, Scale, Color, Quaternion }

    /// <summary>
    /// Gives the value kind, the curve name before the dot and one letter per axis, or null for an
    /// unknown property. Both spellings of a property share one head, so "localEulerAngles" also
    /// yields rotation.x, rotation.y and rotation.z.
    /// </summary>
    static (Kind kind, string head, string axes)? ShapeOf(string property)
    {
        // Names that ClipProperties knows as one channel are settled first. Head and axes stay
        // empty for them, as for quaternions, because only the branch that splits a value by axis
        // uses them.
        if (ClipProperties.TryScalar(property, out var ch)) return (ch == AnimChannel.Active ? Kind.Active : Kind.Scalar, "", "");
        return property switch
        {
            "position" or "localPosition" => (Kind.Vector, "position", "xyz"),
            "rotation" or "localEulerAngles" => (Kind.Vector, "rotation", "xyz"),
            "quaternion" or "localRotation" => (Kind.Quaternion, "", ""),
            "scale" or "localScale" => (Kind.Scale, "scale", "xyz"),
            "color" => (Kind.Color, "color", "rgba"),
            _ => null,
        };
    }

    /// <summary>
    /// Takes a key apart without interpreting its value, which depends on the property. The mode
    /// passed in is the default and gives way to the key's own: [1.5, [0, 0, 0], "easeOut"] gives
    /// time 1.5, the inner array and EaseOut.
    /// </summary>
    static (float t, JsonElement v, KeyInterpolation mode, string where) ReadKey(JsonElement key, string file, string where, KeyInterpolation mode)
    {
        if (key.ValueKind == JsonValueKind.Array)
        {
            var n = key.GetArrayLength();
            if (n is < 2 or > 3) throw Err(file, where, "a key is [time, value] or [time, value, interpolation]");
            var t = Time(key[0], file, where);
            if (n == 3) mode = ParseInterpolation(key[2], file, where);
            return (t, key[1].Clone(), mode, where);
        }
        if (key.ValueKind == JsonValueKind.Object)
        {
            float? t = null;
            JsonElement? v = null;
            foreach (var p in key.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "t" or "time": t = Time(p.Value, file, where); break;
                    case "v" or "value": v = p.Value.Clone(); break;
                    case "ease" or "interpolation": mode = ParseInterpolation(p.Value, file, where); break;
                    default: throw Err(file, where + "." + p.Name, "unknown key field (expected t, v, ease)");
                }
            }
            // This catches missing fields only. A "v" written as null is still an element, so it
            // passes here and is refused later by the reader for its kind, which reports that it
            // found nothing.
            if (t is null || v is null) throw Err(file, where, "a key has a time \"t\" and a value \"v\"");
            return (t.Value, v.Value, mode, where);
        }
        throw Err(file, where, $"expected a key [time, value], found {Describe(key)}");
    }

    /// <summary>
    /// Shared by keys and events. Zero is allowed; negative numbers, and numbers so large that they
    /// read as infinity, are not.
    /// </summary>
    static float Time(JsonElement v, string file, string where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Err(file, where, $"expected a key time in seconds, found {Describe(v)}");
        var t = v.GetSingle();
        if (t < 0 || !float.IsFinite(t)) throw Err(file, where, $"key times are 0 or more, found {t}");
        return t;
    }

    /// <summary>
    /// Reads one event; its fields may come in any order. The time and the function are required,
    /// the argument is optional.
    /// </summary>
    static AnimationEvent ReadEvent(JsonElement e, string file, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Err(file, where, "expected an event object with time and function");
        var ev = new AnimationEvent();
        bool hasTime = false, hasArg = false;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "time":
                    ev.time = Time(p.Value, file, where + ".time");
                    hasTime = true;
                    break;
                case "function":
                    if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                        throw Err(file, where + ".function", "expected the name of the method to call");
                    ev.functionName = p.Value.GetString()!;
                    break;
                case "string" or "float" or "int":
                    // One flag covers the three argument names, so "float" together with "int" is
                    // an error, and so is the same name given twice.
                    if (hasArg) throw Err(file, where + "." + p.Name, "an event carries at most one argument");
                    hasArg = true;
                    // The string arm leaves the three arms without a common type, so each converts
                    // on its own to the type of argument. With only the two numeric arms, an int
                    // would first be widened to float. For "int", both 2.5 and 3000000000 fail
                    // TryGetInt32 and are refused.
                    ev.argument = p.Name switch
                    {
                        "string" => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Err(file, where + ".string", "expected a text"),
                        "float" => p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw Err(file, where + ".float", "expected a number"),
                        _ => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i) ? i : throw Err(file, where + ".int", "expected a whole number"),
                    };
                    break;
                default:
                    throw Err(file, where + "." + p.Name, "unknown event key (expected time, function, string, float, int)");
            }
        }
        if (!hasTime) throw Err(file, where, "an event has a \"time\"");
        // Blank names were refused in the loop, so an empty name here means the "function" key was
        // missing. The test depends on a new AnimationEvent starting with an empty name that is
        // not null.
        if (ev.functionName.Length == 0) throw Err(file, where, "an event names its \"function\"");
        return ev;
    }

    /// <summary>
    /// Always returns three numbers. With two given, z is filled in and gets a curve of its own:
    /// [2, 3] becomes (2, 3, 0) for a position or rotation and (2, 3, 1) for a scale. The single
    /// number 2 as a scale becomes (2, 2, 2).
    /// </summary>
    static float[] VectorValue(JsonElement v, Kind kind, string file, string where)
    {
        if (kind == Kind.Scale && v.ValueKind == JsonValueKind.Number) { var s = v.GetSingle(); return new[] { s, s, s }; }
        var a = Numbers(v, 2, 3, file, where);
        return a.Length == 3 ? a : new[] { a[0], a[1], kind == Kind.Scale ? 1f : 0f };
    }

    /// <summary>
    /// Always returns red, green, blue and alpha. An array of three gets alpha 1, so [1, 0.5, 0] is
    /// opaque. Array components are not limited to the range 0 to 1 here.
    /// </summary>
    static float[] ColorValue(JsonElement v, string file, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHex(v.GetString()!, out var c)) throw Err(file, where, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found \"{v.GetString()}\"");
            return new[] { c.r, c.g, c.b, c.a };
        }
        var a = Numbers(v, 3, 4, file, where);
        return a.Length == 4 ? a : new[] { a[0], a[1], a[2], 1f };
    }

    /// <summary>
    /// Returns between min and max finite numbers, so callers need only look at the length to see
    /// whether the optional last one was given. The kind test has to come first, because
    /// GetArrayLength throws on anything but an array.
    /// </summary>
    static float[] Numbers(JsonElement v, int min, int max, string file, string where)
    {
        var expected = min == max ? $"{min} numbers" : $"{min} to {max} numbers";
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw Err(file, where, $"expected an array of {expected}, found {Describe(v)}");
        var a = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle())) throw Err(file, where, $"expected an array of {expected}, found {Describe(x)} in it");
            a[i++] = x.GetSingle();
        }
        return a;
    }

    static float Number(JsonElement v, string file, string where) =>
        v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw Err(file, where, $"expected a number, found {Describe(v)}");

    /// <summary>
    /// Only the JSON literals count; 0, 1 and the text "true" are refused.
    /// </summary>
    static bool Bool(JsonElement v, string file, string where) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Err(file, where, $"expected true or false, found {Describe(v)}"),
    };

    /// <summary>
    /// Case is ignored, so "easeIn" matches EaseIn. TryParse also accepts digits in the text, and
    /// IsDefined then refuses a number with no member, such as "9". The names in the message are
    /// written by hand and must be extended along with KeyInterpolation.
    /// </summary>
    static KeyInterpolation ParseInterpolation(JsonElement v, string file, string where) =>
        v.ValueKind == JsonValueKind.String && Enum.TryParse<KeyInterpolation>(v.GetString(), true, out var m) && Enum.IsDefined(m)
            ? m
            : throw Err(file, where, $"expected one of linear, step, easeIn, easeOut, easeInOut, found {Describe(v)}");

    /// <summary>
    /// Works like ParseInterpolation but takes the names in the message from the enum. IsDefined
    /// also stops combined names: for WrapMode, "Once, Loop" parses to 1 | 2 = 3, which is no
    /// member.
    /// </summary>
    static T ParseEnum<T>(JsonElement v, string file, string where) where T : struct, Enum =>
        v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), true, out var m) && Enum.IsDefined(m)
            ? m
            : throw Err(file, where, $"expected one of {string.Join(", ", Enum.GetNames<T>())}, found {Describe(v)}");

    /// <summary>
    /// Words a wrong value for an error message: texts in quotes, numbers as they stand in the
    /// file, arrays and objects by kind only, and a JSON null as "nothing".
    /// </summary>
    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "nothing",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Err(...)" inside
    /// ?? and switch expressions, and the compiler knows that the path ends there.
    /// </summary>
    static ContentException Err(string file, string field, string problem) => new(file, "", field, problem);
}
