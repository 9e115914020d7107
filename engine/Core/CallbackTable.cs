/*
 * Finds by reflection which per-frame calls a behaviour type overrides and caches the answer per
 * type as a bit mask, which the Behaviour constructor fetches through MaskOf.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Clinic.Engine;

[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    OnGUI = 8,
}

/// <summary>Which per-frame callbacks a behaviour type overrides, worked out once per type.</summary>
internal static class CallbackTable
{
    static readonly ConcurrentDictionary<Type, CallbackMask> masks = new();

    public static CallbackMask MaskOf(Type t) => masks.GetOrAdd(t, Compute);

    static CallbackMask Compute(Type t)
    {
        var m = CallbackMask.None;
        if (Overrides(t, nameof(Behaviour.Update))) m |= CallbackMask.Update;
        if (Overrides(t, nameof(Behaviour.FixedUpdate))) m |= CallbackMask.FixedUpdate;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) m |= CallbackMask.LateUpdate;
        if (Overrides(t, nameof(Behaviour.OnGUI))) m |= CallbackMask.OnGUI;
        return m;
    }

    static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Behaviour's own virtual, so a method that merely hides it
        // with "new" does not count. An override inherited from an intermediate class does,
        // because DeclaringType is then that class.
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }
}
