/*
 * Turns a JSON list of SVG pictures into build jobs and draws them. Read checks the list in full
 * before Jobs makes anything of it: entries sharing an atlas name become one PictureAtlasJob, and
 * an entry without one becomes a TextureJob. Both jobs get their pixels from
 * PictureManifest.Render, then differ: the atlas job trims and packs, while the texture job keeps
 * the whole picture and writes its own description beside it. Both report the list itself as an
 * input, so editing it rebuilds them all.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Clinic.Tools.ContentBuilder.Art;
using Clinic.Tools.ContentBuilder.Diagnostics;
using Clinic.Tools.ContentBuilder.Imaging;
using Clinic.Tools.ContentBuilder.Json;
using Clinic.Tools.ContentBuilder.Packing;

namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>A static picture listed in "pictures.json".</summary>
/// <param name="Pivot">A fraction of the picture's size, y down.</param>
/// <param name="Scale">Pixels per SVG unit relative to the reference scale (below 1 for soft, far backgrounds).</param>
/// <param name="Soft">Blurred or a plain gradient: twice the texels would look the same, so it has no HD variant.</param>
public sealed record PictureEntry(string Name, string Svg, string? Atlas, (double X, double Y) Pivot, double Scale, string Manifest, int Line, bool Soft = false);

public static partial class PictureManifest
{
    public const string FileName = "pictures.json";

    /// <summary>
    /// Stops at the first mistake by throwing, so a returned list is complete and its entries are
    /// in the order of the file.
    /// </summary>
    public static IReadOnlyList<PictureEntry> Read(string path)
    {
        // Made absolute first: the SVG paths are resolved against this file's folder, and jobs
        // later report the same path as an input.
        path = Path.GetFullPath(path);
        var root = Jsonc.ParseFile(path).AsObject("the pictures list");
        root.OnlyKeys("the pictures list", "pictures");
        var dir = Path.GetDirectoryName(path)!;
        var result = new List<PictureEntry>();
        foreach (var item in root.Required("pictures", "the pictures list").AsArray("\"pictures\"").Items)
        {
            var o = item.AsObject("a picture");
            o.OnlyKeys("a picture", "name", "svg", "atlas", "pivot", "scale", "soft");
            var nameNode = o.Required("name", "a picture");
            var name = nameNode.AsString("picture \"name\"");
            // Names go into file names and frame names. The HD ending is reserved because
            // TextureJob appends it: a picture named like another plus that ending would write to
            // the other's HD file.
            if (!Name().IsMatch(name) || name.EndsWith(AtlasPacker.HDSuffix, StringComparison.Ordinal))
            {
                throw nameNode.Error($"picture name \"{name}\" must be letters, digits and '_' and must not end in \"{AtlasPacker.HDSuffix}\"");
            }
            // Names are unique over the whole list, not just within an atlas. The comparison is
            // case-sensitive.
            if (result.Any(p => p.Name == name)) throw nameNode.Error($"picture \"{name}\" is listed twice");
            var svgNode = o.Required("svg", "a picture");
            var svg = Path.GetFullPath(Path.Combine(dir, svgNode.AsString("\"svg\"")));
            if (!File.Exists(svg)) throw svgNode.Error($"no SVG file {svg}");
            var atlas = o.OptString("atlas", "picture");
            if (atlas is not null && !Name().IsMatch(atlas)) throw o["atlas"]!.Error($"atlas name \"{atlas}\" must be letters, digits and '_'");
            var pivot = o["pivot"] is { } pn ? pn.AsNumbers("\"pivot\" [x, y] (fractions of the size)", 2) : [0.5, 0.5];
            var scale = o.OptNumber("scale", "picture") ?? 1;
            // Reached with a missing key only when the value is the default 1, which passes, so
            // the node looked up for the error is there.
            if (scale is <= 0 or > 4) throw o["scale"]!.Error("\"scale\" must be above 0 and at most 4");
            var soft = o.OptBool("soft", "picture") ?? false;
            // The line is kept because a picture's pixel size is known only after drawing, when
            // TextureJob may have to report it as too large.
            result.Add(new PictureEntry(name, svg, atlas, (pivot[0], pivot[1]), scale, path, item.Line, soft));
        }
        return result;
    }

    /// <summary>
    /// An iterator: the list is read, and its mistakes thrown, when the result is enumerated and
    /// not when this is called. Groups made by GroupBy hold at least one entry, which
    /// PictureAtlasJob needs for its pictures[0].
    /// </summary>
    public static IEnumerable<Job> Jobs(string path)
    {
        var entries = Read(path);
        foreach (var group in entries.Where(s => s.Atlas is not null).GroupBy(s => s.Atlas!))
        {
            yield return new PictureAtlasJob(group.Key, group.ToList());
        }
        foreach (var s in entries.Where(s => s.Atlas is null))
        {
            yield return new TextureJob(s);
        }
    }

    /// <summary>The picture at normal scale and, unless it is soft, at HD scale, from one reading of its SVG.</summary>
    internal static (RgbaImage Image, RgbaImage? ImageHD, SvgSource Svg) Render(PictureEntry entry)
    {
        var svg = SvgSource.Load(entry.Svg);
        var vb = svg.ViewBox;
        var doc = new System.Xml.Linq.XDocument(svg.Document);
        // The root's size is set to that of the viewBox, so a different width or height declared
        // in the SVG does not change the scale of the drawing.
        doc.Root!.SetAttributeValue("width", FramePoser.F(vb.W));
        doc.Root.SetAttributeValue("height", FramePoser.F(vb.H));
        using var sk = new Svg.Skia.SKSvg();
        // Saved without formatting, since added indentation could show up as spaces inside SVG
        // text.
        var picture = Rasterizer.Picture(sk, doc.ToString(System.Xml.Linq.SaveOptions.DisableFormatting), entry.Svg);
        var image = Rasterizer.RenderTexels(picture, vb, vb, entry.Scale);
        // Both sizes are drawn from the one parsed picture while sk is still open; it is disposed
        // on return. The HD scale multiplies the entry's own, so a background at 0.5 stays at half
        // the reference scale in HD too.
        var imageHD = entry.Soft ? null : Rasterizer.RenderTexels(picture, vb, vb, AtlasOutput.HDScale * entry.Scale);
        return (image, imageHD, svg);
    }

    /// <summary>
    /// Shared by picture and atlas names. The + rejects an empty name.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex Name();
}

/// <summary>Pictures packed into one named atlas; each frame is named after its picture.</summary>
public sealed class PictureAtlasJob(string atlas, IReadOnlyList<PictureEntry> pictures) : Job
{
    /// <summary>
    /// Built from the atlas name alone, so adding or removing a picture keeps the key; the change
    /// is noticed through the list file among the inputs.
    /// </summary>
    public override string Key => $"pictures:{atlas}";

    public override string Source => pictures[0].Manifest;

    public override string Category => "atlases";

    public override JobResult Run(OutputFolder output)
    {
        var inputs = new List<string> { pictures[0].Manifest };
        var normal = new Sprite[pictures.Count];
        var hd = new Sprite?[pictures.Count];
        var deps = new List<string>[pictures.Count];
        // Iterations write only to their own index, so they need no lock, and the sprites keep the
        // list's order whichever finishes first. The shared inputs list is filled after the loop
        // for the same reason.
        Parallel.For(0, pictures.Count, i =>
        {
            var p = pictures[i];
            var (image, imageHD, svg) = PictureManifest.Render(p);
            // The pivot is a fraction of the untrimmed picture, so the same two numbers serve the
            // normal and the HD sprite.
            normal[i] = Sprite.Trim(p.Name, image, p.Pivot.X, p.Pivot.Y);
            if (imageHD is not null) hd[i] = Sprite.Trim(p.Name, imageHD, p.Pivot.X, p.Pivot.Y);
            deps[i] = [svg.Path, .. svg.Dependencies];
        });
        inputs.AddRange(deps.SelectMany(d => d));
        // A soft picture is drawn from the normal page at every size.
        var written = AtlasOutput.Write(atlas, normal, hd.OfType<Sprite>().ToList(), output);
        // Distinct, because two pictures may use the same SVG or share a dependency. The sizes in
        // the summary are whole KiB, rounded down: 2047 bytes show as 1.
        return new JobResult(inputs.Distinct().ToList(), written.Files, [("atlases", written.Entry)],
            $"atlas {atlas}: {pictures.Count} pictures, {written.Bytes / 1024} KiB + {written.BytesHD / 1024} KiB HD", written.Checks);
    }
}

/// <summary>A picture on its own texture (large backgrounds): not trimmed, so its size is the SVG's.</summary>
public sealed class TextureJob(PictureEntry entry) : Job
{
    /// <summary>
    /// The limit for either side of either variant, in pixels; exactly 4096 is still accepted.
    /// </summary>
    public const int MaxSize = 4096;

    public override string Key => $"texture:{entry.Name}";

    public override string Source => entry.Svg;

    public override string Category => "textures";

    public override JobResult Run(OutputFolder output)
    {
        var files = new List<string>();
        var checks = new List<PicEncoder.Check>();
        var (image, imageHD, svg) = PictureManifest.Render(entry);
        // The normal picture comes first: files[0] and files[1] below are read as normal and HD by
        // this order.
        var variants = imageHD is null ? new[] { (image, "") } : new[] { (image, ""), (imageHD, AtlasPacker.HDSuffix) };
        foreach (var (img, suffix) in variants)
        {
            if (img.Width > MaxSize || img.Height > MaxSize)
            {
                throw new ContentException(entry.Manifest, entry.Line,
                    $"picture \"{entry.Name}\" is {img.Width}x{img.Height} px{(suffix == "" ? "" : " at HD")}; textures stop at {MaxSize} px: lower its \"scale\"");
            }
            var file = $"textures/{entry.Name}{suffix}{PicEncoder.Extension}";
            // One frame covers the whole picture, which meets the encoder's rule that texels
            // outside the frames must be 0. With no other frame to line up with, the anchor is
            // simply 0, 0.
            var (bytes, check) = PicEncoder.EncodeChecked(img, [new PicEncoder.FrameRect(0, 0, img.Width, img.Height, 0, 0)], file);
            output.Write(file, bytes);
            files.Add(file);
            checks.Add(check);
        }
        // Image names here have no folder, as the description lies in the same one as the
        // pictures; the manifest entry further down gives paths from the output folder.
        var json = new JsonObject
        {
            ["image"] = $"{entry.Name}{PicEncoder.Extension}",
            ["size"] = new JsonObject { ["w"] = image.Width, ["h"] = image.Height },
            ["scale"] = entry.Scale,
            ["pivot"] = new JsonObject { ["x"] = entry.Pivot.X, ["y"] = entry.Pivot.Y },
        };
        if (imageHD is not null)
        {
            json["hd"] = new JsonObject
            {
                ["image"] = $"{entry.Name}{AtlasPacker.HDSuffix}{PicEncoder.Extension}",
                ["size"] = new JsonObject { ["w"] = imageHD.Width, ["h"] = imageHD.Height },
                ["scale"] = entry.Scale * AtlasOutput.HDScale,
            };
        }
        var jsonFile = $"textures/{entry.Name}.json";
        output.Write(jsonFile, JsonSerializer.SerializeToUtf8Bytes(json, new JsonSerializerOptions { WriteIndented = true }));
        // Added after the pictures, so that their indexes in files stay 0 and 1.
        files.Add(jsonFile);
        var listed = new JsonObject { ["name"] = entry.Name, ["file"] = jsonFile, ["image"] = files[0] };
        if (imageHD is not null) listed["imageHD"] = files[1];
        return new JobResult([entry.Manifest, svg.Path, .. svg.Dependencies], files, [("textures", listed)],
            $"texture {entry.Name}: {image.Width}x{image.Height} px", checks);
    }
}
