using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Clinic.Engine;

/*
 * Scene and template files (JSON, comments and trailing commas allowed).
 *
 * A scene:     { "objects": [ OBJECT, ... ] }
 * A template:  OBJECT   (its root; "template" here makes a variant of another template)
 *
 * OBJECT: {
 *   "name": "Cat", "active": true, "layer": "Default" | 8, "tag": "Player",
 *   "position": [x, y, z], "rotation": [ex, ey, ez] (degrees) | [x, y, z, w], "scale": [x, y, z] | s,
 *   "persistent": false,                      // kept across scene loads
 *   "components": [ { "type": "ClassName", "enabled": true, "someField": VALUE, ... } ],
 *   "children": [ OBJECT, ... ],
 *   "template": "SickAnimals/Cat",            // a copy of that template instead of a new object
 *   "overrides": [ { "path": "Eyes/Left", "component": "ClassName", "fields": { ... } } ]
 * }
 *
 * VALUE by the field's type: numbers, bools, texts; enums by name or number; vectors and
 * quaternions as arrays; colours as [r, g, b(, a)] or "#RRGGBB(AA)"; rects as [x, y, w, h];
 * lists as arrays; plain [Serializable] classes as objects; scene objects and components as the
 * path of an object in the same file ("Root/Child" in a scene; "Child/Sub", or "." for the root,
 * in a template); templates as { "template": "Path" }; other assets (sounds, clips, materials,
 * textures, texts...) by name. Anything that does not fit is an error naming file, object, field.
 */
internal sealed class SceneLoader
{
    readonly Runtime rt;
    string file = "";
    bool templateMode;
    readonly Dictionary<string, GameObject> paths = new(StringComparer.Ordinal);
    readonly List<(Component comp, JsonElement json, string objPath)> binds = new();
    readonly List<(GameObject root, JsonElement json, string objPath)> overrides = new();

    public SceneLoader(Runtime rt) { this.rt = rt; }

