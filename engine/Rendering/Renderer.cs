using System.Numerics;

namespace Clinic.Engine;

/*
 * What every renderer shares. A renderer draws while it is enabled and its object is active;
 * each camera that sees its layer draws it when its world bounds meet the camera's view.
 *
 * Drawing order within a camera: the material's renderQueue (lower first), then sortingOrder
 * (lower first), then distance from the camera (farther first: along the view direction for an
 * orthographic camera, to the bounds' centre for a perspective one), then creation order
 * (later on top). Every renderer is treated as transparent, so this is also the order of
 * blending. Subclasses that override OnEnable or OnDisable call the base method.
 */

/// <summary>Base of everything drawn in the scene: material, colour, sorting order, bounds and visibility.</summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The material, shared with every renderer that uses the same one (scene files: "sharedMaterial": NAME).</summary>
    public Material? sharedMaterial;
    /// <summary>Multiplies the material colour (and vertex colours).</summary>
    public Color color = Color.white;
    public int sortingOrder;

    Material? owned;
    internal int registeredIndex = -1;

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (or a plain material
    /// when there is none), so that changing it changes only this renderer.
    /// </summary>
    public Material material
    {
        get
        {
            if (owned is null || !ReferenceEquals(owned, sharedMaterial))
            {
                owned = sharedMaterial is null ? new Material(name + " (Instance)") : new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" };
                sharedMaterial = owned;
            }
            return owned;
        }
        set
        {
            sharedMaterial = value;
            owned = value;
        }
    }

    /// <summary>The material drawing uses: the shared one, or the plain default.</summary>
    internal Material DrawMaterial => sharedMaterial is { } m && m.IsAlive ? m : Runtime.Current.Rendering.DefaultMaterial;

    /// <summary>Drawn by some enabled camera now: enabled, active, on a layer that camera sees, inside its view.</summary>
    public bool isVisible
    {
        get
        {
            if (!isActiveAndEnabled || !TryGetWorldBounds(out var b)) return false;
            foreach (var cam in Runtime.Current.Cameras)
            {
                if (!cam.isActiveAndEnabled || !cam.SeesLayer(gameObject.layer)) continue;
                if (CameraView.Of(cam, Runtime.Current.Screen.width, Runtime.Current.Screen.height).Intersects(b)) return true;
            }
            return false;
        }
    }

    /// <summary>The world-space box around what this renderer draws (empty at its position when it draws nothing).</summary>
    public Bounds bounds => TryGetWorldBounds(out var b) ? b : new Bounds(transform.position, Vector3.Zero);

    /// <summary>The world-space box around what it draws; false when there is nothing to draw.</summary>
    protected internal abstract bool TryGetWorldBounds(out Bounds worldBounds);

    /// <summary>The texture it draws with now, if any (the backend keeps it ready).</summary>
    protected internal virtual Texture? DrawnTexture => DrawMaterial.mainTexture;

    /// <summary>Whether what it draws can be drawn now (asking starts its decode when it is missing).</summary>
    public bool PictureReady => DrawnTexture is not { } t || Runtime.Current.Rendering.Residency?.IsReady(t) != false;

    /// <summary>Writes what it draws, in world space, for one camera. <paramref name="tint"/> is colour × material with globals applied.</summary>
    protected internal abstract void Emit(RenderEmitter emitter, Color tint);

    protected internal override void OnEnable() => Runtime.Current.Rendering.Register(this);
    protected internal override void OnDisable() => Runtime.Current.Rendering.Unregister(this);

    /// <summary>The box around points given in local space, moved to world space.</summary>
    protected Bounds WorldBoundsOf(Vector3 localMin, Vector3 localMax)
    {
        var m = transform.localToWorldMatrix;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? localMin.X : localMax.X, (i & 2) == 0 ? localMin.Y : localMax.Y, (i & 4) == 0 ? localMin.Z : localMax.Z);
            var w = Vector3.Transform(p, m);
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        return new Bounds((lo + hi) / 2, hi - lo);
    }
}
