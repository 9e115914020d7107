using System.Diagnostics;
using System.Text.Json;
using Clinic.Desktop.Drawing;
using Clinic.Tools.ContentBuilder.Imaging;

namespace Clinic.PicturesBench;

/*
 * How long the game takes to read each built picture (atlas pages and textures) off the main
 * thread, as the window does: the ".pic" picture the build ships, against the same page as the
 * PNG the builder wrote before (read by the game's PNG reader), each into premultiplied RGBA and
 * into DXT5 blocks (what a GPU that samples them is given). Best of a few runs per picture, one
 * thread, so other work on the machine counts as little as it can.
 *   dotnet run -c Release --project bench/Pictures.Bench [--png DIR] [--runs N] [--every N] [--only NAME]
 * --png DIR: the PNGs of an older build (DIR/atlases/PAGE.png, DIR/textures/NAME.png) instead of
 * PNGs written here from the pictures (the same pages within the pictures' two levels); --every N
 * times every Nth picture only (all of them take a while).
 */
public static class Program
{
    sealed record Timing(string Kind, string Page, int Width, int Height, long PicBytes, long PngBytes, double Pic, double Png, double PicDxt, double PngDxt);

    public static int Main(string[] args)
    {
        string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var runs = int.TryParse(Option("--runs"), out var r) && r > 0 ? r : 3;
        var pngDir = Option("--png");
        var only = Option("--only");
        var every = int.TryParse(Option("--every"), out var e) && e > 0 ? e : 1;
        var content = Path.Combine(RepoRoot(), "build", "content");
        var scratch = Directory.CreateTempSubdirectory("clinic-pictures-bench").FullName;
        try
        {
            var timings = new List<Timing>();
            foreach (var (kind, page, pic) in Pictures(content).Where(p => only is null || p.Page.Contains(only, StringComparison.Ordinal)).Where((_, i) => i % every == 0))
            {
                var png = pngDir is null ? WritePng(pic, scratch) : Path.Combine(pngDir, kind == "texture" ? "textures" : "atlases", page + ".png");
                if (!File.Exists(png))
                {
                    Console.Error.WriteLine($"no PNG for {page} ({png})");
                    continue;
                }
                using var probe = PictureDecoder.Decode(pic)!;
                timings.Add(new Timing(kind, page, probe.width, probe.height, new FileInfo(pic).Length, new FileInfo(png).Length,
                    Best(runs, () => PictureDecoder.Decode(pic, false)), Best(runs, () => PngDecoder.Decode(png, false)),
                    Best(runs, () => PictureDecoder.Decode(pic, true)), Best(runs, () => PngDecoder.Decode(png, true))));
            }
            Report(timings);
            return 0;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    static double Best(int runs, Func<DecodedPicture?> decode)
    {
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var clock = Stopwatch.StartNew();
            decode()?.Dispose();
            best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
        }
        return best;
    }

    /// <summary>Every picture file the built content's pages and textures name, once.</summary>
    static IEnumerable<(string Kind, string Page, string File)> Pictures(string content)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var json in Directory.GetFiles(Path.Combine(content, "atlases"), "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var file = Path.Combine(content, "atlases", doc.RootElement.GetProperty("meta").GetProperty("image").GetString()!);
            var page = Path.GetFileNameWithoutExtension(json);
            if (seen.Add(file)) yield return (page.EndsWith("_HD", StringComparison.Ordinal) ? "HD page" : "page", page, file);
        }
        foreach (var file in Directory.GetFiles(Path.Combine(content, "textures"), "*" + PicEncoder.Extension).Order(StringComparer.Ordinal))
        {
            if (seen.Add(file)) yield return ("texture", Path.GetFileNameWithoutExtension(file), file);
        }
    }

    /// <summary>The picture as the PNG the builder wrote before: straight RGBA, Skia's encoder at its best.</summary>
    static string WritePng(string pic, string dir)
    {
        var path = Path.Combine(dir, Path.GetFileNameWithoutExtension(pic) + ".png");
        Png.Write(PicEncoder.ReadStraight(pic), path);
        return path;
    }

    static void Report(List<Timing> t)
    {
        Console.WriteLine($"{t.Count} pictures, one thread, best of the runs (ms): .pic against PNG, into RGBA and into DXT5 blocks");
        Console.WriteLine($"  {"kind",-8} {"count",5} {"MB pic",7} {"MB png",7} {"pic",8} {"png",8} {"ratio",6} {"pic+dxt",8} {"png+dxt",8} {"ratio",6} {"worst page (with DXT5)",30}");
        foreach (var g in t.GroupBy(x => x.Kind).Append(t.GroupBy(_ => "all").Single()))
        {
            var worst = g.MaxBy(x => x.PicDxt / Math.Max(0.01, x.PngDxt))!;
            Console.WriteLine($"  {g.Key,-8} {g.Count(),5} {g.Sum(x => x.PicBytes) / 1e6,7:0.0} {g.Sum(x => x.PngBytes) / 1e6,7:0.0} " +
                $"{g.Sum(x => x.Pic),8:0} {g.Sum(x => x.Png),8:0} {g.Sum(x => x.Pic) / g.Sum(x => x.Png),6:0.00} " +
                $"{g.Sum(x => x.PicDxt),8:0} {g.Sum(x => x.PngDxt),8:0} {g.Sum(x => x.PicDxt) / g.Sum(x => x.PngDxt),6:0.00} " +
                $"{worst.Page} {worst.PicDxt:0.0}/{worst.PngDxt:0.0}");
        }
        var largest = t.MaxBy(x => (long)x.Width * x.Height)!;
        Console.WriteLine($"  largest: {largest.Page} {largest.Width}x{largest.Height}: pic {largest.Pic:0.0} ms, png {largest.Png:0.0} ms; with DXT5 pic {largest.PicDxt:0.0} ms, png {largest.PngDxt:0.0} ms");
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Clinic.slnx"))) return d.FullName;
        }
        throw new InvalidOperationException("not inside the repository");
    }
}
