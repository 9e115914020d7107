/*
 * Turns asset names into textures, materials, meshes, fonts, sprites and animation sets by finding
 * their files and checking the JSON they hold. RenderingModule.Install creates one
 * RenderingLoaders and hands its methods to the resource system, which calls them by name later. A
 * loader answers null when no file matches the name, but throws a ContentException with the file
 * and key when a value in the file has the wrong shape. Material and Sprite call Texture directly
 * and ask the atlas cache for atlases, so those parts do not go through Resources. The only state
 * the loaders share is the runtime they were built with.
 */
using System.Numerics;
using System.Text.Json;

namespace Clinic.Engine;

/*
 * Asset names the rendering model loads (scene files name them; Resources.Load<T> asks for them):
 *   Texture2D    "NAME": textures/NAME.pic (or .png) in the built content, else in the content sources;
 *                textures/NAME.json beside it gives the pivot; "NAME_HD" takes the "hd" part of
 *                NAME.json and draws at the normal size (twice the pixels per unit).
 *   Material     "NAME": materials/NAME.mat.json, or NAME.mat.json in a Resources folder:
 *                { "texture": T, "atlas": A, "color": "#RRGGBBAA" | [r,g,b,a],
 *                  "shading": "Unlit"|"Tinted"|"Sky"|"Shadow", "blend": "Alpha"|"Additive", "renderQueue": 3000 }
 *                "NAME_HD" without a file of its own is NAME's material over "T_HD" and "A_HD"
 *                (over T and A where a soft picture has no HD variant).
 *   Mesh         "NAME": meshes/NAME.mesh.json or NAME.mesh.json in a Resources folder:
 *                { "vertices": [[x,y,z]...], "uv": [[u,v]...], "colors": [[r,g,b,a] | "#hex"...], "triangles": [i...] }
 *   Font         "NAME": fonts/NAME.ttf (or .otf) in the content sources.
 *   SpriteAtlas  "NAME": atlases/NAME.json (see AtlasReader), through the atlas cache.
 *   Sprite       "ATLAS:FRAME" (a frame) or "TEXTURE" (a whole texture).
 *   SpriteAnimSet "NAME": anims/NAME.json in the built content.
 */

/// <summary>Registers the rendering model's asset loaders.</summary>
public sealed class RenderingModule : IEngineModule
{
    public int Order => -100;

    public void Install(Runtime rt)
    {
        var loaders = new RenderingLoaders(rt);
        rt.Resources.RegisterLoader<Texture2D>(loaders.Texture);
        rt.Resources.RegisterLoader<Material>(loaders.Material);
        rt.Resources.RegisterLoader<Mesh>(loaders.Mesh);
        rt.Resources.RegisterLoader<Font>(loaders.Font);
        // The lambda reads rt.Atlases when an atlas is asked for, not while the module is being
        // installed.
        rt.Resources.RegisterLoader<SpriteAtlas>(name => rt.Atlases.Get(name));
        rt.Resources.RegisterLoader<Sprite>(loaders.Sprite);
        rt.Resources.RegisterLoader<SpriteAnimSet>(loaders.AnimSet);
    }
}

internal sealed class RenderingLoaders
{
    readonly Runtime rt;

    public RenderingLoaders(Runtime rt)
    {
        this.rt = rt;
    }

    /// <summary>
    /// Callers check a name with this before it becomes part of a path, because Path.Combine drops
    /// the folder when a later part is rooted and ".." climbs out of it. Subfolders pass:
    /// "ui/button" is accepted, while "../button", "a..b" and an empty name are refused.
    /// </summary>
    static bool SafeName(string name) => name.Length > 0 && !name.Contains("..") && !Path.IsPathRooted(name);

