/*
 * Turns TexturePacker JSON into one SpriteAtlas by working through a queue of page files. Read
 * owns the queue and the file access, while ReadPage parses one page, creates the shared atlas
 * through its ref parameter when there is none yet, and returns further file names for the queue.
 * Within a page the texture comes before the frames, because AddFrame checks each frame's
 * rectangle against the texture's size. The helpers at the end check the JSON kinds, and problems
 * found in the content are raised as a ContentException built by Bad.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Clinic.Engine;

/*
 * TexturePacker JSON, in both of its forms:
 *   hash:  { "frames": { "Idle/000": FRAME, ... }, "meta": META }
 *   array: { "frames": [ { "filename": "Idle/000", ...FRAME }, ... ], "meta": META }
 * FRAME: "frame" {x,y,w,h} (required; w and h are the frame's own, unturned size),
 *        "rotated" (stored turned 90° clockwise: it takes h x w pixels of the page),
 *        "trimmed", "spriteSourceSize" {x,y,w,h} (where the trimmed pixels sit in the source),
 *        "sourceSize" {w,h}, "pivot" {x,y} (normalised, top-left origin; default the middle).
 * META:  "image" (the page picture beside the file, PNG or ".pic"; required), "size" {w,h} (checked
 *        against the picture), "scale" (number or text; default 1), "related_multi_packs" (more page files of
 *        the same atlas, beside this one).
 * Every mistake is a ContentException naming the file and what is wrong.
 */

/// <summary>Reads TexturePacker JSON atlases, following multi-pack pages.</summary>
public static class AtlasReader
{
    /// <summary>Reads the atlas whose first page file is <paramref name="file"/>; <paramref name="pageTexture"/> gives a page's texture by its picture's path.</summary>
    public static SpriteAtlas Read(string name, string file, Func<string, Texture> pageTexture)
    {
        // Related page names are resolved against the first file's folder, whichever page lists
        // them. The full path is taken first so that a bare file name still has a folder.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        var queue = new Queue<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        queue.Enqueue(Path.GetFullPath(file));
        SpriteAtlas? atlas = null;
        while (queue.Count > 0)
        {
            var page = queue.Dequeue();
            // Pages of a set may name each other. If A lists B and B lists A, the second A is
            // dropped here; reading it again would fail on its duplicate frame names.
            if (!seen.Add(page)) continue;
            // Reported under the first file, since the page itself is not there to blame. A
            // missing first file ends here too.
            if (!File.Exists(page)) throw new ContentException(file, "", "related_multi_packs", $"page file '{Path.GetFileName(page)}' does not exist");
            string text;
            try { text = File.ReadAllText(page); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ContentException(page, "", "", "cannot be read: " + ex.Message);
            }
            var related = ReadPage(name, page, text, pageTexture, ref atlas);
            foreach (var r in related) queue.Enqueue(Path.GetFullPath(Path.Combine(dir, r)));
        }
        // Not null here: the first file is always dequeued, and ReadPage either throws or sets the
        // atlas.
        return atlas!;
    }

