using System.Runtime.InteropServices;
using Clinic.Desktop.Input;

namespace Clinic.Desktop;

/// <summary>The window icon: a white clinic cross on a teal rounded square, drawn here so no file is needed.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    /// <summary>RGBA bytes, top row first.</summary>
    public static byte[] Pixels()
    {
        var px = new byte[Size * Size * 4];
        const float r = 14f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                // Distance outside the rounded square 2..62.
                var dx = Math.Max(Math.Max(2 + r - cx, cx - (62 - r)), 0);
                var dy = Math.Max(Math.Max(2 + r - cy, cy - (62 - r)), 0);
                var outside = MathF.Sqrt(dx * dx + dy * dy) - r;
                var cover = Math.Clamp(0.5f - outside, 0f, 1f);
                (byte R, byte G, byte B) c = outside > -4 ? ((byte)0x3A, (byte)0x2A, (byte)0x22) : ((byte)0x49, (byte)0xC2, (byte)0xB1);
                var cross = (MathF.Abs(cx - 32) < 7 && MathF.Abs(cy - 32) < 20) || (MathF.Abs(cy - 32) < 7 && MathF.Abs(cx - 32) < 20);
                if (cross) c = (0xFF, 0xFD, 0xF7);
                var i = (y * Size + x) * 4;
                px[i] = c.R;
                px[i + 1] = c.G;
                px[i + 2] = c.B;
                px[i + 3] = (byte)(cover * 255);
            }
        }
        return px;
    }

    public static void Apply(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero) return;
        var px = Pixels();
        var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
        try
        {
            SdlNative.Try(() =>
            {
                // Byte order R, G, B, A in memory.
                var little = BitConverter.IsLittleEndian;
                var surface = SdlNative.SDL_CreateRGBSurfaceFrom(handle.AddrOfPinnedObject(), Size, Size, 32, Size * 4,
                    little ? 0x000000FFu : 0xFF000000u, little ? 0x0000FF00u : 0x00FF0000u, little ? 0x00FF0000u : 0x0000FF00u, little ? 0xFF000000u : 0x000000FFu);
                if (surface == IntPtr.Zero) return;
                SdlNative.SDL_SetWindowIcon(sdlWindow, surface);
                SdlNative.SDL_FreeSurface(surface);
            });
        }
        finally
        {
            handle.Free();
        }
    }
}
