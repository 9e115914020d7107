/*
 * Reads an anim set, a list of frame names over one atlas with named ranges and touch outlines,
 * from JSON into an object. Parse does the checking and then calls the constructor, which stores
 * what it is given. The set holds only the atlas's name: SpriteAnimation looks the atlas up and
 * resolves the frame names to sprites, logging those it lacks. Frame positions in the list are the
 * numbers that the ranges use, so reordering the frames changes what each range plays.
 */
using System.Text.Json;

namespace Clinic.Engine;

/// <summary>One named frame range of an anim set, as the content builder writes it.</summary>
public sealed record AnimRange(string name, int start, int end, float fps, bool loop);

/// <summary>
/// A frame list over one atlas: "anims/NAME.json" in the built content,
/// { "atlas": A, "frames": ["Idle/000", ...], "animations": [{"name","start","end","fps","loop"}] }.
/// </summary>
public sealed class SpriteAnimSet : Asset
{
    /// <summary>
    /// Keeps the lists it is handed without copying or checking them, so a caller that builds a set
    /// in code must keep its ranges inside the frames and leave the lists alone afterwards.
    /// </summary>
    public SpriteAnimSet(string name, string atlasName, IReadOnlyList<string> frames, IReadOnlyList<AnimRange> animations)
    {
        this.name = name;
        this.atlasName = atlasName;
        this.frames = frames;
        this.animations = animations;
    }

    public string atlasName { get; }
    public IReadOnlyList<string> frames { get; }
    public IReadOnlyList<AnimRange> animations { get; }
    /// <summary>Touch outlines by frame name, in world units about the pivot, y up: the first frame's, or every frame's.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<System.Numerics.Vector2>> outlines { get; init; } =
        new Dictionary<string, IReadOnlyList<System.Numerics.Vector2>>();

    /// <summary>The outline of a frame (the first frame for ""); null when the set has none for it.</summary>
    public IReadOnlyList<System.Numerics.Vector2>? OutlineOf(string frame = "") =>
        outlines.TryGetValue(frame.Length == 0 && frames.Count > 0 ? frames[0] : frame, out var o) ? o : null;

    /// <summary>
    /// The top-level keys a file may have, matched by exact case. Parse refuses any other, so a new
    /// key must be added here before files can use it. "scale", "pages", "pagesHD" and "sourceSize"
    /// are allowed but not read by Parse.
    /// </summary>
    static readonly HashSet<string> Known = new(StringComparer.Ordinal) { "atlas", "scale", "frames", "animations", "pages", "pagesHD", "sourceSize", "outlines" };

    public static SpriteAnimSet Parse(string name, string json, string file)
    {
        using var doc = ContentJson.Parse(json, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "", "an anim set is an object with \"atlas\" and \"frames\"");
        foreach (var p in root.EnumerateObject())
            if (!Known.Contains(p.Name)) throw new ContentException(file, "", p.Name, "unknown anim set key");
        if (!root.TryGetProperty("atlas", out var a) || a.ValueKind != JsonValueKind.String || a.GetString()!.Length == 0)
            throw new ContentException(file, "", "atlas", "missing the atlas name");
        if (!root.TryGetProperty("frames", out var fr) || fr.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "", "frames", "expected an array of frame names");
        // An empty list is accepted, but then no animation can be valid, as every range needs at
        // least one frame.
        var frames = new List<string>();
        foreach (var f in fr.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.String) throw new ContentException(file, "", $"frames[{frames.Count}]", "expected a frame name");
            frames.Add(f.GetString()!);
        }
        var anims = new List<AnimRange>();
        if (root.TryGetProperty("animations", out var an))
        {
            if (an.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "animations", "expected an array");
            foreach (var e in an.EnumerateArray())
            {
                // Each entry is either added or throws, so the count so far is also the index of
                // the entry being read.
                var where = $"animations[{anims.Count}]";
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("start", out var s) || !s.TryGetInt32(out var start)
                    || !e.TryGetProperty("end", out var en) || !en.TryGetInt32(out var end))
                    throw new ContentException(file, "", where, "expected {\"name\", \"start\", \"end\", \"fps\", \"loop\"}");
                // A missing or non-numeric "fps" becomes 16, and anything but a literal true for
                // "loop" becomes false; neither is an error.
                var fps = e.TryGetProperty("fps", out var fp) && fp.ValueKind == JsonValueKind.Number ? fp.GetSingle() : 16f;
                var loop = e.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
                // Both ends are inclusive. With 10 frames, 0..9 is the whole list and 9..9 a
                // single frame, while 0..10 is refused.
                if (start < 0 || end < start || end >= frames.Count)
                    throw new ContentException(file, "", where, $"range {start}..{end} is outside the {frames.Count} frames");
                anims.Add(new AnimRange(n.GetString()!, start, end, fps, loop));
            }
        }
        // Stays empty when the file has no "outlines", and OutlineOf then returns null for any
        // frame.
        var outlines = new Dictionary<string, IReadOnlyList<System.Numerics.Vector2>>(StringComparer.Ordinal);
        if (root.TryGetProperty("outlines", out var ol))
        {
            if (ol.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "outlines", "expected an object of frame name to [[x, y], ...]");
            foreach (var f in ol.EnumerateObject())
            {
                // The name is not compared with the frame list, so an outline for an unlisted
                // frame is kept without complaint.
                var where = $"outlines.{f.Name}";
                if (f.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", where, "expected an array of [x, y] points");
                var pts = new List<System.Numerics.Vector2>();
                foreach (var pt in f.Value.EnumerateArray())
                {
                    // Exactly two elements make a point; the number of points in an outline is not
                    // checked, so an empty array gives an empty outline, not null.
                    if (pt.ValueKind != JsonValueKind.Array || pt.GetArrayLength() != 2
                        || !pt[0].TryGetSingle(out var x) || !pt[1].TryGetSingle(out var y))
                        throw new ContentException(file, "", $"{where}[{pts.Count}]", "expected [x, y]");
                    pts.Add(new System.Numerics.Vector2(x, y));
                }
                // Assigned by index, so a repeated name would replace the earlier outline, not
                // throw.
                outlines[f.Name] = pts;
            }
        }
        // The atlas name is copied out of the JSON here, while the document is still open; the set
        // keeps no reference to it.
        return new SpriteAnimSet(name, a.GetString()!, frames, anims) { sourcePath = file, outlines = outlines };
    }
}
