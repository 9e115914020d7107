using Clinic.Engine;

namespace Clinic.Physics;

/// <summary>What a collider keeps of its place in a world: the body it is part of, and when to look for it again.</summary>
internal sealed class ColliderLink<TProxy> where TProxy : class
{
    public TProxy? proxy;
    public bool needsResolve = true;
    public Transform? resolvedParent;
    /// <summary>The library shapes stand for the present settings; false builds them at the next step.</summary>
    public bool built;
    public readonly ContactParty party = new();
}

/// <summary>A collider kept by a <see cref="BodyBook{TCollider,TRigidbody,TProxy}"/>.</summary>
internal interface IBodyPart<TProxy> where TProxy : class
{
    ColliderLink<TProxy> Link { get; }
}

/// <summary>A rigid body component: its proxy while it takes part in its world.</summary>
internal interface IBodyOwner<TProxy> where TProxy : class
{
    TProxy? Proxy { get; set; }
}

/// <summary>What a <see cref="BodyBook{TCollider,TRigidbody,TProxy}"/> asks of its world's library.</summary>
internal interface IBodyLibrary<TCollider, TRigidbody, TProxy>
{
    /// <summary>A proxy for a rigid body, or (<paramref name="rb"/> null) for the static body of an object with colliders only.</summary>
    TProxy NewProxy(TRigidbody? rb, GameObject owner);

    /// <summary>A collider leaves its proxy: its library shapes go, taken off the body when <paramref name="bodyStays"/> (else the body takes them with it).</summary>
    void DropShapes(TCollider c, TProxy from, bool bodyStays);

    /// <summary>A collider left its body: its contacts end, to be told at the next step.</summary>
    void EndContacts(ContactParty party);

    /// <summary>The last proxy went.</summary>
    void LastBodyGone() { }
}

/// <summary>
/// The bookkeeping the 2D and 3D worlds share: which objects have library bodies (a rigid body's,
/// or a static one for an object whose colliders have no rigid body above them), which body each
/// collider is part of, and bodies following transforms around a step. What the library does with
/// bodies, shapes and contacts is the world's, through <see cref="IBodyLibrary{TCollider,TRigidbody,TProxy}"/>.
/// </summary>
internal sealed class BodyBook<TCollider, TRigidbody, TProxy>
    where TCollider : Component, IBodyPart<TProxy>
    where TRigidbody : Behaviour, IBodyOwner<TProxy>
    where TProxy : BodyProxy<TCollider, TRigidbody>
{
    readonly IBodyLibrary<TCollider, TRigidbody, TProxy> library;
    /// <summary>Live colliders in registration order.</summary>
    public readonly List<TCollider> colliders = new();
    public readonly List<TProxy> proxies = new();
    readonly Dictionary<GameObject, TProxy> statics = new(ReferenceEqualityComparer.Instance);
    bool resolveAll;

    public BodyBook(IBodyLibrary<TCollider, TRigidbody, TProxy> library)
    {
        this.library = library;
    }

    /// <summary>False when the collider was here already.</summary>
    public bool Add(TCollider c)
    {
        if (colliders.Contains(c)) return false;
        c.Link.needsResolve = true;
        colliders.Add(c);
        return true;
    }

    public void Remove(TCollider c)
    {
        Detach(c);
        colliders.Remove(c);
    }

    public void Add(TRigidbody rb)
    {
        if (rb.Proxy is not null) return;
        var p = library.NewProxy(rb, rb.gameObject);
        rb.Proxy = p;
        proxies.Add(p);
        resolveAll = true;
    }

    public void Remove(TRigidbody rb)
    {
        var p = rb.Proxy;
        if (p is null) return;
        rb.Proxy = null;
        // Keep what the body was doing, in case it is enabled again.
        p.KeepMotion();
        RemoveProxy(p);
        resolveAll = true;
    }

    void RemoveProxy(TProxy p)
    {
        foreach (var c in p.colliders)
        {
            library.DropShapes(c, p, bodyStays: false);
            var link = c.Link;
            link.built = false;
            link.proxy = null;
            link.needsResolve = true;
            library.EndContacts(link.party);
        }
        p.colliders.Clear();
        p.DestroyBody();
        proxies.Remove(p);
        if (p.IsStatic) statics.Remove(p.owner);
        if (proxies.Count == 0) library.LastBodyGone();
    }

    void Detach(TCollider c)
    {
        var link = c.Link;
        var p = link.proxy;
        if (p is null) return;
        library.DropShapes(c, p, bodyStays: true);
        link.built = false;
        link.proxy = null;
        p.colliders.Remove(c);
        p.massDirty = true;
        library.EndContacts(link.party);
        if (p.IsStatic && p.colliders.Count == 0) RemoveProxy(p);
    }

    /// <summary>Objects are gone: forget the colliders and bodies of theirs that are still here.</summary>
    public void ForgetDestroyed()
    {
        for (var i = colliders.Count - 1; i >= 0; i--)
            if (colliders[i].destroyed) Remove(colliders[i]);
        for (var i = proxies.Count - 1; i >= 0; i--)
        {
            var p = proxies[i];
            if (p.rb is { destroyed: true } rb) Remove(rb);
            else if (p.owner.destroyed) RemoveProxy(p);
        }
    }

    /// <summary>
    /// Before a step: each collider that is new, was moved to another parent, or may have a new
    /// body above it (a rigid body came or went) finds its body; bodies are made where missing.
    /// </summary>
    public void FindBodies()
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var link = c.Link;
            if (resolveAll || link.needsResolve || !ReferenceEquals(c.transform.parent, link.resolvedParent)) Resolve(c, link);
        }
        resolveAll = false;
        foreach (var p in proxies) p.EnsureBody();
    }

    void Resolve(TCollider c, ColliderLink<TProxy> link)
    {
        var rb = Nearest(c.transform);
        var target = rb?.Proxy ?? StaticFor(c.gameObject);
        if (!ReferenceEquals(link.proxy, target))
        {
            Detach(c);
            target.colliders.Add(c);
            target.massDirty = true;
            link.proxy = target;
        }
        link.resolvedParent = c.transform.parent;
        link.needsResolve = false;
    }

    TProxy StaticFor(GameObject go)
    {
        if (!statics.TryGetValue(go, out var p))
        {
            p = library.NewProxy(null, go);
            statics[go] = p;
            proxies.Add(p);
        }
        return p;
    }

    /// <summary>The nearest rigid body taking part in its world on this object or above it.</summary>
    public static TRigidbody? Nearest(Transform t)
    {
        for (var x = t; x is not null; x = x.parent)
            foreach (var c in x.gameObject.components)
                if (c is TRigidbody rb && !rb.destroyed && rb.Proxy is not null) return rb;
        return null;
    }

    /// <summary>Before a step, once the bodies exist: bodies follow what the game did to their transforms.</summary>
    public void FollowTransforms(float dt)
    {
        foreach (var p in proxies) p.SyncFromTransform(dt);
    }

    /// <summary>After a step: the transforms of moving bodies follow them.</summary>
    public void MoveTransforms()
    {
        foreach (var p in proxies)
            if (!p.IsStatic && p.HasBody) p.SyncToTransform();
    }

    /// <summary>Before a frame is drawn: moving bodies are drawn between their last two steps.</summary>
    public void LendDrawPoses(RenderState rendering, float fraction)
    {
        foreach (var p in proxies)
            if (!p.IsStatic) p.LendDrawPose(rendering, fraction);
    }
}
