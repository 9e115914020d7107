using System.Diagnostics;
using System.Text.Json;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Clinic.BareWindow;

/*
 * The bare MonoGame program the frame bench measures the game against: a 1920x1080 window that
 * clears and draws a list of alpha-blended sprites from generated RGBA textures through one
 * SpriteBatch, and nothing else. The frame bench writes the lists (the sprites and texture sizes
 * the game drew in each scene) and starts this as a separate process; results are lines on
 * standard output.
 *   frames FILE N   unpaced: each scene for N frames (a swiped scene slides back and forth);
 *                   per scene "frames NAME MEDIAN_MS P99_MS RSS_BYTES CPU_MS" (CPU of the
 *                   process per frame)
 *   startup FILE    as MonoGame runs by default (vsync, fixed 60 Hz step): "first-frame" once
 *                   the first scene's first frame is drawn, then exits
 *   cpu FILE S      as MonoGame runs by default: the first scene drawn every frame for S seconds,
 *                   then only clearing for S seconds; "cpu sprites PERCENT FRAMES" and
 *                   "cpu clear PERCENT FRAMES" (percent of one core)
 */
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] is not ("frames" or "startup" or "cpu"))
        {
            Console.Error.WriteLine("usage: Clinic.Bare.Window frames FILE N | startup FILE | cpu FILE SECONDS");
            return 2;
        }
        var scenes = JsonSerializer.Deserialize<List<SpriteScene>>(File.ReadAllText(args[1]), SpriteScene.Json) ?? new();
        if (scenes.Count == 0)
        {
            Console.Error.WriteLine($"no scenes in {args[1]}");
            return 2;
        }
        var number = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
        using var game = new Bare(args[0], scenes, number);
        game.Run();
        return 0;
    }
}

sealed class Bare : Game
{
    const int Width = 1920, Height = 1080, Warmup = 60;
    readonly string mode;
    readonly List<SpriteScene> scenes;
    readonly double number;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly List<double> frames = new();
    readonly List<Texture2D> textures = new();
    SpriteBatch? batch;
    int scene, frame;
    double last = -1, phaseStarted;
    TimeSpan cpuAtPhase;
    bool clearOnly;

    public Bare(string mode, List<SpriteScene> scenes, double number)
    {
        this.mode = mode;
        this.scenes = scenes;
        this.number = number;
        var paced = mode != "frames";
        _ = new GraphicsDeviceManager(this)
        {
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredBackBufferWidth = Width,
            PreferredBackBufferHeight = Height,
            SynchronizeWithVerticalRetrace = paced,
        };
        IsFixedTimeStep = paced;
        Window.Title = "bare";
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        MakeTextures(scenes[0]);
    }

    void MakeTextures(SpriteScene s)
    {
        foreach (var t in textures) t.Dispose();
        textures.Clear();
        foreach (var size in s.textures)
        {
            var (w, h) = (Math.Max(1, size[0]), Math.Max(1, size[1]));
            var px = new Color[w * h];
            // Opaque inside, a soft see-through band at the edges, premultiplied as the game's pages are.
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var edge = Math.Min(Math.Min(x, w - 1 - x), Math.Min(y, h - 1 - y));
                    var a = Math.Clamp(edge * 16, 0, 255);
                    px[y * w + x] = new Color((x * 255 / w) * a / 255, (y * 255 / h) * a / 255, 128 * a / 255, a);
                }
            var tex = new Texture2D(GraphicsDevice, w, h);
            tex.SetData(px);
            textures.Add(tex);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var now = clock.Elapsed.TotalMilliseconds;
        var s = scenes[scene];
        GraphicsDevice.Clear(new Color(143, 211, 244));
        if (!clearOnly) DrawSprites(s);
        base.Draw(gameTime);
        switch (mode)
        {
            case "startup":
                Console.WriteLine("first-frame");
                Exit();
                break;
            case "frames":
                if (frame == Warmup) cpuAtPhase = Cpu();
                if (frame > Warmup && last >= 0) frames.Add(now - last);
                last = now;
                if (++frame >= Warmup + number) NextScene();
                break;
            case "cpu":
                CpuPhase(now);
                break;
        }
    }

    void DrawSprites(SpriteScene s)
    {
        var dx = s.slides ? (float)(Math.Sin(frame / 30.0) * 400) : 0;
        batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var p in s.sprites)
        {
            var t = textures[(int)p[0]];
            batch.Draw(t, new Rectangle((int)(p[1] + dx), (int)p[2], (int)p[3], (int)p[4]), new Rectangle((int)p[5], (int)p[6], (int)p[7], (int)p[8]), Color.White);
        }
        batch.End();
    }

    void NextScene()
    {
        var median = Clinic.Bench.Stats.Median(frames);
        var p99 = Clinic.Bench.Stats.Percentile(frames, 0.99);
        var cpuMs = (Cpu() - cpuAtPhase).TotalMilliseconds / Math.Max(1, frames.Count);
        Console.WriteLine(FormattableString.Invariant($"frames {scenes[scene].name} {median:0.000} {p99:0.000} {Rss()} {cpuMs:0.000}"));
        frames.Clear();
        frame = 0;
        last = -1;
        if (++scene >= scenes.Count)
        {
            Exit();
            return;
        }
        MakeTextures(scenes[scene]);
    }

    void CpuPhase(double now)
    {
        const double settleMs = 3000;
        frame++;
        if (phaseStarted == 0 && now >= settleMs)
        {
            phaseStarted = now;
            cpuAtPhase = Cpu();
            frame = 0;
        }
        if (phaseStarted > 0 && now - phaseStarted >= number * 1000)
        {
            var used = (Cpu() - cpuAtPhase).TotalMilliseconds / (now - phaseStarted) * 100;
            Console.WriteLine(FormattableString.Invariant($"cpu {(clearOnly ? "clear" : "sprites")} {used:0.00} {frame}"));
            if (clearOnly)
            {
                Exit();
                return;
            }
            clearOnly = true;
            phaseStarted = now;
            cpuAtPhase = Cpu();
            frame = 0;
        }
    }

    static TimeSpan Cpu()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    static long Rss()
    {
        var f = File.ReadAllText("/proc/self/statm").Split(' ');
        return long.Parse(f[1]) * Environment.SystemPageSize;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var t in textures) t.Dispose();
            batch?.Dispose();
        }
        base.Dispose(disposing);
    }
}
