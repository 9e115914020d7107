/*
 * Tests the picture coder from both ends, and the parts of the content build that feed it or rest
 * on it. AnimationPage makes a known page, Encode turns it into bytes, and Decode must give the
 * page back within the tolerance or refuse damaged bytes with InvalidDataException. Verify is the
 * build's own check of coded bytes against their page. The later tests compare two ways of drawing
 * a rig's frames, then run whole builds in a temporary folder to check shared picture files, the
 * cache key and the first-build notice.
 */
using Clinic.Tools.ContentBuilder.Art;
using Clinic.Tools.ContentBuilder.Building;
using Clinic.Tools.ContentBuilder.Imaging;
using static Clinic.Desktop.Drawing.PicFormat;
using static Clinic.Tools.ContentBuilder.Imaging.PicEncoder;

namespace Clinic.Tools.Tests;

/// <summary>The ".pic" pictures: what the coder keeps, what the decoder refuses, and the build's check of every page.</summary>
public class PictureTests
{
    /// <summary>
    /// The size is tied to the frames in AnimationPage: the fifth disc starts at x = 162 and is 38
    /// wide, so it ends exactly at 200. A narrower page would cut it off.
    /// </summary>
    const int W = 200, H = 120;

    /// <summary>
    /// A page of flat art as the builder makes them: a disc drawn with soft edges (premultiplied),
    /// outlined, in four frames (the same, moved by whole and half texels, and grown), beside a
    /// frame of noise and one left clear, with clear space between the frames.
    /// </summary>
    static (uint[] Page, List<FrameRect> Frames) AnimationPage()
    {
        var page = new uint[W * H];
        var frames = new List<FrameRect>();
        // Each entry is the shift in x, the shift in y and the radius. The first two are equal on
        // purpose: the size test needs a second frame that repeats the first.
        var shifts = new[] { (0.0, 0.0, 18.0), (0.0, 0.0, 18.0), (1.0, 0.0, 18.0), (0.5, 0.5, 18.0), (0.0, 0.0, 19.3) };
        for (var i = 0; i < shifts.Length; i++)
        {
            var (dx, dy, r) = shifts[i];
            var f = new FrameRect(2 + (i * 40), 2, 38, 38, 2 + (i * 40), 2);
            frames.Add(f);
            for (var y = 0; y < f.H; y++)
            {
                for (var x = 0; x < f.W; x++)
                {
                    // Measured from the texel's centre, hence the 0.5, to the disc's centre, which
                    // is 19 in a frame of 38 plus the shift.
                    var d = Math.Sqrt(Math.Pow(x + 0.5 - 19 - dx, 2) + Math.Pow(y + 0.5 - 19 - dy, 2));
                    // Fill inside, a dark outline 3 texels wide, both with a one-texel ramp.
                    var cover = Math.Clamp(r + 0.5 - d, 0, 1);
                    // The same ramp as cover with a radius 3 smaller. For r = 18, cover is 1 up to
                    // d = 17.5, 0.5 at 18 and 0 from 18.5, while fill falls from 1 to 0 between
                    // 14.5 and 15.5; what lies between is outline.
                    var fill = Math.Clamp(r - 3 + 0.5 - d, 0, 1);
                    var a = (uint)Math.Round(255 * cover);
                    // Blends outline and inside by fill, then multiplies by cover. That makes the
                    // colour premultiplied, and as no channel value exceeds 255 the result cannot
                    // exceed the alpha.
                    uint Mix(int outline, int inside) => (uint)Math.Round(((outline * (1 - fill)) + (inside * fill)) * cover);
                    // One texel is one 32-bit word with alpha in the top byte, the layout the
                    // checks below take apart by shifting. A texel with no alpha is written as 0,
                    // colour included.
                    page[((f.Y + y) * W) + f.X + x] = a == 0 ? 0 : Mix(0x3A, 0xF7) | (Mix(0x2A, 0xA2) << 8) | (Mix(0x22, 0x3B) << 16) | (a << 24);
                }
            }
        }
        var rng = new Random(7);
        var noise = new FrameRect(2, 60, 60, 50, 2, 60);
        frames.Add(noise);
        for (var y = 0; y < noise.H; y++)
        {
            for (var x = 0; x < noise.W; x++)
            {
                var a = (uint)rng.Next(256);
                // The upper bound of Next is exclusive, so a colour lies between 0 and a inclusive
                // and the noise is valid premultiplied data too.
                uint C() => (uint)rng.Next((int)a + 1);
                page[((noise.Y + y) * W) + noise.X + x] = C() | (C() << 8) | (C() << 16) | (a << 24);
            }
        }
        // The seventh frame is listed but not painted, so it stays at the zeros of the new array.
        // Damaged counts on there being seven frames.
        frames.Add(new FrameRect(70, 60, 30, 30, 70, 60));
        return (page, frames);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_page_decodes_within_its_tolerance_and_premultiplied(int tolerance)
    {
        var (page, frames) = AnimationPage();
        var bytes = Encode(page, W, H, frames, tolerance);
        var decoded = Decode(bytes);
        // The bound holds for the whole page; with tolerance 0 the next line asks for equality
        // outright.
        Assert.InRange(LargestDifference(decoded, page), 0, tolerance);
        if (tolerance == 0) Assert.Equal(page, decoded);
        for (var i = 0; i < decoded.Length; i++)
        {
            // A tolerance could push a colour over its alpha: a texel with alpha 3 and colour 3
            // may come back as 5 and still be within 2. Such a texel is not valid premultiplied
            // data, so the tolerance alone is not enough.
            var a = decoded[i] >> 24;
            Assert.True((decoded[i] & 0xFF) <= a && ((decoded[i] >> 8) & 0xFF) <= a && ((decoded[i] >> 16) & 0xFF) <= a, $"texel {i} has a colour above its alpha");
        }
        // Outside every frame the page stays clear.
        Assert.All(Enumerable.Range(0, W).Select(x => decoded[(58 * W) + x]), t => Assert.Equal(0u, t));
    }

    [Fact]
    public void A_frame_like_the_one_before_costs_little_and_a_tolerance_less()
    {
        var (page, frames) = AnimationPage();
        // The page is the same in all these calls and only the list of frames grows, so the
        // difference in length is the price of the added frame, its record included.
        var one = Encode(page, W, H, frames.Take(1).ToList()).Length;
        var two = Encode(page, W, H, frames.Take(2).ToList()).Length;
        Assert.True(two - one < one / 10, $"the second, same frame costs {two - one} bytes, the first {one}");
        // Over all seven frames, a tolerance of 2 has to save more than a fifth of the lossless
        // size.
        Assert.True(Encode(page, W, H, frames, 2).Length < Encode(page, W, H, frames, 0).Length * 0.8);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 37)]
    [InlineData(37, 1)]
    [InlineData(17, 33)]
    public void Odd_sizes_and_a_frame_filling_the_page_round_trip(int w, int h)
    {
        var rng = new Random(w * 100 + h);
        var page = new uint[w * h];
        for (var i = 0; i < page.Length; i++)
        {
            var a = (uint)rng.Next(256);
            // About a third of the texels are clear. The others use a half, a third and a quarter
            // of the alpha, which keeps each colour at or below it.
            page[i] = rng.Next(3) == 0 ? 0 : (a / 2) | ((a / 3) << 8) | ((a / 4) << 16) | (a << 24);
        }
        // One frame covers the whole page, and no tolerance is passed: the default has to be
        // lossless for this to hold.
        Assert.Equal(page, Decode(Encode(page, w, h, [new FrameRect(0, 0, w, h, 0, 0)])));
    }

