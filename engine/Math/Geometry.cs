/*
 * Gives the basic shapes for picking and extent tests: a ray, a plane and an axis-aligned box. Ray
 * and Plane normalise their vectors on construction, and Plane.Raycast relies on this to return a
 * true distance that Ray.GetPoint turns into the hit point. Bounds is mutable and grows in place
 * through Encapsulate.
 */
using System.Numerics;

namespace Clinic.Engine;

public readonly struct Ray
{
    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // A zero direction is kept as it is, since normalising it would give NaN.
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : direction;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>Plane given by a unit normal and the signed distance of the origin (dot(n, p) + distance = 0).</summary>
public readonly struct Plane
{
    public Vector3 normal { get; }
    public float distance { get; }

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = Vector3.Normalize(inNormal);
        distance = -Vector3.Dot(normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        normal = Vector3.Normalize(inNormal);
        // Stored unscaled, so d must be measured along the unit normal, whatever the length of
        // inNormal.
        distance = d;
    }

    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
    public bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0;

    /// <summary>Intersects a ray; false (enter = 0) when parallel, false with a negative enter when behind.</summary>
    public bool Raycast(Ray ray, out float enter)
    {
        var vdot = Vector3.Dot(ray.direction, normal);
        var ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(vdot) < 1e-7f)
        {
            enter = 0;
            return false;
        }
        // Solves dot(n, origin + enter * direction) + distance = 0. From y = 10 straight down to
        // the plane y = 0: -10 / -1 = 10. A ray starting on the plane gets 0 and so returns false.
        enter = ndot / vdot;
        return enter > 0;
    }
}

/// <summary>Axis-aligned box by centre and half size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size / 2;
    }

    public Vector3 size { readonly get => extents * 2; set => extents = value / 2; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before center changes, because min and max are computed from it.
        var lo = Vector3.Min(min, p);
        var hi = Vector3.Max(max, p);
        center = (lo + hi) / 2;
        extents = (hi - lo) / 2;
    }

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }
}
