using System.Numerics;
using Clinic.Desktop.Drawing;
using Clinic.Engine;
using Microsoft.Xna.Framework.Input;

namespace Clinic.Desktop.Input;

/*
 * Turns the desktop's devices into engine input, in engine screen coordinates (origin
 * bottom-left, y up, over the finished picture inside its letterbox). Everything comes from
 * SDL's events in the order they happened (without SDL: the device state once a frame):
 *   - the left button and the pointer: a held drag moves at every motion event; while the
 *     button is held the pointer is captured, so a drag that leaves the window keeps its touch,
 *     is followed along the window's edge and ends there when the button lifts outside;
 *   - the wheel, as notches;
 *   - touch-screen fingers (SDL's mouse events made from touches are switched off, so a touch
 *     is not also a click);
 *   - keys: Escape (the back key), F11, F12, Return, Space, Backspace, Tab, arrows, Shift, Ctrl,
 *     Alt; a press and release between two frames are both seen;
 *   - Shift with the left button: two virtual fingers side by side (0.4 cm left and right of the
 *     pointer) instead of the mouse, so a grown-up at a desktop can make the parental lock's
 *     two-finger swipe. Shift pressed during a mouse drag ends the drag there and puts the two
 *     fingers down at the next frame; Shift let go lifts the two fingers, and the rest of that
 *     drag does nothing.
 */
internal sealed class DesktopInput
{
    enum Hold { None, Mouse, TwoFingers, Spent }

    readonly SdlTouch touch = new();
    Hold hold;
    bool buttonDown;
    bool shiftLeft, shiftRight;
    /// <summary>The pointer in window pixels where it was last seen (inside the window while the button is held).</summary>
    Vector2 pointer = new(float.NaN);
    Vector2 lastFedPointer = new(float.NaN);
    /// <summary>
    /// Two fingers to put down once the engine has taken the mouse drag's end (the frame it was
    /// fed in): two frames on, as the touch may first move to where it ended.
    /// </summary>
    int? twoFingersAfterFrame;
    /// <summary>Frames in a row the system has said the button is up while no release came.</summary>
    int releaseMissing;
    KeyboardState lastKeys;

    /// <summary>
    /// The keys the engine knows: MonoGame's name (the polled state) and SDL's scancodes (the
    /// key's place on the keyboard, in events) for each.
    /// </summary>
    static readonly (Keys key, int[] scancodes, KeyCode code)[] KeyMap =
    {
        (Keys.Escape, [41], KeyCode.Escape), (Keys.F11, [68], KeyCode.F11), (Keys.F12, [69], KeyCode.F12),
        (Keys.Enter, [40, 88], KeyCode.Return), (Keys.Space, [44], KeyCode.Space), (Keys.Back, [42], KeyCode.Backspace),
        (Keys.Tab, [43], KeyCode.Tab), (Keys.Up, [82], KeyCode.UpArrow), (Keys.Down, [81], KeyCode.DownArrow),
        (Keys.Left, [80], KeyCode.LeftArrow), (Keys.Right, [79], KeyCode.RightArrow),
        (Keys.LeftShift, [225], KeyCode.LeftShift), (Keys.RightShift, [229], KeyCode.RightShift),
        (Keys.LeftControl, [224], KeyCode.LeftControl), (Keys.RightControl, [228], KeyCode.RightControl),
        (Keys.LeftAlt, [226], KeyCode.LeftAlt), (Keys.RightAlt, [230], KeyCode.RightAlt),
    };

    static KeyCode FromScancode(int scancode)
    {
        foreach (var (_, scancodes, code) in KeyMap)
            if (Array.IndexOf(scancodes, scancode) >= 0) return code;
        return KeyCode.None;
    }

    public const int FirstVirtualFinger = 0;

    readonly List<SdlEvents.Event> caught = new();
    bool? fromEvents;

    /// <summary>Whether the left button is held as far as the game knows.</summary>
    public bool ButtonHeld => buttonDown;

    /// <summary>Feeds this frame's input; returns the keys that went down (for window shortcuts).</summary>
    public List<KeyCode> Poll(Runtime rt, Letterbox box, int windowWidth, int windowHeight, bool focused, float halfGapCm)
    {
        // SDL runs by the first frame.
        fromEvents ??= SdlEvents.Install();
        caught.Clear();
        if (fromEvents.Value)
        {
            SdlEvents.Drain(caught);
            var pressed = Feed(rt, box, windowWidth, windowHeight, caught, halfGapCm);
            CheckLostRelease(rt, box, windowWidth, windowHeight, halfGapCm);
            return pressed;
        }
        return FeedFromState(rt, box, windowWidth, windowHeight, focused, halfGapCm);
    }

