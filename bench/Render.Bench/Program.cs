/*
 * Compares the engine's cost per frame with that of a plain SpriteBatch on one shared scene.
 * LoadContent writes an atlas into a temporary folder, starts a runtime on it and fills layout,
 * which sets up the engine's sprites and is read again by BatchFrame. Draw then drives the run: a
 * warm-up, alternating blocks of EngineFrame and BatchFrame, and at the end Report and Exit. Both
 * sides draw into the same picture and finish with Sync, so each time includes the GPU's share.
 */
using System.Diagnostics;
using System.Numerics;
using Clinic.Bench;
using Clinic.Desktop.Drawing;
using Clinic.Engine;
using Microsoft.Xna.Framework.Graphics;
using Texture2D = Microsoft.Xna.Framework.Graphics.Texture2D;
using XColor = Microsoft.Xna.Framework.Color;
using XGame = Microsoft.Xna.Framework.Game;
using XGameTime = Microsoft.Xna.Framework.GameTime;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Clinic.RenderBench;

/*
 * 2,000 moving sprites from one atlas, drawn at 1920x1080:
 *   engine:      a full engine frame (Update moves every sprite), the rendering model (culling,
 *                shading, sorting, batching) and the backend's drawing into the picture;
 *   spritebatch: the same 2,000 quads (same frames, same motion) through a bare MonoGame
 *                SpriteBatch into a picture of the same size.
 * Each timed frame ends by reading one pixel back, so the GPU (software GL here) has finished.
 * The two are timed in alternating blocks in one run. Run with a display, or with none (SDL's
 * offscreen driver is then used): dotnet run -c Release --project bench/Render.Bench [frames]
 */
public static class Program
{
    public const int Sprites = 2000, Width = 1920, Height = 1080, FrameSize = 64, Columns = 8;

    public static int Main(string[] args)
    {
        // The count is meant per side: Draw times 2 * frames in all. A missing, unreadable or
        // non-positive argument gives 600.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 600;
        // SDL reads its driver from the C environment, which on Linux does not see values set
        // through Environment.SetEnvironmentVariable, hence the call to setenv. It has to come
        // before the game is created, since that starts SDL.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            SetEnv("SDL_VIDEODRIVER", "offscreen", 1);
        using var game = new Bench(frames);
        game.Run();
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);
}

/// <summary>Moves its sprite on a small circle each frame.</summary>
public sealed class Mover : Behaviour
{
    public Vector3 centre;
    public float phase;

    protected override void Update()
    {
        // A full circle takes 2 * pi, about 6.28, seconds. BatchFrame repeats this formula and the
        // radius of 20 by hand, so the two must change together.
        var t = Time.time + phase;
        transform.position = centre + new Vector3(MathF.Cos(t) * 20, MathF.Sin(t) * 20, 0);
    }
}

sealed class Bench : XGame
{
    readonly int frames;
    readonly List<double> engineMs = new(), batchMs = new(), modelMs = new();
    /// <summary>
    /// Null until LoadContent has run, so Dispose has to allow for a game that never got that far.
    /// </summary>
    Runtime? rt;
    SceneDrawer? drawer;
    RenderTarget2D? picture;
    SpriteBatch? batch;
    Texture2D? atlasTexture;
    string dir = "";
    int frame;
    readonly XColor[] onePixel = new XColor[1];
    readonly (Vector3 centre, float phase, int frameIndex, int order)[] layout = new (Vector3, float, int, int)[Program.Sprites];

