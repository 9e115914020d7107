using System.Security.Cryptography;
using System.Text.Json;
using Clinic.Desktop.Drawing;
using Clinic.Engine;

namespace Clinic.Desktop.Tests;

/*
 * The pictures the game ships, against what the build drew. The build codes each page and
 * texture, decodes it again with the game's decoder and compares every texel with the page as
 * drawn (premultiplied as the game premultiplies a PNG); it stops when one is more than its
 * tolerance off, and keeps what it found in its cache. Here every picture the built content
 * names must have that record, for the very file shipped, within two levels; and the game's own
 * reader, as the window uses it, gives those texels.
 */
[Collection("decoded pictures")]
public sealed class ShippedPictureTests
{
    static readonly string Built = FindBuilt();

    static string FindBuilt()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var built = Path.Combine(d.FullName, "build", "content");
            if (File.Exists(Path.Combine(built, "manifest.json"))) return built;
        }
        throw new DirectoryNotFoundException("the built content is missing; dotnet build builds it");
    }

    sealed record Check(string FileSha256, string TexelsSha256, int LargestDifference, int Tolerance);

    static Dictionary<string, Check> Checks()
    {
        using var cache = JsonDocument.Parse(File.ReadAllText(Path.Combine(Built, ".cache.json")));
        var checks = new Dictionary<string, Check>(StringComparer.Ordinal);
        foreach (var job in cache.RootElement.GetProperty("jobs").EnumerateObject())
        {
            foreach (var c in job.Value.GetProperty("checks").EnumerateArray())
            {
                checks[c.GetProperty("file").GetString()!] = new Check(c.GetProperty("fileSha256").GetString()!, c.GetProperty("texelsSha256").GetString()!,
                    c.GetProperty("largestDifference").GetInt32(), c.GetProperty("tolerance").GetInt32());
            }
        }
        return checks;
    }

    /// <summary>Every picture the built content's atlases and textures name, relative to the content.</summary>
    static List<string> Shipped()
    {
        var files = new SortedSet<string>(StringComparer.Ordinal);
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(Built, "manifest.json")));
        foreach (var atlas in manifest.RootElement.GetProperty("atlases").EnumerateArray())
        {
            foreach (var page in atlas.GetProperty("pages").EnumerateArray().Concat(atlas.GetProperty("pagesHD").EnumerateArray()))
            {
                using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Built, page.GetString()!)));
                files.Add(Path.GetDirectoryName(page.GetString()!) + "/" + json.RootElement.GetProperty("meta").GetProperty("image").GetString());
            }
        }
        foreach (var texture in manifest.RootElement.GetProperty("textures").EnumerateArray())
        {
            files.Add(texture.GetProperty("image").GetString()!);
            if (texture.TryGetProperty("imageHD", out var hd)) files.Add(hd.GetString()!);
        }
        return files.ToList();
    }

    static string Sha256(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    [Fact]
    public void Every_shipped_picture_was_decoded_by_the_build_and_found_within_two_levels_of_the_page_drawn()
    {
        var checks = Checks();
        var shipped = Shipped();
        Assert.True(shipped.Count > 500, $"only {shipped.Count} pictures in the built content");
        Assert.All(shipped, file =>
        {
            Assert.True(checks.TryGetValue(file, out var check), $"{file} was not checked");
            Assert.Equal(check!.FileSha256, Sha256(File.ReadAllBytes(Path.Combine(Built, file))));
            Assert.InRange(check.LargestDifference, 0, 2);
            Assert.InRange(check.Tolerance, 0, 2);
        });
    }

    [Fact]
    public void The_game_reads_every_shipped_picture_as_the_texels_the_build_checked()
    {
        // What the window is given for each picture: the same texels the build compared with the drawn page.
        var checks = Checks();
        var wrong = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(Shipped(), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, file =>
        {
            var path = Path.Combine(Built, file);
            using var picture = PictureDecoder.Decode(path)!;
            if (picture.compressed || PictureHeader.ReadSize(path) != (picture.width, picture.height)) wrong.Add(file + ": not RGBA of its header's size");
            else if (checks[file].TexelsSha256 != Sha256(picture.pixels.Span)) wrong.Add(file + ": other texels than the build checked");
        });
        Assert.Empty(wrong);
    }

    [Fact]
    public void No_two_shipped_pictures_are_the_same_bytes()
    {
        var byHash = Directory.EnumerateFiles(Built, "*.pic", SearchOption.AllDirectories)
            .GroupBy(f => Sha256(File.ReadAllBytes(f))).Where(g => g.Count() > 1).Select(g => string.Join(", ", g.Select(f => Path.GetRelativePath(Built, f))));
        Assert.Empty(byHash);
    }

    [Fact]
    public void A_file_neither_a_picture_nor_a_PNG_is_bad_data_and_a_PNG_still_reads()
    {
        var dir = Directory.CreateTempSubdirectory("clinic-pictures");
        try
        {
            var junk = Path.Combine(dir.FullName, "junk.pic");
            File.WriteAllBytes(junk, [0x89, (byte)'P', (byte)'I', (byte)'C', 0x0D, 0x0A, 0x1A, 0x0A, 1, 0, 0, 0, 5, 0, 0, 0]);
            Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(junk));
            File.WriteAllText(junk, "not a picture at all, but long enough to read a header from");
            Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(junk));
            var png = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content", "atlases", "blocks.png");
            using var p = PictureDecoder.Decode(png)!;
            Assert.Equal(PngHeader.ReadSize(png), (p.width, p.height));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
