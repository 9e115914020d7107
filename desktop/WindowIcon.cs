using System.Runtime.InteropServices;
using Clinic.Desktop.Input;
using Microsoft.Xna.Framework.Graphics;

namespace Clinic.Desktop;

/// <summary>The window icon: the game's own, as the content builder draws it for the packages.</summary>
internal static class WindowIcon
{
    public const string File = "icons/clinic-64.png";

    /// <summary>Straight RGBA bytes of the built icon, top row first; null (and a warning) when it cannot be read.</summary>
    public static (byte[] Pixels, int Size)? Pixels(GraphicsDevice gd, string path)
    {
        try
        {
            using var s = System.IO.File.OpenRead(path);
            using var t = Microsoft.Xna.Framework.Graphics.Texture2D.FromStream(gd, s);
            if (t.Width != t.Height) throw new InvalidDataException($"{t.Width}x{t.Height} is not square");
            var px = new byte[t.Width * t.Height * 4];
            t.GetData(px);
            return (px, t.Width);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            Clinic.Engine.Log.Warning($"The window icon {path} cannot be read: {ex.Message}");
            return null;
        }
    }

    public static void Apply(IntPtr sdlWindow, GraphicsDevice gd, string path)
    {
        if (sdlWindow == IntPtr.Zero || Pixels(gd, path) is not { } icon) return;
        var (px, size) = icon;
        var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
        try
        {
            SdlNative.Try(() =>
            {
                // Byte order R, G, B, A in memory.
                var little = BitConverter.IsLittleEndian;
                var surface = SdlNative.SDL_CreateRGBSurfaceFrom(handle.AddrOfPinnedObject(), size, size, 32, size * 4,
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
