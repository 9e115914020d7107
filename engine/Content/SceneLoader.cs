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
 *
 * Loading is two passes: this class builds every object and component of the file and keeps
 * their paths, then FieldBinder binds the settings (which may refer to any object of the file).
 */
internal sealed class SceneLoader
{
    readonly Runtime rt;
    /// <summary>
    /// Set at the start of a load and put into the errors raised here, so it must be assigned
    /// before Build or BindAll runs.
    /// </summary>
    string file = "";
    /// <summary>
    /// Decides how paths are written: in a template the root's path is empty and children start
    /// from it, while in a scene each path starts with the root object's name.
    /// </summary>
    bool templateMode;
    /// <summary>
    /// Objects of this file by path, filled by Register during Build and read by ResolvePath during
    /// BindAll. Keys are case-sensitive, and the first object registered under a path keeps it.
    /// </summary>
    readonly Dictionary<string, GameObject> paths = new(StringComparer.Ordinal);
    /// <summary>
    /// Components waiting for their fields. The JSON elements are views into the parsed document,
    /// which is disposed when the load method returns, so BindAll has to use them up before that.
    /// </summary>
    readonly List<(Component comp, JsonElement json, string objPath)> binds = new();
    /// <summary>
    /// Override lists waiting for BindAll, each with the template copy it applies to; the same
    /// document lifetime applies to them.
    /// </summary>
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
        Bind();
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
        Bind();
        return root;
    }

    /// <summary>
    /// Turns read failures into a content error that names the file, so callers deal with one kind
    /// of exception for bad content.
    /// </summary>
    static string ReadFile(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "", "", "cannot be read: " + ex.Message);
        }
    }

    void Bind() => new FieldBinder(rt, file, templateMode, paths).BindAll(binds, overrides);

    /// <summary>
    /// Walks the whole tree, so parts that came from a copied base template are flagged as well.
    /// </summary>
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
                    go.SetActiveSilently(ValueConverters.Convert<bool>(p.Value, Site(myPath, "active")));
                    break;
                case "layer":
                    go.layer = ReadLayer(p.Value, myPath);
                    break;
                case "tag":
                    go.tag = ReadString(p.Value, myPath, "tag");
                    break;
                case "persistent":
                    go.persistent = ValueConverters.Convert<bool>(p.Value, Site(myPath, "persistent"));
                    break;
                case "position":
                    go.transform.localPosition = ValueConverters.Convert<Vector3>(p.Value, Site(myPath, "position"));
                    break;
                case "rotation":
                    go.transform.localRotation = ValueConverters.Convert<Quaternion>(p.Value, Site(myPath, "rotation"));
                    break;
                case "scale":
                    go.transform.localScale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(p.Value.GetSingle())
                        : ValueConverters.Convert<Vector3>(p.Value, Site(myPath, "scale"));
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

    internal static string Join(string a, string b) => a.Length == 0 ? b : a + "/" + b;

    // The object's own keys are plain values: nothing here refers to another object.
    ValueSite Site(string objPath, string field) => new(file, objPath, field, null);

    /// <summary>
    /// TryAdd keeps the first object, so among siblings of the same name a path leads to the one
    /// registered first.
    /// </summary>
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
        // Find returns null both for an unknown name and for an ambiguous one; only the second
        // sets err, so the fallback text covers the first.
        var type = rt.Types.Find(typeName, out var err)
            ?? throw new ContentException(file, objPath, "type", err ?? $"unknown component type '{typeName}'");
        if (type == typeof(Transform)) throw new ContentException(file, objPath, "type", "the transform is set with position, rotation and scale");
        Component comp;
        try
        {
            // Accepts a non-public parameterless constructor. An exception inside the constructor
            // arrives wrapped, which is why the message below comes from the inner one.
            comp = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            throw new ContentException(file, objPath, "type", $"{typeName} could not be made: {ex.InnerException?.Message}");
        }
        comp.Attach(go);
        go.components.Add(comp);
        // Settings are not applied here: they may point to objects that Build has yet to reach.
        binds.Add((comp, c, objPath));
    }

    string ReadString(JsonElement v, string objPath, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Site(objPath, field).Bad(v, "a text");

    int ReadLayer(JsonElement v, string objPath)
    {
        // 0 and 31 are accepted; 32, -1 or 1.5 fall through to the last error.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i is >= 0 and < 32) return i;
        if (v.ValueKind == JsonValueKind.String)
        {
            var l = rt.Layers.NameToLayer(v.GetString()!);
            // A negative result means the name is unknown, while layer 0 is a valid answer.
            if (l >= 0) return l;
            throw new ContentException(file, objPath, "layer", $"no layer named '{v.GetString()}'");
        }
        throw new ContentException(file, objPath, "layer", "expected a layer name or 0..31");
    }
}
