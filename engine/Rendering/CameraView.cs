using System.Numerics;

namespace Clinic.Engine;

/// <summary>
/// A camera's matrices for a screen of a given size. View space: x right, y up, z forward (the
/// camera's own axes). Clip space: x and y -1..1 (y up), depth 0..1 from the near to the far plane.
/// </summary>
public readonly struct CameraView
{
    public Matrix4x4 view { get; }
    public Matrix4x4 projection { get; }
    public Matrix4x4 viewProjection { get; }
    public Vector3 position { get; }
    public Vector3 forward { get; }
    public bool orthographic { get; }
    /// <summary>The camera's rectangle in screen pixels (origin bottom-left).</summary>
    public Rect pixelRect { get; }

    CameraView(Matrix4x4 view, Matrix4x4 projection, Vector3 position, Vector3 forward, bool ortho, Rect pixelRect)
    {
        this.view = view;
        this.projection = projection;
        viewProjection = view * projection;
        this.position = position;
        this.forward = forward;
        orthographic = ortho;
        this.pixelRect = pixelRect;
    }

    public static CameraView Of(Camera cam, int screenWidth, int screenHeight)
    {
        var t = cam.transform;
        var pos = t.position;
        var rot = t.rotation;
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(world, out var view);
        var r = cam.rect;
        // The camera rectangle is clipped to the screen, as its viewport is.
        var x0 = Math.Clamp(r.x, 0, 1) * screenWidth;
        var y0 = Math.Clamp(r.y, 0, 1) * screenHeight;
        var x1 = Math.Clamp(r.x + r.width, 0, 1) * screenWidth;
        var y1 = Math.Clamp(r.y + r.height, 0, 1) * screenHeight;
        var px = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        var aspect = px.height > 0 ? px.width / px.height : 1f;
        var n = cam.nearClipPlane;
        var f = cam.farClipPlane > n ? cam.farClipPlane : n + 1e-3f;
        Matrix4x4 p;
        if (cam.orthographic)
        {
            var s = cam.orthographicSize != 0 ? cam.orthographicSize : 1e-6f;
            p = new Matrix4x4(
                1f / (s * aspect), 0, 0, 0,
                0, 1f / s, 0, 0,
                0, 0, 1f / (f - n), 0,
                0, 0, -n / (f - n), 1);
        }
        else
        {
            var tan = MathF.Tan(Math.Clamp(cam.fieldOfView, 0.01f, 179f) * 0.5f * Mathx.Deg2Rad);
            p = new Matrix4x4(
                1f / (tan * aspect), 0, 0, 0,
                0, 1f / tan, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
        return new CameraView(view, p, pos, Vector3.Transform(Vector3.UnitZ, rot), cam.orthographic, px);
    }

    /// <summary>Whether any part of the box may be seen (false only when all its corners are beyond one side of the view).</summary>
    public bool Intersects(Bounds b) => Intersects(b, 1f);

    /// <summary>Whether the box meets the view widened <paramref name="widen"/> times about its middle (depth unchanged).</summary>
    public bool Intersects(Bounds b, float widen)
    {
        var lo = b.min;
        var hi = b.max;
        int left = 0, right = 0, down = 0, up = 0, near = 0, far = 0;
        var m = viewProjection;
        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var c = Vector4.Transform(new Vector4(p, 1), m);
            if (c.X < -c.W * widen) left++;
            if (c.X > c.W * widen) right++;
            if (c.Y < -c.W * widen) down++;
            if (c.Y > c.W * widen) up++;
            if (c.Z < 0) near++;
            if (c.Z > c.W) far++;
        }
        return left < 8 && right < 8 && down < 8 && up < 8 && near < 8 && far < 8;
    }

    /// <summary>How far a point is for sorting: along the view direction (orthographic) or straight-line (perspective).</summary>
    public float SortDistance(Vector3 p) => orthographic ? Vector3.Dot(p - position, forward) : Vector3.Distance(p, position);
}
