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
public sealed class TextureKeepingTests : IDisposable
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

    /// <summary>Shows the blocks, hides them until their page is released, shows them again.</summary>
    sealed class Visits : Behaviour
    {
        public List<SpriteRenderer> blocks = new();
        public Engine.Texture page = null!;
        public string phase = "first visit";
        public int frames;
        public byte[]? first, second, framework;
        public long decodesFirst, decodesAway, decodesSecond;
        public bool releasedWhileAway;
        public int decodingFramesOnReturn;

        static byte[] Pixels(XTexture2D g)
        {
            var b = new byte[g.Width * g.Height * 4];
            g.GetData(b);
            return b;
        }

        protected override void Update()
        {
            var keep = (GpuTextures)Runtime.Current.Rendering.Residency!;
            var stats = Runtime.Current.Rendering.Textures;
            frames++;
            if (frames > 3000)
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
                    foreach (var b in blocks) b.enabled = false;
                    phase = "away";
                    return;
                case "away":
                    if (keep.Resident(page) is not null) return;
                    releasedWhileAway = true;
                    decodesAway = stats.Decodes;
                    foreach (var b in blocks) b.enabled = true;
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
                    decodesSecond = stats.Decodes;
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

        var code = DesktopHost.Run(rt, new DesktopOptions { Offscreen = NoDisplay(), VSync = false, MaxFrames = 4000 });

        Assert.Equal(0, code);
        Assert.Equal("done", visits.phase);
        Assert.True(visits.releasedWhileAway);
        Assert.Equal(1, visits.decodesFirst);
        Assert.Equal(1, visits.decodesAway);
        Assert.Equal(2, visits.decodesSecond);
        Assert.Equal(visits.first, visits.second);
        // Our reader gives the framework's own pixels, premultiplied alike.
        Assert.Equal(visits.framework, visits.first);
        Assert.Equal(0, rt.Rendering.Textures.Pending);
    }

    static string BuiltPage(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "build", "content", "atlases", name + ".png");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("the built content is missing; dotnet build builds it", name + ".png");
    }

    [Fact]
    public void Decoding_a_built_page_gives_the_same_premultiplied_pixels_each_time_and_frees_its_memory()
    {
        var path = BuiltPage("cat_sick");
        var heldBefore = NativePixels.Held;
        byte[] copy;
        using (var a = PngDecoder.Decode(path)!)
        {
            Assert.Equal(heldBefore + a.length, NativePixels.Held);
            copy = a.pixels.Span.ToArray();
        }
        using var b = PngDecoder.Decode(path)!;
        Assert.True(copy.AsSpan().SequenceEqual(b.pixels.Span));
        Assert.Equal(PngHeader.ReadSize(path), (b.width, b.height));
        // Premultiplied: no channel above its alpha.
        var px = b.pixels.Span;
        for (var i = 0; i < b.length; i += 4)
            Assert.True(px[i] <= px[i + 3] && px[i + 1] <= px[i + 3] && px[i + 2] <= px[i + 3]);
        b.Dispose();
        Assert.True(b.pixels.IsFreed);
        b.Dispose();
        Assert.Equal(heldBefore, NativePixels.Held);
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
