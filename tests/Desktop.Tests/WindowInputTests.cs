/*
 * Drives DesktopInput without a window and records what game code would see. Each test pushes
 * events onto SDL's queue and calls Frame(), which drains them, feeds them through the letterbox
 * into the runtime and ticks it; during that tick the spy's Update logs mouse changes, fingers and
 * keys, prefixed with the frame number. The constructor spends frame 1, so a test's first Frame()
 * is logged as 2. SDL's queue belongs to the whole process, and the shared "window" collection
 * keeps xUnit from running these tests in parallel with the drawing tests.
 */
using System.Numerics;
using Clinic.Desktop.Drawing;
using Clinic.Desktop.Input;
using Clinic.Engine;

namespace Clinic.Desktop.Tests;

/*
 * The desktop's input path from SDL's event queue to the engine: events are put on SDL's queue
 * as the system would, between two frames, and the engine must see every one, in order.
 * (One process holds one MonoGame window, so this runs SDL's event queue without a window.)
 * Window 320 x 240, picture the same size: window (x, y) is screen (x, 240 - y).
 */
[Collection("window")]
public sealed class WindowInputTests : IDisposable
{
    /// <summary>
    /// SDL scancodes, which number physical keys; they are not the engine's KeyCode values that the
    /// spy and the assertions use for the same keys.
    /// </summary>
    const int LeftShift = 225, F11 = 68, Escape = 41;

    /// <summary>
    /// Dpi enters the expected finger positions: 0.4 / 2.54 * 96 = 15.1 px, so another value here
    /// would shift each x in the Shift tests.
    /// </summary>
    readonly Runtime rt = new(new RuntimeOptions { ScreenWidth = 320, ScreenHeight = 240, Dpi = 96, FixedStep = true, LogToStandardError = false });
    readonly bool sdl = SdlNative.Try(() => SdlNative.SDL_InitSubSystem(SdlNative.SDL_INIT_EVENTS));
    /// <summary>
    /// A drag or a held Shift spans several Feed calls, so one instance must serve the whole test;
    /// xUnit builds a new test object per case, which starts it fresh.
    /// </summary>
    readonly DesktopInput input = new();
    readonly Letterbox box = Letterbox.Fit(320, 240, 320, 240);
    readonly List<SdlEvents.Event> caught = new();
    readonly Spy spy;

    public WindowInputTests()
    {
        Assert.True(sdl, "SDL's event queue is not available");
        Assert.True(SdlEvents.Install());
        spy = new GameObject("Spy").AddComponent<Spy>();
        // Spends frame 1 with the spy already in place; the frame numbers in the expected strings
        // count from here.
        rt.Tick();
    }

    public void Dispose()
    {
        // SDL counts the initialisations of a subsystem, so only a successful one is paired with a
        // quit.
        if (sdl) SdlNative.SDL_QuitSubSystem(SdlNative.SDL_INIT_EVENTS);
        rt.Dispose();
    }

