using System.Numerics;
using System.Runtime.InteropServices;

namespace Clinic.Engine;

/// <summary>
/// One vertex as the backend uploads it: world position, colour (premultiplied by alpha, packed
/// red in the lowest byte), texture coordinate (0..1, origin at the top-left of the texture).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct RenderVertex
{
    public Vector3 position;
    public uint color;
    public Vector2 uv;

    public RenderVertex(Vector3 position, uint color, Vector2 uv)
    {
        this.position = position;
        this.color = color;
        this.uv = uv;
    }

    /// <summary>Packs a straight-alpha colour, premultiplying it.</summary>
    public static uint Pack(Color c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        static uint B(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return B(c.r * a) | (B(c.g * a) << 8) | (B(c.b * a) << 16) | (B(a) << 24);
    }

    public static Color Unpack(uint p) =>
        new((p & 0xFF) / 255f, ((p >> 8) & 0xFF) / 255f, ((p >> 16) & 0xFF) / 255f, (p >> 24) / 255f);
}

/// <summary>One thing drawn by one camera: a renderer's triangles with one texture, or its text.</summary>
public struct RenderItem
{
    public Renderer renderer;
    /// <summary>Null: plain white (vertex colours only).</summary>
    public Texture? texture;
    public BlendMode blend;
    public int vertexStart, vertexCount;
    /// <summary>Where its triangles are in the pass's index list (absolute vertex indices), once sorted.</summary>
    public int indexStart, indexCount;
    public TextDraw? text;
    internal int localIndexStart;
    internal int queue, order, tie;
    internal float distance;
}

/// <summary>Consecutive items that share texture and blend, drawn with one call; or one text.</summary>
public readonly record struct RenderBatch(Texture? texture, BlendMode blend, int indexStart, int indexCount, TextDraw? text);

/// <summary>What one camera draws this frame, in drawing order.</summary>
public sealed class CameraPass
{
    public Camera camera { get; internal set; } = null!;
    public CameraView view { get; internal set; }
    public List<RenderItem> items { get; } = new();
    public List<RenderBatch> batches { get; } = new();
    internal RenderVertex[] vertexArray = new RenderVertex[1024];
    internal int[] indexArray = new int[1536];
    public int vertexCount { get; internal set; }
    public int indexCount { get; internal set; }

    public ReadOnlySpan<RenderVertex> vertices => vertexArray.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> indices => indexArray.AsSpan(0, indexCount);
    /// <summary>The arrays behind <see cref="vertices"/> and <see cref="indices"/>, for backends that upload arrays.</summary>
    public RenderVertex[] VertexArray => vertexArray;
    public int[] IndexArray => indexArray;
}

/// <summary>The whole picture of one frame: camera passes in camera depth order, for a screen of one size.</summary>
public sealed class RenderFrame
{
    public int width { get; internal set; }
    public int height { get; internal set; }
    public List<CameraPass> passes { get; } = new();
}
