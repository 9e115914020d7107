/*
 * Checks how AtlasReader turns atlas JSON and its page images into named sprites, without starting
 * a runtime. The first tests read fixture files through the Read helper and compare frame order,
 * pivots, trimming, rotation and page links with worked numbers. The rest write broken files into
 * a temporary folder and expect a ContentException that names the file and the fault.
 */
using System.Numerics;

namespace Clinic.Engine.Tests.Rendering;

public class AtlasReaderTests
{
    static string Atlases => Path.Combine(TestRuntime.FixtureContent, "atlases");

    /// <summary>
    /// The reader does not open images itself: it hands the path of each page to the callback,
    /// which makes the texture and names it after the file.
    /// </summary>
    static SpriteAtlas Read(string file) =>
        AtlasReader.Read(Path.GetFileNameWithoutExtension(file), Path.Combine(Atlases, file), png => Texture2D.FromFile(Path.GetFileName(png), png));

    /// <summary>
    /// Frames may be an object keyed by name or an array whose entries carry a "filename"; both
    /// must keep the order of the file.
    /// </summary>
    [Theory]
    [InlineData("hash.json")]
    [InlineData("array.json")]
    public void Both_forms_give_the_same_frames_in_file_order(string file)
    {
        var atlas = Read(file);
        Assert.Equal(new[] { "plain", "trim", "turn" }, atlas.Frames.Select(f => f.name));
        Assert.Single(atlas.Pages);
        Assert.Equal((64, 32), (atlas.Pages[0].width, atlas.Pages[0].height));
        Assert.Equal(1f, atlas.scale);
    }

    [Fact]
    public void A_trimmed_frame_sits_where_it_was_cut_from_relative_to_its_pivot()
    {
        var s = Read("hash.json").GetSprite("trim")!;
        Assert.Equal(new Vector2(16, 16), s.sourceSize);
        // The offset is measured from the top left with y downwards, whereas LocalRect has y
        // upwards from the pivot. Hence the top is 16 - 2 = 14 and the bottom 14 - 12 = 2.
        Assert.Equal(new Vector2(3, 2), s.trimOffset);
        Assert.Equal(new Vector2(0.5f, 1f), s.pivot);
        // Pivot at the bottom middle of the 16x16 source: the 10x12 pixels start 3 right of the left
        // edge (x -5) and 2 below the top (top at y 14).
        var (min, max) = s.LocalRect;
        Assert.Equal(new Vector2(-5, 2), min);
        Assert.Equal(new Vector2(5, 14), max);
    }

    [Fact]
    public void A_rotated_frame_covers_its_turned_region_and_its_corners_map_back()
    {
        var s = Read("hash.json").GetSprite("turn")!;
        Assert.True(s.rotated);
        // The region is 8 wide and 12 high as stored on the page; trimmedSize swaps the two to
        // give the upright sprite.
        Assert.Equal(new RectInt(32, 0, 8, 12), s.textureRect);
        Assert.Equal(new Vector2(12, 8), s.trimmedSize);
        // UVs are page pixels divided by 64 and 32, with v growing downwards. The region spans x
        // 32 to 40 and y 0 to 12.
        s.GetCornerUVs(out var tl, out var tr, out var br, out var bl);
        // Stored turned clockwise: the sprite's top-left is the region's top-right, its bottom-left the region's top-left.
        Assert.Equal(new Vector2(40 / 64f, 0), tl);
        Assert.Equal(new Vector2(40 / 64f, 12 / 32f), tr);
        Assert.Equal(new Vector2(32 / 64f, 12 / 32f), br);
        Assert.Equal(new Vector2(32 / 64f, 0), bl);
        var (min, max) = s.LocalRect;
        Assert.Equal(new Vector2(12, 8), max - min);
    }

    [Fact]
    public void Multi_pack_pages_are_followed_once_each()
    {
        var atlas = Read("multi.json");
        Assert.Equal(2, atlas.Pages.Count);
        Assert.Equal(new[] { "a", "b" }, atlas.Frames.Select(f => f.name));
        // A sprite must point to the page it was cut from, not to the first page of the atlas.
        Assert.Same(atlas.Pages[1], atlas.GetSprite("b")!.texture);
    }

    [Fact]
    public void An_HD_variant_draws_at_the_size_of_the_normal_one()
    {
        var normal = Read("hash.json").GetSprite("plain")!;
        var hd = Read("hash_HD.json").GetSprite("plain")!;
        Assert.Equal(2f, hd.pixelsPerUnit);
        // Equal sizes let an HD atlas replace the normal one without moving anything in the scene.
        Assert.Equal(normal.size, hd.size);
    }

