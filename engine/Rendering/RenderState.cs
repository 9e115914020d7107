using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// The rendering model of one engine run: the live renderers, the global shader values, the
/// text measurer, and the building of a frame's camera passes. The same with or without a
/// window: the backend only draws what <see cref="BuildFrame"/> gives.
/// </summary>
public sealed class RenderState
{
    readonly Runtime rt;
    readonly List<Renderer> renderers = new();
    readonly RenderFrame frame = new();
    readonly List<CameraPass> pool = new();
    readonly RenderEmitter emitter = new();
    readonly List<Camera> cameraOrder = new();

    internal RenderState(Runtime rt)
    {
        this.rt = rt;
    }

    public ShaderGlobals Globals { get; } = new();

    /// <summary>What the backend holds of the textures; stays zero headless.</summary>
    public TextureStats Textures { get; } = new();

    /// <summary>The backend's texture keeping, or null when every texture is always ready (headless).</summary>
    public ITextureResidency? Residency { get; set; }

    /// <summary>How far beyond the view (in view widths and heights, each side) textures are kept and decoded ahead.</summary>
    public const float PrefetchMargin = 0.5f;

    /// <summary>Measures text; headless an estimate, in the window the real font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Used by renderers without a material: plain (no global values), white.</summary>
    public Material DefaultMaterial { get; } = new("Default");

    /// <summary>Renderers that are enabled on active objects, in no particular order.</summary>
    public IReadOnlyList<Renderer> Renderers => renderers;

    internal void Register(Renderer r)
    {
        if (r.registeredIndex >= 0) return;
        r.registeredIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Unregister(Renderer r)
    {
        var i = r.registeredIndex;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r)) return;
        var last = renderers[^1];
        renderers[i] = last;
        last.registeredIndex = i;
        renderers.RemoveAt(renderers.Count - 1);
        r.registeredIndex = -1;
    }

    /// <summary>
    /// What every enabled camera draws on a screen of this size, cameras by depth (equal depths in
    /// the order they were enabled). The frame and its passes are reused by the next call.
    /// </summary>
    public RenderFrame BuildFrame(int width, int height)
    {
        try
        {
            FrameBuilding?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
        try
        {
            return Build(width, height);
        }
        finally
        {
            ReturnLentPoses();
        }
    }

    /// <summary>
    /// Raised before a frame is built: the place to <see cref="LendPose"/> objects the pose they
    /// are drawn at (physics interpolation, a wobble that is only a look).
    /// </summary>
    public event Action? FrameBuilding;

    readonly List<(Transform t, Vector3 local, Quaternion rotation)> lent = new();

    /// <summary>
    /// For the frame being built only (call it from <see cref="FrameBuilding"/>): draws the object
    /// at this world pose. After the frame its transform is exactly as before, so no rule that
    /// reads positions sees the lent pose. Lends to the same object add up, the last on top.
    /// </summary>
    public void LendPose(Transform t, Vector3 position, Quaternion rotation)
    {
        lent.Add((t, t.localPosition, t.localRotation));
        t.position = position;
        t.rotation = rotation;
    }

    void ReturnLentPoses()
    {
        for (var i = lent.Count - 1; i >= 0; i--)
        {
            var (t, local, rotation) = lent[i];
            if (t != null) t.RestoreLocal(local, rotation);
        }
        lent.Clear();
    }

    RenderFrame Build(int width, int height)
    {
        frame.width = width;
        frame.height = height;
        frame.passes.Clear();
        cameraOrder.Clear();
        foreach (var c in rt.Cameras)
            if (c.isActiveAndEnabled) cameraOrder.Add(c);
        // A stable sort keeps enabling order among equal depths.
        var sorted = cameraOrder.OrderBy(c => c.depth).ToList();
        var globals = Globals;
        for (var k = 0; k < sorted.Count; k++)
        {
            var cam = sorted[k];
            if (pool.Count <= k) pool.Add(new CameraPass());
            var pass = pool[k];
            pass.camera = cam;
            pass.view = CameraView.Of(cam, width, height);
            pass.items.Clear();
            pass.batches.Clear();
            pass.vertexCount = 0;
            pass.indexCount = 0;
            emitter.pass = pass;
            emitter.localCount = 0;
            var view = pass.view;
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.isActiveAndEnabled || !cam.SeesLayer(r.gameObject.layer)) continue;
                try
                {
                    if (!r.TryGetWorldBounds(out var b)) continue;
                    if (!view.Intersects(b))
                    {
                        // Just outside the view: a swipe may bring it in, so its picture is made ready now.
                        if (Residency is { } res && view.Intersects(b, 1 + 2 * PrefetchMargin) && r.DrawnTexture is { } soon) res.Want(soon);
                        continue;
                    }
                    var mat = r.DrawMaterial;
                    emitter.current = r;
                    emitter.material = mat;
                    emitter.sortDistance = view.SortDistance(b.center);
                    r.Emit(emitter, mat.Shade(r.color, globals));
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
            Finish(pass);
            frame.passes.Add(pass);
        }
        return frame;
    }

    static readonly Comparison<RenderItem> DrawOrder = (a, b) =>
    {
        var c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        c = a.order.CompareTo(b.order);
        if (c != 0) return c;
        c = b.distance.CompareTo(a.distance); // farther first
        if (c != 0) return c;
        c = a.tie.CompareTo(b.tie);
        return c != 0 ? c : a.vertexStart.CompareTo(b.vertexStart);
    };

    void Finish(CameraPass pass)
    {
        pass.items.Sort(DrawOrder);
        var total = 0;
        foreach (var it in pass.items) total += it.indexCount;
        if (pass.indexArray.Length < total) Array.Resize(ref pass.indexArray, Math.Max(total, pass.indexArray.Length * 2));
        var dst = pass.indexArray;
        var at = 0;
        var local = emitter.localIndices;
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pass.items);
        for (var i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            it.indexStart = at;
            var vs = it.vertexStart;
            for (var j = 0; j < it.indexCount; j++) dst[at + j] = local[it.localIndexStart + j] + vs;
            at += it.indexCount;
            if (it.text is not null)
            {
                pass.batches.Add(new RenderBatch(null, it.blend, it.indexStart, 0, it.text));
                continue;
            }
            if (it.indexCount == 0) continue;
            if (pass.batches.Count > 0)
            {
                var last = pass.batches[^1];
                if (last.text is null && ReferenceEquals(last.texture, it.texture) && last.blend == it.blend && last.indexStart + last.indexCount == it.indexStart)
                {
                    pass.batches[^1] = last with { indexCount = last.indexCount + it.indexCount };
                    continue;
                }
            }
            pass.batches.Add(new RenderBatch(it.texture, it.blend, it.indexStart, it.indexCount, null));
        }
        pass.indexCount = at;
    }
}
