/*
 * Turns an engine font and size into a FontStashSharp font, for drawing and measuring alike. Get
 * and both measuring methods go through SystemFor, which picks the font's own file or the bundled
 * default, loads it on first use and caches the outcome by path. A missing or unreadable file
 * gives null instead of a font, and measuring then falls back to zero width and an estimated
 * height.
 */
using Clinic.Engine;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;

namespace Clinic.Desktop.Drawing;

/// <summary>
/// The engine's fonts through FontStashSharp: one font system per font file, rasterised at any
/// size on demand. It is also the engine's text measurer in window mode, so layout matches what
/// is drawn.
/// </summary>
internal sealed class Fonts : ITextMeasurer, IDisposable
{
    /// <summary>
    /// A null value marks a file that failed to load, so it is neither read nor logged again.
    /// </summary>
    readonly Dictionary<string, FontSystem?> systems = new(StringComparer.Ordinal);
    readonly string? defaultFile;

    public Fonts(ContentPaths content)
    {
        // The .ttf wins when both exist.
        foreach (var ext in new[] { ".ttf", ".otf" })
        {
            var f = Path.Combine(content.SourceRoot, "fonts", Engine.Font.DefaultName + ext);
            if (File.Exists(f)) { defaultFile = f; break; }
        }
        fontsFolder = Path.Combine(content.SourceRoot, "fonts");
    }

    readonly string fontsFolder;
    bool warned;

    FontSystem? SystemFor(Engine.Font? font)
    {
        var file = font?.filePath ?? defaultFile;
        if (file is null)
        {
            if (!warned) Log.Warning($"The bundled font '{Engine.Font.DefaultName}' is missing from {fontsFolder}; text is not drawn.");
            warned = true;
            return null;
        }
        if (systems.TryGetValue(file, out var s)) return s;
        try
        {
            // Glyphs are premultiplied like the picture textures, so both suit the same blending.
            s = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
            s.AddFont(File.ReadAllBytes(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Font '{file}' cannot be read: {ex.Message}");
            s = null;
        }
        systems[file] = s;
        return s;
    }

    public SpriteFontBase? Get(Engine.Font? font, float size) => size > 0 ? SystemFor(font)?.GetFont(size) : null;

    public float LineWidth(Engine.Font? font, float size, string line)
    {
        var f = Get(font, size);
        return f is null || line.Length == 0 ? 0 : f.MeasureString(line).X;
    }

    public float LineHeight(Engine.Font? font, float size)
    {
        var f = Get(font, size);
        // Without a font, lines still take up space: size 20 gives 25.
        return f is null ? size * 1.25f : f.LineHeight;
    }

    public void Dispose()
    {
        foreach (var s in systems.Values) s?.Dispose();
        systems.Clear();
    }
}
