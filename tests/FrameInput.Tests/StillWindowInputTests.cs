using System.Numerics;
using Clinic.Desktop.Input;
using Clinic.Engine;
using Clinic.TestKit;

namespace Clinic.Desktop.Tests;

/*
 * After a stretch of nothing drawn, what the player does shows at once in the window itself,
 * read from the X server: real pointer and key events (xdotool), a finger, the window unmapped and
 * mapped again. A process of its own: MonoGame opens one window per process.
 */
public sealed class StillWindowInputTests : IDisposable
{
    readonly Runtime rt = FixtureContent.Runtime(320, 240);
    XDesktop? desktop;
    readonly string? display = Environment.GetEnvironmentVariable("DISPLAY");

    public void Dispose()
    {
        rt.Dispose();
        if (desktop is null) return;
        NativeEnvironment.Set("DISPLAY", display ?? "");
        desktop.Dispose();
    }

    /// <summary>Carries the block under a held pointer, turns it red on Space, quits when told.</summary>
    sealed class Follower : Behaviour
    {
        public GameObject block = null!;
        public volatile int frames;
        public volatile bool quit;

        protected override void Update()
        {
            frames = Time.frameCount;
            if (Engine.Input.touchCount > 0)
            {
                var t = Engine.Input.GetTouch(0).position;
                block.transform.position = new Vector3((t.X - 160) / 24f, (t.Y - 120) / 24f, 0);
            }
            else if (Engine.Input.GetMouseButton(0))
            {
                var m = Engine.Input.mousePosition;
                block.transform.position = new Vector3((m.X - 160) / 24f, (m.Y - 120) / 24f, 0);
            }
            if (Engine.Input.GetKeyDown(KeyCode.Space)) block.GetComponent<SpriteRenderer>()!.color = new Engine.Color(1, 0, 0, 1);
            if (quit || Time.frameCount > 3000) Runtime.Current.Quit();
        }
    }

    /// <summary>
    /// After a stretch of nothing drawn, what the player does shows at once in the window itself
    /// (read from the X server, not from the game): a held drag step by step, a key, the window
    /// unmapped and mapped again with nothing changed in the game.
    /// </summary>
    [XFact]
    public void A_still_window_shows_a_held_drag_a_key_and_its_own_return_at_once()
    {
        // A desktop of its own: another test's window or focus change on a shared one would take the keys.
        var desk = desktop = new XDesktop();
        NativeEnvironment.Set("DISPLAY", desktop.Display);
        var block = BlockScene.Make(rt, new Engine.Texture2D(2, 2) { name = "made" });
        var follower = new GameObject("follower").AddComponent<Follower>();
        follower.block = block;
        var drawn = 0;
        var seen = new List<string>();
        Exception? failed = null;

        void Check(string what, bool ok)
        {
            lock (seen) seen.Add($"{what}: {(ok ? "ok" : "WRONG")}");
        }
        void WaitFrames(int n)
        {
            var until = follower.frames + n;
            for (var i = 0; i < 500 && follower.frames < until; i++) Thread.Sleep(5);
        }
        var runEnded = false;
        var hands = new Thread(() =>
        {
            try
            {
                while (follower.frames < 60) Thread.Sleep(10);
                var w = desk.WindowOfThisProcess();
                desk.Xdo("windowfocus", "--sync", w);
                WaitFrames(30);
                var before = Volatile.Read(ref drawn);
                WaitFrames(30);
                Check("a still picture is not drawn again", Volatile.Read(ref drawn) == before);
                Check("the block is in the window", desk.Pixel(w, 160, 120).r == 255);

                desk.Xdo("mousemove", "--window", w, "160", "120");
                desk.Xdo("mousedown", "1");
                var (x, y) = (160, 120);
                foreach (var (dx, dy) in new[] { (30, 0), (30, 0), (30, 0), (0, -30), (0, -30), (-30, 0) })
                {
                    var drawnBefore = Volatile.Read(ref drawn);
                    (x, y) = (x + dx, y + dy);
                    desk.Xdo("mousemove", "--window", w, x.ToString(), y.ToString());
                    WaitFrames(3);
                    // Read while the button is still held: the window follows the hand, not the release.
                    Check($"held at ({x}, {y}): a frame drawn", Volatile.Read(ref drawn) > drawnBefore);
                    Check($"held at ({x}, {y}): the block under the pointer", desk.Pixel(w, x, y).r == 255);
                    Check($"held at ({x}, {y}): not left behind", desk.Pixel(w, x - dx, y - dy).r == 0);
                }
                desk.Xdo("mouseup", "1");
                WaitFrames(10);

                desk.Xdo("key", "space");
                WaitFrames(3);
                var red = desk.Pixel(w, x, y);
                Check("Space: the block turned red", red is { r: 255, g: 0 });

                // A finger (there is no touch device under X: SDL's own events, as its touch driver puts them).
                foreach (var (kind, fx, fy) in new[] { (SdlEvents.Kind.FingerDown, 80, 120), (SdlEvents.Kind.FingerMove, 80, 60) })
                {
                    SdlEvents.PushFinger(kind, 3, 1, fx / 320f, fy / 240f);
                    WaitFrames(3);
                    Check($"finger at ({fx}, {fy}): the block under it", desk.Pixel(w, fx, fy) is { r: 255, g: 0 });
                }
                SdlEvents.PushFinger(SdlEvents.Kind.FingerUp, 3, 1, 80 / 320f, 60 / 240f);
                (x, y) = (80, 60);

                // Unmapped, the window's pixels are gone; mapped again it must be drawn though the game did not change.
                WaitFrames(20);
                desk.Xdo("windowunmap", "--sync", w);
                Thread.Sleep(100);
                desk.Xdo("windowmap", "--sync", w);
                // Unmapped, the window lost the focus and the game stood still; the player takes it back.
                desk.Xdo("windowfocus", "--sync", w);
                WaitFrames(5);
                Check("mapped again: the picture is back", desk.Pixel(w, x, y) is { r: 255, g: 0 });
            }
            catch (Exception ex)
            {
                failed = ex;
            }
            finally
            {
                follower.quit = true;
                // A window left stands still and would never hear the quit: it is given the focus until it has.
                for (var i = 0; i < 100 && !Volatile.Read(ref runEnded); i++)
                {
                    try { desk.Xdo("windowfocus", desk.WindowOfThisProcess()); }
                    catch (Exception) { }
                    Thread.Sleep(200);
                }
            }
        })
        { IsBackground = true };
        hands.Start();
        var code = DesktopHost.Run(rt, new DesktopOptions
        {
            WindowWidth = 320,
            WindowHeight = 240,
            VSync = false,
            FrameDrawn = _ => Interlocked.Increment(ref drawn),
        });
        Volatile.Write(ref runEnded, true);
        Assert.True(hands.Join(10000));
        Assert.Null(failed);
        Assert.Equal(0, code);
        Assert.All(seen, line => Assert.EndsWith(": ok", line));
        Assert.Equal(2 + 6 * 3 + 1 + 2 + 1, seen.Count);
    }
}

/// <summary>A test of the real window on an X desktop of its own (Xvfb, xdotool, ImageMagick's import); skipped with the reason without them, except in CI.</summary>
public sealed class XFactAttribute : FactAttribute
{
    public XFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") == "true") return;
        var missing = XDesktop.Missing() ?? (OnPath("import") ? null : "import");
        if (missing is not null) Skip = $"needs '{missing}' (apt-get install xvfb xdotool x11-utils imagemagick); CI always runs it";
    }

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
