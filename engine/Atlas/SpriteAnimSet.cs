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

    static readonly HashSet<string> Known = new(StringComparer.Ordinal) { "atlas", "scale", "frames", "animations", "pages", "pagesHD", "sourceSize" };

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
                var where = $"animations[{anims.Count}]";
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("start", out var s) || !s.TryGetInt32(out var start)
                    || !e.TryGetProperty("end", out var en) || !en.TryGetInt32(out var end))
                    throw new ContentException(file, "", where, "expected {\"name\", \"start\", \"end\", \"fps\", \"loop\"}");
                var fps = e.TryGetProperty("fps", out var fp) && fp.ValueKind == JsonValueKind.Number ? fp.GetSingle() : 16f;
                var loop = e.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
                if (start < 0 || end < start || end >= frames.Count)
                    throw new ContentException(file, "", where, $"range {start}..{end} is outside the {frames.Count} frames");
                anims.Add(new AnimRange(n.GetString()!, start, end, fps, loop));
            }
        }
        return new SpriteAnimSet(name, a.GetString()!, frames, anims) { sourcePath = file };
    }
}
