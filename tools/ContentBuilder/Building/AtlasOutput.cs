/*
 * Packs the normal sprites and the HD sprites in separate runs, then saves each resulting page as
 * a PNG with a JSON file beside it. The rig and picture atlas jobs call Write and pass the
 * returned file list and manifest entry on in their own JobResult. Both sprite lists should hold
 * the same frames in two sizes, as the entry counts its frames from the normal list alone.
 */
using System.Text.Json.Nodes;
using Clinic.Tools.ContentBuilder.Imaging;
using Clinic.Tools.ContentBuilder.Packing;

namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>Packs one atlas at normal and HD scale and writes its pages under "atlases/".</summary>
public static class AtlasOutput
{
    public const double HDScale = 2;

    public sealed record Written(IReadOnlyList<string> Pages, IReadOnlyList<string> PagesHD, IReadOnlyList<string> Files, long Bytes, long BytesHD, JsonObject Entry);

    public static Written Write(string atlas, IReadOnlyList<Sprite> normal, IReadOnlyList<Sprite> hd, OutputFolder output, Func<Sprite, string>? groupOf = null)
    {
        var pages = AtlasPacker.Pack(atlas, normal, AtlasPacker.MaxPage, hd: false, groupOf: groupOf);
        var pagesHD = AtlasPacker.Pack(atlas, hd, AtlasPacker.MaxPageHD, hd: true, groupOf: groupOf);
        var all = pages.Select(p => (Page: p, Set: pages, Scale: 1.0))
            .Concat(pagesHD.Select(p => (Page: p, Set: pagesHD, Scale: HDScale)))
            .ToList();
        // Encoding the big pages is most of an atlas's time; they are independent.
        var sizes = new long[all.Count];
        // Each iteration fills just its own slot of sizes, so the threads need no lock.
        Parallel.For(0, all.Count, i =>
        {
            var (page, set, scale) = all[i];
            var png = Png.Encode(page.Image);
            output.Write($"atlases/{page.Name}.png", png);
            output.Write($"atlases/{page.Name}.json", AtlasJson.Write(page, set, scale));
            sizes[i] = png.Length;
        });
        var files = all.SelectMany(a => new[] { $"atlases/{a.Page.Name}.png", $"atlases/{a.Page.Name}.json" }).ToList();
        // The list holds the normal pages first: with 2 normal and 3 HD pages, slots 0-1 are
        // summed here and slots 2-4 below. PNG bytes count, JSON bytes don't.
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
        return new Written(pages.Select(p => p.Name).ToList(), pagesHD.Select(p => p.Name).ToList(), files, bytes, bytesHD, entry);
    }
}
