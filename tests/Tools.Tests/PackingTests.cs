/*
 * Checks the atlas packer and the sprite trimmer on random pictures drawn from fixed seeds, so a
 * failing case can be run again. Pictures go through Sprite.Trim to AtlasPacker.Pack, and the
 * pages are judged in two ways: by the geometry of their frames, and by composing. Composing draws
 * a page, crops a frame out and blits it at the sprite's offsets into a clear picture of the
 * source size, which must then equal the untrimmed original. The originals are therefore kept
 * beside the sprites, matched by index in one test and by name in another.
 */
using Clinic.Tools.ContentBuilder.Imaging;
using Clinic.Tools.ContentBuilder.Packing;

namespace Clinic.Tools.Tests;

public class PackingTests
{
    /// <summary>A picture with a coloured blob somewhere inside transparent borders, different per seed.</summary>
    private static RgbaImage Picture(Random rng, int w, int h)
    {
        var img = new RgbaImage(w, h);
        // The size is drawn before the position so that the blob fits: with w = 10 and bw = 4, bx
        // is 0 to 6; with bw = 10 it can only be 0. The blob may touch the border, so some
        // pictures have nothing to trim.
        var bw = rng.Next(1, w + 1);
        var bh = rng.Next(1, h + 1);
        var bx = rng.Next(0, w - bw + 1);
        var by = rng.Next(0, h - bh + 1);
        for (var y = by; y < by + bh; y++)
        {
            for (var x = bx; x < bx + bw; x++)
            {
                // Four bytes a pixel, row by row: in a picture 10 wide, pixel (2, 3) starts at ((3
                // * 10) + 2) * 4 = 128.
                var i = ((y * w) + x) * 4;
                img.Pixels[i] = (byte)rng.Next(256);
                img.Pixels[i + 1] = (byte)rng.Next(256);
                img.Pixels[i + 2] = (byte)rng.Next(256);
                // Alpha starts at 1, not 0, so no pixel of the blob is wholly clear and the blob's
                // own bounds are what trimming has to keep.
                img.Pixels[i + 3] = (byte)rng.Next(1, 256);
            }
        }
        return img;
    }

