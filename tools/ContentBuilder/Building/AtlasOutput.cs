using System.Text.Json.Nodes;
using Clinic.Tools.ContentBuilder.Imaging;
using Clinic.Tools.ContentBuilder.Packing;

namespace Clinic.Tools.ContentBuilder.Building;

/// <summary>Packs one atlas at normal and HD scale and writes its pages under "atlases/".</summary>
public static class AtlasOutput
{
    public const double HDScale = 2;

    public sealed record Written(IReadOnlyList<string> Pages, IReadOnlyList<string> PagesHD, IReadOnlyList<string> Files, long Bytes, long BytesHD, JsonObject Entry);

    public static Written Write(string atlas, IReadOnlyList<Sprite> normal, IReadOnlyList<Sprite> hd, OutputFolder output)
    {
        var files = new List<string>();
        long bytes = 0, bytesHD = 0;
        List<string> WriteAll(IReadOnlyList<AtlasPage> pages, double scale, ref long total)
        {
            foreach (var page in pages)
            {
                var png = Png.Encode(page.Image);
                output.Write($"atlases/{page.Name}.png", png);
                output.Write($"atlases/{page.Name}.json", AtlasJson.Write(page, pages, scale));
                files.Add($"atlases/{page.Name}.png");
                files.Add($"atlases/{page.Name}.json");
                total += png.Length;
            }
            return pages.Select(p => p.Name).ToList();
        }
        var pages = WriteAll(AtlasPacker.Pack(atlas, normal, AtlasPacker.MaxPage, hd: false), 1, ref bytes);
        var pagesHD = WriteAll(AtlasPacker.Pack(atlas, hd, AtlasPacker.MaxPageHD, hd: true), HDScale, ref bytesHD);
        var entry = new JsonObject
        {
            ["name"] = atlas,
            ["pages"] = new JsonArray(pages.Select(p => (JsonNode)$"atlases/{p}.json").ToArray()),
            ["pagesHD"] = new JsonArray(pagesHD.Select(p => (JsonNode)$"atlases/{p}.json").ToArray()),
            ["frames"] = normal.Count,
            ["bytes"] = bytes,
            ["bytesHD"] = bytesHD,
        };
        return new Written(pages, pagesHD, files, bytes, bytesHD, entry);
    }
}
