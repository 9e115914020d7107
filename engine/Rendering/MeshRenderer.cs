using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// Holds the mesh a <see cref="MeshRenderer"/> on the same object draws. Reading <see cref="mesh"/>
/// gives this filter its own copy of the shared mesh, so changes stay on this object.
/// </summary>
public sealed class MeshFilter : Component
{
    /// <summary>Scene files: "sharedMesh": NAME.</summary>
    public Mesh? sharedMesh;
    Mesh? owned;

    public Mesh mesh
    {
        get
        {
            if (owned is null || !ReferenceEquals(owned, sharedMesh))
            {
                owned = sharedMesh is null ? new Mesh(name) : sharedMesh.Copy();
                sharedMesh = owned;
            }
            return owned;
        }
        set
        {
            sharedMesh = value;
            owned = value;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with the material's texture and the vertex colours.</summary>
public class MeshRenderer : Renderer
{
    protected virtual Mesh? DrawnMesh => GetComponent<MeshFilter>()?.sharedMesh;

    protected internal override bool TryGetWorldBounds(out Bounds worldBounds)
    {
        var m = DrawnMesh;
        if (m is null || !m.IsAlive || m.vertexCount == 0)
        {
            worldBounds = default;
            return false;
        }
        var b = m.bounds;
        worldBounds = WorldBoundsOf(b.min, b.max);
        return true;
    }

    protected internal override void Emit(RenderEmitter emitter, Color tint)
    {
        var m = DrawnMesh;
        if (m is null || !m.IsAlive || m.vertexCount == 0 || m.TriangleSpan.Length == 0) return;
        emitter.Mesh(DrawMaterial.mainTexture, transform.localToWorldMatrix, m.VertexSpan, m.UvSpan, m.ColorSpan, m.TriangleSpan, tint);
    }
}

/// <summary>A mesh renderer that holds its mesh itself (no bones are applied).</summary>
public class SkinnedMeshRenderer : MeshRenderer
{
    public Mesh? sharedMesh;

    protected override Mesh? DrawnMesh => sharedMesh;
}
