using System.Text.Json.Nodes;
using Clinic.Tools.ContentBuilder.Imaging;
using Clinic.Tools.ContentBuilder.Packing;

namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>
/// Packs one atlas at normal and HD scale and writes its pages under "atlases/": each page's JSON
/// by the page's name, and its picture by its content (<see cref="PictureName"/>), so that pages
/// alike to the byte, in one atlas or in two, are one file.
/// </summary>
public static partial class AtlasOutput
{
    public const double HDScale = 2;

    public sealed record Written(IReadOnlyList<string> Pages, IReadOnlyList<string> PagesHD, IReadOnlyList<string> Files, long Bytes, long BytesHD, JsonObject Entry, IReadOnlyList<PicEncoder.Check> Checks);

    public static Written Write(string atlas, IReadOnlyList<Sprite> normal, IReadOnlyList<Sprite> hd, OutputFolder output, Func<Sprite, string>? groupOf = null)
    {
        var pages = AtlasPacker.Pack(atlas, normal, AtlasPacker.MaxPage, hd: false, groupOf: groupOf);
        var pagesHD = AtlasPacker.Pack(atlas, hd, AtlasPacker.MaxPageHD, hd: true, groupOf: groupOf);
        var all = pages.Select(p => (Page: p, Set: pages, Scale: 1.0))
            .Concat(pagesHD.Select(p => (Page: p, Set: pagesHD, Scale: HDScale)))
            .ToList();
        // Encoding the big pages is most of an atlas's time; they are independent.
        var sizes = new long[all.Count];
        var checks = new PicEncoder.Check[all.Count];
        Parallel.For(0, all.Count, i =>
        {
            var (page, set, scale) = all[i];
            byte[] bytes;
            PicEncoder.Check check;
            using (var texels = new PicEncoder.NativeTexels(page.Width * page.Height))
            {
                page.DrawInto(texels.Span);
                (bytes, check) = PicEncoder.EncodeChecked(texels.Span, page.Width, page.Height, FramesOf(page), $"atlases/{page.Name}");
            }
            var file = PictureName(check);
            output.Write(file, bytes);
            output.Write($"atlases/{page.Name}.json", AtlasJson.Write(page, set, scale, Path.GetFileName(file)));
            sizes[i] = bytes.Length;
            checks[i] = check with { File = file };
        });
        var files = checks.Select(c => c.File).Distinct().Concat(all.Select(a => $"atlases/{a.Page.Name}.json")).ToList();
        var bytes = sizes.Take(pages.Count).Sum();
        var bytesHD = sizes.Skip(pages.Count).Sum();
        var entry = new JsonObject
        {
            ["name"] = atlas,
            ["pages"] = new JsonArray(pages.Select(p => (JsonNode)$"atlases/{p.Name}.json").ToArray()),
            ["pagesHD"] = new JsonArray(pagesHD.Select(p => (JsonNode)$"atlases/{p.Name}.json").ToArray()),
            ["frames"] = normal.Count,
            ["bytes"] = bytes,
            ["bytesHD"] = bytesHD,
        };
        return new Written(pages.Select(p => p.Name).ToList(), pagesHD.Select(p => p.Name).ToList(), files, bytes, bytesHD, entry, checks);
    }

    /// <summary>A page picture's file: its content's hash, in "atlases/".</summary>
    public static string PictureName(PicEncoder.Check check) => $"atlases/{check.FileSha256[..16]}{PicEncoder.Extension}";

    /// <summary>Whether an output is a page picture named by its content: several jobs may write it, alike.</summary>
    public static bool IsSharedPicture(string output) => SharedPicture().IsMatch(output);

    [System.Text.RegularExpressions.GeneratedRegex("^atlases/[0-9a-f]{16}\\.pic$")]
    private static partial System.Text.RegularExpressions.Regex SharedPicture();

    /// <summary>
    /// The page's frames for the coder, in the order they come (an animation's frames one after the
    /// other, so each is coded against the one before); frames sharing a rectangle count once.
    /// A frame's canvas origin is where its untrimmed picture would start on the page.
    /// </summary>
    public static IReadOnlyList<PicEncoder.FrameRect> FramesOf(AtlasPage page)
    {
        var seen = new HashSet<PixelRect>();
        var frames = new List<PicEncoder.FrameRect>();
        foreach (var f in page.Frames)
        {
            if (!seen.Add(f.Frame)) continue;
            frames.Add(new PicEncoder.FrameRect(f.Frame.X, f.Frame.Y, f.Frame.W, f.Frame.H, f.Frame.X - f.Sprite.OffsetX, f.Frame.Y - f.Sprite.OffsetY));
        }
        return frames;
    }
}