    /// <summary>
    /// Each row holds the JSON, a part of the message and the path of the faulty entry. A frame at
    /// x 60 and 8 wide ends at 68, past the 64 pixel page. The rotated frame of 40 by 8 takes up 8
    /// by 40 on the page, too high for 32. A trimmed part at x 6 and 8 wide ends at 14, beyond its
    /// source width of 10.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "{ \"frames\": {} ", "not valid JSON", "" },
        { "{ \"frames\": {} }", "missing \"meta\"", "meta" },
        { "{ \"frames\": {}, \"meta\": {} }", "missing the page image name", "meta.image" },
        { "{ \"frames\": {}, \"meta\": { \"image\": \"nope.png\" } }", "does not exist", "meta.image" },
        { "{ \"frames\": {}, \"meta\": { \"image\": \"page.png\", \"size\": {\"w\": 10, \"h\": 10} } }", "says 10x10 but 'page.png' is 64x32", "meta.size" },
        { "{ \"frames\": 3, \"meta\": { \"image\": \"page.png\" } }", "expected an object (hash form) or an array", "frames" },
        { "{ \"frames\": { \"x\": { \"frame\": {\"x\": 60, \"y\": 0, \"w\": 8, \"h\": 8} } }, \"meta\": { \"image\": \"page.png\" } }", "reaches outside the 64x32 page", "frames[\"x\"].frame" },
        { "{ \"frames\": { \"x\": { \"frame\": {\"x\": 0, \"y\": 0, \"w\": 40, \"h\": 8}, \"rotated\": true } }, \"meta\": { \"image\": \"page.png\" } }", "reaches outside", "frames[\"x\"].frame" },
        { "{ \"frames\": { \"x\": { \"frame\": {\"x\": 0, \"y\": 0, \"w\": 8} } }, \"meta\": { \"image\": \"page.png\" } }", "expected {\"x\", \"y\", \"w\", \"h\"}", "frames[\"x\"].frame" },
        { "{ \"frames\": { \"x\": { \"frame\": {\"x\": 0, \"y\": 0, \"w\": 8, \"h\": 8}, \"spriteSourceSize\": {\"x\": 6, \"y\": 0, \"w\": 8, \"h\": 8}, \"sourceSize\": {\"w\": 10, \"h\": 10} } }, \"meta\": { \"image\": \"page.png\" } }", "do not fit the source size", "frames[\"x\"]" },
        { "{ \"frames\": [ { \"frame\": {\"x\": 0, \"y\": 0, \"w\": 8, \"h\": 8} } ], \"meta\": { \"image\": \"page.png\" } }", "has a \"filename\"", "frames[0]" },
        { "{ \"frames\": {}, \"meta\": { \"image\": \"page.png\", \"scale\": \"big\" } }", "expected a positive number", "meta.scale" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_atlas_is_an_error_naming_the_file_and_the_fault(string json, string problem, string field)
    {
        var dir = Directory.CreateTempSubdirectory("atlas");
        try
        {
            // A real 64x32 page lies beside the JSON, so a row that names page.png fails for its
            // own fault and not for a missing image.
            File.Copy(Path.Combine(Atlases, "page.png"), Path.Combine(dir.FullName, "page.png"));
            var file = Path.Combine(dir.FullName, "bad.json");
            File.WriteAllText(file, json);
            var ex = Assert.Throws<ContentException>(() => AtlasReader.Read("bad", file, png => Texture2D.FromFile("p", png)));
            Assert.Contains("bad.json", ex.Message);
            Assert.Contains(problem, ex.Message);
            // The path names the exact entry, with a frame given by its name in the hash form and
            // by its index in the array form.
            Assert.Equal(field, ex.Field);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_frame_name_on_two_pages_is_an_error()
    {
        var dir = Directory.CreateTempSubdirectory("atlas");
        try
        {
            File.Copy(Path.Combine(Atlases, "page.png"), Path.Combine(dir.FullName, "page.png"));
            // Both files use this text, so each holds a frame called "same" and lists the other as
            // a related pack.
            const string frame = "{ \"frames\": { \"same\": { \"frame\": {\"x\": 0, \"y\": 0, \"w\": 8, \"h\": 8} } }, \"meta\": { \"image\": \"page.png\", \"related_multi_packs\": [\"b.json\"] } }";
            File.WriteAllText(Path.Combine(dir.FullName, "a.json"), frame);
            // The link is turned round for the second file, so the two refer to each other and the
            // reader also has to cope with the loop.
            File.WriteAllText(Path.Combine(dir.FullName, "b.json"), frame.Replace("b.json", "a.json"));
            var ex = Assert.Throws<ContentException>(() => AtlasReader.Read("a", Path.Combine(dir.FullName, "a.json"), png => Texture2D.FromFile("p", png)));
            // Reading starts at a.json, so the clash is found in b.json, and that is the file the
            // message must name.
            Assert.Contains("b.json", ex.Message);
            Assert.Contains("already in the atlas", ex.Message);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