    /// <summary>
    /// Feeds SDL's caught events, in order (tests hand them in directly). Returns the keys that
    /// went down, repeats left out.
    /// </summary>
    internal List<KeyCode> Feed(Runtime rt, Letterbox box, int windowWidth, int windowHeight, IReadOnlyList<SdlEvents.Event> events, float halfGapCm)
    {
        var feed = rt.InputFeed;
        var pressed = new List<KeyCode>();
        var gap = HalfGapPixels(rt.Screen.dpi, halfGapCm);
        Vector2 Screen(Vector2 windowPos) => box.WindowToScreen(windowPos.X, windowPos.Y);

        touch.Poll(events, fromEvents: true);
        foreach (var (finger, phase, n) in touch.Events)
            feed.Touch(finger, phase, box.WindowToScreen(n.X * windowWidth, n.Y * windowHeight));

        if (twoFingersAfterFrame is { } after && rt.Time.frameCount > after + 1) StartTwoFingers(feed, Screen(pointer), gap);
        foreach (var e in events)
        {
            switch (e.kind)
            {
                case SdlEvents.Kind.Motion:
                    pointer = buttonDown ? Inside(e.position, box) : e.position;
                    break;
                case SdlEvents.Kind.ButtonDown:
                    if (buttonDown) break;
                    buttonDown = true;
                    releaseMissing = 0;
                    pointer = e.position;
                    SdlNative.Try(() => SdlNative.SDL_CaptureMouse(1));
                    if (Shift && !touch.AnyFinger) StartTwoFingers(feed, Screen(pointer), gap);
                    else
                    {
                        hold = Hold.Mouse;
                        feed.MouseButton(true, Screen(pointer));
                    }
                    lastFedPointer = pointer;
                    break;
                case SdlEvents.Kind.ButtonUp:
                    if (!buttonDown) break;
                    // Let go outside: the touch ends where it was last seen.
                    if (Contains(e.position, windowWidth, windowHeight)) pointer = Inside(e.position, box);
                    MovePointer(feed, Screen(pointer), gap);
                    Release(feed, Screen(pointer), gap);
                    break;
                case SdlEvents.Kind.Wheel:
                    feed.Wheel(e.position);
                    break;
                case SdlEvents.Kind.KeyDown or SdlEvents.Kind.KeyUp:
                    {
                        var down = e.kind == SdlEvents.Kind.KeyDown;
                        var code = FromScancode(e.code);
                        if (code == KeyCode.None) break;
                        if (e.repeat) break;
                        MovePointer(feed, Screen(pointer), gap);
                        feed.Key(code, down);
                        if (down) pressed.Add(code);
                        if (code is KeyCode.LeftShift or KeyCode.RightShift) ShiftChanged(rt, feed, code == KeyCode.LeftShift, down, Screen(pointer), gap);
                        break;
                    }
            }
        }
        MovePointer(feed, Screen(pointer), gap);
        return pressed;
    }

    bool Shift => shiftLeft || shiftRight;

    void ShiftChanged(Runtime rt, InputFeed feed, bool left, bool down, Vector2 pos, float gap)
    {
        var before = Shift;
        if (left) shiftLeft = down;
        else shiftRight = down;
        if (Shift == before || !buttonDown) return;
        if (Shift && hold == Hold.Mouse && !touch.AnyFinger)
        {
            // The drag ends here; the fingers go down once the engine has seen it end.
            feed.MouseButton(false, pos);
            hold = Hold.None;
            twoFingersAfterFrame = rt.Time.frameCount;
        }
        else if (!Shift && hold == Hold.TwoFingers)
        {
            LiftTwoFingers(feed, pos, gap);
            hold = Hold.Spent;
        }
        else if (!Shift && twoFingersAfterFrame is not null)
        {
            twoFingersAfterFrame = null;
            hold = Hold.Spent;
        }
    }

    void StartTwoFingers(InputFeed feed, Vector2 pos, float gap)
    {
        twoFingersAfterFrame = null;
        hold = Hold.TwoFingers;
        feed.Touch(FirstVirtualFinger, TouchPhase.Began, pos - new Vector2(gap, 0));
        feed.Touch(FirstVirtualFinger + 1, TouchPhase.Began, pos + new Vector2(gap, 0));
        lastFedPointer = pointer;
    }

    void LiftTwoFingers(InputFeed feed, Vector2 pos, float gap)
    {
        feed.Touch(FirstVirtualFinger, TouchPhase.Ended, pos - new Vector2(gap, 0));
        feed.Touch(FirstVirtualFinger + 1, TouchPhase.Ended, pos + new Vector2(gap, 0));
    }