    /// <summary>
    /// The built content is tried before the sources, so a built file hides a source file of the
    /// same name. The name is not checked here; callers do that first.
    /// </summary>
    string? Find(string folder, string file)
    {
        foreach (var root in new[] { rt.Content.BuildRoot, rt.Content.SourceRoot })
        {
            var p = Path.Combine(root, folder, file);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public Texture2D? Texture(string name)
    {
        if (!SafeName(name)) return null;
        // Each Find goes through both roots before the next extension is tried, so a .pic in the
        // sources wins over a .png in the built content.
        var file = Find("textures", name + ".pic") ?? Find("textures", name + ".png");
        if (file is null) return null;
        var t = Texture2D.FromFile(name, file);
        var hd = PictureVariants.IsHD(name);
        // Both variants share one metadata file: "wall" and "wall_HD" both read wall.json.
        var meta = Find("textures", PictureVariants.BaseName(name) + ".json");
        // Metadata decides the large variant's pixels per unit when it exists. Without it the
        // factor is a flat 2, so a large picture 256 texels wide spans 128 units.
        if (meta is not null) ApplyTextureMeta(t, meta, hd);
        else if (hd) t.pixelsPerUnit = PictureVariants.HDFactor;
        return t;
    }

    static void ApplyTextureMeta(Texture2D t, string file, bool hd)
    {
        using var doc = ContentJson.Parse(File.ReadAllText(file), file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "", "expected an object");
        // The pivot is optional and applies to both variants, but one that is present must be
        // complete; a half-written pivot throws instead of being ignored.
        if (root.TryGetProperty("pivot", out var pv))
        {
            if (pv.ValueKind != JsonValueKind.Object || !pv.TryGetProperty("x", out var x) || !pv.TryGetProperty("y", out var y)
                || x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number)
                throw new ContentException(file, "", "pivot", "expected {\"x\": number, \"y\": number}");
            t.pivot = new Vector2(x.GetSingle(), y.GetSingle());
        }
        // Unlike the pivot, a missing, non-numeric or non-positive scale quietly becomes 1. This
        // also keeps the division below away from zero.
        var baseScale = root.TryGetProperty("scale", out var s) && s.ValueKind == JsonValueKind.Number && s.GetSingle() > 0 ? s.GetSingle() : 1f;
        if (hd)
        {
            // Only the ratio of the two scales counts. With "scale" 0.5 and "hd" scale 0.8 the
            // picture gets 0.8 / 0.5 = 1.6 pixels per unit; without an "hd" scale it gets 0.5 * 2
            // / 0.5 = 2.
            var hdScale = root.TryGetProperty("hd", out var h) && h.ValueKind == JsonValueKind.Object && h.TryGetProperty("scale", out var hs)
                && hs.ValueKind == JsonValueKind.Number && hs.GetSingle() > 0 ? hs.GetSingle() : baseScale * PictureVariants.HDFactor;
            t.pixelsPerUnit = hdScale / baseScale;
        }
    }

    (string text, string file)? ContentFile(string folder, string name, string suffix)
    {
        if (!SafeName(name)) return null;
        // The file in the named folder wins over the one in Resources. The path travels with the
        // text so that later errors can name the file that was really read.
        var direct = rt.Content.Source(Path.Combine(folder, name + suffix + ".json"));
        if (File.Exists(direct)) return (File.ReadAllText(direct), direct);
        var res = rt.Resources.LoadText(name + suffix);
        return res is null ? null : (res.text, res.path);
    }

    public Material? Material(string name)
    {
        // Stays empty when the material has a file of its own, whose texture and atlas names are
        // then used as written. It becomes "_HD" only when a large material is derived from the
        // normal one's file.
        var variant = "";
        if (ContentFile("materials", name, ".mat") is not { } f)
        {
            if (!PictureVariants.IsHD(name) || ContentFile("materials", PictureVariants.BaseName(name), ".mat") is not { } normal) return null;
            f = normal;
            variant = PictureVariants.Suffix;
        }
        using var doc = ContentJson.Parse(f.text, f.file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(f.file, "", "", "a material is an object");
        // A derived material keeps the name that was asked for, while sourcePath points to the
        // normal variant's file.
        var m = new Material(name) { sourcePath = f.file };
        // Keys that are absent leave the material's own defaults in place. An unknown key throws,
        // so a misspelt one cannot go unnoticed.
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "texture":
                    if (v.ValueKind == JsonValueKind.Null) break;
                    if (v.ValueKind != JsonValueKind.String) throw new ContentException(f.file, "", "texture", "expected a texture name");
                    // A derived variant of a picture that has none (a soft one) draws the normal picture.
                    m.mainTexture = Texture(v.GetString()! + variant) ?? (variant.Length > 0 ? Texture(v.GetString()!) : null)
                        ?? throw new ContentException(f.file, "", "texture", $"no texture named '{v.GetString()}{variant}'");
                    break;
                case "atlas":
                    if (v.ValueKind == JsonValueKind.Null) break;
                    if (v.ValueKind != JsonValueKind.String) throw new ContentException(f.file, "", "atlas", "expected an atlas name");
                    // The fallback to the normal atlas is decided apart from the texture's, so a
                    // derived material may combine a large texture with a normal atlas or the
                    // reverse.
                    m.atlas = rt.Atlases.Get(v.GetString()! + variant) ?? (variant.Length > 0 ? rt.Atlases.Get(v.GetString()!) : null)
                        ?? throw new ContentException(f.file, "", "atlas", $"no atlas named '{v.GetString()}{variant}'");
                    break;
                case "color":
                    m.color = ReadColor(v, f.file, "color");
                    break;
                case "shading":
                    m.shading = ReadEnum<ShadingKind>(v, f.file, "shading");
                    break;
                case "blend":
                    m.blend = ReadEnum<BlendMode>(v, f.file, "blend");
                    break;
                case "renderQueue":
                    // The kind is tested first because TryGetInt32 throws on anything but a
                    // number; on a number such as 3000.5 it returns false.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var q)) throw new ContentException(f.file, "", "renderQueue", "expected a whole number");
                    m.renderQueue = q;
                    break;
                default:
                    throw new ContentException(f.file, "", p.Name, "unknown material key");
            }
        }
        return m;
    }

    public Mesh? Mesh(string name)
    {
        if (ContentFile("meshes", name, ".mesh") is not { } f) return null;
        using var doc = ContentJson.Parse(f.text, f.file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(f.file, "", "", "a mesh is an object");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("vertices" or "uv" or "colors" or "triangles")) throw new ContentException(f.file, "", p.Name, "unknown mesh key");
        // A vertex of two numbers lies at z = 0, so flat meshes can leave the third out.
        var verts = Arrays(root, "vertices", f.file, e => { var a = Numbers(e, 2, 3, f.file, "vertices"); return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0); });
        var uv = Arrays(root, "uv", f.file, e => { var a = Numbers(e, 2, 2, f.file, "uv"); return new Vector2(a[0], a[1]); });
        var colors = Arrays(root, "colors", f.file, e => ReadColor(e, f.file, "colors"));
        var tris = Arrays(root, "triangles", f.file, e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i
            : throw new ContentException(f.file, "", "triangles", "expected whole numbers"));
        // Texture coordinates and colours may be left out, but when given there must be one per
        // vertex, since they are matched by index.
        if (uv.Length != 0 && uv.Length != verts.Length) throw new ContentException(f.file, "", "uv", $"{uv.Length} texture coordinates for {verts.Length} vertices");
        if (colors.Length != 0 && colors.Length != verts.Length) throw new ContentException(f.file, "", "colors", $"{colors.Length} colours for {verts.Length} vertices");
        var mesh = new Mesh(name) { sourcePath = f.file, vertices = verts, uv = uv, colors = colors };
        // Triangles are assigned outside the initializer so that an ArgumentException from the
        // setter can be reported as a content error with the file and key.
        try { mesh.triangles = tris; }
        catch (ArgumentException ex) { throw new ContentException(f.file, "", "triangles", ex.Message); }
        return mesh;
    }

