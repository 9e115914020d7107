using System.Numerics;
using Clinic.Desktop.Drawing;
using Clinic.Engine;
using Microsoft.Xna.Framework.Input;

namespace Clinic.Desktop.Input;

/*
 * Turns the desktop's devices into engine input once per frame, in engine screen coordinates
 * (origin bottom-left, y up, over the finished picture inside its letterbox):
 *   - mouse button 0 and the mouse position;
 *   - touch-screen fingers, read from SDL (SDL's mouse events made from touches are switched
 *     off, so a touch is not also a click);
 *   - presses, releases and fingers come from SDL's events as they are queued, in order, so a
 *     click or tap shorter than a frame reaches the game (without SDL: the state once a frame);
 *   - keys: Escape (the back key), F11, Return, Space, Backspace, Tab, arrows, Shift, Ctrl, Alt;
 *   - Shift held when the left button goes down: the drag moves two virtual fingers side by
 *     side (0.4 cm left and right of the pointer) instead of the mouse, until the button lifts,
 *     so a grown-up at a desktop can make the parental lock's two-finger swipe.
 */
internal sealed class DesktopInput
{
    readonly SdlTouch touch = new();
    bool mouseDown;
    bool twoFingers;
    Vector2 lastMouse = new(float.NaN);
    KeyboardState lastKeys;

    static readonly (Keys key, KeyCode code)[] KeyMap =
    {
        (Keys.Escape, KeyCode.Escape), (Keys.F11, KeyCode.F11), (Keys.F12, KeyCode.F12), (Keys.Enter, KeyCode.Return),
        (Keys.Space, KeyCode.Space), (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab),
        (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Left, KeyCode.LeftArrow), (Keys.Right, KeyCode.RightArrow),
        (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift), (Keys.LeftControl, KeyCode.LeftControl),
        (Keys.RightControl, KeyCode.RightControl), (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
    };

    public const int FirstVirtualFinger = 0;

    readonly List<SdlEvents.Event> caught = new();
    bool? fromEvents;

    /// <summary>Feeds this frame's input; returns the keys that went down (for window shortcuts).</summary>
    public List<Keys> Poll(Runtime rt, Letterbox box, int windowWidth, int windowHeight, bool focused, float halfGapCm)
    {
        var feed = rt.InputFeed;
        var pressed = new List<Keys>();

        var keys = Keyboard.GetState();
        foreach (var (key, code) in KeyMap)
        {
            var down = keys.IsKeyDown(key);
            if (down == lastKeys.IsKeyDown(key)) continue;
            feed.Key(code, down);
            if (down) pressed.Add(key);
        }
        lastKeys = keys;

        // SDL runs by the first frame.
        fromEvents ??= SdlEvents.Install();
        caught.Clear();
        SdlEvents.Drain(caught);
        var m = Mouse.GetState();
        var shift = keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);
        var held = m.LeftButton == ButtonState.Pressed && (focused || mouseDown);
        Feed(rt, box, windowWidth, windowHeight, caught, fromEvents.Value, new Vector2(m.X, m.Y), held, shift, halfGapCm);
        return pressed;
    }

    /// <summary>
    /// Feeds the fingers and the left button: from SDL's caught events when
    /// <paramref name="fromEvents"/>, else from the state read now (<paramref name="held"/>).
    /// <paramref name="pointer"/> is the mouse in window pixels.
    /// </summary>
    internal void Feed(Runtime rt, Letterbox box, int windowWidth, int windowHeight, IReadOnlyList<SdlEvents.Event> caught, bool fromEvents,
        Vector2 pointer, bool held, bool shift, float halfGapCm)
    {
        var feed = rt.InputFeed;
        touch.Poll(caught, fromEvents);
        foreach (var (finger, phase, n) in touch.Events)
            feed.Touch(finger, phase, box.WindowToScreen(n.X * windowWidth, n.Y * windowHeight));

        var pos = box.WindowToScreen(pointer.X, pointer.Y);
        var gap = HalfGapPixels(rt.Screen.dpi, halfGapCm);
        var changed = false;
        if (fromEvents)
        {
            foreach (var e in caught)
            {
                if (e.kind is not (SdlEvents.Kind.ButtonDown or SdlEvents.Kind.ButtonUp)) continue;
                var at = box.WindowToScreen(e.position.X, e.position.Y);
                changed |= Button(feed, e.kind == SdlEvents.Kind.ButtonDown, at, gap, shift);
            }
        }
        else if (held != mouseDown) changed = Button(feed, held, pos, gap, shift);
        if (!changed && pos != lastMouse)
        {
            if (twoFingers)
            {
                feed.Touch(FirstVirtualFinger, TouchPhase.Moved, pos - new Vector2(gap, 0));
                feed.Touch(FirstVirtualFinger + 1, TouchPhase.Moved, pos + new Vector2(gap, 0));
            }
            else feed.MouseMove(pos);
        }
        lastMouse = pos;
    }

    /// <summary>One press or release of the left button; false when it changes nothing.</summary>
    bool Button(InputFeed feed, bool down, Vector2 pos, float gap, bool shift)
    {
        if (down == mouseDown) return false;
        mouseDown = down;
        if (down)
        {
            twoFingers = !touch.AnyFinger && shift;
            if (twoFingers)
            {
                feed.Touch(FirstVirtualFinger, TouchPhase.Began, pos - new Vector2(gap, 0));
                feed.Touch(FirstVirtualFinger + 1, TouchPhase.Began, pos + new Vector2(gap, 0));
            }
            else feed.MouseButton(true, pos);
            return true;
        }
        if (twoFingers)
        {
            feed.Touch(FirstVirtualFinger, TouchPhase.Ended, pos - new Vector2(gap, 0));
            feed.Touch(FirstVirtualFinger + 1, TouchPhase.Ended, pos + new Vector2(gap, 0));
        }
        else feed.MouseButton(false, pos);
        twoFingers = false;
        return true;
    }

    static float HalfGapPixels(float dpi, float cm) => Math.Max(8f, (dpi > 0 ? dpi : 96f) / 2.54f * cm);
}
