using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Clinic.App;
using Clinic.Bench;
using Clinic.Desktop;
using Clinic.Engine;
using Clinic.Game.Flow;
using Clinic.Game.Presentation;
using Clinic.Game.WaitingRoom;

namespace Clinic.WaitingRoomBench;

/*
 * The waiting room in the real window at 1920x1080 while a finger sweeps it from end to end and
 * back: the figure is the time from one frame to the next (engine frame, drawing, presenting),
 * with vertical sync off and the window's own 60 a second pacing: 16.7 ms with one engine frame a
 * picture means the room keeps up. Then, without the window, the same sweep times the engine
 * frame and the rendering model (cull, shade, sort, batch) alone. Run with a display (or none: SDL's offscreen driver is then used):
 *   dotnet run -c Release --project bench/WaitingRoom.Bench [frames]
 * "shots DIR WxH" writes the pictures used to look the room over instead: the left end, the
 * middle and the right end by day and the night with the reset panel at that size; "shots DIR
 * sheet" a sheet of every animal sick and healed.
 */
public static class Program
{
    public static int Main(string[] args)
    {
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") ?? "null");
        // One window a process: the window library runs once per process.
        if (args.Length > 2 && args[0] == "shots")
        {
            if (args[2] == "sheet") Shots.Sheet(args[1]);
            else
            {
                var size = args[2].Split('x');
                Shots.Room(args[1], int.Parse(size[0]), int.Parse(size[1]));
            }
            return 0;
        }
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 900;
        if (args.Length > 1) return Sweep.Run(frames, args[1]);
        Console.WriteLine($"Waiting room scrolling at {Sweep.W}x{Sweep.H}, a finger sweeping it end to end ({frames} frames timed):");
        foreach (var mode in new[] { "readback", "window", "headless" })
        {
            // One window a process: the window library runs once per process.
            using var child = System.Diagnostics.Process.Start(Environment.ProcessPath!, new[] { frames.ToString(), mode })!;
            child.WaitForExit();
            if (child.ExitCode != 0) return child.ExitCode;
        }
        return 0;
    }

    public static Runtime Open(int width, int height, string scene)
    {
        Game_Controller.ResetState();
        var cl = CommandLine.Parse(new[] { "--fixed-step", "--seed", "3", "--screen", $"{width}x{height}" });
        var rt = Boot.CreateRuntime(cl, useUserFolders: false);
        if (!Boot.StartFirstScene(rt, scene)) throw new InvalidOperationException($"'{scene}' did not load");
        return rt;
    }
}

/// <summary>Runs a script once per frame, before the game's own updates.</summary>
public sealed class Director : Behaviour
{
    public Action<int>? EachFrame;
    int frame;

    protected override void Update() => EachFrame?.Invoke(frame++);
}

/// <summary>A finger that sweeps the room, 24 pixels a frame, lifting and coming down again at the far side.</summary>
sealed class Finger
{
    const int W = Sweep.W, H = Sweep.H;
    float x = W * 0.9f, dir = -1f;
    bool down;
    readonly float y = H * 0.4f;

    public void Step(Runtime rt)
    {
        if (!down)
        {
            x = dir < 0 ? W * 0.9f : W * 0.1f;
            rt.InputFeed.Touch(0, TouchPhase.Began, new Vector2(x, y));
            down = true;
            return;
        }
        x += dir * 24;
        if (x >= W * 0.1f && x <= W * 0.9f)
        {
            rt.InputFeed.Touch(0, TouchPhase.Moved, new Vector2(x, y));
            return;
        }
        rt.InputFeed.Touch(0, TouchPhase.Ended, new Vector2(x, y));
        down = false;
        var limits = CharacterSelect_Camera.CamScript!.WaitingRoomLimits;
        var spot = Game_Controller.WaitingRoomCameraSpot;
        if (spot <= limits.X + 0.5f) dir = 1;
        else if (spot >= limits.Y - 0.5f) dir = -1;
    }
}

static class Sweep
{
    public const int W = 1920, H = 1080;
    const int Warmup = 90;

    static Director Direct(Runtime rt, Action<int> each)
    {
        var d = new GameObject("Director").AddComponent<Director>();
        EngineObject.DontDestroyOnLoad(d.gameObject);
        var finger = new Finger();
        d.EachFrame = f =>
        {
            each(f);
            if (f >= 30) finger.Step(rt);
        };
        return d;
    }

