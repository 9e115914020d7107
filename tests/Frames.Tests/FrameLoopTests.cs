using System.Numerics;
using Clinic.Desktop.Input;
using Clinic.Engine;

namespace Clinic.Desktop.Tests;

/*
 * The window's loop: a frame is drawn only when it changes the picture, and nothing is drawn
 * while the window is left. A still scene, a block moved once, the window left for another and
 * taken back: real X focus changes under a display (xdotool), SDL's own focus events under the
 * offscreen driver.
 */
public sealed class FrameLoopTests : IDisposable
{
    readonly Runtime rt = FixtureContent.Runtime(320, 240);

    public void Dispose() => rt.Dispose();

    sealed class Caption : Behaviour
    {
        public Engine.Texture? picture;

        protected override void OnGUI()
        {
            Gui.Label(new Rect(10, 10, 200, 40), "Hello");
            Gui.DrawTexture(new Rect(0, 200, 40, 40), picture);
        }
    }

    /// <summary>Moves the block once and quits a while after the window came back.</summary>
    sealed class Mover : Behaviour
    {
        public GameObject block = null!;
        public int movedAt = 30, quitAfterBack = 40;
        public volatile int frames;
        public volatile bool back, resized;
        int backAt = -1;

        protected override void Update()
        {
            frames = Time.frameCount;
            if (Time.frameCount == movedAt) block.transform.position = new Vector3(2, 0, 0);
            if (back && backAt < 0) backAt = Time.frameCount;
            if (backAt >= 0 && Time.frameCount >= backAt + quitAfterBack) Runtime.Current.Quit();
            if (Time.frameCount > 2000) Runtime.Current.Quit();
        }
    }

    [Fact]
    public void Only_frames_that_change_the_picture_are_drawn_and_none_while_the_window_is_left()
    {
        // A white block a unit (24 px) wide at the centre, a label and a small picture in the GUI.
        var pixels = new Engine.Texture2D(2, 2) { name = "made" };
        var block = BlockScene.Make(rt, pixels);
        new GameObject("caption").AddComponent<Caption>().picture = pixels;
        var mover = new GameObject("mover").AddComponent<Mover>();
        mover.block = block;
        var drawnAt = new List<int>();
        FramePixels? beforeMove = null, afterMove = null, lastResized = null;
        int framesWhenLeft = -1, framesWhenBack = -1, drawnWhenLeft = -1, drawnWhenBack = -1;
        var leave = new Thread(() =>
        {
            while (mover.frames < 60) Thread.Sleep(10);
            Window.Leave();
            Thread.Sleep(300);
            lock (drawnAt) (framesWhenLeft, drawnWhenLeft) = (mover.frames, drawnAt.Count);
            Thread.Sleep(700);
            lock (drawnAt) (framesWhenBack, drawnWhenBack) = (mover.frames, drawnAt.Count);
            Window.Return();
            mover.back = true;
            while (mover.frames < framesWhenBack + 10) Thread.Sleep(10);
            // The player makes the window wider: the picture keeps its size, with bars beside it.
            rt.RunOnMainThread(() => SdlLoopEvents.Resize(400, 240));
            mover.resized = true;
        })
        { IsBackground = true };
        leave.Start();
        var code = DesktopHost.Run(rt, new DesktopOptions
        {
            Offscreen = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            VSync = false,
            FrameDrawn = _ => { lock (drawnAt) drawnAt.Add(Time.frameCount); },
            AfterFrame = p =>
            {
                Assert.Equal(Time.frameCount, p.frame);
                if (p.frame == mover.movedAt - 1) beforeMove = p;
                if (p.frame == mover.movedAt + 5) afterMove = p;
                if (mover.resized) lastResized = p;
            },
        });
        Assert.Equal(0, code);
        Assert.True(leave.Join(5000));

        // A frame or two at the start; then the move, once; never a still frame again.
        Assert.InRange(drawnAt.Count(f => f < mover.movedAt), 1, 3);
        Assert.Equal(new[] { mover.movedAt }, drawnAt.Where(f => f >= mover.movedAt && f < 60));
        // Left, the engine stood still and nothing was drawn.
        Assert.True(framesWhenLeft >= 60, $"the window was left at frame {framesWhenLeft}");
        Assert.Equal(framesWhenLeft, framesWhenBack);
        Assert.Equal(drawnWhenLeft, drawnWhenBack);
        Assert.True(mover.frames > framesWhenBack, "the engine ran again once the window was back");

        // The pictures read back: the block where it was, then where it went; the kept frames show it.
        Assert.Equal(255, beforeMove!.AtScreen(160, 120).r);
        Assert.Equal(0, beforeMove.AtScreen(160 + 48, 120).r);
        Assert.Equal(0, afterMove!.AtScreen(160, 120).r);
        Assert.Equal(255, afterMove.AtScreen(160 + 48, 120).r);
        // In the wider window (drawn straight into it, between bars), the same picture.
        Assert.Equal((320, 240), (lastResized!.width, lastResized.height));
        Assert.Equal(afterMove.rgba, lastResized.rgba);
    }

    /// <summary>Leaving the window and coming back as the system does it.</summary>
    static class Window
    {
        static string? window, root;

        static bool X => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && XWindow.Xdotool("version") is not null;

        public static void Leave()
        {
            if (X)
            {
                window = XWindow.Xdotool("search", "--pid", Environment.ProcessId.ToString())?.Split('\n')[0];
                root = XWindow.Xdotool("search", "--maxdepth", "0", "--name", ".*")?.Split('\n')[0];
                // In the window first (on a desktop without a window manager the focus follows the
                // pointer, so only a window given the focus counts as one the player was in), then another takes it.
                foreach (var w in new[] { root, window, root })
                {
                    XWindow.Xdotool("windowfocus", "--sync", w!);
                    Thread.Sleep(150);
                }
                return;
            }
            // Offscreen no window ever has the focus: SDL's own events say it came, went, came and went.
            foreach (var gained in new[] { false, true, false })
            {
                SdlLoopEvents.PushFocus(gained);
                Thread.Sleep(150);
            }
        }

        public static void Return()
        {
            if (X) XWindow.Xdotool("windowfocus", "--sync", window!);
            else SdlLoopEvents.PushFocus(gained: true);
        }
    }
}

/// <summary>SDL's own window focus events, put on its queue as the system would (the offscreen driver has no other).</summary>
static unsafe class SdlLoopEvents
{
    /// <summary>The game's window is the newest live one (MonoGame makes a hidden one of its own first).</summary>
    static uint WindowId()
    {
        uint id = 0;
        for (uint i = 1; i < 64; i++)
            if (SdlNative.SDL_GetWindowFromID(i) != IntPtr.Zero) id = i;
        return id;
    }

    /// <summary>Resizes the game's window as the player does (on the main thread).</summary>
    public static void Resize(int width, int height) => SdlNative.Try(() => SdlNative.SDL_SetWindowSize(SdlNative.SDL_GetWindowFromID(WindowId()), width, height));

    public static void PushFocus(bool gained)
    {
        SdlNative.Try(() =>
        {
            var id = WindowId();
            var e = stackalloc byte[56];
            new Span<byte>(e, 56).Clear();
            *(uint*)e = 0x200;
            *(uint*)(e + 8) = id;
            e[12] = (byte)(gained ? 12 : 13);
            SdlNative.SDL_PushEvent(e);
        });
    }
}
