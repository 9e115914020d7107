/*
 * Copies a GameObject tree in two passes that share one map from each source object to its copy.
 * CopyTree first creates every object and component and fills the map; Clone then copies settings
 * field by field through CopyValue, which looks references up in that map. The order matters: a
 * component on the first child may refer to one on the second, whose copy must already exist.
 * Objects are made with enterWorld false, and nothing here enters them afterwards.
 */
using System.Collections;

namespace Clinic.Engine;

/// <summary>
/// Copies an object tree the way a template is stamped out: new components made with their
/// constructors, then their settings copied. References into the copied tree point into the
/// copy; references elsewhere (other scene objects, assets) are kept. Private state is not copied.
/// </summary>
internal static class Cloner
{
    public static GameObject Clone(GameObject source, Runtime rt)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(source, null, rt, map);
        foreach (var (from, to) in map)
        {
            // Transforms are left out because CopyTree has already set their local pose and
            // parent.
            if (from is Component fc && to is Component tc && from is not Transform) CopySettings(fc, tc, map);
        }
        return copy;
    }

    static GameObject CopyTree(GameObject src, Transform? parent, Runtime rt, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.name, rt, enterWorld: false);
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.SetActiveSilently(src.activeSelf);
        dst.layer = src.layer;
        dst.tag = src.tag;
        dst.transform.SetLocalPositionAndRotation(src.transform.localPosition, src.transform.localRotation);
        dst.transform.localScale = src.transform.localScale;
        if (parent is not null) dst.transform.SetParent(parent, false);
        foreach (var c in src.components)
        {
            // The new object already has its own Transform. A destroyed component gets no copy and
            // no map entry, so references to it stay as they are.
            if (c is Transform || c.destroyed) continue;
            // Needs a parameterless constructor, which may be private; without one this throws.
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            nc.Attach(dst);
            dst.components.Add(nc);
            map[c] = nc;
        }
        foreach (var child in src.transform.children) CopyTree(child.gameObject, dst.transform, rt, map);
        return dst;
    }

    static void CopySettings(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        // SettingsFields stops below Behaviour, so enabled has to be carried over separately.
        if (from is Behaviour fb && to is Behaviour tb) tb.enabled = fb.enabled;
        foreach (var f in SettingsFields.Of(from.GetType())) f.SetValue(to, CopyValue(f.GetValue(from), f.FieldType, map));
    }

    /// <summary>
    /// Engine objects are remapped or kept, while arrays, lists and data classes are rebuilt
    /// recursively. The map holds engine objects only, so a data object held by two fields becomes
    /// two separate copies.
    /// </summary>
    internal static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
        }
        var t = value.GetType();
        // A struct is passed on whole, so references inside it are not looked up in the map.
        if (t.IsValueType) return value;
        if (t.IsArray)
        {
            var src = (Array)value;
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, src.Length);
            for (var i = 0; i < src.Length; i++) arr.SetValue(CopyValue(src.GetValue(i), et, map), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)value;
            var list = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var item in src) list.Add(CopyValue(item, et, map));
            return list;
        }
        if (SettingsFields.IsDataClass(t))
        {
            var copy = Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var f in SettingsFields.Of(t)) f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map));
            return copy;
        }
        // Other reference types, such as a Dictionary, are shared between source and copy.
        return value;
    }
}
