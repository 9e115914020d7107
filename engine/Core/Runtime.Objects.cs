/*
 * Brings object trees into the scene, turns their behaviours on and off, destroys them and looks
 * them up. A tree entering the scene passes through Register, which records it in objects and
 * roots, and then Activate, which runs Awake and hands on to Enable for OnEnable. Enable also
 * fills the per-callback lists and the start queue that Tick works through. Disable leaves those
 * entries in place and marks the lists dirty; CompactLists drops them at the end of the frame.
 * Destroy queues a request for FlushDestroy, while DestroyImmediate acts at once.
 */
using System.Numerics;

namespace Clinic.Engine;

public sealed partial class Runtime
{
    // ---------------------------------------------------------------- entering the scene

    internal void AddRoot(GameObject go) => EnterWorld(go);

    /// <summary>Adds a built tree to the scene (at the root unless already parented) and wakes it: Awake and OnEnable in tree order.</summary>
    public void EnterWorld(GameObject root)
    {
        Register(root);
        if (root.activeInHierarchy) Activate(root);
    }

    /// <summary>
    /// Adds several built trees (a scene file's roots): all of them are in the scene before any
    /// of them wakes, so an Awake can find objects further down the same file.
    /// </summary>
    public void EnterWorld(IReadOnlyList<GameObject> newRoots)
    {
        foreach (var r in newRoots) Register(r);
        // An Awake run for an earlier root may have destroyed or switched off this one, so both
        // states are read here.
        foreach (var r in newRoots)
            if (!r.destroyed && r.activeInHierarchy) Activate(r);
    }

    /// <summary>
    /// Runs no callbacks, so a whole batch can be recorded before anything wakes. objects takes
    /// entries without a duplicate check, so a tree should pass through here once.
    /// </summary>
    void Register(GameObject root)
    {
        var tree = new List<GameObject>();
        Walk(root, tree);
        foreach (var go in tree)
        {
            go.runtime = this;
            go.inWorld = true;
            go.isTemplate = false;
            objects.Add(go);
        }
        if (root.transform.parent is null && !roots.Contains(root)) roots.Add(root);
    }