    public Font? Font(string name)
    {
        if (!SafeName(name)) return null;
        foreach (var ext in new[] { ".ttf", ".otf" })
        {
            var p = Find("fonts", name + ext);
            if (p is not null) return new Font(name, p);
        }
        return null;
    }

    public Sprite? Sprite(string name)
    {
        var colon = name.IndexOf(':');
        // Without a colon the whole name is a texture. The type is written Engine.Sprite because
        // plain Sprite here means this method.
        if (colon < 0) return Texture(name) is { } t ? Engine.Sprite.FromTexture(t) : null;
        var atlas = rt.Atlases.Get(name[..colon]);
        // Only the first colon splits the name: "ui:icons:ok" asks atlas "ui" for frame
        // "icons:ok". An unknown atlas gives null.
        return atlas?.GetSprite(name[(colon + 1)..]);
    }

    public SpriteAnimSet? AnimSet(string name)
    {
        if (!SafeName(name)) return null;
        var file = Find("anims", name + ".json");
        return file is null ? null : SpriteAnimSet.Parse(name, File.ReadAllText(file), file);
    }

    /// <summary>
    /// A missing key and an empty array both give an empty result, which Mesh treats as not given.
    /// ToArray converts the items at once, while the caller's JSON document is still open.
    /// </summary>
    static T[] Arrays<T>(JsonElement root, string key, string file, Func<JsonElement, T> item)
    {
        if (!root.TryGetProperty(key, out var a)) return Array.Empty<T>();
        if (a.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", key, "expected an array");
        return a.EnumerateArray().Select(item).ToArray();
    }

    /// <summary>
    /// Accepts min to max numbers, both included, and returns as many as were written, so callers
    /// with an optional last value must check the length.
    /// </summary>
    static float[] Numbers(JsonElement e, int min, int max, string file, string key)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new ContentException(file, "", key, $"expected arrays of {min}{(max > min ? "-" + max : "")} numbers");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>
    /// Accepts a hex string or an array of three or four numbers. Array values are taken as they
    /// stand, with no scaling or clamping, and a missing alpha becomes 1.
    /// </summary>
    static Color ReadColor(JsonElement v, string file, string key)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw new ContentException(file, "", key, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        var a = Numbers(v, 3, 4, file, key);
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1);
    }

    static T ReadEnum<T>(JsonElement v, string file, string key) where T : struct, Enum
    {
        // Names must match in case, so "tinted" is refused where "Tinted" is expected. TryParse
        // also succeeds on numeric text such as "99", and IsDefined then rejects values that no
        // member has.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), false, out var e) && Enum.IsDefined(e)) return e;
        throw new ContentException(file, "", key, $"expected one of {string.Join(", ", Enum.GetNames<T>())}");
    }
}
