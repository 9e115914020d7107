using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Clinic.Desktop.Input;

/// <summary>
/// The pointer, wheel, finger and key events SDL sees, in order, caught as SDL
/// queues them (an event watch), so a click, a tap or a key press that starts and ends between
/// two frames is not lost, and a drag is seen at every step it takes.
/// </summary>
internal static unsafe class SdlEvents
{
    public enum Kind { ButtonDown, ButtonUp, Motion, Wheel, FingerDown, FingerMove, FingerUp, KeyDown, KeyUp }

    /// <summary>
    /// One event. Mouse events: <paramref name="position"/> in window pixels. Wheel: the notches
    /// turned (x right, y away from the user). Fingers: 0..1 over the window, with SDL's device
    /// and finger ids. Keys: <paramref name="code"/> is the scancode, <paramref name="repeat"/> a
    /// key held down long enough to repeat.
    /// </summary>
    public readonly record struct Event(Kind kind, Vector2 position, long device = 0, long finger = 0, int code = 0, bool repeat = false);

    const uint KeyDownEvent = 0x300, KeyUpEvent = 0x301;
    const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
    const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    const uint TouchMouseId = 0xFFFFFFFF;
    const uint WheelFlipped = 1;
    const byte LeftButton = 1;

    static readonly ConcurrentQueue<Event> queue = new();
    /// <summary>
    /// Starts catching events (once SDL runs; again for a new window, as SDL forgets its watches
    /// when it quits); false when SDL cannot, and the caller then reads device state once a frame.
    /// </summary>
    public static bool Install()
    {
        var ok = SdlNative.Try(() =>
        {
            SdlNative.SDL_DelEventWatch(&Watch, IntPtr.Zero);
            SdlNative.SDL_AddEventWatch(&Watch, IntPtr.Zero);
        });
        queue.Clear();
        return ok;
    }

    /// <summary>Takes the events caught since the last call, oldest first.</summary>
    public static void Drain(List<Event> into)
    {
        while (queue.TryDequeue(out var e)) into.Add(e);
    }

    /// <summary>Puts a left-button event on SDL's queue as the system would (tests have no device to click).</summary>
    internal static bool PushButton(bool down, int x, int y) => Push(down ? MouseButtonDown : MouseButtonUp, e =>
    {
        e[16] = LeftButton;
        e[17] = (byte)(down ? 1 : 0);
        *(int*)(e + 20) = x;
        *(int*)(e + 24) = y;
    });

    /// <summary>Puts a pointer move to (x, y) window pixels on SDL's queue.</summary>
    internal static bool PushMotion(int x, int y) => Push(MouseMotion, e =>
    {
        *(int*)(e + 20) = x;
        *(int*)(e + 24) = y;
    });

    /// <summary>Puts a key press or release (by scancode) on SDL's queue.</summary>
    internal static bool PushKey(bool down, int scancode) => Push(down ? KeyDownEvent : KeyUpEvent, e =>
    {
        e[12] = (byte)(down ? 1 : 0);
        *(int*)(e + 16) = scancode;
    });

    /// <summary>Puts a finger event (x, y 0..1 over the window) on SDL's queue.</summary>
    internal static bool PushFinger(Kind kind, long device, long finger, float x, float y) =>
        Push(kind switch { Kind.FingerDown => FingerDown, Kind.FingerUp => FingerUp, _ => FingerMotion }, e =>
        {
            *(long*)(e + 8) = device;
            *(long*)(e + 16) = finger;
            *(float*)(e + 24) = x;
            *(float*)(e + 28) = y;
        });

    delegate void Fill(byte* sdlEvent);

    static bool Push(uint type, Fill fill)
    {
        var result = 0;
        var ok = SdlNative.Try(() =>
        {
            var e = stackalloc byte[56]; // the size of SDL's event union
            new Span<byte>(e, 56).Clear();
            *(uint*)e = type;
            fill(e);
            result = SdlNative.SDL_PushEvent(e);
        });
        return ok && result == 1;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int Watch(IntPtr userData, IntPtr ev)
    {
        try
        {
            var e = Read((byte*)ev);
            if (e is { } caught) queue.Enqueue(caught);
        }
        catch
        {
            // Never let an exception cross into SDL.
        }
        return 1;
    }

    // Offsets are those of SDL 2's event structures.
    static Event? Read(byte* p)
    {
        var type = *(uint*)p;
        switch (type)
        {
            case MouseButtonDown or MouseButtonUp:
                // Clicks SDL makes from touches are fingers already.
                if (*(uint*)(p + 12) == TouchMouseId || p[16] != LeftButton) return null;
                return new Event(type == MouseButtonDown ? Kind.ButtonDown : Kind.ButtonUp, new Vector2(*(int*)(p + 20), *(int*)(p + 24)));
            case MouseMotion:
                if (*(uint*)(p + 12) == TouchMouseId) return null;
                return new Event(Kind.Motion, new Vector2(*(int*)(p + 20), *(int*)(p + 24)));
            case MouseWheel:
                {
                    if (*(uint*)(p + 12) == TouchMouseId) return null;
                    var flip = *(uint*)(p + 24) == WheelFlipped ? -1f : 1f;
                    var turned = new Vector2(*(float*)(p + 28), *(float*)(p + 32));
                    // Whole notches only from an SDL older than the fractional fields.
                    if (turned == Vector2.Zero) turned = new Vector2(*(int*)(p + 16), *(int*)(p + 20));
                    return new Event(Kind.Wheel, turned * flip);
                }
            case FingerDown or FingerUp or FingerMotion:
                {
                    var kind = type == FingerDown ? Kind.FingerDown : type == FingerUp ? Kind.FingerUp : Kind.FingerMove;
                    return new Event(kind, new Vector2(*(float*)(p + 24), *(float*)(p + 28)), *(long*)(p + 8), *(long*)(p + 16));
                }
            case KeyDownEvent or KeyUpEvent:
                return new Event(type == KeyDownEvent ? Kind.KeyDown : Kind.KeyUp, Vector2.Zero, code: *(int*)(p + 16), repeat: p[13] != 0);
        }
        return null;
    }
}