    /// <summary>
    /// Depth first, parents before children: A with children B and C, where B holds D, gives A, B,
    /// D, C. Inactive objects are included.
    /// </summary>
    static void Walk(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform.children) Walk(c.gameObject, into);
    }

    /// <summary>Awake/OnEnable for every behaviour that just became active, in tree order.</summary>
    void Activate(GameObject top)
    {
        // The list is filled before any callback runs, because an Awake may add, move or destroy
        // objects while the loop is going. Entries are therefore checked again when their turn
        // comes.
        var list = new List<Behaviour>();
        CollectActive(top, list, includeTop: true);
        foreach (var b in list)
        {
            if (b.destroyed || !b.IsAttached || !b.gameObject.activeInHierarchy) continue;
            if (!b.awoken)
            {
                // Set before the call, so a nested activation from inside Awake does not wake the
                // behaviour a second time.
                b.awoken = true;
                try { b.Awake(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            if (b.enabled && !b.callbacksActive && !b.destroyed && b.gameObject.activeInHierarchy) Enable(b);
        }
    }

    /// <summary>
    /// includeTop lets the first object in whatever its own flag says; Deactivate relies on this,
    /// since its top object may already be off. Further down, a child that is off ends its branch.
    /// </summary>
    static void CollectActive(GameObject go, List<Behaviour> into, bool includeTop)
    {
        if (!includeTop && !go.activeSelf) return;
        foreach (var c in go.components)
            if (c is Behaviour b) into.Add(b);
        foreach (var child in go.transform.children)
            if (child.gameObject.activeSelf) CollectActive(child.gameObject, into, false);
    }

    void Deactivate(GameObject top)
    {
        var list = new List<Behaviour>();
        CollectActive(top, list, includeTop: true);
        foreach (var b in list)
        {
            if (b.callbacksActive) Disable(b);
            Routines.StopAll(b);
        }
    }

    internal void OnActiveChanged(GameObject go, bool wasActive)
    {
        var now = go.activeInHierarchy;
        // Switching an object under an inactive parent changes nothing in effect: both values are
        // false and no callback runs.
        if (now == wasActive) return;
        if (now) Activate(go);
        else Deactivate(go);
    }

    internal void OnComponentAdded(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy) return;
        b.awoken = true;
        try { b.Awake(); }
        catch (Exception ex) { Log.Exception(ex); }
        if (b.enabled && !b.destroyed && b.gameObject.activeInHierarchy && !b.callbacksActive) Enable(b);
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        // Before Awake the change is only a stored flag, which Activate reads once Awake has run.
        if (!b.gameObject.activeInHierarchy || !b.awoken) return;
        if (b.enabled && !b.callbacksActive) Enable(b);
        else if (!b.enabled && b.callbacksActive) Disable(b);
    }

    void Enable(Behaviour b)
    {
        // Set before OnEnable, so that a behaviour disabling itself there is seen as active by
        // OnEnabledChanged and gets its OnDisable.
        b.callbacksActive = true;
        if (b is Camera cam && !cameras.Contains(cam)) cameras.Add(cam);
        try { b.OnEnable(); }
        catch (Exception ex) { Log.Exception(ex); }
        if (!b.callbacksActive) return; // disabled itself in OnEnable
        // listed remembers which callback lists still hold the behaviour. After a disable and
        // enable within one frame the old entries are still there, so want is empty and nothing is
        // added twice.
        listed.TryGetValue(b, out var have);
        var want = b.mask & ~have;
        if ((want & CallbackMask.Update) != 0) updateList.Add(b);
        if ((want & CallbackMask.FixedUpdate) != 0) fixedList.Add(b);
        if ((want & CallbackMask.LateUpdate) != 0) lateList.Add(b);
        if ((want & CallbackMask.OnGUI) != 0) guiList.Add(b);
        if (want != 0) listed[b] = have | want;
        // StartPass clears startQueued when it takes the entry, so a behaviour disabled before its
        // Start is queued again by the next Enable.
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
    }

    void Disable(Behaviour b)
    {
        b.callbacksActive = false;
        if (b is Camera cam) cameras.Remove(cam);
        // Nothing is removed from the callback lists here, because Each may be walking one by
        // index and a removal would shift the rest. Each skips the behaviour once callbacksActive
        // is false.
        listsDirty = true;
        try { b.OnDisable(); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    void CompactLists()
    {
        if (!listsDirty) return;
        listsDirty = false;
        // The same test clears listed and the lists. If they fell out of step, Enable would add a
        // behaviour twice or leave it out.
        static bool Gone(Behaviour b) => !b.callbacksActive || b.destroyed;
        foreach (var b in listed.Keys.Where(Gone).ToArray()) listed.Remove(b);
        updateList.RemoveAll(Gone);
        fixedList.RemoveAll(Gone);
        lateList.RemoveAll(Gone);
        guiList.RemoveAll(Gone);
    }

    internal void RaiseLayerChanged(GameObject go)
    {
        if (go.inWorld) LayerChanged?.Invoke(go);
    }

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    /// <summary>Keeps the root list true when an object in the scene is parented or unparented.</summary>
    internal void OnRootChanged(GameObject go)
    {
        if (go.transform.parent is null)
        {
            if (!roots.Contains(go)) roots.Add(go);
        }
        else roots.Remove(go);
    }

    // ---------------------------------------------------------------- destruction

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform)
        {
            Log.Error("A transform cannot be destroyed; destroy its object instead.");
            return;
        }
        // The object stays usable until FlushDestroy takes it. A delay of 2 asked for at time 10
        // is stored as due at 12; a zero or negative delay joins the queue directly.
        if (delay > 0) delayedDestroy.Add((Time.timeAsDouble + delay, obj));
        else if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    internal void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is GameObject go) DestroyNow(go);
        else if (obj is Component c) DestroyNow(c);
        else obj.destroyed = true;
    }

    void FlushDestroy()
    {
        if (delayedDestroy.Count > 0)
        {
            var now = Time.timeAsDouble;
            for (var i = 0; i < delayedDestroy.Count; i++)
            {
                if (delayedDestroy[i].at > now) continue;
                if (!destroyQueue.Contains(delayedDestroy[i].obj)) destroyQueue.Add(delayedDestroy[i].obj);
                delayedDestroy.RemoveAt(i--);
            }
        }
        if (destroyQueue.Count == 0) return;
        // OnDestroy may ask for more destruction; those join this flush.
        for (var guard = 0; destroyQueue.Count > 0 && guard < 64; guard++)
        {
            // Each round works on a copy, so requests made during it form the next round. After 64
            // rounds the rest waits for the next flush, which keeps endless requests from hanging
            // the frame.
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
        // Physics worlds hear of it once per flush, after the last round, and not at all when
        // nothing was due.
        foreach (var w in PhysicsWorlds)
        {
            try { w.OnObjectsDestroyed(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        var tree = new List<GameObject>();
        Walk(go, tree);
        var behaviours = tree.SelectMany(o => o.components).OfType<Behaviour>().ToList();
        // The whole tree gets OnDisable before the first OnDestroy, and the destroyed flags are
        // set only after both loops, so these callbacks can still reach the rest of the tree.
        foreach (var b in behaviours)
        {
            if (b.callbacksActive) Disable(b);
            Routines.StopAll(b);
        }
        foreach (var b in behaviours)
        {
            if (!b.awoken || b.destroyed) continue;
            try { b.OnDestroy(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        go.transform.parent?.children.Remove(go.transform);
        roots.Remove(go);
        foreach (var o in tree)
        {
            o.destroyed = true;
            o.inWorld = false;
            foreach (var c in o.components) c.destroyed = true;
        }
        objectsDirty = true;
        listsDirty = true;
        // objects is cleaned at once, unlike the callback lists, so a loop running directly over
        // it must not destroy game objects along the way.
        CompactObjects();
    }

    void DestroyNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.callbacksActive) Disable(b);
            Routines.StopAll(b);
            if (b.awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        // Set after OnDestroy, and before the component leaves its object, so OnDestroy still runs
        // on an attached component.
        c.destroyed = true;
        if (c.IsAttached) c.gameObject.RemoveComponent(c);
        listsDirty = true;
    }

    void CompactObjects()
    {
        if (!objectsDirty) return;
        objectsDirty = false;
        objects.RemoveAll(o => o.destroyed);
    }

    internal void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null) return;
        // DestroySceneObjects looks at roots only, so the mark goes on the root and keeps the
        // whole tree, not just the object passed in.
        go.transform.root.gameObject.persistent = true;
    }

    // ---------------------------------------------------------------- creation from originals

    internal GameObject Instantiate(GameObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldStays)
    {
        if (original is null || original.destroyed) throw new ArgumentNullException(nameof(original), "The object to copy is missing or destroyed.");
        var copy = Cloner.Clone(original, this);
        copy.name = original.name + "(Clone)";
        if (parent is not null)
        {
            // With a position given, the copy keeps its local values under the parent even if
            // worldStays is true, and the position is set next.
            copy.transform.SetParent(parent, worldStays && position is null);
        }
        if (position is { } p) copy.transform.position = p;
        if (rotation is { } r) copy.transform.rotation = r;
        // Parent and pose are set first so that Awake and OnEnable already see them.
        EnterWorld(copy);
        return copy;
    }

    internal Component MatchComponent(Component original, GameObject copyRoot)
    {
        // The original's object is the root of the copy, with its components in the same order.
        var idx = original.gameObject.components.IndexOf(original);
        return copyRoot.components[idx];
    }

    // ---------------------------------------------------------------- finding

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go.destroyed || !go.inWorld) continue;
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Every object in the scene, in the order it entered.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = true)
    {
        // The sequence is read lazily from objects; copy it before adding objects or destroying
        // them immediately, or the enumeration throws.
        foreach (var go in objects)
            if (!go.destroyed && go.inWorld && (includeInactive || go.activeInHierarchy)) yield return go;
    }

    internal GameObject? FindActive(string nameOrPath) => FindByNameOrPath(nameOrPath, activeOnly: true);

    /// <summary>First object with that name (or at that path from a root), active or not when asked.</summary>
    public GameObject? FindByNameOrPath(string nameOrPath, bool activeOnly)
    {
        if (nameOrPath.Contains('/'))
        {
            // "/A/B/C" gives the path A/B/C and the rootName A, and Find is asked for B/C. A bare
            // "/A" returns the root itself.
            var path = nameOrPath.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var r in roots)
            {
                if (r.destroyed || r.name != rootName) continue;
                var t = slash < 0 ? r.transform : r.transform.Find(path[(slash + 1)..]);
                if (t is not null && (!activeOnly || t.gameObject.activeInHierarchy)) return t.gameObject;
            }
            // Not from a root: any object whose path ends with it.
            foreach (var go in objects)
            {
                if (go.destroyed || (activeOnly && !go.activeInHierarchy)) continue;
                var p = go.transform.GetPath();
                // The added slash makes whole names match: B/C fits A/B/C but not A/XB/C.
                if (p == path || p.EndsWith("/" + path, StringComparison.Ordinal)) return go;
            }
            return null;
        }
        foreach (var go in objects)
            if (!go.destroyed && go.name == nameOrPath && (!activeOnly || go.activeInHierarchy)) return go;
        return null;
    }

    internal IEnumerable<GameObject> FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.activeInHierarchy && go.tag == tag) yield return go;
    }

    /// <summary>Destroys every root object not kept across loads (a scene load's first step).</summary>
    internal void DestroySceneObjects()
    {
        // Loops over a copy, since DestroyNow takes entries out of roots.
        foreach (var r in roots.ToArray())
            if (!r.persistent) DestroyNow(r);
        // Requests made for objects that are gone now are void.
        destroyQueue.RemoveAll(o => o.destroyed);
        // Requests for objects that were kept stay pending.
        delayedDestroy.RemoveAll(d => d.obj.destroyed);
    }
}
