/*
 * Turns a renderer's quads, meshes and texts into items of one CameraPass. The pass, current
 * renderer, material and sortDistance must be set before a drawing call, because each item is
 * built from them. Quad and Mesh reserve room, write vertices into the pass and indices into
 * localIndices, then Add records both ranges as an item. Text records an item alone.
 */
using System.Numerics;

namespace Clinic.Engine;

/// <summary>Where a renderer writes its world-space triangles for one camera. Each call makes one item.</summary>
public sealed class RenderEmitter
{
    internal CameraPass pass = null!;
    /// <summary>
    /// Indices count from their own item's first vertex, not from the start of the pass; localCount
    /// is the filled length.
    /// </summary>
    internal int[] localIndices = new int[1536];
    internal int localCount;
    internal Renderer current = null!;
    internal Material material = null!;

    static ReadOnlySpan<int> QuadIndices => [0, 1, 2, 0, 2, 3];

    /// <summary>A quad by its corners (top-left, top-right, bottom-right, bottom-left) with their texture coordinates.</summary>
    public void Quad(Texture? texture, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Vector2 uvBl, Color color)
    {
        var start = Reserve(4, 6);
        var c = RenderVertex.Pack(color);
        // Read only after Reserve, which may have replaced the array with a larger one.
        var v = pass.vertexArray;
        v[start] = new RenderVertex(tl, c, uvTl);
        v[start + 1] = new RenderVertex(tr, c, uvTr);
        v[start + 2] = new RenderVertex(br, c, uvBr);
        v[start + 3] = new RenderVertex(bl, c, uvBl);
        QuadIndices.CopyTo(localIndices.AsSpan(localCount));
        Add(texture, start, 4, 6);
    }

    /// <summary>
    /// Mesh triangles: local positions moved by <paramref name="toWorld"/>, texture coordinates
    /// with a bottom-left origin (as meshes have them), vertex colours (empty: white) times <paramref name="tint"/>.
    /// </summary>
    public void Mesh(Texture? texture, Matrix4x4 toWorld, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles, Color tint)
    {
        var n = positions.Length;
        var start = Reserve(n, triangles.Length);
        var v = pass.vertexArray;
        var plain = RenderVertex.Pack(tint);
        for (var i = 0; i < n; i++)
        {
            var c = i < colors.Length ? RenderVertex.Pack(colors[i] * tint) : plain;
            // Turns the bottom-left origin into a top-left one: a v of 0.25 becomes 0.75.
            var t = i < uv.Length ? new Vector2(uv[i].X, 1f - uv[i].Y) : Vector2.Zero;
            v[start + i] = new RenderVertex(Vector3.Transform(positions[i], toWorld), c, t);
        }
        var dst = localIndices.AsSpan(localCount, triangles.Length);
        // The cast makes a negative index huge, so one test catches both ends: with 4 positions, 5
        // and -1 both become 0.
        for (var i = 0; i < triangles.Length; i++) dst[i] = (uint)triangles[i] < (uint)n ? triangles[i] : 0;
        Add(texture, start, n, triangles.Length);
    }

    public void Text(TextDraw text)
    {
        pass.items.Add(Keyed(new RenderItem { renderer = current, text = text, blend = material.blend }));
    }

    /// <summary>
    /// Claims the vertices at once but only makes room for the indices; localCount must stay put
    /// until Add has used it as the item's start.
    /// </summary>
    int Reserve(int vertices, int indices)
    {
        var need = pass.vertexCount + vertices;
        if (need > pass.vertexArray.Length) Array.Resize(ref pass.vertexArray, Math.Max(need, pass.vertexArray.Length * 2));
        var needI = localCount + indices;
        // At least doubles: the 257th quad needs 1542 indices, so 1536 grows to 3072.
        if (needI > localIndices.Length) Array.Resize(ref localIndices, Math.Max(needI, localIndices.Length * 2));
        var start = pass.vertexCount;
        pass.vertexCount = need;
        return start;
    }

    void Add(Texture? texture, int vertexStart, int vertexCount, int indexCount)
    {
        pass.items.Add(Keyed(new RenderItem
        {
            renderer = current,
            texture = texture,
            blend = material.blend,
            vertexStart = vertexStart,
            vertexCount = vertexCount,
            localIndexStart = localCount,
            indexCount = indexCount,
        }));
        localCount += indexCount;
    }

    /// <summary>
    /// Stamps the sort keys as they stand now; later changes to the renderer or material do not
    /// reach the item.
    /// </summary>
    RenderItem Keyed(RenderItem item)
    {
        item.queue = material.renderQueue;
        item.order = current.sortingOrder;
        item.tie = current.InstanceId;
        item.distance = sortDistance;
        return item;
    }

    internal float sortDistance;
}