    public Bench(int frames)
    {
        this.frames = frames;
        // The manager registers itself with the game, so no reference is kept. The window can be
        // small because the timed drawing goes into picture; vsync and the fixed time step are off
        // so that one Draw follows the next without waiting.
        _ = new Microsoft.Xna.Framework.GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredBackBufferWidth = 640,
            PreferredBackBufferHeight = 360,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        dir = Directory.CreateTempSubdirectory("render-bench").FullName;
        // Needs the graphics device and dir, and must come before the atlas is looked up by name
        // below.
        WriteAtlas();
        rt = new Runtime(new RuntimeOptions
        {
            ScreenWidth = Program.Width,
            ScreenHeight = Program.Height,
            FixedStep = true,
            LogToStandardError = true,
            Content = new ContentPaths(dir, dir),
            ComponentAssemblies = { typeof(Mover).Assembly },
        });
        rt.InstallModules();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(Program.Width / 2f, Program.Height / 2f, -100);
        // Half the height as orthographic size makes one world unit one pixel, with world (0, 0)
        // at the picture's lower left corner and y pointing up. BatchFrame relies on this mapping.
        cam.orthographicSize = Program.Height / 2f;
        var atlas = rt.Atlases.Get("bench")!;
        var mat = new Material("sprites") { shading = ShadingKind.Tinted };
        var rnd = new Random(7);
        for (var i = 0; i < Program.Sprites; i++)
        {
            // Centres keep about 40 pixels from the edges and the circle's radius is 20, so a
            // sprite's midpoint never leaves the picture and culling has no reason to drop it. The
            // fixed seed repeats the same layout in each run.
            layout[i] = (new Vector3(rnd.Next(40, Program.Width - 40), rnd.Next(40, Program.Height - 40), rnd.Next(0, 50)), (float)rnd.NextDouble() * 6, rnd.Next(0, atlas.frameCount), rnd.Next(0, 4));
            var go = new GameObject("s" + i);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = atlas.Frames[layout[i].frameIndex];
            r.sortingOrder = layout[i].order;
            r.sharedMaterial = mat;
            var m = go.AddComponent<Mover>();
            m.centre = layout[i].centre;
            m.phase = layout[i].phase;
        }
        drawer = new SceneDrawer(GraphicsDevice, rt.Content);
        picture = new RenderTarget2D(GraphicsDevice, Program.Width, Program.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        batch = new SpriteBatch(GraphicsDevice);
        using var s = File.OpenRead(Path.Combine(dir, "atlases", "bench.png"));
        // The PNG holds straight alpha, while BlendState.AlphaBlend expects colours already
        // multiplied by it.
        atlasTexture = Texture2D.FromStream(GraphicsDevice, s, DefaultColorProcessors.PremultiplyAlpha);
    }

    /// <summary>An 8 x 8 grid of 64 px frames: soft discs of different colours.</summary>
    void WriteAtlas()
    {
        Directory.CreateDirectory(Path.Combine(dir, "atlases"));
        var size = Program.FrameSize * Program.Columns;
        var px = new XColor[size * size];
        var frames = new System.Text.StringBuilder();
        for (var k = 0; k < Program.Columns * Program.Columns; k++)
        {
            // Cells are numbered row by row: k = 10 gives fx = 128 and fy = 64. BatchFrame finds
            // its source rectangle with the same arithmetic.
            var fx = k % Program.Columns * Program.FrameSize;
            var fy = k / Program.Columns * Program.FrameSize;
            var c = new XColor((k * 37) % 256, (k * 91) % 256, (k * 53 + 80) % 256);
            for (var y = 0; y < Program.FrameSize; y++)
                for (var x = 0; x < Program.FrameSize; x++)
                {
                    var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
                    // Opaque up to 29 pixels from the cell's centre, gone at 30: d = 29.5 gives a
                    // = 0.5, stored as 127. The centre at 32 is half of FrameSize.
                    var a = Math.Clamp(30 - d, 0f, 1f);
                    px[(fy + y) * size + fx + x] = new XColor(c.R, c.G, c.B, (byte)(a * 255));
                }
            if (k > 0) frames.Append(',');
            // One index in layout serves both sides, so the atlas must list its frames in the
            // order of k for them to show the same disc. The 64s are written out and must match
            // FrameSize.
            frames.Append($"\"f{k:00}\": {{\"frame\": {{\"x\": {fx}, \"y\": {fy}, \"w\": 64, \"h\": 64}}, \"sourceSize\": {{\"w\": 64, \"h\": 64}}}}");
        }
        using (var t = new Texture2D(GraphicsDevice, size, size))
        {
            t.SetData(px);
            using var f = File.Create(Path.Combine(dir, "atlases", "bench.png"));
            t.SaveAsPng(f, size, size);
        }
        File.WriteAllText(Path.Combine(dir, "atlases", "bench.json"),
            $"{{\"frames\": {{{frames}}}, \"meta\": {{\"image\": \"bench.png\", \"size\": {{\"w\": {size}, \"h\": {size}}}, \"scale\": \"1\"}}}}");
    }

    void Sync()
    {
        // GetData returns only when the drawing queued for picture is done; without it the
        // stopwatch would stop once the commands were submitted. The array is reused so that no
        // frame allocates one.
        picture!.GetData(0, new XRect(0, 0, 1, 1), onePixel, 0, 1);
    }

    double EngineFrame()
    {
        var sw = Stopwatch.StartNew();
        // Tick comes first because it runs the Movers, whose new positions BuildFrame then
        // collects. The inner stopwatch covers BuildFrame alone, and that time is also part of the
        // returned total.
        rt!.Tick();
        var model = Stopwatch.StartNew();
        var f = rt.Rendering.BuildFrame(Program.Width, Program.Height);
        modelMs.Add(model.Elapsed.TotalMilliseconds);
        drawer!.Draw(f, rt.Gui, picture!);
        Sync();
        return sw.Elapsed.TotalMilliseconds;
    }

    double BatchFrame()
    {
        var sw = Stopwatch.StartNew();
        var gd = GraphicsDevice;
        gd.SetRenderTarget(picture);
        gd.Clear(new XColor(48, 77, 120));
        // Deferred mode keeps the order of the calls, and the loop ignores layout's sorting order,
        // so this side pays for no sorting.
        batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var t = (float)(frame / 60.0);
        for (var i = 0; i < Program.Sprites; i++)
        {
            var (centre, phase, k, _) = layout[i];
            // Turns a y-up centre into the y-down top left corner of a 64 pixel quad: centre (100,
            // 200) at angle 0 gives x = 100 + 20 - 32 = 88 and y = 1080 - 200 - 32 = 848.
            var p = new XVector2(centre.X + MathF.Cos(t + phase) * 20 - 32, Program.Height - (centre.Y + MathF.Sin(t + phase) * 20) - 32);
            var src = new XRect(k % Program.Columns * Program.FrameSize, k / Program.Columns * Program.FrameSize, Program.FrameSize, Program.FrameSize);
            batch.Draw(atlasTexture, p, src, XColor.White);
        }
        batch.End();
        // Unbinds picture so that Sync can read from it.
        gd.SetRenderTarget(null);
        Sync();
        return sw.Elapsed.TotalMilliseconds;
    }

    protected override void Draw(XGameTime gameTime)
    {
        const int warmup = 60, block = 50;
        var measured = frame - warmup;
        if (frame < warmup)
        {
            EngineFrame();
            BatchFrame();
            // EngineFrame adds to modelMs itself, so the warm-up's entries are thrown away here;
            // the two returned times are simply not stored.
            modelMs.Clear();
        }
        else if (measured < 2 * frames)
        {
            // Blocks of 50 spread slow drift of the machine over both sides. With 600 frames,
            // 1,200 timed draws make 24 blocks, 12 a side. The sides get equal counts when frames
            // is a multiple of 50: 80 gives 100 engine and 60 batch frames, which is why Report
            // prints both.
            if (measured / block % 2 == 0) engineMs.Add(EngineFrame());
            else batchMs.Add(BatchFrame());
        }
        else
        {
            Report();
            Exit();
        }
        frame++;
        base.Draw(gameTime);
    }

    void Report()
    {
        // Builds one more frame just to count items and batches; it bypasses EngineFrame, so no
        // timing list grows.
        var pass = rt!.Rendering.BuildFrame(Program.Width, Program.Height).passes[0];
        Console.WriteLine($"Render bench: {Program.Sprites} sprites from one atlas at {Program.Width}x{Program.Height}, {GraphicsAdapter.DefaultAdapter.Description}");
        Console.WriteLine($"  drawn items {pass.items.Count}, draw calls {pass.batches.Count}, frames timed {engineMs.Count} + {batchMs.Count}");
        Console.WriteLine($"  engine (frame + model + draw): median {Stats.Percentile(engineMs, 0.5):0.00} ms, p99 {Stats.Percentile(engineMs, 0.99):0.00} ms");
        Console.WriteLine($"    of which the model (cull, shade, sort, batch): median {Stats.Percentile(modelMs, 0.5):0.00} ms, p99 {Stats.Percentile(modelMs, 0.99):0.00} ms");
        Console.WriteLine($"  bare SpriteBatch:               median {Stats.Percentile(batchMs, 0.5):0.00} ms, p99 {Stats.Percentile(batchMs, 0.99):0.00} ms");
        // Divides one side's percentile by the other's, not frame by frame: medians of 3 ms and
        // 1.5 ms print 2.00x.
        Console.WriteLine($"  ratio engine / SpriteBatch:     median {Stats.Percentile(engineMs, 0.5) / Stats.Percentile(batchMs, 0.5):0.00}x, p99 {Stats.Percentile(engineMs, 0.99) / Stats.Percentile(batchMs, 0.99):0.00}x");
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The graphics objects go before base.Dispose, which takes down the device they belong
            // to.
            drawer?.Dispose();
            picture?.Dispose();
            batch?.Dispose();
            atlasTexture?.Dispose();
            rt?.Dispose();
            // dir is empty if LoadContent never ran. A folder that cannot be deleted is left
            // behind, so that cleaning up does not fail a finished run.
            if (dir.Length > 0) try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        base.Dispose(disposing);
    }
}