    /// <summary>Feeds the pointer's place when it moved since it was last fed.</summary>
    void MovePointer(InputFeed feed, Vector2 pos, float gap)
    {
        if (pointer == lastFedPointer || float.IsNaN(pointer.X)) return;
        lastFedPointer = pointer;
        if (hold == Hold.TwoFingers)
        {
            feed.Touch(FirstVirtualFinger, TouchPhase.Moved, pos - new Vector2(gap, 0));
            feed.Touch(FirstVirtualFinger + 1, TouchPhase.Moved, pos + new Vector2(gap, 0));
        }
        else if (hold != Hold.Spent) feed.MouseMove(pos);
    }

    void Release(InputFeed feed, Vector2 pos, float gap)
    {
        if (hold == Hold.TwoFingers) LiftTwoFingers(feed, pos, gap);
        else if (hold == Hold.Mouse) feed.MouseButton(false, pos);
        hold = Hold.None;
        twoFingersAfterFrame = null;
        buttonDown = false;
        releaseMissing = 0;
        SdlNative.Try(() => SdlNative.SDL_CaptureMouse(0));
    }

    /// <summary>
    /// A release the window never heard of (the system gave it to another window): after two
    /// frames of the system saying the button is up, the drag ends where it was last seen.
    /// </summary>
    void CheckLostRelease(Runtime rt, Letterbox box, int windowWidth, int windowHeight, float halfGapCm)
    {
        if (!buttonDown) return;
        uint buttons = 1;
        if (!SdlNative.Try(() => buttons = SdlNative.SDL_GetGlobalMouseState(out _, out _))) return;
        if ((buttons & 1) != 0)
        {
            releaseMissing = 0;
            return;
        }
        if (++releaseMissing < 3) return;
        Log.Info("The mouse button was let go where the window could not see it; the drag ends where it was last seen.");
        Release(rt.InputFeed, box.WindowToScreen(pointer.X, pointer.Y), HalfGapPixels(rt.Screen.dpi, halfGapCm));
    }

    static bool Contains(Vector2 p, int w, int h) => p.X >= 0 && p.Y >= 0 && p.X < w && p.Y < h;

    /// <summary>The nearest point of the picture (the window less its letterbox bars).</summary>
    static Vector2 Inside(Vector2 p, Letterbox box) =>
        new(Math.Clamp(p.X, box.x, box.x + Math.Max(0, box.width - 1)), Math.Clamp(p.Y, box.y, box.y + Math.Max(0, box.height - 1)));

    /// <summary>Without SDL's events: the devices' state, once a frame.</summary>
    List<KeyCode> FeedFromState(Runtime rt, Letterbox box, int windowWidth, int windowHeight, bool focused, float halfGapCm)
    {
        var feed = rt.InputFeed;
        var pressed = new List<KeyCode>();
        var keys = Keyboard.GetState();
        foreach (var (key, _, code) in KeyMap)
        {
            var down = keys.IsKeyDown(key);
            if (down == lastKeys.IsKeyDown(key)) continue;
            feed.Key(code, down);
            if (down) pressed.Add(code);
        }
        lastKeys = keys;
        shiftLeft = keys.IsKeyDown(Keys.LeftShift);
        shiftRight = keys.IsKeyDown(Keys.RightShift);

        touch.Poll(Array.Empty<SdlEvents.Event>(), fromEvents: false);
        foreach (var (finger, phase, n) in touch.Events)
            feed.Touch(finger, phase, box.WindowToScreen(n.X * windowWidth, n.Y * windowHeight));

        var m = Mouse.GetState();
        var gap = HalfGapPixels(rt.Screen.dpi, halfGapCm);
        var held = m.LeftButton == ButtonState.Pressed && (focused || buttonDown);
        pointer = new Vector2(m.X, m.Y);
        var pos = box.WindowToScreen(pointer.X, pointer.Y);
        if (held && !buttonDown)
        {
            buttonDown = true;
            if (Shift && !touch.AnyFinger) StartTwoFingers(feed, pos, gap);
            else
            {
                hold = Hold.Mouse;
                feed.MouseButton(true, pos);
            }
            lastFedPointer = pointer;
        }
        else if (!held && buttonDown) Release(feed, pos, gap);
        else MovePointer(feed, pos, gap);
        return pressed;
    }

    static float HalfGapPixels(float dpi, float cm) => Math.Max(8f, (dpi > 0 ? dpi : 96f) / 2.54f * cm);
}