    /// <summary>
    /// Each entry pairs a label with a function that damages a valid file. The offsets follow the
    /// layout: the header, with the version in byte 8 and the tolerance in byte 9, then one record
    /// of FrameBytes per frame, then the length of the coded part. In a record the width is 8 bytes
    /// in and the height 12, so HeaderBytes + 8 is the first frame's width, and 500 there runs past
    /// a page of 200. The seven records put the length at HeaderBytes + 7 * FrameBytes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "cut in the header", b => b[..20] },
        { "cut in the frames", b => b[..40] },
        { "cut in the coded texels", b => b[..(b.Length - 40)] },
        { "a frame outside the page", b => Patched(b, HeaderBytes + 8, 500) },
        { "a frame of no width", b => Patched(b, HeaderBytes + 8, 0) },
        { "a huge size", b => Patched(b, 12, 100000) },
        { "a frame over the whole page besides the others", b => Patched(Patched(Patched(Patched(b, HeaderBytes + FrameBytes, 0), HeaderBytes + FrameBytes + 4, 0), HeaderBytes + FrameBytes + 8, W), HeaderBytes + FrameBytes + 12, H) },
        { "a longer coded part than the file", b => Patched(b, HeaderBytes + (7 * FrameBytes), int.MaxValue) },
        { "another version", b => { var c = (byte[])b.Clone(); c[8] = 9; return c; } },
        { "a tolerance no coder writes", b => { var c = (byte[])b.Clone(); c[9] = 7; return c; } },
    };

    /// <summary>
    /// Writes four bytes, lowest first, into a copy, so patches can be nested and the input stays
    /// whole. It throws if fewer than four bytes are left at the offset.
    /// </summary>
    static byte[] Patched(byte[] b, int offset, int value)
    {
        var c = (byte[])b.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(offset), value);
        return c;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_picture_is_refused_as_bad_data(string what, Func<byte[], byte[]> damage)
    {
        var (page, frames) = AnimationPage();
        var bytes = damage(Encode(page, W, H, frames));
        // Cut short or with a wrong header, never an exception of another kind, never a hang.
        var e = Record.Exception(() => Clinic.Desktop.Drawing.PicFormat.Decode(bytes, new uint[W * H]));
        // A file that lost only its last 40 bytes may also decode without an exception. That case
        // is recognised by how its label begins, so the label in Damaged must keep those words.
        Assert.True(e is InvalidDataException || (what.StartsWith("cut in the coded", StringComparison.Ordinal) && e is null), $"{what}: {e}");
    }

    [Fact]
    public void Garbled_coded_texels_decode_to_something_or_are_refused_but_never_crash()
    {
        var (page, frames) = AnimationPage();
        var bytes = Encode(page, W, H, frames);
        var rng = new Random(11);
        // Skips the header, the frame records and the 4-byte length, so the damage falls on the
        // coded texels alone and the declared sizes stay right.
        var payload = HeaderBytes + (frames.Count * FrameBytes) + 4;
        for (var i = 0; i < 100; i++)
        {
            var c = (byte[])bytes.Clone();
            // The limit is drawn anew on each pass, so one to eight bytes are hit. The value XORed
            // in is 1 to 255, never 0, so each hit alters its byte.
            for (var k = 0; k < 1 + rng.Next(8); k++) c[payload + rng.Next(c.Length - payload)] ^= (byte)(1 + rng.Next(255));
            var e = Record.Exception(() => Clinic.Desktop.Drawing.PicFormat.Decode(c, new uint[W * H]));
            Assert.True(e is null or InvalidDataException, e?.ToString());
        }
    }

    [Fact]
    public void The_builds_check_stops_at_a_picture_that_does_not_decode_to_its_page()
    {
        var (page, frames) = AnimationPage();
        var bytes = Encode(page, W, H, frames, 2);
        var check = Verify(bytes, page, "atlases/x", 2);
        // At least 1, because a picture coded without loss would leave the refusal at the stricter
        // tolerance below nothing to find.
        Assert.InRange(check.LargestDifference, 1, 2);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), check.FileSha256);

        // Within a tolerance of one, the same picture is too far off; a texel changed after coding is found.
        Assert.Contains("more than the 1 allowed", Assert.Throws<InvalidOperationException>(() => Verify(bytes, page, "atlases/x", 1)).Message);
        var changed = (uint[])page.Clone();
        // Texel (20, 20) lies inside the first disc. Flipping bit 0x40 moves its lowest channel by
        // 64 levels, and the page is coded from the unchanged copy, so Verify must see the
        // difference.
        changed[(20 * W) + 20] ^= 0x40;
        Assert.Throws<InvalidOperationException>(() => Verify(Encode(page, W, H, frames), changed, "atlases/x", 0));
        // The first 30 bytes cannot be decoded; Verify has to report that as its own
        // InvalidOperationException, not pass on the decoder's.
        Assert.Contains("does not decode", Assert.Throws<InvalidOperationException>(() => Verify(bytes[..30], page, "atlases/x", 2)).Message);
    }

    [Fact]
    public void Frames_drawn_from_the_svg_read_once_equal_those_drawn_from_each_frames_text_to_the_texel()
    {
        using var c = new TempContent();
        // The circle gets an opacity of its own, so the opacities in the rig meet one already in
        // the SVG.
        c.Write("art/bar.svg", TempContent.BarSvg.Replace("<circle", "<circle opacity=\"0.8\""));
        var rig = RigReader.Read(c.Write("art/bar.rig.json", """
            { "svg": "bar.svg", "rest": { "dot": { "opacity": 0.5 } },
              "animations": [ { "name": "A", "fps": 12, "frames": 6,
                "keys": [ { "at": 2, "pose": { "bar": { "x": 7.3, "rotate": 31, "scale": [1.2, 0.8] }, "dot": { "show": false } } },
                          { "at": 4, "pose": { "dot": { "show": true, "opacity": 0.3 } } } ] } ] }
            """));
        // Loaded once for all six frames, so anything one frame leaves behind, such as the hidden
        // dot or its opacity, would show as a difference in a later one.
        var posed = PosedSvg.Load(rig);
        for (var f = 0; f < 6; f++)
        {
            var picture = posed.Draw(rig.Animations[0], f, out var owner);
            // The owner is disposed only after both scales are drawn, because the picture is used
            // until then.
            using (owner)
            {
                foreach (var scale in new[] { 1.0, 2.0 })
                {
                    var fromText = Rasterizer.Render(FramePoser.Write(rig, rig.Animations[0], f), rig.Svg.ViewBox, rig.Canvas, scale, "t");
                    Assert.True(Rasterizer.Render(picture, rig.Svg.ViewBox, rig.Canvas, scale).SamePixels(fromText), $"frame {f} at {scale}x");
                    // The texels kept are the straight picture premultiplied as the game premultiplies a PNG.
                    Assert.Equal(Premultiplied(fromText), Texels(Rasterizer.RenderTexels(picture, rig.Svg.ViewBox, rig.Canvas, scale)));
                }
            }
        }
    }

    [Fact]
    public void Pages_alike_in_two_atlases_are_one_file()
    {
        using var c = new TempContent();
        c.Write("art/bar.svg", TempContent.BarSvg);
        c.Write("art/bar.rig.json", TempContent.BarRig);
        // The same rig under a second name: equal pages, but two atlases that each refer to them.
        c.Write("art/bar2.rig.json", TempContent.BarRig);
        Assert.True(c.Build().Succeeded);
        string Image(string page) => System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(c.Out, "atlases", page + ".json")))
            .RootElement.GetProperty("meta").GetProperty("image").GetString()!;
        Assert.Equal(Image("bar_HD"), Image("bar2_HD"));
        var pictures = Directory.GetFiles(Path.Combine(c.Out, "atlases"), "*.pic");
        // The files on disk are counted against the distinct pictures of the first atlas alone, so
        // one extra file written for the second atlas fails the test.
        Assert.Equal(pictures.Length, new[] { "bar", "bar-1", "bar_HD", "bar-1_HD" }.Select(Image).Distinct().Count());

        // One of them gone, the other keeps the files; both gone, nothing is left.
        File.Delete(Path.Combine(c.Src, "art/bar2.rig.json"));
        // The build has to clear away what no source asks for any more, yet keep a picture while
        // one atlas still uses it.
        Assert.True(c.Build().Succeeded);
        Assert.True(File.Exists(Path.Combine(c.Out, "atlases", Image("bar_HD"))));
        File.Delete(Path.Combine(c.Src, "art/bar.rig.json"));
        Assert.True(c.Build().Succeeded);
        Assert.Empty(Directory.GetFiles(Path.Combine(c.Out, "atlases")));
    }

    [Fact]
    public void The_cache_is_keyed_by_every_source_file_of_the_builder_and_its_project()
    {
        // Whatever compiles into the builder decides what it draws; nothing else (its configuration) may.
        var tools = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../tools/ContentBuilder"));
        // The obj and bin folders are left out, as they hold what the compiler makes. Only file
        // names are compared, and both sides are sorted by ordinal so the order on disk does not
        // matter.
        var expected = Directory.GetFiles(tools, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => Path.GetFileName(f))
            // The game's files it compiles in too: its picture coder's model, its WAV reader.
            .Concat(System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Path.Combine(tools, "ContentBuilder.csproj")), "<Compile Include=\"([^\"]+)\"").Select(m => Path.GetFileName(m.Groups[1].Value)))
            .Append("ContentBuilder.csproj").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(expected, BuildCache.BuilderSource.Select(l => l.File).Order(StringComparer.Ordinal).ToList());
        // The hash of a source file is 64 upper-case hex digits, while the version below is 32 in
        // lower case; a change of format fails here.
        Assert.All(BuildCache.BuilderSource, l => Assert.Matches("^[0-9A-F]{64}$", l.Hash));
        Assert.Matches("^[0-9a-f]{32}$", BuildCache.BuilderVersion);
    }

    [Fact]
    public void Only_a_build_from_scratch_tells_what_it_does_and_how_long_it_takes()
    {
        using var c = new TempContent();
        c.Write("sound/beep.sound", TempContent.Beep);
        var notice = new StringWriter();
        Assert.True(new ContentBuild(c.Src, c.Out, TextWriter.Null, notice).Run().Succeeded);
        Assert.Matches("^content: building the game's art and sounds into .+; the first time this takes about a minute", notice.ToString());
        c.Write("sound/boop.sound", TempContent.Beep);
        // Emptied so that the last check sees the second build only. That build has a new sound to
        // make and must still stay silent, because its output folder is no longer new.
        notice.GetStringBuilder().Clear();
        Assert.True(new ContentBuild(c.Src, c.Out, TextWriter.Null, notice).Run().Succeeded);
        Assert.Equal("", notice.ToString());
    }
}
