using System.Runtime.InteropServices;
using Clinic.Desktop.Input;

namespace Clinic.Desktop.Drawing;

/// <summary>The GL renderer the window draws with, and whether it is the processor drawing.</summary>
internal static unsafe class GlRenderer
{
    const uint GlRendererName = 0x1F01;

    /// <summary>GL_RENDERER of the current context ("" when it cannot be read).</summary>
    public static string Name()
    {
        string? name = null;
        SdlNative.Try(() =>
        {
            var get = SdlNative.SDL_GL_GetProcAddress("glGetString");
            if (get == IntPtr.Zero) return;
            var s = ((delegate* unmanaged<uint, byte*>)get)(GlRendererName);
            if (s is not null) name = Marshal.PtrToStringUTF8((IntPtr)s);
        });
        return name ?? "";
    }

    /// <summary>Mesa's llvmpipe, softpipe and swrast, Apple's and Microsoft's software renderers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);
}
