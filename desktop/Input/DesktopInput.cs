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

        touch.Poll();
        foreach (var (finger, phase, n) in touch.Events)
            feed.Touch(finger, phase, box.WindowToScreen(n.X * windowWidth, n.Y * windowHeight));

        var m = Mouse.GetState();
        var pos = box.WindowToScreen(m.X, m.Y);
        var button = m.LeftButton == ButtonState.Pressed && (focused || mouseDown);
        var gap = HalfGapPixels(rt.Screen.dpi, halfGapCm);
        if (button && !mouseDown)
        {
            mouseDown = true;
            twoFingers = !touch.AnyFinger && (keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift));
            if (twoFingers)
            {
                feed.Touch(FirstVirtualFinger, TouchPhase.Began, pos - new Vector2(gap, 0));
                feed.Touch(FirstVirtualFinger + 1, TouchPhase.Began, pos + new Vector2(gap, 0));
            }
            else feed.MouseButton(true, pos);
        }
        else if (!button && mouseDown)
        {
            mouseDown = false;
            if (twoFingers)
            {
                feed.Touch(FirstVirtualFinger, TouchPhase.Ended, pos - new Vector2(gap, 0));
                feed.Touch(FirstVirtualFinger + 1, TouchPhase.Ended, pos + new Vector2(gap, 0));
            }
            else feed.MouseButton(false, pos);
            twoFingers = false;
        }
        else if (pos != lastMouse)
        {
            if (twoFingers)
            {
                feed.Touch(FirstVirtualFinger, TouchPhase.Moved, pos - new Vector2(gap, 0));
                feed.Touch(FirstVirtualFinger + 1, TouchPhase.Moved, pos + new Vector2(gap, 0));
            }
            else feed.MouseMove(pos);
        }
        lastMouse = pos;
        return pressed;
    }

    static float HalfGapPixels(float dpi, float cm) => Math.Max(8f, (dpi > 0 ? dpi : 96f) / 2.54f * cm);
}
