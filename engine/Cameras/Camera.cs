using System.Numerics;

namespace Clinic.Engine;

public enum CameraClearFlags
{
    Skybox,
    SolidColor,
    Depth,
    Nothing,
}

/// <summary>
/// A camera looks along its forward (z) axis with y up. Screen points are pixels with the origin
/// at the bottom-left; their z is the distance from the camera along its forward axis. Viewport
/// points run 0..1 over the camera's own rectangle.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool orthographic = true;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int cullingMask = -1;
    public Rect rect = new(0, 0, 1, 1);
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Runtime.Current.Cameras)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order (lower depth first).</summary>
    public static List<Camera> allCameras =>
        Runtime.Current.Cameras.Where(c => c.isActiveAndEnabled).OrderBy(c => c.depth).ToList();

    static ScreenState ScreenS => Runtime.Current.Screen;
    public Rect pixelRect => new(rect.x * ScreenS.width, rect.y * ScreenS.height, rect.width * ScreenS.width, rect.height * ScreenS.height);
    public float pixelWidth => pixelRect.width;
    public float pixelHeight => pixelRect.height;
    public float aspect => pixelHeight > 0 ? pixelWidth / pixelHeight : 1f;

    public bool SeesLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>Half width and half height of the view at a distance along the forward axis.</summary>
    Vector2 HalfExtents(float distance)
    {
        if (orthographic) return new Vector2(orthographicSize * aspect, orthographicSize);
        var h = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad) * distance;
        return new Vector2(h * aspect, h);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = transform;
        var d = world - t.position;
        var cx = Vector3.Dot(d, t.right);
        var cy = Vector3.Dot(d, t.up);
        var cz = Vector3.Dot(d, t.forward);
        if (orthographic)
        {
            var he = HalfExtents(cz);
            return new Vector3(cx / he.X * 0.5f + 0.5f, cy / he.Y * 0.5f + 0.5f, cz);
        }
        if (MathF.Abs(cz) < 1e-7f) cz = 1e-7f;
        var hp = HalfExtents(1f);
        return new Vector3(cx / cz / hp.X * 0.5f + 0.5f, cy / cz / hp.Y * 0.5f + 0.5f, cz);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var t = transform;
        var he = HalfExtents(viewport.Z);
        var x = (viewport.X - 0.5f) * 2f * he.X;
        var y = (viewport.Y - 0.5f) * 2f * he.Y;
        return t.position + t.right * x + t.up * y + t.forward * viewport.Z;
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = pixelRect;
        return new Vector3(r.width > 0 ? (s.X - r.x) / r.width : 0, r.height > 0 ? (s.Y - r.y) / r.height : 0, s.Z);
    }

    /// <summary>The ray from the camera through a screen point (from the near plane for a perspective camera).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var t = transform;
        if (orthographic)
        {
            var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
            return new Ray(origin, t.forward);
        }
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane));
        return new Ray(near, near - t.position);
    }
}
