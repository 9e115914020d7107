using System.Numerics;
using Clinic.Engine;

namespace Clinic.Physics;

/// <summary>What a 2D ray cast hit; converts to false when it hit nothing.</summary>
public readonly struct RaycastHit2D
{
    public Collider2D? collider { get; init; }
    public Vector2 point { get; init; }
    /// <summary>Surface normal at the hit, facing the ray.</summary>
    public Vector2 normal { get; init; }
    public float distance { get; init; }
    /// <summary>Distance as a fraction of the cast's length (0 for an unlimited cast).</summary>
    public float fraction { get; init; }
    public Rigidbody2D? rigidbody => (collider as ShapeCollider2D)?.attachedRigidbody;
    public Transform? transform => collider?.transform;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

/// <summary>
/// 2D physics settings and queries of the running engine. Queries test the colliders where their
/// transforms are now (not where the last step left them), exactly, including concave polygons.
/// </summary>
public static class Physics2D
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static PhysicsWorld2D World => PhysicsWorld2D.Of(Runtime.Current);

    /// <summary>Acceleration of every body with gravity scale 1; (0, -9.81) unless changed.</summary>
    public static Vector2 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    public static bool queriesHitTriggers
    {
        get => World.queriesHitTriggers;
        set => World.queriesHitTriggers = value;
    }

    /// <summary>The first collider (in the order they were enabled) that contains the point.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var w = World;
        foreach (var c in w.Colliders)
            if (w.Passes(c, layerMask) && c.ContainsWorldPoint(point)) return c;
        return null;
    }

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var w = World;
        var list = new List<Collider2D>();
        foreach (var c in w.Colliders)
            if (w.Passes(c, layerMask) && c.ContainsWorldPoint(point)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>
    /// The nearest collider along a ray. A ray that starts inside a collider hits it at distance 0
    /// with the normal against the ray.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) throw new ArgumentException("The origin must be finite.", nameof(origin));
        if (!(direction.LengthSquared() > 0) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y))
            throw new ArgumentException("The direction must be a finite, non-zero vector.", nameof(direction));
        if (float.IsNaN(distance) || distance < 0) throw new ArgumentOutOfRangeException(nameof(distance), distance, "The distance is 0 or more.");
        var dir = Vector2.Normalize(direction);
        var max = float.IsPositiveInfinity(distance) ? float.MaxValue : distance;
        var w = World;
        ShapeCollider2D? best = null;
        var bestDistance = float.PositiveInfinity;
        var bestNormal = Vector2.Zero;
        foreach (var c in w.Colliders)
        {
            if (!w.Passes(c, layerMask)) continue;
            if (c.ContainsWorldPoint(origin))
            {
                if (bestDistance > 0 || best is null)
                {
                    best = c;
                    bestDistance = 0;
                    bestNormal = -dir;
                }
                continue;
            }
            if (c.RaycastWorld(origin, dir, max, out var d, out var n) && d < bestDistance)
            {
                best = c;
                bestDistance = d;
                bestNormal = n;
            }
        }
        if (best is null) return default;
        return new RaycastHit2D
        {
            collider = best,
            point = origin + dir * bestDistance,
            normal = bestNormal,
            distance = bestDistance,
            fraction = float.IsPositiveInfinity(distance) || distance == 0 ? 0 : bestDistance / distance,
        };
    }

    /// <summary>Makes two layers pass through each other (or collide again); applies from the next step.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.Layers.Ignore(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !World.Layers.Collides(layer1, layer2);

    /// <summary>The layers that a layer collides with, one bit each.</summary>
    public static int GetLayerCollisionMask(int layer) => unchecked((int)World.Layers.MaskOf(layer));
}
