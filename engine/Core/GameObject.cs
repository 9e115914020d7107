namespace Clinic.Engine;

/// <summary>An object in the scene: a name, a transform, components and children.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    bool activeSelfFlag = true;
    internal bool inWorld;      // part of the running scene (not a template, not being built)
    internal bool isTemplate;
    internal bool persistent;
    int layerIndex;
    internal Runtime? runtime;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";

    /// <summary>Creates an object in the running scene, at the root, active.</summary>
    public GameObject(string name = "New Object") : this(name, Runtime.Current, true) { }

    public GameObject(string name, params Type[] componentTypes) : this(name, Runtime.Current, true)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>Builds an object that is not yet in the scene; the loader adds it when the whole tree is bound.</summary>
    internal GameObject(string name, Runtime? rt, bool enterWorld)
    {
        this.name = name;
        runtime = rt;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (enterWorld && rt is not null) rt.AddRoot(this);
    }

    public int layer
    {
        get => layerIndex;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
            layerIndex = value;
            runtime?.RaiseLayerChanged(this);
        }
    }

    public bool activeSelf => activeSelfFlag;

    /// <summary>Active itself and every ancestor active, and part of the running scene.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (!inWorld || destroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject.activeSelfFlag) return false;
            return true;
        }
    }

    public bool isPersistent => transform.root.gameObject.persistent;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value || destroyed) return;
        var was = activeInHierarchy;
        activeSelfFlag = value;
        if (runtime is not null && inWorld) runtime.OnActiveChanged(this, was);
    }

    internal void SetActiveSilently(bool value) => activeSelfFlag = value;

    internal void OnParentChanged(bool wasActive)
    {
        if (runtime is null || !inWorld) return;
        runtime.OnRootChanged(this);
        runtime.OnActiveChanged(this, wasActive);
    }

    internal int RootIndex() => runtime?.RootIndexOf(this) ?? 0;

    public bool CompareTag(string t) => tag == t;

    // ---- components ----

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        if (runtime is not null && inWorld && c is Behaviour b) runtime.OnComponentAdded(b);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public IReadOnlyList<Component> Components => components;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object, then depth-first below it (children in order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && inWorld) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every match on this object and below it, depth-first in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || activeInHierarchy || !inWorld) Collect(this, includeInactive, list);
        return list;
    }

    static void Collect<T>(GameObject go, bool includeInactive, List<T> into) where T : class
    {
        foreach (var c in go.components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var child in go.transform.children)
        {
            if (!includeInactive && !child.gameObject.activeSelf) continue;
            Collect(child.gameObject, includeInactive, into);
        }
    }

    /// <summary>First match on this object, then on each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && inWorld && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && inWorld && !t.gameObject.activeInHierarchy) continue;
            list.AddRange(t.gameObject.GetComponents<T>());
        }
        return list;
    }

    /// <summary>
    /// Calls the named method (no argument, or one fitting argument) on every behaviour of this
    /// object. With <paramref name="requireReceiver"/> a missing method is logged as an error.
    /// </summary>
    public void SendMessage(string method, object? arg = null, bool requireReceiver = false)
    {
        var any = false;
        foreach (var c in components.ToArray())
        {
            if (c is not Behaviour b || b.destroyed) continue;
            if (MessageDispatch.TryCall(b, method, arg, out var error))
            {
                any = true;
                if (error is not null) Log.Exception(error);
            }
        }
        if (!any && requireReceiver) Log.Error($"SendMessage {method} has no receiver on '{name}'.");
    }

    // ---- finding ----

    /// <summary>An active object by name, or by "/"-separated path from a root ("A/B/C").</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Current.FindActive(nameOrPath);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindWithTag(tag).ToArray();
}
