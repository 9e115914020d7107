/*
 * Runs the feeding scene for one animal and either prints frame times or saves two pictures. Main
 * builds the runtime, adds a BenchDriver to it and runs the window until the driver quits. The
 * driver's routine and the window's AfterFrame callback work together through the driver's fields:
 * measuring opens and closes the sampling, and wantShot asks for a picture, which the callback
 * writes with Png and then clears. In time mode HeadlessFrames runs first, on a runtime of its
 * own.
 */
using System.Collections;
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Clinic.App;
using Clinic.Bench;
using Clinic.Desktop;
using Clinic.Engine;
using Clinic.Game.Feeding;
using Clinic.Game.Flow;
using Clinic.Game.Input;

namespace Clinic.FeedingBench;

/*
 * The feeding scene at 1920x1080 in the real (offscreen) desktop window, one animal per run:
 *   time  ANIMAL        frame times with all of the animal's food lying about: the engine's frame
 *                       alone (logic, physics, rendering model) headless, then whole window frames
 *                       (engine, drawing, presenting and a full-frame read-back) at up to 240 fps;
 *   shots ANIMAL DIR    feeds the animal by touch and writes DIR/ANIMAL_eating.png and
 *                       DIR/ANIMAL_asleep.png.
 * dotnet run -c Release --project bench/Feeding.Bench -- time Cat
 */
public static class Program
{
    public const int Width = 1920, Height = 1080;

    /// <summary>
    /// Returns 2 for bad arguments, 1 when the window or the driver reports a failure, and 0
    /// otherwise.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] is not ("time" or "shots") || (args[0] == "shots" && args.Length < 3))
        {
            Console.Error.WriteLine("usage: time ANIMAL | shots ANIMAL DIR");
            return 2;
        }
        var animal = args[1];
        if (args[0] == "time") HeadlessFrames(animal);
        using var rt = MakeRuntime(animal);
        var driver = new GameObject("BenchDriver").AddComponent<BenchDriver>();
        driver.mode = args[0];
        driver.dir = args.Length > 2 ? args[2] : "";
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var options = new DesktopOptions
        {
            VSync = false,
            AfterFrame = f =>
            {
                var now = clock.Elapsed.TotalMilliseconds;
                // A sample is the time between two callbacks: 1000.0 and then 1004.2 gives 4.2 ms.
                // The line below runs on unmeasured frames too, so the first sample spans one
                // frame and not the whole warm-up.
                if (driver.measuring) frames.Add(now - last);
                last = now;
                // Pictures from the finished frame, as the window read it back.
                if (driver.wantShot is { } path)
                {
                    Png.Write(path, f.width, f.height, f.rgba);
                    Console.WriteLine("wrote " + path);
                    // Clearing the path tells the driver that the picture is written; it waits for
                    // this before quitting.
                    driver.wantShot = null;
                }
            },
        };
        var code = DesktopHost.Run(rt, options);
        if (args[0] == "time") Report($"window frames ({animal}, {Width}x{Height}, all food)", frames);
        return code == 0 && driver.failure is null ? 0 : 1;
    }

    /// <summary>
    /// The fixed step and fixed seed keep runs comparable. The animal is held in static state and
    /// must be set before the scene starts.
    /// </summary>
    static Runtime MakeRuntime(string animal)
    {
        var cl = CommandLine.Parse(new[] { "--fixed-step", "--seed", "3", "--screen", $"{Width}x{Height}" });
        var rt = Boot.CreateRuntime(cl, useUserFolders: false);
        rt.Types.Add(typeof(Program).Assembly);
        Game_Controller.SelectedCharacter = animal;
        if (!Boot.StartFirstScene(rt, GUI_Controller.FeedingScene)) throw new InvalidOperationException("no feeding scene");
        return rt;
    }

    /// <summary>The engine's own frame with the rendering model built, no drawing.</summary>
    static void HeadlessFrames(string animal)
    {
        using var rt = MakeRuntime(animal);
        rt.Audio.Backend = null;
        for (var i = 0; i < 60; i++)
        {
            rt.Tick();
            rt.Rendering.BuildFrame(Width, Height);
        }
        var ms = new List<double>();
        for (var i = 0; i < 600; i++)
        {
            var sw = Stopwatch.StartNew();
            rt.Tick();
            var f = rt.Rendering.BuildFrame(Width, Height);
            ms.Add(sw.Elapsed.TotalMilliseconds);
            // Printed after the sample is taken, so counting and console output stay out of the
            // first time.
            if (i == 0) Console.WriteLine($"  drawn items {f.passes.Sum(p => p.items.Count)}, foods {EngineObject.FindObjectsOfType<Food>().Count}");
        }
        Report($"engine frames ({animal}, {Width}x{Height}, all food, headless)", ms);
        // Static game state outlives the disposed runtime and would otherwise carry over into the
        // window run.
        Game_Controller.ResetState();
    }

    public static void Report(string what, List<double> ms)
    {
        Console.WriteLine(Stats.FrameLine(what, ms));
    }
}

