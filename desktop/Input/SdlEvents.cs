using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Clinic.Desktop.Input;

/// <summary>
/// Every mouse-button and finger event SDL sees, in order, caught as SDL queues it (an event
/// watch), so a click or tap that starts and ends between two frames is not lost to a once-a-frame
/// read of the device state.
/// </summary>
internal static unsafe class SdlEvents
{
    public enum Kind { ButtonDown, ButtonUp, FingerDown, FingerMove, FingerUp }

    /// <summary>One event: mouse events in window pixels; finger events 0..1 over the window, with SDL's device and finger ids.</summary>
    public readonly record struct Event(Kind kind, Vector2 position, long device, long finger);

    const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    const uint TouchMouseId = 0xFFFFFFFF;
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
            var p = (byte*)ev;
            var type = *(uint*)p;
            switch (type)
            {
                case MouseButtonDown or MouseButtonUp:
                    // Clicks SDL makes from touches are fingers already.
                    if (*(uint*)(p + 12) == TouchMouseId || p[16] != LeftButton) break;
                    queue.Enqueue(new Event(type == MouseButtonDown ? Kind.ButtonDown : Kind.ButtonUp, new Vector2(*(int*)(p + 20), *(int*)(p + 24)), 0, 0));
                    break;
                case FingerDown or FingerUp or FingerMotion:
                    var kind = type == FingerDown ? Kind.FingerDown : type == FingerUp ? Kind.FingerUp : Kind.FingerMove;
                    queue.Enqueue(new Event(kind, new Vector2(*(float*)(p + 24), *(float*)(p + 28)), *(long*)(p + 8), *(long*)(p + 16)));
                    break;
            }
        }
        catch
        {
            // Never let an exception cross into SDL.
        }
        return 1;
    }
}