    public static TheoryData<int, int, int, int> Sets => new()
    {
        // seed, sprite count, largest side, page size
        { 1, 12, 60, 256 },
        { 2, 40, 120, 256 },   // needs several pages
        { 3, 30, 256, 256 },   // frames as large as the page
        { 4, 200, 24, 128 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Frames_do_not_overlap_stay_on_their_page_and_compose_back_to_the_original(int seed, int count, int largest, int page)
    {
        var rng = new Random(seed);
        var originals = new List<RgbaImage>();
        var sprites = new List<Sprite>();
        for (var i = 0; i < count; i++)
        {
            var full = Picture(rng, rng.Next(1, largest + 1), rng.Next(1, largest + 1));
            originals.Add(full);
            sprites.Add(Sprite.Trim($"F/{i:000}", full, 0.5, 1));
        }
        // The same picture twice: it must be stored once and still come back twice.
        originals.Add(originals[0]);
        // Both lists grow together, the copy last, because the loop at the end looks up
        // originals[i] for sprites[i].
        sprites.Add(Sprite.Trim("F/copy", originals[0], 0.5, 1));

        var pages = AtlasPacker.Pack("t", sprites, page, hd: false);

        // Sorting both sides leaves page order out of it, while a frame lost or stored under its
        // name twice still shows.
        Assert.Equal(sprites.Select(s => s.Name).Order(), pages.SelectMany(p => p.Frames).Select(f => f.Sprite.Name).Order());
        foreach (var p in pages)
        {
            Assert.True(p.Width <= page && p.Height <= page);
            // Pictures stored once share one rectangle, so only one frame per rectangle is kept;
            // the copy would otherwise count as overlapping its twin.
            var distinct = p.Frames.DistinctBy(f => f.Frame).ToList();
            foreach (var f in p.Frames)
            {
                Assert.True(f.Frame.X >= 0 && f.Frame.Y >= 0 && f.Frame.Right <= p.Width && f.Frame.Bottom <= p.Height, $"{f.Sprite.Name} leaves its page");
            }
            for (var a = 0; a < distinct.Count; a++)
            {
                for (var b = a + 1; b < distinct.Count; b++)
                {
                    // Growing both frames to the right and downwards by the padding turns a gap
                    // that is too narrow into an overlap, whichever of the two lies first.
                    var padded = distinct[a].Frame with { W = distinct[a].Frame.W + AtlasPacker.Padding, H = distinct[a].Frame.H + AtlasPacker.Padding };
                    var other = distinct[b].Frame with { W = distinct[b].Frame.W + AtlasPacker.Padding, H = distinct[b].Frame.H + AtlasPacker.Padding };
                    Assert.False(padded.Intersects(other), $"{distinct[a].Sprite.Name} and {distinct[b].Sprite.Name} overlap or touch");
                }
            }
        }
        // The page is kept with the frame because a rectangle has meaning only on its own page.
        // ToDictionary throws on a repeated name.
        var byName = pages.SelectMany(p => p.Frames.Select(f => (Page: p, f.Frame, f.Sprite))).ToDictionary(x => x.Sprite.Name);
        Assert.Equal(byName["F/000"].Frame, byName["F/copy"].Frame);
        for (var i = 0; i < sprites.Count; i++)
        {
            var (pageOf, frame, s) = byName[sprites[i].Name];
            var composed = new RgbaImage(s.SourceW, s.SourceH);
            // Cropping gives the trimmed picture; the offsets put it back where it stood before
            // its borders were cut.
            composed.Blit(pageOf.Draw().Crop(frame), s.OffsetX, s.OffsetY);
            Assert.True(composed.SamePixels(originals[i]), $"{s.Name} does not compose back");
        }
    }

    [Theory]
    [InlineData(60, 256)]   // every group fits a page, several groups would fit one together
    [InlineData(120, 256)]  // the loops need several pages
    public void Each_group_has_pages_of_its_own_and_every_frame_composes_back(int largest, int page)
    {
        var rng = new Random(7);
        // A rig's frames in its order: two loops, then two one-off animations, then a third loop.
        var anims = new[] { ("Idle", true, 14), ("Breathe", true, 6), ("Select", false, 9), ("Blink", false, 4), ("Sway", true, 5) };
        var originals = new Dictionary<string, RgbaImage>();
        var sprites = new List<Sprite>();
        var groupOf = new Dictionary<string, string>();
        foreach (var (name, loop, count) in anims)
            for (var i = 0; i < count; i++)
            {
                var full = Picture(rng, rng.Next(1, largest + 1), rng.Next(1, largest + 1));
                var frame = $"{name}/{i:000}";
                originals[frame] = full;
                sprites.Add(Sprite.Trim(frame, full, 0.5, 1));
                // The three loops, 25 frames in all, share one group, and each one-off animation
                // is a group under its own name.
                groupOf[frame] = loop ? "loops" : name;
            }
        // A held pose shared by a loop and a one-off is stored in both groups.
        originals["Select/000"] = originals["Idle/000"];
        // Replaced in place, so the sprite keeps its position in the list and the order of the
        // groups does not change.
        sprites[sprites.FindIndex(s => s.Name == "Select/000")] = Sprite.Trim("Select/000", originals["Idle/000"], 0.5, 1);

        var pages = AtlasPacker.Pack("t", sprites, page, hd: false, groupOf: s => groupOf[s.Name]);

        Assert.Equal(sprites.Select(s => s.Name).Order(), pages.SelectMany(p => p.Frames).Select(f => f.Sprite.Name).Order());
        // Page numbers run on from 0 through all the groups; they do not start again with each
        // group.
        Assert.Equal(Enumerable.Range(0, pages.Count).Select(i => AtlasPacker.PageName("t", i, false)), pages.Select(p => p.Name));
        foreach (var p in pages)
        {
            Assert.Single(p.Frames.Select(f => groupOf[f.Sprite.Name]).Distinct());
            foreach (var f in p.Frames)
            {
                var composed = new RgbaImage(f.Sprite.SourceW, f.Sprite.SourceH);
                composed.Blit(p.Draw().Crop(f.Frame), f.Sprite.OffsetX, f.Sprite.OffsetY);
                Assert.True(composed.SamePixels(originals[f.Sprite.Name]), $"{f.Sprite.Name} does not compose back");
            }
        }
        // The groups come in the order of their first frame: the loops first.
        Assert.Equal(new[] { "loops", "Select", "Blink" }, pages.Select(p => groupOf[p.Frames[0].Sprite.Name]).Distinct());
        // Without groups the same frames mix across animations.
        var mixed = AtlasPacker.Pack("t", sprites, page, hd: false);
        // The contrast that gives the checks above their weight: with no groupOf, at least one
        // page must hold frames of two groups.
        Assert.Contains(mixed, p => p.Frames.Select(f => groupOf[f.Sprite.Name]).Distinct().Count() > 1);
    }

    [Fact]
    public void Trimming_cuts_transparent_borders_and_keeps_one_pixel_of_an_empty_picture()
    {
        var img = new RgbaImage(10, 8);
        // An alpha of 1 at pixel (2, 3) is the faintest that still has to count as picture; the
        // other corner is pixel (6, 5).
        img.Pixels[((3 * 10) + 2) * 4 + 3] = 1;
        img.Pixels[((5 * 10) + 6) * 4 + 3] = 255;
        var s = Sprite.Trim("a", img, 0, 0);
        // Columns 2 to 6 make a width of 5 and rows 3 to 5 a height of 3, both ends included.
        Assert.Equal((2, 3, 5, 3), (s.OffsetX, s.OffsetY, s.Image.Width, s.Image.Height));
        Assert.True(s.Trimmed);

        var empty = Sprite.Trim("b", new RgbaImage(4, 4), 0, 0);
        Assert.Equal((1, 1), (empty.Image.Width, empty.Image.Height));
    }

    [Fact]
    public void A_frame_larger_than_a_page_is_refused()
    {
        // Fully opaque, so trimming cannot bring the width of 300 below the page's 256. The error
        // has to name the sprite, so that its source can be found.
        var big = Sprite.Trim("big", new RgbaImage(300, 10, Enumerable.Repeat((byte)255, 300 * 10 * 4).ToArray()), 0, 0);
        var e = Assert.Throws<InvalidOperationException>(() => AtlasPacker.Pack("t", [big], 256, hd: false));
        Assert.Contains("big", e.Message);
    }
}
