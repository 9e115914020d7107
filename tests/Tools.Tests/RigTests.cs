/*
 * Checks rigs, SVG drawings whose parts are moved by key poses, from the numbers to the built
 * atlas. Load writes a small SVG and a rig into a temporary folder and reads the rig back.
 * Tween.Sample is tested on its own for the pose at a frame; the other tests let FramePoser write
 * the posed SVG and Rasterizer draw it, then look for the red bar or the blue dot in the pixels.
 * The last test runs a whole build and compares its frames with such drawings.
 */
using Clinic.Tools.ContentBuilder.Art;
using Clinic.Tools.ContentBuilder.Imaging;
using Clinic.Tools.ContentBuilder.Preview;

namespace Clinic.Tools.Tests;

public class RigTests
{
    /// <summary>
    /// The SVG is written first because the rig refers to it by file name; Write returns the path
    /// that the reader needs.
    /// </summary>
    private static Rig Load(TempContent c, string rig)
    {
        c.Write("art/bar.svg", TempContent.BarSvg);
        return RigReader.Read(c.Write("art/bar.rig.json", rig));
    }

    /// <summary>
    /// With two dollar signs only the doubled braces are filled in, so the JSON keeps its single
    /// ones. The one key is at frame 4 of 8, which leaves frames 4 to 7 to hold its pose.
    /// </summary>
    private static string TweenRig(string ease) => $$"""
        {
          "svg": "bar.svg",
          "rest": { "bar": { "y": 4, "scale": 2 } },
          "animations": [ { "name": "A", "fps": 12, "frames": 8,
            "keys": [ { "at": 4, "ease": "{{ease}}", "pose": { "bar": { "x": 40, "scale": 0.5 } } } ] } ]
        }
        """;

    /// <summary>
    /// The curved eases are cubic. Halfway, "in" gives 0.5 cubed = 0.125, so 5 of 40, and "out"
    /// gives 1 - 0.125, so 35. For "inOut" a quarter of the way gives 4 * 0.25 cubed = 0.0625, so
    /// 2.5. "step" stays at rest until the key's own frame.
    /// </summary>
    [Theory]
    // ease, frame, expected x (from rest 0 to 40 over frames 0..4, then held)
    [InlineData("linear", 0, 0)]
    [InlineData("linear", 1, 10)]
    [InlineData("linear", 2, 20)]
    [InlineData("in", 2, 5)]
    [InlineData("out", 2, 35)]
    [InlineData("inOut", 1, 2.5)]
    [InlineData("inOut", 3, 37.5)]
    [InlineData("step", 3, 0)]
    [InlineData("step", 4, 40)]
    [InlineData("linear", 7, 40)]
    public void A_part_travels_between_key_poses_with_the_keys_ease(string ease, int frame, double x)
    {
        using var c = new TempContent();
        var rig = Load(c, TweenRig(ease));
        var pose = Tween.Sample(rig.Animations[0], "bar", frame, rig.Rest["bar"]);
        Assert.Equal(x, pose.X, 6);
        // Offsets sit on the rest pose: moves add, scales multiply.
        Assert.Equal(4, pose.Y, 6);
        // How far the ease has come, taken from Eases itself; from the key's frame on it is 1.
        var t = frame >= 4 ? 1 : Eases.Apply(Eases.TryParse(ease, out var e) ? e : Ease.Linear, frame / 4.0);
        // The key's scale is a factor that travels from 1 to 0.5 and multiplies the rest scale of
        // 2: the result is 2 at the start, 1.5 when t is 0.5 and 1 at the key.
        Assert.Equal(2 * (1 + ((0.5 - 1) * t)), pose.ScaleX, 6);
    }

    [Fact]
    public void Posed_frames_move_and_turn_the_pixels_about_the_pivot()
    {
        using var c = new TempContent();
        var rig = Load(c, """
            { "svg": "bar.svg", "animations": [ { "name": "A", "fps": 12, "frames": 3,
                "keys": [ { "at": 1, "ease": "step", "pose": { "bar": { "x": 10 } } },
                          { "at": 2, "ease": "step", "pose": { "bar": { "x": 0, "rotate": 90 } } } ] } ] }
            """);
        // Gives the bounds of the red bar in a drawn frame, by marking its pixels in an empty
        // picture and asking for the opaque bounds. With no red pixel there are no bounds, and the
        // test fails on Value.
        PixelRect Bar(int frame)
        {
            var img = Rasterizer.Render(FramePoser.Write(rig, rig.Animations[0], frame), rig.Svg.ViewBox, rig.Canvas, 1, "t");
            // Only the red bar: the blue dot stays where it is.
            var red = new RgbaImage(img.Width, img.Height);
            for (var i = 0; i < img.Pixels.Length; i += 4)
            {
                // Faint edge pixels are left out by the alpha limit, which keeps the bounds at
                // whole, exact numbers after the turn.
                if (img.Pixels[i] > 200 && img.Pixels[i + 3] > 128) red.Pixels[i + 3] = 255;
            }
            return red.OpaqueBounds()!.Value;
        }
        var rest = Bar(0);
        Assert.Equal(new PixelRect(30, 35, 40, 10), rest);
        Assert.Equal(rest with { X = 40 }, Bar(1));
        // A quarter turn about (50, 40): 40 x 10 becomes 10 x 40, centred on the pivot.
        Assert.Equal(new PixelRect(45, 20, 10, 40), Bar(2));
    }