    public static int Run(int frames, string mode)
    {
        var clock = Stopwatch.StartNew();

        // In the window (vsync off, its own 60 a second pacing), from one drawn picture to the
        // next, each read back so that software GL has finished it.
        if (mode == "readback")
        {
            using var rt = Program.Open(W, H, "_CharacterSelect");
            var times = new List<double>();
            var last = 0.0;
            var ticks = 0;
            var drawn = 0;
            Direct(rt, f => ticks = f);
            DesktopHost.Run(rt, new DesktopOptions
            {
                VSync = false,
                MaxFrames = Warmup + frames + 1,
                WindowWidth = W,
                WindowHeight = H,
                AfterFrame = _ =>
                {
                    var now = clock.Elapsed.TotalMilliseconds;
                    if (++drawn > Warmup) times.Add(now - last);
                    last = now;
                },
            });
            Console.WriteLine($"  window, pictures read back: picture to picture median {Stats.Percentile(times, 0.5):0.00} ms, p90 {Stats.Percentile(times, 0.9):0.00} ms, p99 {Stats.Percentile(times, 0.99):0.00} ms ({ticks + 1} engine frames for {drawn} pictures)");
        }

        // The same without reading back: wall time over the pictures drawn.
        if (mode == "window")
        {
            using var rt = Program.Open(W, H, "_CharacterSelect");
            var started = 0.0;
            var ticks = 0;
            Direct(rt, f => { if (f == Warmup) started = clock.Elapsed.TotalMilliseconds; ticks = f; });
            DesktopHost.Run(rt, new DesktopOptions { VSync = false, MaxFrames = Warmup + frames + 1, WindowWidth = W, WindowHeight = H });
            var wall = clock.Elapsed.TotalMilliseconds - started;
            Console.WriteLine($"  window, no read-back: {wall / frames:0.00} ms a picture on average ({ticks - Warmup} engine frames for {frames} pictures)");
        }

        // No window: the engine frame and the rendering model (cull, shade, sort, batch) alone.
        if (mode == "headless")
        {
            using var rt = Program.Open(W, H, "_CharacterSelect");
            var ms = new List<double>();
            var finger = new Finger();
            for (var i = 0; i < 30; i++) rt.Tick();
            for (var i = 0; i < Warmup + frames; i++)
            {
                finger.Step(rt);
                var sw = Stopwatch.StartNew();
                rt.Tick();
                rt.Rendering.BuildFrame(W, H);
                if (i >= Warmup) ms.Add(sw.Elapsed.TotalMilliseconds);
            }
            var pass = rt.Rendering.BuildFrame(W, H).passes[0];
            Console.WriteLine($"  no window, engine frame + rendering model: median {Stats.Percentile(ms, 0.5):0.00} ms, p99 {Stats.Percentile(ms, 0.99):0.00} ms ({pass.items.Count} items drawn in {pass.batches.Count} draw calls)");
        }
        return 0;
    }
}

static class Shots
{
    /// <summary>Day at both ends and the middle, then night with the reset panel up.</summary>
    public static void Room(string dir, int w, int h)
    {
        using var rt = Program.Open(w, h, "_CharacterSelect");
        var director = new GameObject("Director").AddComponent<Director>();
        EngineObject.DontDestroyOnLoad(director.gameObject);
        // Each picture is asked for well apart from the next, and taken at the next drawing.
        var wanted = new Queue<string>();
        director.EachFrame = f =>
        {
            var cam = CharacterSelect_Camera.CamScript;
            if (cam == null) return;
            var limits = cam!.WaitingRoomLimits;
            void Put(float spot, string name)
            {
                Game_Controller.WaitingRoomCameraSpot = spot;
                cam.SortRooms(Vector3.Zero);
                wanted.Enqueue(name);
            }
            switch (f)
            {
                case 40: Put(limits.Y, "left"); break;
                case 100: Put(0.5f * (limits.X + limits.Y), "middle"); break;
                case 160: Put(limits.X, "right"); break;
                case 220:
                    foreach (var a in Game_Controller.HealedAnimal.Keys.ToList()) Game_Controller.HealedAnimal[a] = true;
                    GUI_Controller.SwitchScene("_CharacterSelect", GUI_Controller.TransitionType.Clouds, false, false);
                    break;
            }
            if (f == 220 + 60 * 15) wanted.Enqueue("night");
        };
        DesktopHost.Run(rt, new DesktopOptions
        {
            VSync = false,
            MaxFrames = 220 + 60 * 15 + 30,
            WindowWidth = w,
            WindowHeight = h,
            AfterFrame = p =>
            {
                if (wanted.Count > 0) Png.Write(Path.Combine(dir, $"room_{w}x{h}_{wanted.Dequeue()}.png"), p);
            },
        });
    }

    public static void Sheet(string dir)
    {
        const int W = 2560, H = 1600;
        using var rt = Program.Open(W, H, "_Loader");
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        cam.backgroundColor = new Color(1f, 0.95f, 0.86f, 1f);
        var names = new[] { "Undulat", "Cat", "Dog", "Duva", "Grodilainen", "Kanarie", "Kanin", "Leguan", "Marsvin", "Mus", "Snakey", "Snigel", "Spider", "Turtle", "Worm" };
        for (var i = 0; i < names.Length; i++)
        {
            var x = -11.4f + i % 4 * 7.6f;
            var y = 5.2f - i / 4 * 4.75f;
            for (var k = 0; k < 2; k++)
            {
                var t = Resources.Load<GameObject>((k == 0 ? "SickAnimals/" : "HealedAnimals/") + names[i]);
                if (t is null) continue;
                var a = EngineObject.Instantiate(t, new Vector3(x + (k == 0 ? -1.8f : 1.8f), y, 0), Quaternion.Identity);
                foreach (var h in a.GetComponentsInChildren<SpriteAnimsHelper>()) h.Play("Idle", -1, false);
            }
        }
        DesktopHost.Run(rt, new DesktopOptions
        {
            VSync = false,
            MaxFrames = 4,
            WindowWidth = W,
            WindowHeight = H,
            AfterFrame = p => { if (p.frame >= 3) Png.Write(Path.Combine(dir, "animals_sick_and_healed.png"), p); },
        });
    }
}

/// <summary>A plain RGBA PNG writer.</summary>
static class Png
{
    public static void Write(string path, FramePixels p)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var f = File.Create(path);
        f.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, p.width);
        BE(ihdr, 4, p.height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(f, "IHDR", ihdr);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
        {
            var stride = p.width * 4;
            for (var row = 0; row < p.height; row++)
            {
                z.WriteByte(0);
                z.Write(p.rgba, row * stride, stride);
            }
        }
        Chunk(f, "IDAT", raw.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
        Console.WriteLine("wrote " + path);
    }

    static void BE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, data.Length);
        s.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        var crc = Crc(t, data);
        var c = new byte[4];
        BE(c, 0, (int)crc);
        s.Write(c);
    }

    static uint Crc(byte[] a, byte[] b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var arr in new[] { a, b })
            foreach (var x in arr)
            {
                c ^= x;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
