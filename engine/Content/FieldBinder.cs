/*
 * Turns JSON settings into field values on components that SceneLoader has already created.
 * SceneLoader makes one binder per load and calls BindAll with the lists it gathered, while the
 * JsonDocument behind those elements is still open. Each value is converted with a ValueSite that
 * carries the file, object path, field and this binder, which gives conversion a way back to
 * GameObjectOf, ComponentOf and AssetOf. A mistake throws and ends the binding, except that a
 * broken sound or animation clip is replaced and logged.
 */
using System.Text.Json;

namespace Clinic.Engine;

/*
 * The second half of loading a scene or template file, once every object of it is built: the
 * components' settings, then the overrides of template copies, then each IContentLoaded's check,
 * in that order. Values go through ValueConverters; the references among them (objects and
 * components of the same file by path, templates, assets by name) are answered here.
 */
internal sealed class FieldBinder
{
    readonly Runtime rt;
    readonly bool templateMode;
    /// <summary>
    /// Filled by SceneLoader before binding. When two objects share a path the first one registered
    /// keeps it, and a template's root is stored under "".
    /// </summary>
    readonly IReadOnlyDictionary<string, GameObject> paths;

    public string File { get; }

    public FieldBinder(Runtime rt, string file, bool templateMode, IReadOnlyDictionary<string, GameObject> paths)
    {
        this.rt = rt;
        File = file;
        this.templateMode = templateMode;
        this.paths = paths;
    }

    ValueSite Site(string objPath, string field) => new(File, objPath, field, this);

