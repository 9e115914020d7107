/*
 * Finds by reflection which contact callbacks a behaviour type overrides, so that contact code can
 * skip objects that would not react. A type's mask is computed on first request and cached in a
 * shared dictionary; an object's mask is the union over its behaviours. Contact code tests that
 * union first, then gathers the behaviours able to hear one callback into a list, and finally
 * calls them from an array copy of it.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Clinic.Engine;

namespace Clinic.Physics;

/// <summary>
/// Each callback has its own bit, so masks join with | and are tested with &amp;: CollisionEnter2D
/// with TriggerExit2D is 1 + 32 = 33.
/// </summary>
[Flags]
internal enum PhysicsCallback
{
    None = 0,
    CollisionEnter2D = 1 << 0,
    CollisionStay2D = 1 << 1,
    CollisionExit2D = 1 << 2,
    TriggerEnter2D = 1 << 3,
    TriggerStay2D = 1 << 4,
    TriggerExit2D = 1 << 5,
    CollisionEnter = 1 << 6,
    CollisionStay = 1 << 7,
    CollisionExit = 1 << 8,
    TriggerEnter = 1 << 9,
    TriggerExit = 1 << 10,
}

/// <summary>
/// Which contact callbacks a behaviour type overrides (worked out once per type), and the
/// behaviours of an object that should hear one. Contacts with no listener cost no allocation.
/// </summary>
internal static class PhysicsCallbacks
{
    static readonly ConcurrentDictionary<Type, PhysicsCallback> masks = new();

    /// <summary>
    /// Threads racing on a new type may both run Compute, which is harmless because the result
    /// depends only on the type.
    /// </summary>
    public static PhysicsCallback Of(Type t) => masks.GetOrAdd(t, Compute);

    static PhysicsCallback Compute(Type t)
    {
        var m = PhysicsCallback.None;
        if (!typeof(Behaviour).IsAssignableFrom(t)) return m;
        Check(t, nameof(Behaviour.OnCollisionEnter2D), typeof(Collision2D), PhysicsCallback.CollisionEnter2D, ref m);
        Check(t, nameof(Behaviour.OnCollisionStay2D), typeof(Collision2D), PhysicsCallback.CollisionStay2D, ref m);
        Check(t, nameof(Behaviour.OnCollisionExit2D), typeof(Collision2D), PhysicsCallback.CollisionExit2D, ref m);
        Check(t, nameof(Behaviour.OnTriggerEnter2D), typeof(Collider2D), PhysicsCallback.TriggerEnter2D, ref m);
        Check(t, nameof(Behaviour.OnTriggerStay2D), typeof(Collider2D), PhysicsCallback.TriggerStay2D, ref m);
        Check(t, nameof(Behaviour.OnTriggerExit2D), typeof(Collider2D), PhysicsCallback.TriggerExit2D, ref m);
        Check(t, nameof(Behaviour.OnCollisionEnter), typeof(Collision), PhysicsCallback.CollisionEnter, ref m);
        Check(t, nameof(Behaviour.OnCollisionStay), typeof(Collision), PhysicsCallback.CollisionStay, ref m);
        Check(t, nameof(Behaviour.OnCollisionExit), typeof(Collision), PhysicsCallback.CollisionExit, ref m);
        Check(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider), PhysicsCallback.TriggerEnter, ref m);
        Check(t, nameof(Behaviour.OnTriggerExit), typeof(Collider), PhysicsCallback.TriggerExit, ref m);
        return m;
    }

    static void Check(Type t, string name, Type arg, PhysicsCallback flag, ref PhysicsCallback m)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { arg });
        // An override has its base definition in Behaviour but is declared in a subclass. An
        // inherited, untouched method fails the last test, and one that hides it with "new" fails
        // the middle one.
        if (mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour))
            m |= flag;
    }

    /// <summary>Union of the callbacks that the behaviours of an object override.</summary>
    public static PhysicsCallback OfObject(GameObject go)
    {
        // Enabled state is left out because ContactParty caches this union; Collect checks it for
        // each delivery.
        var m = PhysicsCallback.None;
        foreach (var c in go.components)
            if (c is Behaviour) m |= Of(c.GetType());
        return m;
    }

    /// <summary>Adds the live, enabled behaviours of <paramref name="go"/> that override <paramref name="which"/>.</summary>
    public static void Collect(GameObject go, PhysicsCallback which, List<Behaviour> into)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        foreach (var c in go.components)
        {
            if (c is not Behaviour b || b.destroyed || !b.awoken || !b.enabled) continue;
            // Any shared bit is enough. The Contains test keeps a behaviour from being listed
            // twice when several calls fill one list.
            if ((Of(b.GetType()) & which) != 0 && !into.Contains(b)) into.Add(b);
        }
    }

    /// <summary>Calls each behaviour still there; one that throws is logged and the others still hear.</summary>
    public static void Tell<TArg>(Behaviour[] targets, TArg arg, Action<Behaviour, TArg> call)
    {
        foreach (var b in targets)
        {
            // Tested again here because an earlier listener in the array may have destroyed this
            // one.
            if (b.destroyed) continue;
            try { call(b, arg); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