    [Theory]
    // Whether the dot, hidden in the SVG, shows in frames 0, 1 and 2.
    [InlineData("", false, true, true)]
    [InlineData("\"rest\": { \"dot\": { \"x\": 2 } },", false, true, true)]
    [InlineData("\"show\": [\"dot\"],", true, true, true)]
    public void A_part_hidden_in_the_svg_rests_hidden_until_a_key_shows_it(string restJson, bool at0, bool at1, bool at2)
    {
        using var c = new TempContent();
        // The text has to match BarSvg exactly; otherwise Replace changes nothing, the dot is
        // visible from the start and the first two cases fail at frame 0.
        c.Write("art/bar.svg", TempContent.BarSvg.Replace("<circle id=\"dot\"", "<circle id=\"dot\" display=\"none\""));
        var rig = RigReader.Read(c.Write("art/bar.rig.json", $$"""
            { "svg": "bar.svg", {{restJson}} "animations": [ { "name": "A", "fps": 12, "frames": 3,
                "keys": [ { "at": 1, "pose": { "dot": { "show": true } } } ] } ] }
            """));
        // True if one strongly blue, nearly opaque pixel is found. A rest pose that only moves the
        // dot must not reveal it, while naming it in "show" does so from frame 0.
        bool Blue(int frame)
        {
            var img = Rasterizer.Render(FramePoser.Write(rig, rig.Animations[0], frame), rig.Svg.ViewBox, rig.Canvas, 1, "t");
            return Enumerable.Range(0, img.Pixels.Length / 4).Any(i => img.Pixels[(i * 4) + 2] > 200 && img.Pixels[(i * 4) + 3] > 200);
        }
        Assert.Equal((at0, at1, at2), (Blue(0), Blue(1), Blue(2)));
    }

    [Fact]
    public void Built_atlas_frames_compose_back_to_the_untrimmed_renders_within_the_pages_tolerance()
    {
        using var c = new TempContent();
        // Load also puts the rig where the build finds it, so the rig in memory and the built
        // files come from the same source.
        var rig = Load(c, TempContent.BarRig);
        var report = c.Build();
        Assert.True(report.Succeeded, string.Join("\n", report.Errors.Select(e => e.ToMSBuildLine())));

        // The loops and each one-off animation have pages of their own; the anim set lists them all.
        using var animSet = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(c.Out, "anims", "bar.json")));
        string[] Pages(string key) => animSet.RootElement.GetProperty(key).EnumerateArray().Select(e => e.GetString()!).ToArray();
        foreach (var (pages, scale) in new[] { (Pages("pages"), 1.0), (Pages("pagesHD"), 2.0) })
        {
            // The frames come back premultiplied, as stored, so they are compared with a
            // premultiplied drawing and not multiplied again.
            var frames = ContactSheet.ReadFrames(c.Out, pages, asDrawn: true);
            Assert.Equal(6, frames.Count);
            foreach (var anim in rig.Animations)
            {
                for (var f = 0; f < anim.FrameCount; f++)
                {
                    // The frame as drawn from the SVG text, premultiplied as the game premultiplies a PNG.
                    var expected = PicEncoder.Premultiplied(Rasterizer.Render(FramePoser.Write(rig, anim, f), rig.Svg.ViewBox, rig.Canvas, scale, "t"));
                    var view = frames[$"{anim.Name}/{f:000}"];
                    var composed = new RgbaImage(view.SourceW, view.SourceH);
                    composed.Blit(view.Pixels, view.OffsetX, view.OffsetY);
                    // Composed at the untrimmed size, so a wrong offset shows as well as a wrong
                    // colour. Equality would be too strict, as the pages are coded with a
                    // tolerance.
                    var off = PicEncoder.LargestDifference(PicEncoder.Texels(composed), expected);
                    Assert.True(off <= PicEncoder.PageTolerance, $"{anim.Name}/{f:000} at {scale}x is {off} levels off");
                    Assert.Equal((0.5, 1.0), (view.PivotX, view.PivotY));
                }
            }
        }
        var set = File.ReadAllText(Path.Combine(c.Out, "anims", "bar.json"));
        // Carriage returns are removed so the text matches on each platform. "Hide" takes the last
        // two of the six frames, 4 and 5.
        Assert.Contains("\"name\": \"Hide\",\n      \"start\": 4,\n      \"end\": 5", set.Replace("\r", ""));
    }
}