    public void BindAll(IReadOnlyList<(Component comp, JsonElement json, string objPath)> binds,
        IReadOnlyList<(GameObject root, JsonElement json, string objPath)> overrides)
    {
        foreach (var (comp, json, objPath) in binds)
        {
            foreach (var p in json.EnumerateObject())
            {
                // SceneLoader already used "type" to create the component; passed on to SetField
                // it would be looked up as a setting.
                if (p.Name == "type") continue;
                if (p.Name == "enabled")
                {
                    // "enabled" needs its own branch because SettingsFields stops its walk at
                    // Behaviour and so does not list that class's own members.
                    if (comp is not Behaviour b) throw Site(objPath, "enabled").Error($"{comp.GetType().Name} cannot be disabled");
                    b.enabled = ValueConverters.Convert<bool>(p.Value, Site(objPath, "enabled"));
                    continue;
                }
                SetField(comp, p.Name, p.Value, objPath);
            }
        }
        // Holds one entry per override, so a component named by two overrides gets OnContentLoaded
        // twice. Components of a template copy that no override names are in neither list and are
        // not called here.
        var overridden = new List<(Component comp, string where)>();
        foreach (var (root, json, objPath) in overrides)
        {
            if (json.ValueKind != JsonValueKind.Array) throw Site(objPath, "overrides").Error("expected an array");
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
                // Only InvalidDataException is reported as a content mistake, with the component's
                // type name in the field position; other exceptions pass through unchanged.
                throw Site(where, comp.GetType().Name).Error(ex.Message);
            }
        }
    }

    (Component comp, string where) ApplyOverride(GameObject root, JsonElement ov, string objPath)
    {
        // A missing or non-text "path" counts as "", which means the root of the copy.
        var rel = ov.TryGetProperty("path", out var pe) && pe.ValueKind == JsonValueKind.String ? pe.GetString()! : "";
        var target = rel is "" or "." ? root.transform : root.transform.Find(rel);
        // For a copy at "Ward/Cat" and a path of "Eyes/Left", errors name "Ward/Cat/Eyes/Left".
        var where = rel is "" or "." ? objPath : SceneLoader.Join(objPath, rel);
        if (target is null) throw Site(where, "overrides").Error("no such object in the template copy");
        if (!ov.TryGetProperty("component", out var ce) || ce.ValueKind != JsonValueKind.String)
            throw Site(where, "overrides").Error("an override names its \"component\"");
        var typeName = ce.GetString()!;
        var type = rt.Types.Find(typeName, out var err)
            ?? throw Site(where, "component").Error(err ?? $"unknown component type '{typeName}'");
        var comp = target.gameObject.GetComponent(type)
            ?? throw Site(where, "component").Error($"the object has no {typeName}");
        if (!ov.TryGetProperty("fields", out var fields) || fields.ValueKind != JsonValueKind.Object)
            throw Site(where, "fields").Error("an override holds \"fields\"");
        foreach (var p in fields.EnumerateObject())
        {
            // On a component that is not a Behaviour, "enabled" is treated as an ordinary setting
            // name, so it fails unless the type has such a field.
            if (p.Name == "enabled" && comp is Behaviour b) b.enabled = ValueConverters.Convert<bool>(p.Value, Site(where, "enabled"));
            else SetField(comp, p.Name, p.Value, where);
        }
        return (comp, where);
    }

    void SetField(object target, string fieldName, JsonElement value, string objPath)
    {
        var site = Site(objPath, fieldName);
        // Names must match exactly, including case, and a field that SettingsFields leaves out
        // (readonly, delegate, unmarked private) is refused like a misspelt one.
        var f = SettingsFields.Find(target.GetType(), fieldName)
            ?? throw site.Error($"{target.GetType().Name} has no setting of that name");
        f.SetValue(target, ValueConverters.Convert(value, f.FieldType, site));
    }

    // ---------------------------------------------------------------- references

    public GameObject? GameObjectOf(JsonElement v, ValueSite site)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        // Gives the shared template itself, not a copy. ResourceStore stores a template's root
        // before its fields are bound, so with templates that refer to each other the root
        // returned here may still lack its settings.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tp) && tp.ValueKind == JsonValueKind.String)
            return rt.Resources.LoadTemplate(tp.GetString()!) ?? throw site.Error($"no template '{tp.GetString()}'");
        if (v.ValueKind == JsonValueKind.String) return ResolvePath(v.GetString()!, site);
        throw site.Bad(v, "an object path or {\"template\": ...}");
    }

    public Component? ComponentOf(JsonElement v, Type t, ValueSite site)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        string path;
        // The field's type decides which component is looked up, unless the value's "component"
        // names a narrower one.
        var compType = t;
        if (v.ValueKind == JsonValueKind.String) path = v.GetString()!;
        else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("path", out var pp) && pp.ValueKind == JsonValueKind.String)
        {
            path = pp.GetString()!;
            if (v.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String)
            {
                compType = rt.Types.Find(cn.GetString()!, out var err) ?? throw site.Error(err ?? $"unknown component type '{cn.GetString()}'");
                // Checked before the lookup, since a component of an unrelated type could not be
                // stored in the field.
                if (!t.IsAssignableFrom(compType)) throw site.Error($"{compType.Name} is not a {t.Name}");
            }
        }
        else if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tp) && tp.ValueKind == JsonValueKind.String)
        {
            var tplRoot = rt.Resources.LoadTemplate(tp.GetString()!) ?? throw site.Error($"no template '{tp.GetString()}'");
            return tplRoot.GetComponent(t) ?? throw site.Error($"template '{tp.GetString()}' has no {t.Name} on its root");
        }
        else throw site.Bad(v, "an object path");
        var go = ResolvePath(path, site);
        if (t == typeof(Transform)) return go.transform;
        return go.GetComponent(compType) ?? throw site.Error($"object '{path}' has no {compType.Name}");
    }

    public object? AssetOf(JsonElement v, Type t, ValueSite site)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw site.Bad(v, $"the name of a {t.Name}");
        var name = v.GetString()!;
        // Load returns null both for a missing loader and for a missing asset, so asking first
        // keeps the two errors apart.
        if (!rt.Resources.HasLoaderFor(t)) throw site.Error($"no loader for {t.Name} assets");
        object? asset;
        try { asset = rt.Resources.Load(t, name); }
        catch (ContentException ex) when (StandIn(t, name) is var (standIn, what) && standIn is not null)
        {
            // A broken sound is silence and a broken clip keeps still, not a scene that cannot
            // load; the file is named once, however many objects use it.
            Log.WarningOnce(ex.File, $"{ex.Message}; {what}.");
            return standIn;
        }
        catch (ContentException ex) { throw site.Error(ex.Message); }
        return asset ?? throw site.Error($"no {t.Name} named '{name}'");
    }

    GameObject ResolvePath(string path, ValueSite site)
    {
        // Template roots are registered under "", so "." is translated here. In a scene "." has no
        // special meaning and is looked up like any other path.
        if (templateMode && path == "." && paths.TryGetValue("", out var root)) return root;
        if (paths.TryGetValue(path, out var go)) return go;
        throw site.Error($"no object at '{path}' in this file");
    }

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