    public List<GameObject> LoadScene(string path)
    {
        file = path;
        templateMode = false;
        using var doc = ContentJson.Parse(ReadFile(path), path);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "", "", "a scene file holds an object with \"objects\"");
        foreach (var p in root.EnumerateObject())
            if (p.Name != "objects") throw new ContentException(file, "", p.Name, "unknown scene key");
        var list = new List<GameObject>();
        if (root.TryGetProperty("objects", out var objs))
        {
            if (objs.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "objects", "expected an array of objects");
            foreach (var o in objs.EnumerateArray()) list.Add(Build(o, null, ""));
        }
        BindAll();
        return list;
    }

    /// <summary>Builds a template; <paramref name="early"/> gets the root before its fields are bound, so templates may refer to each other.</summary>
    public GameObject LoadTemplate(string path, Action<GameObject> early)
    {
        file = path;
        templateMode = true;
        using var doc = ContentJson.Parse(ReadFile(path), path);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "", "", "a template file holds one object");
        var root = Build(doc.RootElement, null, "");
        MarkTemplate(root);
        early(root);
        BindAll();
        return root;
    }

    static string ReadFile(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "", "", "cannot be read: " + ex.Message);
        }
    }

    static void MarkTemplate(GameObject go)
    {
        go.isTemplate = true;
        foreach (var c in go.transform.children) MarkTemplate(c.gameObject);
    }

    // ---------------------------------------------------------------- building

    GameObject Build(JsonElement o, Transform? parent, string parentPath)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new ContentException(file, parentPath, "", "expected an object description");
        var name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        GameObject go;
        if (o.TryGetProperty("template", out var tpl))
        {
            if (tpl.ValueKind != JsonValueKind.String) throw new ContentException(file, parentPath, "template", "expected a template path");
            var source = rt.Resources.LoadTemplate(tpl.GetString()!)
                ?? throw new ContentException(file, Join(parentPath, name ?? "?"), "template", $"no template '{tpl.GetString()}'");
            go = Cloner.Clone(source, rt);
            if (name is not null) go.name = name;
        }
        else
        {
            go = new GameObject(name ?? "Object", rt, enterWorld: false);
        }
        var isRoot = parent is null;
        var myPath = templateMode ? (isRoot ? "" : Join(parentPath, go.name)) : Join(parentPath, go.name);
        if (parent is not null) go.transform.SetParent(parent, false);
        Register(go, myPath);

        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                case "template":
                    break;
                case "active":
                    go.SetActiveSilently(ReadBool(p.Value, myPath, "active"));
                    break;
                case "layer":
                    go.layer = ReadLayer(p.Value, myPath);
                    break;
                case "tag":
                    go.tag = ReadString(p.Value, myPath, "tag");
                    break;
                case "persistent":
                    go.persistent = ReadBool(p.Value, myPath, "persistent");
                    break;
                case "position":
                    go.transform.localPosition = (Vector3)Convert(p.Value, typeof(Vector3), myPath, "position")!;
                    break;
                case "rotation":
                    go.transform.localRotation = (Quaternion)Convert(p.Value, typeof(Quaternion), myPath, "rotation")!;
                    break;
                case "scale":
                    go.transform.localScale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(p.Value.GetSingle())
                        : (Vector3)Convert(p.Value, typeof(Vector3), myPath, "scale")!;
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, myPath, "components", "expected an array");
                    foreach (var c in p.Value.EnumerateArray()) AddComponent(go, c, myPath);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, myPath, "children", "expected an array");
                    foreach (var c in p.Value.EnumerateArray()) Build(c, go.transform, myPath);
                    break;
                case "overrides":
                    if (!o.TryGetProperty("template", out _)) throw new ContentException(file, myPath, "overrides", "only a template copy has overrides");
                    overrides.Add((go, p.Value, myPath));
                    break;
                default:
                    throw new ContentException(file, myPath, p.Name, "unknown object key");
            }
        }
        return go;
    }

    static string Join(string a, string b) => a.Length == 0 ? b : a + "/" + b;

    void Register(GameObject go, string path)
    {
        paths.TryAdd(path, go);
        // Objects that came with a template copy are reachable by their paths too.
        foreach (var child in go.transform.children) Register(child.gameObject, Join(path, child.gameObject.name));
    }

    void AddComponent(GameObject go, JsonElement c, string objPath)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new ContentException(file, objPath, "type", "each component needs a \"type\"");
        var typeName = typeEl.GetString()!;
        var type = rt.Types.Find(typeName, out var err)
            ?? throw new ContentException(file, objPath, "type", err ?? $"unknown component type '{typeName}'");
        if (type == typeof(Transform)) throw new ContentException(file, objPath, "type", "the transform is set with position, rotation and scale");
        Component comp;
        try
        {
            comp = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            throw new ContentException(file, objPath, "type", $"{typeName} could not be made: {ex.InnerException?.Message}");
        }
        comp.Attach(go);
        go.components.Add(comp);
        binds.Add((comp, c, objPath));
    }

    void BindAll()
    {
        foreach (var (comp, json, objPath) in binds)
        {
            foreach (var p in json.EnumerateObject())
            {
                if (p.Name == "type") continue;
                if (p.Name == "enabled")
                {
                    if (comp is not Behaviour b) throw new ContentException(file, objPath, "enabled", $"{comp.GetType().Name} cannot be disabled");
                    b.enabled = ReadBool(p.Value, objPath, "enabled");
                    continue;
                }
                SetField(comp, p.Name, p.Value, objPath);
            }
        }
        var overridden = new List<(Component comp, string where)>();
        foreach (var (root, json, objPath) in overrides)
        {
            if (json.ValueKind != JsonValueKind.Array) throw new ContentException(file, objPath, "overrides", "expected an array");
            foreach (var ov in json.EnumerateArray()) overridden.Add(ApplyOverride(root, ov, objPath));
        }
        foreach (var (comp, where) in binds.Select(b => (b.comp, b.objPath)).Concat(overridden))
        {
            if (comp is not IContentLoaded loaded) continue;
            try
            {
                loaded.OnContentLoaded();
            }
            catch (InvalidDataException ex)
            {
                throw new ContentException(file, where, comp.GetType().Name, ex.Message);
            }
        }
    }

    (Component comp, string where) ApplyOverride(GameObject root, JsonElement ov, string objPath)
    {
        var rel = ov.TryGetProperty("path", out var pe) && pe.ValueKind == JsonValueKind.String ? pe.GetString()! : "";
        var target = rel is "" or "." ? root.transform : root.transform.Find(rel);
        var where = rel is "" or "." ? objPath : Join(objPath, rel);
        if (target is null) throw new ContentException(file, where, "overrides", "no such object in the template copy");
        if (!ov.TryGetProperty("component", out var ce) || ce.ValueKind != JsonValueKind.String)
            throw new ContentException(file, where, "overrides", "an override names its \"component\"");
        var typeName = ce.GetString()!;
        var type = rt.Types.Find(typeName, out var err)
            ?? throw new ContentException(file, where, "component", err ?? $"unknown component type '{typeName}'");
        var comp = target.gameObject.GetComponent(type)
            ?? throw new ContentException(file, where, "component", $"the object has no {typeName}");
        if (!ov.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, where, "fields", "an override holds \"fields\"");
        foreach (var p in fields.EnumerateObject())
        {
            if (p.Name == "enabled" && comp is Behaviour b) b.enabled = ReadBool(p.Value, where, "enabled");
            else SetField(comp, p.Name, p.Value, where);
        }
        return (comp, where);
    }

    void SetField(object target, string fieldName, JsonElement value, string objPath)
    {
        var f = SettingsFields.Find(target.GetType(), fieldName)
            ?? throw new ContentException(file, objPath, fieldName, $"{target.GetType().Name} has no setting of that name");
        f.SetValue(target, Convert(value, f.FieldType, objPath, fieldName));
    }

    // ---------------------------------------------------------------- values

    object? Convert(JsonElement v, Type t, string objPath, string field)
    {
        ContentException Bad(string expected) =>
            new(file, objPath, field, $"expected {expected}, found {Describe(v)}");

        var under = Nullable.GetUnderlyingType(t);
        if (under is not null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            t = under;
        }

        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Bad("a text");
        }
        if (t == typeof(bool)) return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Bad("true or false");
        if (t == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad("a whole number");
        if (t == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Bad("a whole number");
        if (t == typeof(float)) return ReadNumber(v, Bad);
        if (t == typeof(double)) return (double)ReadNumber(v, Bad);
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e) && Enum.IsDefined(t, e!)) return e;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var ei)) return Enum.ToObject(t, ei);
            throw Bad($"one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (t == typeof(Vector2)) { var a = Floats(v, 2, 2, Bad); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3))
        {
            var a = Floats(v, 2, 3, Bad);
            return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0);
        }
        if (t == typeof(Vector4)) { var a = Floats(v, 4, 4, Bad); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion))
        {
            var a = Floats(v, 3, 4, Bad);
            return a.Length == 3 ? Mathx.Euler(a[0], a[1], a[2]) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
        }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString()!, out var c) ? c : throw Bad("a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            var a = Floats(v, 3, 4, Bad);
            return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1);
        }
        if (t == typeof(Rect)) { var a = Floats(v, 4, 4, Bad); return new Rect(a[0], a[1], a[2], a[3]); }

        if (t == typeof(GameObject))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tp) && tp.ValueKind == JsonValueKind.String)
            {
                return rt.Resources.LoadTemplate(tp.GetString()!)
                    ?? throw new ContentException(file, objPath, field, $"no template '{tp.GetString()}'");
            }
            if (v.ValueKind == JsonValueKind.String) return ResolvePath(v.GetString()!, objPath, field);
            throw Bad("an object path or {\"template\": ...}");
        }
        if (typeof(Component).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            string path;
            var compType = t;
            if (v.ValueKind == JsonValueKind.String) path = v.GetString()!;
            else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("path", out var pp) && pp.ValueKind == JsonValueKind.String)
            {
                path = pp.GetString()!;
                if (v.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String)
                {
                    compType = rt.Types.Find(cn.GetString()!, out var err)
                        ?? throw new ContentException(file, objPath, field, err ?? $"unknown component type '{cn.GetString()}'");
                    if (!t.IsAssignableFrom(compType)) throw new ContentException(file, objPath, field, $"{compType.Name} is not a {t.Name}");
                }
            }
            else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tp) && tp.ValueKind == JsonValueKind.String)
            {
                var tplRoot = rt.Resources.LoadTemplate(tp.GetString()!)
                    ?? throw new ContentException(file, objPath, field, $"no template '{tp.GetString()}'");
                return tplRoot.GetComponent(t)
                    ?? throw new ContentException(file, objPath, field, $"template '{tp.GetString()}' has no {t.Name} on its root");
            }
            else throw Bad("an object path");
            var go = ResolvePath(path, objPath, field);
            if (t == typeof(Transform)) return go.transform;
            return go.GetComponent(compType)
                ?? throw new ContentException(file, objPath, field, $"object '{path}' has no {compType.Name}");
        }
        if (typeof(EngineObject).IsAssignableFrom(t))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Bad($"the name of a {t.Name}");
            var name = v.GetString()!;
            if (!rt.Resources.HasLoaderFor(t)) throw new ContentException(file, objPath, field, $"no loader for {t.Name} assets");
            object? asset;
            try { asset = rt.Resources.Load(t, name); }
            catch (ContentException ex) when (StandIn(t, name) is var (standIn, what) && standIn is not null)
            {
                // A broken sound is silence and a broken clip keeps still, not a scene that cannot
                // load; the file is named once, however many objects use it.
                Log.WarningOnce(ex.File, $"{ex.Message}; {what}.");
                return standIn;
            }
            catch (ContentException ex) { throw new ContentException(file, objPath, field, ex.Message); }
            return asset ?? throw new ContentException(file, objPath, field, $"no {t.Name} named '{name}'");
        }

        var et = SettingsFields.ListElementType(t);
        if (et is not null)
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw Bad("an array");
            var items = new List<object?>();
            var k = 0;
            foreach (var item in v.EnumerateArray()) items.Add(Convert(item, et, objPath, $"{field}[{k++}]"));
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

        if ((t.IsClass && SettingsFields.IsDataClass(t)) || (t.IsValueType && !t.IsPrimitive))
        {
            if (v.ValueKind == JsonValueKind.Null && t.IsClass) return null;
            if (v.ValueKind != JsonValueKind.Object) throw Bad($"an object ({t.Name})");
            var obj = Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var p in v.EnumerateObject())
            {
                var f = SettingsFields.Find(t, p.Name)
                    ?? throw new ContentException(file, objPath, $"{field}.{p.Name}", $"{t.Name} has no setting of that name");
                f.SetValue(obj, Convert(p.Value, f.FieldType, objPath, $"{field}.{p.Name}"));
            }
            return obj;
        }
        throw new ContentException(file, objPath, field, $"settings of type {t.Name} cannot be written in a scene file");
    }

    GameObject ResolvePath(string path, string objPath, string field)
    {
        if (templateMode && path == "." && paths.TryGetValue("", out var root)) return root;
        if (paths.TryGetValue(path, out var go)) return go;
        throw new ContentException(file, objPath, field, $"no object at '{path}' in this file");
    }

    static float ReadNumber(JsonElement v, Func<string, ContentException> bad)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            if (s == "Infinity") return float.PositiveInfinity;
            if (s == "-Infinity") return float.NegativeInfinity;
        }
        throw bad("a number");
    }

    static float[] Floats(JsonElement v, int min, int max, Func<string, ContentException> bad)
    {
        if (v.ValueKind != JsonValueKind.Array) throw bad($"an array of {min}{(max > min ? "-" + max : "")} numbers");
        var n = v.GetArrayLength();
        if (n < min || n > max) throw bad($"an array of {min}{(max > min ? "-" + max : "")} numbers");
        var a = new float[n];
        var i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw bad("numbers in the array");
            a[i++] = e.GetSingle();
        }
        return a;
    }

    bool ReadBool(JsonElement v, string objPath, string field) =>
        v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean()
            : throw new ContentException(file, objPath, field, $"expected true or false, found {Describe(v)}");

    string ReadString(JsonElement v, string objPath, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException(file, objPath, field, $"expected a text, found {Describe(v)}");

    int ReadLayer(JsonElement v, string objPath)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i is >= 0 and < 32) return i;
        if (v.ValueKind == JsonValueKind.String)
        {
            var l = rt.Layers.NameToLayer(v.GetString()!);
            if (l >= 0) return l;
            throw new ContentException(file, objPath, "layer", $"no layer named '{v.GetString()}'");
        }
        throw new ContentException(file, objPath, "layer", "expected a layer name or 0..31");
    }

    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => v.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>What a broken asset of this kind stands in for it with, and what that means; null when it has none.</summary>
    static (object? standIn, string what) StandIn(Type t, string name)
    {
        var slash = name.LastIndexOf('/');
        var shortName = slash < 0 ? name : name[(slash + 1)..];
        if (t == typeof(AudioClip)) return (AudioClip.Create(shortName, 0f), "the sound stays silent");
        if (t == typeof(AnimationClip)) return (new AnimationClip(shortName), "the clip plays as an empty one");
        return (null, "");
    }
}