    sealed class Spy : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void Update()
        {
            // Within one frame the log is grouped by kind (mouse, fingers, keys), not by arrival,
            // so only the order inside the mouse changes reflects the order of events.
            foreach (var (down, at) in Engine.Input.mouseButtonChanges) Seen.Add($"{Time.frameCount}:{(down ? "down" : "up")}@{at.X:0.#},{at.Y:0.#}");
            // Held is logged only in a frame without a button change, so the frame of a press
            // gives "down" alone.
            if (Engine.Input.GetMouseButton(0) && Engine.Input.mouseButtonChanges.Count == 0)
                Seen.Add($"{Time.frameCount}:held@{Engine.Input.mousePosition.X:0.#},{Engine.Input.mousePosition.Y:0.#}");
            foreach (var t in Engine.Input.touches) Seen.Add($"{Time.frameCount}:finger{t.fingerId} {t.phase}@{t.position.X:0.#},{t.position.Y:0.#}");
            foreach (var k in new[] { KeyCode.F11, KeyCode.Escape, KeyCode.LeftShift })
            {
                if (Engine.Input.GetKeyDown(k)) Seen.Add($"{Time.frameCount}:{k} down");
                if (Engine.Input.GetKeyUp(k)) Seen.Add($"{Time.frameCount}:{k} up");
            }
        }
    }

    /// <summary>Feeds what SDL caught since the last frame, then runs a frame; returns the keys that went down.</summary>
    List<KeyCode> Frame()
    {
        caught.Clear();
        SdlEvents.Drain(caught);
        // Feeding must precede the tick, because the spy reads the input state during that same
        // tick.
        var pressed = input.Feed(rt, box, 320, 240, caught, halfGapCm: 0.4f);
        rt.Tick();
        return pressed;
    }

    IEnumerable<string> Seen(string part) => spy.Seen.Where(s => s.Contains(part));

    [Fact]
    public void Clicks_and_a_tap_shorter_than_a_frame_each_reach_the_engine_in_order()
    {
        Assert.True(SdlEvents.PushButton(true, 10, 20));
        Assert.True(SdlEvents.PushButton(false, 10, 20));
        Assert.True(SdlEvents.PushButton(true, 30, 40));
        Assert.True(SdlEvents.PushButton(false, 30, 40));
        Assert.True(SdlEvents.PushFinger(SdlEvents.Kind.FingerDown, 77, 5, 0.5f, 0.5f));
        Assert.True(SdlEvents.PushFinger(SdlEvents.Kind.FingerUp, 77, 5, 0.5f, 0.5f));
        // All six events fall into this one frame. Both clicks come out whole in frame 2, but the
        // finger shows one phase per frame, so its Ended needs the second Frame().
        Frame();
        Frame();
        Assert.Equal(new[] { "2:down@10,220", "2:up@10,220", "2:down@30,200", "2:up@30,200" }, spy.Seen.Where(s => !s.Contains("finger")));
        Assert.Equal(new[] { "2:finger0 Began@160,120", "3:finger0 Ended@160,120" }, Seen("finger"));
    }

    [Fact]
    public void A_held_drag_moves_at_every_frame_and_a_release_outside_ends_where_it_was_last_seen()
    {
        Assert.True(SdlEvents.PushMotion(100, 100));
        Assert.True(SdlEvents.PushButton(true, 100, 100));
        Frame();
        // Two motions in one frame leave a single held line at the later point: window (150, 130)
        // is screen (150, 110).
        SdlEvents.PushMotion(120, 110);
        SdlEvents.PushMotion(150, 130);
        Frame();
        SdlEvents.PushMotion(200, 150);
        Frame();
        // Out past the right and bottom edges, let go out there.
        SdlEvents.PushMotion(400, 300);
        Frame();
        SdlEvents.PushMotion(500, 320);
        SdlEvents.PushButton(false, 520, 330);
        Frame();
        // Points outside are clamped to the last pixel of the picture: window (400, 300) becomes
        // (319, 239), which is screen (319, 1). The release at (520, 330) lands on the same point.
        Assert.Equal(new[] { "2:down@100,140", "3:held@150,110", "4:held@200,90", "5:held@319,1", "6:up@319,1" }, spy.Seen);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_seen_down_and_up_and_a_repeat_is_not_a_new_press()
    {
        Assert.True(SdlEvents.PushKey(true, F11));
        Assert.True(SdlEvents.PushKey(false, F11));
        var pressed = Frame();
        Assert.Equal(new[] { KeyCode.F11 }, pressed);
        SdlEvents.PushKey(true, Escape);
        Frame();
        // The repeat is handed straight to Feed, since it needs the event's repeat flag set.
        // Frame() is bypassed, so the tick is done by hand; it is frame 4, which logs nothing, and
        // the release comes in frame 5.
        caught.Clear();
        // The system repeats a key held down; it is one press.
        var repeated = input.Feed(rt, box, 320, 240, [new SdlEvents.Event(SdlEvents.Kind.KeyDown, Vector2.Zero, code: Escape, repeat: true)], 0.4f);
        rt.Tick();
        SdlEvents.PushKey(false, Escape);
        Frame();
        Assert.Empty(repeated);
        Assert.Equal(new[] { "2:F11 down", "2:F11 up", "3:Escape down", "5:Escape up" }, spy.Seen);
    }

    // Shift with the button: two fingers 0.4 cm (at 96 dpi, 15.1 px) left and right of the pointer.
    public static TheoryData<string, Action, string[]> ShiftCases => new()
    {
        {
            "Shift held when the button goes down, let go after it",
            () => { SdlEvents.PushKey(true, LeftShift); SdlEvents.PushButton(true, 100, 100); },
            ["finger0 Began@84.9,140", "finger1 Began@115.1,140", "finger0 Moved@134.9,140", "finger1 Moved@165.1,140",
             "finger0 Ended@134.9,140", "finger1 Ended@165.1,140"]
        },
        {
            "Shift tapped just before the button went down, in the same frame: a plain mouse drag",
            () => { SdlEvents.PushKey(true, LeftShift); SdlEvents.PushKey(false, LeftShift); SdlEvents.PushButton(true, 100, 100); },
            ["mouse"]
        },
    };

    [Theory]
    [MemberData(nameof(ShiftCases))]
    public void Shift_counts_as_it_was_when_the_button_went_down(string why, Action press, string[] expected)
    {
        press();
        Frame();
        SdlEvents.PushMotion(150, 100);
        Frame();
        SdlEvents.PushButton(false, 150, 100);
        SdlEvents.PushKey(false, LeftShift);
        Frame();
        Frame();
        // Drops the frame prefix and the Stationary phases, so the cases compare only the sequence
        // of phases and places, not their timing.
        var fingers = Seen("finger").Select(s => s[(s.IndexOf(':') + 1)..]).Where(s => !s.Contains("Stationary")).ToArray();
        // "mouse" alone is a marker, not a log line: no finger may appear, and the button must go
        // down and up as a plain mouse drag.
        if (expected is ["mouse"])
        {
            Assert.True(fingers.Length == 0, why);
            Assert.Contains("2:down@100,140", spy.Seen);
            Assert.Contains("4:up@150,140", spy.Seen);
        }
        else Assert.True(expected.SequenceEqual(fingers), $"{why}: {string.Join(" | ", fingers)}");
    }

    [Fact]
    public void Shift_let_go_during_the_drag_lifts_the_two_fingers_there_and_the_rest_of_the_drag_does_nothing()
    {
        SdlEvents.PushKey(true, LeftShift);
        SdlEvents.PushButton(true, 100, 100);
        Frame();
        SdlEvents.PushMotion(60, 100);
        // The place of this event between the two motions is what counts: the fingers lift around
        // x = 60, at 60 - 15.1 = 44.9 and 75.1, and the motion to 20 is ignored.
        SdlEvents.PushKey(false, LeftShift);
        SdlEvents.PushMotion(20, 100);
        Frame();
        SdlEvents.PushButton(false, 20, 100);
        Frame();
        Frame();
        Assert.Equal(new[] { "3:finger0 Ended@44.9,140", "3:finger1 Ended@75.1,140" }, Seen("Ended"));
        // The button's release after the fingers have lifted must not surface as a mouse event
        // either.
        Assert.DoesNotContain(spy.Seen, s => s.Contains("down@") || s.Contains("up@") || s.Contains("held"));
    }

    [Fact]
    public void Shift_pressed_during_a_mouse_drag_ends_it_there_and_then_puts_two_fingers_down()
    {
        SdlEvents.PushButton(true, 100, 100);
        Frame();
        SdlEvents.PushMotion(120, 100);
        SdlEvents.PushKey(true, LeftShift);
        Frame();
        // Runs frames 4 to 6, enough for the fingers to begin in frame 5 before the next motion
        // arrives in frame 7.
        for (var i = 0; i < 3; i++) Frame();
        SdlEvents.PushMotion(180, 100);
        Frame();
        SdlEvents.PushKey(false, LeftShift);
        SdlEvents.PushButton(false, 180, 100);
        Frame();
        Frame();
        Assert.Equal(new[] { "2:down@100,140", "3:up@120,140" }, spy.Seen.Where(s => s.Contains("down@") || s.Contains("up@")));
        // The drag's end reaches the game first (frame 3); the fingers follow two frames on.
        Assert.Equal(new[] { "5:finger0 Began@104.9,140", "7:finger0 Moved@164.9,140", "8:finger0 Ended@164.9,140" },
            Seen("finger0").Where(s => !s.Contains("Stationary")));
    }
}
