using System.Numerics;
using Clinic.Desktop.Drawing;
using Clinic.Desktop.Input;
using Clinic.Engine;

namespace Clinic.Desktop.Tests;

/*
 * The desktop's input path from SDL's event queue to the engine: events are put on SDL's queue
 * as the system would, all between two frames, and the engine must see every one, in order.
 * (One process holds one MonoGame window, so this runs SDL's event queue without a window.)
 */
[Collection("window")]
public sealed class WindowInputTests : IDisposable
{
    readonly Runtime rt = new(new RuntimeOptions { ScreenWidth = 320, ScreenHeight = 240, FixedStep = true, LogToStandardError = false });
    readonly bool sdl = SdlNative.Try(() => SdlNative.SDL_InitSubSystem(SdlNative.SDL_INIT_EVENTS));

    public void Dispose()
    {
        if (sdl) SdlNative.SDL_QuitSubSystem(SdlNative.SDL_INIT_EVENTS);
        rt.Dispose();
    }

    sealed class Spy : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            foreach (var (down, at) in Engine.Input.mouseButtonChanges) Seen.Add($"{Time.frameCount}:{(down ? "down" : "up")}@{at.X},{at.Y}");
            foreach (var t in Engine.Input.touches) Seen.Add($"{Time.frameCount}:finger {t.phase}@{t.position.X},{t.position.Y}");
        }
    }

    [Fact]
    public void Clicks_and_a_tap_shorter_than_a_frame_each_reach_the_engine_in_order()
    {
        Assert.True(sdl, "SDL's event queue is not available");
        var spy = new GameObject("Spy").AddComponent<Spy>();
        var input = new DesktopInput();
        var box = Letterbox.Fit(320, 240, 320, 240);
        var caught = new List<SdlEvents.Event>();
        Assert.True(SdlEvents.Install());
        rt.Tick();
        Assert.True(SdlEvents.PushButton(true, 10, 20));
        Assert.True(SdlEvents.PushButton(false, 10, 20));
        Assert.True(SdlEvents.PushButton(true, 30, 40));
        Assert.True(SdlEvents.PushButton(false, 30, 40));
        Assert.True(SdlEvents.PushFinger(SdlEvents.Kind.FingerDown, 77, 5, 0.5f, 0.5f));
        Assert.True(SdlEvents.PushFinger(SdlEvents.Kind.FingerUp, 77, 5, 0.5f, 0.5f));
        SdlEvents.Drain(caught);
        input.Feed(rt, box, 320, 240, caught, fromEvents: true, pointer: new Vector2(30, 40), held: false, shift: false, halfGapCm: 0.4f);
        rt.Tick();
        caught.Clear();
        input.Feed(rt, box, 320, 240, caught, fromEvents: true, pointer: new Vector2(30, 40), held: false, shift: false, halfGapCm: 0.4f);
        rt.Tick();
        // Window pixels (top-left origin) become screen pixels (bottom-left origin).
        Assert.Equal(new[] { "2:down@10,220", "2:up@10,220", "2:down@30,200", "2:up@30,200" }, spy.Seen.Where(s => !s.Contains("finger")));
        Assert.Equal(new[] { "2:finger Began@160,120", "3:finger Ended@160,120" }, spy.Seen.Where(s => s.Contains("finger")));
    }
}
