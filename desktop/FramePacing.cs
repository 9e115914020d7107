using System.Diagnostics;
using System.Runtime.InteropServices;
using Clinic.Desktop.Input;

namespace Clinic.Desktop;

/*
 * When the window's loop runs the next frame, and how it waits meanwhile: frames start on a
 * steady beat of the game's frame rate, and in between (and in the background, where nothing
 * runs) the loop sleeps in SDL until an event arrives or the beat comes, instead of spinning
 * as a fixed time step does. An event that wakes it goes back to the loop, which takes it in;
 * the frame still waits for its beat.
 *
 * It also hears the window events after which the picture in the window has to be drawn
 * again although nothing in the game changed (shown, uncovered, resized, restored).
 */
internal sealed unsafe class FramePacing
{
    const uint WindowEvent = 0x200;
    const byte Shown = 1, Exposed = 3, SizeChanged = 6, Maximized = 8, Restored = 9;

    readonly Stopwatch clock = Stopwatch.StartNew();
    double next;
    static int pictureLost;

    double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Whether the next frame is due; if it is not yet, first sleeps until it is or an event comes.</summary>
    public bool Due(double period)
    {
        var now = Now;
        if (now < next)
        {
            if (WaitForEvent((int)Math.Ceiling((next - now) * 1000))) return false;
            now = Now;
            if (now < next) return false;
        }
        // Behind by more than a frame (a long frame, a scene load): the beat starts again from now.
        next = now - next > period ? now + period : next + period;
        return true;
    }

    /// <summary>Sleeps until an event comes or the time is up; true if an event came.</summary>
    public static bool WaitForEvent(int milliseconds)
    {
        var came = false;
        if (!SdlNative.Try(() => came = SdlNative.SDL_WaitEventTimeout(IntPtr.Zero, Math.Max(0, milliseconds)) == 1)) Thread.Sleep(Math.Max(0, milliseconds));
        return came;
    }

    /// <summary>Starts hearing the window's events (again for a new window: SDL forgets its watches when it quits).</summary>
    public static void Install()
    {
        SdlNative.Try(() =>
        {
            SdlNative.SDL_DelEventWatch(&Watch, IntPtr.Zero);
            SdlNative.SDL_AddEventWatch(&Watch, IntPtr.Zero);
        });
        Interlocked.Exchange(ref pictureLost, 1);
    }

    /// <summary>Whether the window's picture was lost or uncovered since the last call.</summary>
    public static bool TakePictureLost() => Interlocked.Exchange(ref pictureLost, 0) != 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static int Watch(IntPtr userData, IntPtr ev)
    {
        var p = (byte*)ev;
        // SDL_WindowEvent: type, timestamp, window id, then the event's kind.
        if (*(uint*)p == WindowEvent && p[12] is Shown or Exposed or SizeChanged or Maximized or Restored) Interlocked.Exchange(ref pictureLost, 1);
        return 1;
    }
}
