using System.Numerics;
using Clinic.Desktop.Drawing;
using Clinic.Engine;
using Microsoft.Xna.Framework.Graphics;
using XTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Clinic.Desktop.Tests;

/*
 * The window keeps only the textures it draws: a page out of sight for a few seconds is released
 * and decoded again, off the main thread, when it is drawn again. Time here is the engine's
 * fixed step, so "a few seconds" is a count of frames.
 */
// One at a time with the other tests that decode: they count the native memory decoded pictures hold.
[Collection("decoded pictures")]
public sealed class TextureKeepingTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    static string Content => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    readonly Runtime rt = new(new RuntimeOptions
    {
        ScreenWidth = 160,
        ScreenHeight = 120,
        FixedStep = true,
        LogToStandardError = false,
        Content = new ContentPaths(Content, Content),
    });

    public void Dispose() => rt.Dispose();

    static bool NoDisplay() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Shows the blocks, hides them until their page is released, shows them again; then once more
    /// with pages kept compressed. One window per test process, so both ways are in one run.
    /// </summary>
    sealed class Visits : Behaviour
    {
        public List<SpriteRenderer> blocks = new();
        public Engine.Texture page = null!;
        public string phase = "first visit";
        public int frames;
        public byte[]? first, second, third, framework;
        public long decodesFirst, decodesAway, decodesSecond, decodesThird;
        public bool releasedWhileAway, releasedAgain;
        public SurfaceFormat secondFormat, thirdFormat;
        /// <summary>Formats the page came back in with the plain budget: room left, then the process too big for it.</summary>
        public SurfaceFormat withinFormat, beyondFormat;
        public int decodingFramesOnReturn;

        static byte[] Pixels(XTexture2D g)
        {
            var b = new byte[g.Width * g.Height * (g.Format == SurfaceFormat.Dxt5 ? 1 : 4)];
            g.GetData(b);
            return b;
        }

        void Show(bool on)
        {
            foreach (var b in blocks) b.enabled = on;
        }

        protected override void Update()
        {
            var keep = (GpuTextures)Runtime.Current.Rendering.Residency!;
            var stats = Runtime.Current.Rendering.Textures;
            frames++;
            if (frames > 6000)
            {
                phase = "timed out in " + phase;
                Runtime.Current.Quit();
                return;
            }
            switch (phase)
            {
                case "first visit":
                    if (keep.Resident(page) is not { } g) return;
                    first = Pixels(g);
                    using (var s = File.OpenRead(page.filePath!))
                    using (var f = XTexture2D.FromStream(g.GraphicsDevice, s, DefaultColorProcessors.PremultiplyAlpha))
                        framework = Pixels(f);
                    decodesFirst = stats.Decodes;
                    Show(false);
                    phase = "away";
                    return;
                case "away":
                    if (keep.Resident(page) is not null) return;
                    releasedWhileAway = true;
                    decodesAway = stats.Decodes;
                    Show(true);
                    phase = "back";
                    return;
                case "back":
                    // Every block asks for the page each frame while it is being decoded.
                    if (keep.Resident(page) is not { } again)
                    {
                        decodingFramesOnReturn++;
                        foreach (var b in blocks) keep.IsReady(page);
                        return;
                    }
                    second = Pixels(again);
                    secondFormat = again.Format;
                    decodesSecond = stats.Decodes;
                    keep.Compress = true;
                    Show(false);
                    phase = "away, to come back compressed";
                    return;
                case "away, to come back compressed":
                    if (keep.Resident(page) is not null) return;
                    releasedAgain = true;
                    Show(true);
                    phase = "back compressed";
                    return;
                case "back compressed":
                    if (keep.Resident(page) is not { } blocksPage) return;
                    third = Pixels(blocksPage);
                    thirdFormat = blocksPage.Format;
                    decodesThird = stats.Decodes;
                    // A software renderer's budget: plain while the process with the page stays within it.
                    keep.PlainWithin = 300L << 20;
                    keep.ProcessBytes = () => 100L << 20;
                    Show(false);
                    phase = "away, to come back within the budget";
                    return;
                case "away, to come back within the budget":
                    if (keep.Resident(page) is not null) return;
                    Show(true);
                    phase = "back within the budget";
                    return;
                case "back within the budget":
                    if (keep.Resident(page) is not { } plainPage) return;
                    withinFormat = plainPage.Format;
                    // The process now holds all but a little of the budget besides its pictures.
                    keep.ProcessBytes = () => (300L << 20) - GpuTextures.PlainMargin - 64 + stats.ResidentBytes;
                    Show(false);
                    phase = "away, to come back beyond the budget";
                    return;
                case "away, to come back beyond the budget":
                    if (keep.Resident(page) is not null) return;
                    Show(true);
                    phase = "back beyond the budget";
                    return;
                case "back beyond the budget":
                    if (keep.Resident(page) is not { } tightPage) return;
                    beyondFormat = tightPage.Format;
                    phase = "done";
                    Runtime.Current.Quit();
                    return;
            }
        }
    }

    [Fact]
    public void A_page_out_of_sight_is_released_and_comes_back_the_same_decoded_once_per_return()
    {
        rt.InstallModules();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var atlas = rt.Atlases.Get("blocks")!;
        var visits = new GameObject("visits").AddComponent<Visits>();
        visits.page = atlas.GetSprite("red")!.texture;
        foreach (var (frame, x) in new[] { ("red", -2f), ("blue", 0f), ("green", 2f) })
        {
            var go = new GameObject(frame);
            go.transform.position = new Vector3(x, 0, 0);
            go.transform.localScale = new Vector3(1 / 16f, 1 / 16f, 1);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = atlas.GetSprite(frame);
            Assert.Same(visits.page, r.sprite!.texture);
            visits.blocks.Add(r);
        }

        var code = DesktopHost.Run(rt, new DesktopOptions { Offscreen = NoDisplay(), VSync = false, MaxFrames = 8000, CompressTextures = false });

        Assert.Equal(0, code);
        Assert.Equal("done", visits.phase);
        Assert.True(visits.releasedWhileAway && visits.releasedAgain);
        Assert.Equal((1, 1, 2, 3), (visits.decodesFirst, visits.decodesAway, visits.decodesSecond, visits.decodesThird));
        Assert.Equal(SurfaceFormat.Color, visits.secondFormat);
        Assert.Equal(visits.first, visits.second);
        // Our reader gives the framework's own pixels, premultiplied alike.
        Assert.Equal(visits.framework, visits.first);
        // Kept compressed, a quarter of the bytes, standing for the same pixels within what the blocks lose.
        Assert.Equal(SurfaceFormat.Dxt5, visits.thirdFormat);
        Assert.Equal(visits.first!.Length / 4, visits.third!.Length);
        var back = new byte[visits.framework!.Length];
        Dxt5.Decode(visits.third, visits.page.width, visits.page.height, back);
        Assert.InRange(back.Zip(visits.framework).Average(p => Math.Abs(p.First - p.Second)), 0, 3);
        // With compression on and a memory budget, plain while it fits, compressed once it does not.
        Assert.Equal((SurfaceFormat.Color, SurfaceFormat.Dxt5), (visits.withinFormat, visits.beyondFormat));
        Assert.Equal(0, rt.Rendering.Textures.Pending);
    }

    /// <summary>The picture file of a built atlas page, as its JSON names it.</summary>
    internal static string BuiltPage(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var json = Path.Combine(d.FullName, "build", "content", "atlases", name + ".json");
            if (!File.Exists(json)) continue;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(json));
            return Path.Combine(Path.GetDirectoryName(json)!, doc.RootElement.GetProperty("meta").GetProperty("image").GetString()!);
        }
        throw new FileNotFoundException("the built content is missing; dotnet build builds it", name + ".json");
    }

    [Fact]
    public void Decoding_a_built_page_gives_the_same_premultiplied_pixels_each_time_and_frees_its_memory()
    {
        var path = BuiltPage("cat_sick");
        var heldBefore = NativePixels.Held;
        byte[] copy;
        using (var a = PictureDecoder.Decode(path)!)
        {
            Assert.Equal(heldBefore + a.length, NativePixels.Held);
            copy = a.pixels.Span.ToArray();
        }
        using var b = PictureDecoder.Decode(path)!;
        Assert.True(copy.AsSpan().SequenceEqual(b.pixels.Span));
        Assert.Equal(PictureHeader.ReadSize(path), (b.width, b.height));
        // Premultiplied: no channel above its alpha.
        var px = b.pixels.Span;
        for (var i = 0; i < b.length; i += 4)
            Assert.True(px[i] <= px[i + 3] && px[i + 1] <= px[i + 3] && px[i + 2] <= px[i + 3]);
        b.Dispose();
        Assert.True(b.pixels.IsFreed);
        b.Dispose();
        Assert.Equal(heldBefore, NativePixels.Held);
    }

    [Theory]
    [InlineData("cat_sick")]
    [InlineData("waitingroom")]
    [InlineData("gui")]
    public void Compressed_blocks_of_a_built_page_keep_its_look_and_its_clear_and_opaque_texels_exact(string page)
    {
        using var rgba = PictureDecoder.Decode(BuiltPage(page))!;
        var original = rgba.pixels.Span.ToArray();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Compressed over the decoded picture in place: the same blocks as the whole picture's, a
        // quarter of the memory once done.
        var heldBefore = NativePixels.Held;
        using var blocks = PictureDecoder.Decode(BuiltPage(page), compress: true)!;
        Assert.Equal(heldBefore + blocks.length, NativePixels.Held);
        output.WriteLine($"{page}: {rgba.width}x{rgba.height} decoded and compressed in {watch.ElapsedMilliseconds} ms");
        Assert.True(blocks.compressed);
        Assert.Equal(rgba.width * rgba.height, blocks.length);
        var whole = new byte[blocks.length];
        Dxt5.Encode(original, rgba.width, rgba.height, whole);
        Assert.True(whole.AsSpan().SequenceEqual(blocks.pixels.Span));
        var back = new byte[original.Length];
        Dxt5.Decode(blocks.pixels.Span, blocks.width, blocks.height, back);

        long err = 0, covered = 0;
        var worst = 0;
        for (var i = 0; i < original.Length; i += 4)
        {
            int a = original[i + 3];
            if (a == 0) Assert.Equal(0, back[i + 3]);
            else if (a == 255) Assert.Equal(255, back[i + 3]);
            if (a == 0) continue;
            covered++;
            for (var c = 0; c < 4; c++)
            {
                var d = Math.Abs(original[i + c] - back[i + c]);
                err += d;
                worst = Math.Max(worst, d);
            }
        }
        var mean = err / (4.0 * covered);
        output.WriteLine($"{page}: mean error {mean:0.00} per channel, worst {worst}");
        // Block compression loses a little everywhere and more at sharp three-colour corners.
        Assert.InRange(mean, 0, 3);
    }

    [Fact]
    public void Pages_passed_by_are_released_oldest_first_once_what_is_kept_passes_twice_what_is_drawn()
    {
        const long MB = 1 << 20;
        var now = 10.0;
        // Drawn now: 8 MB, so the budget is 16 + 16 MB. Kept besides: 40 MB seen in the last seconds.
        var kept = new List<(string key, long bytes, bool drawn, double lastWanted)>
        {
            ("room", 8 * MB, true, now),
            ("cat", 10 * MB, false, now - 2.5),
            ("dog", 10 * MB, false, now - 1.5),
            ("frog", 10 * MB, false, now - 0.8),
            ("just passed", 10 * MB, false, now - 0.2),
        };
        Assert.Equal(["cat", "dog"], GpuTextures.OverBudget(kept, now));

        // Within the budget nothing goes early; and a page seen a moment ago stays even over it.
        Assert.Empty(GpuTextures.OverBudget(kept.Take(3).ToList(), now));
        var fresh = kept.Select(k => k with { lastWanted = k.drawn ? now : now - 0.3 }).ToList();
        Assert.Empty(GpuTextures.OverBudget(fresh, now));
    }

    [Fact]
    public void A_broken_picture_file_is_refused_with_a_reason()
    {
        var file = Path.Combine(Path.GetTempPath(), $"clinic-broken-{Environment.ProcessId}.png");
        var good = File.ReadAllBytes(Path.Combine(Content, "atlases", "blocks.png"));
        try
        {
            File.WriteAllBytes(file, good[..(good.Length / 2)]);
            Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(file));
            File.WriteAllBytes(file, "not a picture"u8.ToArray());
            Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
