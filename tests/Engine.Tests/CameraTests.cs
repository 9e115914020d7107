/*
 * Checks the camera's conversions between world, screen and viewport against positions worked out
 * by hand on a 1920 by 1080 screen. Make builds the camera, and AssertClose compares points with a
 * small tolerance. Several tests also convert a point there and back, which works only if the z of
 * a screen point holds its distance from the camera.
 */
using System.Numerics;

namespace Clinic.Engine.Tests;

public class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no camera is left over from
    /// another one and Camera.main is the one just made.
    /// </summary>
    readonly TestEngine e = new(width: 1920, height: 1080);
    public void Dispose() => e.Dispose();

    Camera Make(bool ortho, Vector3 pos, Quaternion? rot = null)
    {
        var go = new GameObject("Cam") { tag = "MainCamera" };
        go.transform.position = pos;
        if (rot is { } r) go.transform.rotation = r;
        var c = go.AddComponent<Camera>();
        c.orthographic = ortho;
        // Half the height of the view in world units: 5 units cover 540 pixels, so one unit is 108
        // pixels.
        c.orthographicSize = 5;
        c.fieldOfView = 60;
        return c;
    }

    [Fact]
    public void Orthographic_corners_and_round_trip()
    {
        var c = Make(true, new Vector3(2, 1, -10));
        Assert.Same(c, Camera.main);
        var aspect = 1920f / 1080f;
        AssertClose(new Vector3(960, 540, 10), c.WorldToScreenPoint(new Vector3(2, 1, 0)));
        // The top right corner: 5 · 16/9 = 8.89 units right of the camera's x of 2 and 5 units
        // above its y of 1. The depth is 0 - (-10) = 10.
        AssertClose(new Vector3(1920, 1080, 10), c.WorldToScreenPoint(new Vector3(2 + 5 * aspect, 6, 0)));
        AssertClose(new Vector3(0, 0, 10), c.WorldToScreenPoint(new Vector3(2 - 5 * aspect, -4, 0)));
        var p = new Vector3(0.3f, -2.2f, 0);
        AssertClose(p, c.ScreenToWorldPoint(c.WorldToScreenPoint(p)));
        // 480 / 1920 = 0.25 and 810 / 1080 = 0.75; z passes through unchanged.
        AssertClose(new Vector3(0.25f, 0.75f, 10), c.ScreenToViewportPoint(new Vector3(480, 810, 10)));
    }

    [Fact]
    public void Perspective_projects_by_distance_and_rays_hit_the_plane()
    {
        var c = Make(false, new Vector3(0, 0, -10));
        AssertClose(new Vector3(960, 540, 10), c.WorldToScreenPoint(Vector3.Zero));
        // The top edge at distance 10 is tan(30°)·10 up.
        var top = MathF.Tan(30 * Mathx.Deg2Rad) * 10;
        AssertClose(new Vector3(960, 1080, 10), c.WorldToScreenPoint(new Vector3(0, top, 0)));
        // This point is 14 units away, not 10, so the way back has to use the depth stored in z.
        var p = new Vector3(1.5f, -0.7f, 4f);
        AssertClose(p, c.ScreenToWorldPoint(c.WorldToScreenPoint(p)));

        var ray = c.ScreenPointToRay(new Vector3(1500, 200, 0));
        // The plane faces the camera through the origin, so the hit lies at depth 10, and
        // projecting it must give back the pixel the ray was sent through.
        var plane = new Plane(new Vector3(0, 0, -1), Vector3.Zero);
        Assert.True(plane.Raycast(ray, out var enter));
        var hit = ray.GetPoint(enter);
        Assert.Equal(0f, hit.Z, 4);
        AssertClose(new Vector3(1500, 200, 10), c.WorldToScreenPoint(hit));
    }

    [Fact]
    public void A_rotated_camera_uses_its_own_axes()
    {
        // Turned 90° about y: it looks along world +x, and its right is world -z.
        var c = Make(true, Vector3.Zero, Mathx.Euler(0, 90, 0));
        // The point is 10 units ahead and 1 to the right, so it lands at 960 + 108 = 1068 pixels
        // with a depth of 10.
        var s = c.WorldToScreenPoint(new Vector3(10, 0, -1));
        Assert.Equal(10f, s.Z, 4);
        Assert.True(s.X > 960);
        AssertClose(new Vector3(10, 0, -1), c.ScreenToWorldPoint(s));
    }

    [Fact]
    public void A_viewport_rect_confines_the_camera()
    {
        var c = Make(true, new Vector3(0, 0, -10));
        // The right half of the screen runs from 960 to 1920, so the centre of the view moves to
        // 1440.
        c.rect = new Rect(0.5f, 0, 0.5f, 1);
        AssertClose(new Vector3(1440, 540, 10), c.WorldToScreenPoint(Vector3.Zero));
    }

    /// <summary>
    /// The same 0.01 serves for pixels and for world units; it absorbs float rounding.
    /// </summary>
    static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");
    }
}
