using System.Numerics;

namespace Clinic.Engine;

/// <summary>One part of a combine: a mesh and the matrix that places it.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public Matrix4x4 transform;
}

/// <summary>
/// Triangles with per-vertex texture coordinates (0..1, origin at the bottom-left of the
/// texture) and colours. Loaded by name from "meshes/NAME.mesh.json" or a Resources folder, or
/// built in code. Bounds are in the mesh's own space and follow every change of the vertices.
/// </summary>
public sealed class Mesh : Asset
{
    Vector3[] verts = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color[] cols = Array.Empty<Color>();
    int[] tris = Array.Empty<int>();
    Bounds box;

    public Mesh(string name = "Mesh")
    {
        this.name = name;
    }

    /// <summary>Grows whenever the mesh changes.</summary>
    public int version { get; private set; }

    public int vertexCount => verts.Length;

    /// <summary>A copy of the vertices; assign an array to change them.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])verts.Clone();
        set
        {
            verts = (Vector3[])(value ?? Array.Empty<Vector3>()).Clone();
            RecalculateBounds();
            version++;
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])uvs.Clone();
        set { uvs = (Vector2[])(value ?? Array.Empty<Vector2>()).Clone(); version++; }
    }

    /// <summary>Vertex colours; empty means white.</summary>
    public Color[] colors
    {
        get => (Color[])cols.Clone();
        set { cols = (Color[])(value ?? Array.Empty<Color>()).Clone(); version++; }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles
    {
        get => (int[])tris.Clone();
        set
        {
            var t = value ?? Array.Empty<int>();
            if (t.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': {t.Length} triangle indices is not a multiple of 3.");
            foreach (var i in t)
                if ((uint)i >= (uint)verts.Length) throw new ArgumentException($"Mesh '{name}': triangle index {i} is outside the {verts.Length} vertices.");
            tris = (int[])t.Clone();
            version++;
        }
    }

    // Read-only views for drawing, without copies.
    internal ReadOnlySpan<Vector3> VertexSpan => verts;
    internal ReadOnlySpan<Vector2> UvSpan => uvs;
    internal ReadOnlySpan<Color> ColorSpan => cols;
    internal ReadOnlySpan<int> TriangleSpan => tris;

    public Bounds bounds
    {
        get => box;
        set => box = value;
    }

    public void RecalculateBounds()
    {
        if (verts.Length == 0)
        {
            box = default;
            return;
        }
        var lo = verts[0];
        var hi = verts[0];
        foreach (var v in verts)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        box = new Bounds((lo + hi) / 2, hi - lo);
    }

    public void Clear()
    {
        verts = Array.Empty<Vector3>();
        uvs = Array.Empty<Vector2>();
        cols = Array.Empty<Color>();
        tris = Array.Empty<int>();
        box = default;
        version++;
    }

    /// <summary>A copy with its own arrays (a filter's own mesh is made like this).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(name) { sourcePath = sourcePath };
        m.verts = (Vector3[])verts.Clone();
        m.uvs = (Vector2[])uvs.Clone();
        m.cols = (Color[])cols.Clone();
        m.tris = (int[])tris.Clone();
        m.box = box;
        return m;
    }

    /// <summary>
    /// Replaces this mesh by the given meshes joined into one (one set of triangles), each moved
    /// by its matrix when <paramref name="useMatrices"/>. Parts without colours get white ones when
    /// any part has colours, and parts without texture coordinates get zeros when any has them.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        var parts = combine.Where(c => c.mesh is not null && c.mesh.IsAlive).ToArray();
        var anyColors = parts.Any(p => p.mesh!.cols.Length > 0);
        var anyUv = parts.Any(p => p.mesh!.uvs.Length > 0);
        var v = new List<Vector3>();
        var uvList = new List<Vector2>();
        var c = new List<Color>();
        var t = new List<int>();
        foreach (var p in parts)
        {
            var m = p.mesh!;
            var start = v.Count;
            foreach (var x in m.verts) v.Add(useMatrices ? Vector3.Transform(x, p.transform) : x);
            if (anyUv)
                for (var i = 0; i < m.verts.Length; i++) uvList.Add(i < m.uvs.Length ? m.uvs[i] : Vector2.Zero);
            if (anyColors)
                for (var i = 0; i < m.verts.Length; i++) c.Add(i < m.cols.Length ? m.cols[i] : Color.white);
            foreach (var i in m.tris) t.Add(start + i);
        }
        verts = v.ToArray();
        uvs = uvList.ToArray();
        cols = c.ToArray();
        tris = t.ToArray();
        RecalculateBounds();
        version++;
    }
}
