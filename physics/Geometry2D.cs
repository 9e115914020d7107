/*
 * Holds stateless outline maths for the 2D colliders. Contains and Raycast take closed rings,
 * joining the last point to the first, while RaycastCircle solves the circle directly. SignedArea
 * gives the winding that ToVertices uses to order points for the library. Ray directions must have
 * unit length for distances to be in world units.
 */
using System.Numerics;

namespace Clinic.Physics;

/// <summary>Exact point and ray tests on world-space outlines, used by queries.</summary>
internal static class Geometry2D
{
    /// <summary>Even-odd test over every ring; points on an edge count as inside.</summary>
    public static bool Contains(List<Vector2[]> rings, Vector2 p)
    {
        // Each edge crossed to the right of p flips the result, so a point inside both an outer
        // ring and a hole flips twice and ends outside.
        var inside = false;
        foreach (var ring in rings)
        {
            var n = ring.Length;
            if (n < 3) continue;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                var a = ring[j];
                var b = ring[i];
                if (OnSegment(a, b, p)) return true;
                // Counting only one end of each edge as above p makes a shared vertex count once,
                // and skips horizontal edges that would divide by zero.
                if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X)
                    inside = !inside;
            }
        }
        return inside;
    }

    static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var ap = p - a;
        var cross = ab.X * ap.Y - ab.Y * ap.X;
        var len2 = ab.LengthSquared();
        // The cross product is the distance from the line times the edge length, so the tolerance
        // grows with the squared length.
        if (MathF.Abs(cross) > 1e-6f * MathF.Max(1, len2)) return false;
        var t = Vector2.Dot(ap, ab);
        return t >= 0 && t <= len2;
    }

    /// <summary>First crossing of a ray with the edges of the rings: distance along the unit direction and the edge normal facing the ray.</summary>
    public static bool Raycast(List<Vector2[]> rings, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        foreach (var ring in rings)
        {
            var n = ring.Length;
            if (n < 2) continue;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                var a = ring[j];
                var e = ring[i] - a;
                var denom = Cross(dir, e);
                if (MathF.Abs(denom) < 1e-12f) continue;
                var ao = a - origin;
                // Solves origin + t * dir = a + u * e. From (0, 0) along (1, 0), the edge from (2,
                // -1) to (2, 1) gives t = 2 and u = 0.5.
                var t = Cross(ao, e) / denom;
                var u = Cross(ao, dir) / denom;
                // Keeps the nearest hit only; on a tie the earlier edge stays.
                if (t < 0 || t > maxDistance || u < 0 || u > 1 || t >= distance) continue;
                distance = t;
                var nrm = Vector2.Normalize(new Vector2(e.Y, -e.X));
                normal = Vector2.Dot(nrm, dir) > 0 ? -nrm : nrm;
            }
        }
        return !float.IsPositiveInfinity(distance);
    }

    public static bool RaycastCircle(Vector2 center, float radius, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0;
        normal = default;
        var m = origin - center;
        var b = Vector2.Dot(m, dir);
        var c = m.LengthSquared() - radius * radius;
        if (c > 0 && b > 0) return false;
        var disc = b * b - c;
        if (disc < 0) return false;
        // The smaller root is the entry point. Radius 1 at the origin, seen from (-3, 0) along (1,
        // 0), has b = -3, c = 8, disc = 1 and t = 2.
        var t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        var hit = origin + dir * t;
        normal = hit == center ? -dir : Vector2.Normalize(hit - center);
        return true;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static float SignedArea(ReadOnlySpan<Vector2> ring)
    {
        var a = 0f;
        // Shoelace sum: positive for counter-clockwise rings, negative for clockwise ones.
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++) a += Cross(ring[j], ring[i]);
        return a / 2;
    }

    /// <summary>Counter-clockwise library vertices.</summary>
    public static nkast.Aether.Physics2D.Common.Vertices ToVertices(ReadOnlySpan<Vector2> ring)
    {
        var v = new nkast.Aether.Physics2D.Common.Vertices(ring.Length);
        // Mirrored scales or negative sizes can turn a ring clockwise; it is then added backwards.
        if (SignedArea(ring) >= 0)
            foreach (var p in ring) v.Add(p.ToAether());
        else
            for (var i = ring.Length - 1; i >= 0; i--) v.Add(ring[i].ToAether());
        return v;
    }
}
