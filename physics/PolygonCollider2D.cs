/*
 * Holds a polygon collider's outlines and turns them into convex physics shapes. The first path
 * lives in points and the rest in morePaths; Path joins them under one index, and the other
 * methods read through it. CreateShapes builds shapes from the current paths,
 * RememberShapeSettings snapshots them, and ShapeSettingsChanged compares against that snapshot.
 * Point tests, raycasts and extents skip the built shapes and work from the current paths in world
 * space.
 */
using System.Numerics;
using Clinic.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common.Decomposition;

namespace Clinic.Physics;

/// <summary>
/// One or more closed outlines (paths) in the object's local units, moved by
/// <see cref="Collider2D.offset"/>. Outlines may be concave; a point inside an odd number of them
/// is inside the collider, so a path inside another cuts a hole for point tests.
/// </summary>
public sealed class PolygonCollider2D : ShapeCollider2D, IContentLoaded
{
    /// <summary>The first path.</summary>
    public Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    /// <summary>Scene files: "outlineOf": SET. The first path is that anim set's traced outline of <see cref="outlineFrame"/> (default its first frame), times <see cref="outlineScale"/>, so it follows the art.</summary>
    public SpriteAnimSet? outlineOf;
    public string outlineFrame = "";
    public float outlineScale = 1;

    /// <summary>
    /// Replaces points with the traced outline, so points set by hand survive only when outlineOf
    /// is null. With outlineScale 2, a traced (0.5, 0) becomes (1, 0).
    /// </summary>
    public void OnContentLoaded()
    {
        if (outlineOf == null) return;
        var outline = outlineOf!.OutlineOf(outlineFrame);
        if (outline is null || outline.Count < 3)
            throw new InvalidDataException($"the anim set '{outlineOf.name}' has no outline of frame '{(outlineFrame.Length > 0 ? outlineFrame : "(first)")}'");
        points = outline.Select(p => p * outlineScale).ToArray();
    }

    /// <summary>Paths after the first.</summary>
    [SerializeField] List<Vector2[]> morePaths = new();

    /// <summary>
    /// Deep copies from the last RememberShapeSettings. It starts empty while pathCount is at least
    /// 1, so the first ShapeSettingsChanged returns true.
    /// </summary>
    Vector2[][] builtPaths = Array.Empty<Vector2[]>();
    Vector2 builtOffset;
    bool warned;

    /// <summary>
    /// Counts points as one path: a count of 3 means two entries in morePaths. Shrinking drops
    /// paths from the end; growing adds empty ones, which build no shapes until SetPath fills them.
    /// </summary>
    public int pathCount
    {
        get => 1 + morePaths.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(pathCount), value, "A polygon has at least one path.");
            while (morePaths.Count > value - 1) morePaths.RemoveAt(morePaths.Count - 1);
            while (morePaths.Count < value - 1) morePaths.Add(Array.Empty<Vector2>());
        }
    }

    /// <summary>
    /// Returns a copy, so editing the result changes nothing until it is passed to SetPath.
    /// </summary>
    public Vector2[] GetPath(int index) => (Path(index)).ToArray();

    /// <summary>
    /// Stores a copy of the array. The index must already exist, so raise pathCount before adding a
    /// path.
    /// </summary>
    public void SetPath(int index, Vector2[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (index == 0) points = path.ToArray();
        else
        {
            if (index < 0 || index >= pathCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The polygon has {pathCount} paths.");
            morePaths[index - 1] = path.ToArray();
        }
    }

    Vector2[] Path(int index)
    {
        if (index == 0) return points ?? Array.Empty<Vector2>();
        if (index < 0 || index >= pathCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"The polygon has {pathCount} paths.");
        return morePaths[index - 1] ?? Array.Empty<Vector2>();
    }

    IEnumerable<Vector2[]> Paths()
    {
        for (var i = 0; i < pathCount; i++) yield return Path(i);
    }

    /// <summary>
    /// Each path is built separately, so an inner path adds pieces of its own here instead of
    /// cutting a hole.
    /// </summary>
    internal override void CreateShapes(in Matrix3x2 toBody, List<Shape> into)
    {
        foreach (var path in Paths())
        {
            if (path.Length < 3) continue;
            var ring = Map(path, offset, toBody);
            // Drops outlines with almost no area, such as (0,0), (1,0), (2,0), whose area is 0.
            if (MathF.Abs(Geometry2D.SignedArea(ring)) < 1e-8f) continue;
            var verts = Geometry2D.ToVertices(ring);
            try
            {
                // A convex ring within the engine's vertex limit becomes one shape; others are
                // split by ear clipping.
                var pieces = verts.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && verts.IsConvex()
                    ? new List<nkast.Aether.Physics2D.Common.Vertices> { verts }
                    : Triangulate.ConvexPartition(verts, TriangulationAlgorithm.Earclip, true, 0.001f, false);
                foreach (var piece in pieces)
                    if (piece.Count >= 3 && MathF.Abs(piece.GetSignedArea()) > 1e-8f) into.Add(new PolygonShape(piece, 1));
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                // A self-crossing outline cannot be split; the collider keeps what it could build.
                if (!warned) Log.Error($"Polygon collider on '{name}' has an outline that cannot be used: {ex.Message}");
                // Limits the log to one error per collider, however often the shapes are rebuilt.
                warned = true;
            }
        }
    }

    internal override bool ShapeSettingsChanged()
    {
        // Comparing lengths first keeps Path(i) in range in the loop below.
        if (offset != builtOffset || builtPaths.Length != pathCount) return true;
        for (var i = 0; i < builtPaths.Length; i++)
            if (!Path(i).AsSpan().SequenceEqual(builtPaths[i])) return true;
        return false;
    }

    internal override void RememberShapeSettings()
    {
        builtOffset = offset;
        // Copies each array, so that an element edited in place in points still shows up as a
        // change.
        builtPaths = Paths().Select(p => p.ToArray()).ToArray();
    }

    List<Vector2[]> WorldRings()
    {
        // Reads the transform on each call, so queries follow a moved object without a rebuild.
        var m = Conversions.LocalToWorld2D(transform);
        return Paths().Where(p => p.Length >= 2).Select(p => Map(p, offset, m)).ToList();
    }

    internal override bool ContainsWorldPoint(Vector2 p) => Geometry2D.Contains(WorldRings(), p);

    internal override bool RaycastWorld(Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal) =>
        Geometry2D.Raycast(WorldRings(), origin, dir, maxDistance, out distance, out normal);

    internal override (Vector2 min, Vector2 max) WorldExtents() => Extents(WorldRings());
}