    /// <summary>Reads one page from its text; returns the related page files it names.</summary>
    public static List<string> ReadPage(string name, string file, string json, Func<string, Texture> pageTexture, ref SpriteAtlas? atlas)
    {
        // The document is disposed on return, so only strings and numbers copied out of it may
        // outlive this method.
        using var doc = ContentJson.Parse(json, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Bad(file, "", "an atlas file holds an object with \"frames\" and \"meta\"");
        if (!root.TryGetProperty("meta", out var meta) || meta.ValueKind != JsonValueKind.Object) throw Bad(file, "meta", "missing \"meta\"");
        if (!meta.TryGetProperty("image", out var img) || img.ValueKind != JsonValueKind.String || img.GetString()!.Length == 0)
            throw Bad(file, "meta.image", "missing the page image name");
        var scale = 1f;
        if (meta.TryGetProperty("scale", out var sc))
        {
            // Text is parsed with the invariant culture, so "0.5" means the same on a machine that
            // writes decimals with a comma.
            var ok = sc.ValueKind == JsonValueKind.Number ? sc.TryGetSingle(out scale)
                : sc.ValueKind == JsonValueKind.String && float.TryParse(sc.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out scale);
            // Written as !(scale > 0) so that NaN is refused as well; scale <= 0 would let it
            // through.
            if (!ok || !(scale > 0) || float.IsInfinity(scale)) throw Bad(file, "meta.scale", "expected a positive number");
        }
        // The first page fixes the scale for the whole atlas. Later pages must match it within the
        // tolerance: after a first page at 1, a page at 2 is refused.
        atlas ??= new SpriteAtlas(name, file, scale);
        if (Math.Abs(atlas.scale - scale) > 1e-6f) throw Bad(file, "meta.scale", $"{scale} differs from the first page's {atlas.scale}");

        var pngPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, img.GetString()!);
        if (!File.Exists(pngPath)) throw Bad(file, "meta.image", $"page image '{img.GetString()}' does not exist");
        (int w, int h)? said = meta.TryGetProperty("size", out var size) ? Size(file, "meta.size", size) : null;
        Texture texture;
        try
        {
            texture = pageTexture(pngPath);
        }
        catch (ContentException ex) when (said is var (sw, sh))
        {
            // A broken page leaves its own frames blank, not the scene without them.
            Log.WarningOnce(pngPath, $"{ex.Message}; its pictures stay blank.");
            texture = Texture2D.OfFile(Path.GetFileNameWithoutExtension(pngPath), pngPath, sw, sh);
        }
        // Skipped when the meta has no size, as a null tuple does not match the pattern.
        if (said is var (mw, mh) && (mw != texture.width || mh != texture.height))
            throw Bad(file, "meta.size", $"says {mw}x{mh} but '{img.GetString()}' is {texture.width}x{texture.height}");
        atlas.AddPage(texture);

        if (!root.TryGetProperty("frames", out var frames)) throw Bad(file, "frames", "missing \"frames\"");
        if (frames.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in frames.EnumerateObject()) AddFrame(atlas, file, p.Name, p.Value, texture, scale);
        }
        else if (frames.ValueKind == JsonValueKind.Array)
        {
            // Counts frames only to place an error, since a frame without a filename has no name
            // to report.
            var i = 0;
            foreach (var f in frames.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("filename", out var fn) || fn.ValueKind != JsonValueKind.String)
                    throw Bad(file, $"frames[{i}]", "each frame of the array form has a \"filename\"");
                AddFrame(atlas, file, fn.GetString()!, f, texture, scale);
                i++;
            }
        }
        else throw Bad(file, "frames", "expected an object (hash form) or an array (array form)");

        // Names are returned as written; Read turns them into paths and skips repeats.
        var related = new List<string>();
        if (meta.TryGetProperty("related_multi_packs", out var rel))
        {
            if (rel.ValueKind != JsonValueKind.Array) throw Bad(file, "meta.related_multi_packs", "expected an array of file names");
            foreach (var r in rel.EnumerateArray())
            {
                if (r.ValueKind != JsonValueKind.String) throw Bad(file, "meta.related_multi_packs", "expected file names");
                related.Add(r.GetString()!);
            }
        }
        return related;
    }

    static void AddFrame(SpriteAtlas atlas, string file, string frameName, JsonElement f, Texture page, float scale)
    {
        var where = $"frames[\"{frameName}\"]";
        if (f.ValueKind != JsonValueKind.Object) throw Bad(file, where, "expected an object");
        if (!f.TryGetProperty("frame", out var fr)) throw Bad(file, where, "missing \"frame\"");
        var (x, y, w, h) = RectOf(file, where + ".frame", fr);
        if (w <= 0 || h <= 0) throw Bad(file, where + ".frame", $"has no area ({w}x{h})");
        var rotated = Bool(file, where + ".rotated", f, "rotated");
        // The result is dropped on purpose: the call only refuses a value that is not true or
        // false.
        Bool(file, where + ".trimmed", f, "trimmed");
        // A turned frame covers h x w pixels of the page.
        var region = rotated ? new RectInt(x, y, h, w) : new RectInt(x, y, w, h);
        // Uses the turned size. A 30x50 frame at x = 90 on a page 128 wide would end at 120
        // upright, but rotated it ends at 140 and is refused.
        if (region.x < 0 || region.y < 0 || region.x + region.width > page.width || region.y + region.height > page.height)
            throw Bad(file, where + ".frame", $"({region.x}, {region.y}, {region.width}x{region.height} on the page) reaches outside the {page.width}x{page.height} page");
        var trim = Vector2.Zero;
        if (f.TryGetProperty("spriteSourceSize", out var sss))
        {
            var (sx, sy, sw, sh) = RectOf(file, where + ".spriteSourceSize", sss);
            // Only the offset is kept from this rectangle, so its size has to agree with the
            // frame's.
            if (sw != w || sh != h) throw Bad(file, where + ".spriteSourceSize", $"size {sw}x{sh} differs from the frame's {w}x{h}");
            trim = new Vector2(sx, sy);
        }
        // Without a sourceSize the source is the frame itself, so any offset other than zero then
        // fails the fit check below.
        var source = new Vector2(w, h);
        if (f.TryGetProperty("sourceSize", out var ss))
        {
            var (sw, sh) = Size(file, where + ".sourceSize", ss);
            source = new Vector2(sw, sh);
        }
        // For example, 20x10 pixels at (5, 3) need a source of at least 25x13.
        if (trim.X < 0 || trim.Y < 0 || trim.X + w > source.X || trim.Y + h > source.Y)
            throw Bad(file, where, $"the trimmed {w}x{h} pixels at ({trim.X}, {trim.Y}) do not fit the source size {source.X}x{source.Y}");
        var pivot = new Vector2(0.5f, 0.5f);
        if (f.TryGetProperty("pivot", out var pv))
        {
            if (pv.ValueKind != JsonValueKind.Object || !TryNum(pv, "x", out var px) || !TryNum(pv, "y", out var py))
                throw Bad(file, where + ".pivot", "expected {\"x\": number, \"y\": number}");
            pivot = new Vector2(px, py);
        }
        var sprite = new Sprite(frameName, page, region, rotated, source, trim, pivot, scale) { sourcePath = file };
        // Names are unique across all pages, not just within one, and are compared by exact case.
        if (!atlas.AddFrame(sprite)) throw Bad(file, where, "a frame of that name is already in the atlas");
    }

    /// <summary>
    /// A missing key counts as false, but a key that is present must hold a real boolean; null or 1
    /// throws.
    /// </summary>
    static bool Bool(string file, string where, JsonElement f, string key)
    {
        if (!f.TryGetProperty(key, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(file, where, "expected true or false"),
        };
    }

    /// <summary>
    /// Signs are not checked here, so callers must test the range themselves. A fraction such as
    /// 1.5 is refused.
    /// </summary>
    static (int x, int y, int w, int h) RectOf(string file, string where, JsonElement r)
    {
        if (r.ValueKind != JsonValueKind.Object || !TryInt(r, "x", out var x) || !TryInt(r, "y", out var y) || !TryInt(r, "w", out var w) || !TryInt(r, "h", out var h))
            throw Bad(file, where, "expected {\"x\", \"y\", \"w\", \"h\"} in whole pixels");
        return (x, y, w, h);
    }

    /// <summary>
    /// Stricter than RectOf: zero and negative sizes are refused here.
    /// </summary>
    static (int w, int h) Size(string file, string where, JsonElement r)
    {
        if (r.ValueKind != JsonValueKind.Object || !TryInt(r, "w", out var w) || !TryInt(r, "h", out var h) || w <= 0 || h <= 0)
            throw Bad(file, where, "expected {\"w\", \"h\"}, positive whole pixels");
        return (w, h);
    }

    /// <summary>
    /// The caller must already know that o is an object, because TryGetProperty throws on other
    /// kinds. The number check comes before TryGetInt32 for the same reason.
    /// </summary>
    static bool TryInt(JsonElement o, string key, out int v)
    {
        v = 0;
        return o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v);
    }

    static bool TryNum(JsonElement o, string key, out float v)
    {
        // Set first because the && chain may stop before TryGetSingle assigns it.
        v = 0;
        return o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out v);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler knows the path ends there.
    /// </summary>
    static ContentException Bad(string file, string where, string problem) => new(file, "", where, problem);
}