/// <summary>Runs inside the game: measures, or feeds the animal by touch and takes the pictures.</summary>
public sealed class BenchDriver : Behaviour
{
    public string mode = "time";
    public string dir = "";
    public bool measuring;
    public string? failure;
    /// <summary>
    /// Path of a picture still to be taken, or null; set by Shot and cleared by the AfterFrame
    /// callback.
    /// </summary>
    public string? wantShot;

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        for (var i = 0; i < 30; i++) yield return null;
        var animal = FindObjectOfType<Feed_Animal>();
        if (animal == null || animal!.FeedTransform == null)
        {
            failure = "no animal";
            Runtime.Current.Quit();
            yield break;
        }
        if (mode == "time")
        {
            // Frames as fast as the window allows.
            Application.targetFrameRate = 240;
            // Lets the new frame rate settle before sampling starts.
            for (var i = 0; i < 60; i++) yield return null;
            measuring = true;
            for (var i = 0; i < 600; i++) yield return null;
            measuring = false;
            Runtime.Current.Quit();
            yield break;
        }

        var rt = Runtime.Current;
        var mouth = animal.FeedTransform!.position;
        var eatingShot = false;
        var frames = 0;
        // The limit is 7200 counted frames, tested only between foods, so a carry under way is not
        // cut short by it.
        while (!VirtualTouch.inputBusy && frames < 60 * 120)
        {
            var food = animal.Foods.FirstOrDefault(f => f && !f.busy);
            if (food is null)
            {
                yield return null;
                frames++;
                continue;
            }
            var at = Screen(food.transform.position);
            rt.InputFeed.Touch(0, TouchPhase.Began, at);
            yield return null;
            // The finger aims below the mouth by the food's offset above the finger, so that the
            // food itself arrives at the mouth.
            var goal = Screen(mouth - new Vector3(0, food.offsetAboveFinger, 0));
            for (var i = 1; i <= 20; i++)
            {
                // Goes from 5% of the way at i = 1 to exactly the goal at i = 20.
                rt.InputFeed.Touch(0, TouchPhase.Moved, Vector2.Lerp(at, goal, i / 20f));
                yield return null;
            }
            var heldFrames = 0;
            // Holds the food at the mouth until it is gone, turns busy, input is blocked or 600
            // frames pass.
            while (food && !food.busy && !VirtualTouch.inputBusy && heldFrames < 600)
            {
                rt.InputFeed.Touch(0, TouchPhase.Stationary, goal);
                heldFrames++;
                if (!eatingShot && Chewing(animal, food)) Shot("eating");
                // Noted before yielding, because the callback clears wantShot once the file is
                // written; without this a second picture would be asked for.
                eatingShot |= wantShot is not null;
                yield return null;
            }
            // The 21 are the frame of the first touch and the twenty moves.
            frames += heldFrames + 21;
            // A fly goes down whole: its picture is taken while the mouth is still on it.
            for (var i = 0; i < 8 && !eatingShot; i++)
            {
                // The wait of three frames applies to both animation names, since the pattern's
                // "or" binds tighter than &&.
                if (animal.BusyEating && animal.AnimationHelpers[0].CurrentAnimName is "StartEat" or "Eat" && i >= 3) Shot("eating");
                eatingShot |= wantShot is not null;
                yield return null;
            }
            if (!VirtualTouch.inputBusy)
            {
                rt.InputFeed.Touch(0, TouchPhase.Ended, goal);
                yield return null;
            }
        }
        while (animal && animal.SleepWait < 0) yield return null;
        // The wait above ends either when SleepWait is no longer negative or when the animal is
        // destroyed; only the first can go on.
        if (!animal)
        {
            failure = "the animal was gone before it slept";
            rt.Quit();
            yield break;
        }
        // The last frame of the yawn, just before the clouds close.
        var until = Time.time + animal.SleepWait - 0.05f;
        while (Time.time < until) yield return null;
        Shot("asleep");
        while (wantShot is not null) yield return null;
        rt.Quit();
    }

    /// <summary>
    /// True once at least one piece is gone: with MaxPieces 4, Pieces 4 is not yet chewing and 3
    /// is, if the Eat animation is playing.
    /// </summary>
    static bool Chewing(Feed_Animal animal, Food food) =>
        food.Pieces < food.MaxPieces && animal.AnimationHelpers[0].CurrentAnimName == "Eat";

    static Vector2 Screen(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Only makes the request; the file is written after a frame is finished.
    /// </summary>
    void Shot(string what) => wantShot = Path.Combine(dir, $"{Game_Controller.SelectedCharacter}_{what}.png");
}

/// <summary>A plain RGBA PNG writer (one IDAT, no filtering).</summary>
static class Png
{
    /// <summary>
    /// Expects w * h * 4 bytes, top row first, without padding between rows.
    /// </summary>
    public static void Write(string path, int w, int h, byte[] rgba)
    {
        using var fs = File.Create(path);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, w);
        BE(ihdr, 4, h);
        // Eight bits per channel and colour type 6, RGBA. The last three bytes stay 0: deflate,
        // standard filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(fs, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The stream must be disposed before raw is read, as that writes the end of the compressed
        // data; the last argument keeps raw open.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
        {
            for (var y = 0; y < h; y++)
            {
                // Each row starts with its filter type, 0 for none, so a row 1920 pixels wide
                // takes 7681 bytes before compression.
                z.WriteByte(0);
                z.Write(rgba, y * w * 4, w * 4);
            }
        }
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// Writes v with its highest byte first, as PNG requires: 1920 becomes 0, 0, 7, 128.
    /// </summary>
    static void BE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data, which is
    /// why those two are joined first.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(td, 0);
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4];
        BE(crc, 0, (int)Crc(td));
        s.Write(crc);
    }

    /// <summary>
    /// CRC-32 computed bit by bit, lowest bit first, with the register inverted at start and end.
    /// For IEND without data it gives 0xAE426082.
    /// </summary>
    static uint Crc(byte[] d)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in d)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
