using Clinic.Engine;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;
using Texture = Clinic.Engine.Texture;

namespace Clinic.Desktop.Drawing;

/// <summary>
/// The GPU copies of the engine's textures, premultiplied by alpha on upload. Files are decoded
/// on first draw; pixels made in code are uploaded again when their version changes. After the
/// atlas cache is emptied or assets are unloaded, copies not drawn in the next frame are freed.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    readonly GraphicsDevice gd;
    readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Texture> failed = new(ReferenceEqualityComparer.Instance);
    int frame;
    bool sweepAfterFrame;

    sealed class Entry
    {
        public required XTexture2D gpu;
        public int version;
        public int lastUsed;
    }

    readonly TextureStats stats;

    public GpuTextures(GraphicsDevice gd, TextureStats? stats = null)
    {
        this.gd = gd;
        this.stats = stats ?? new TextureStats();
        White = new XTexture2D(gd, 1, 1);
        White.SetData(new[] { XColor.White });
    }

    public XTexture2D White { get; }

    public int Count => entries.Count;

    /// <summary>Frees the copies that the next drawn frame does not use.</summary>
    public void SweepSoon() => sweepAfterFrame = true;

    /// <summary>The GPU copy, or null when the texture cannot be read (logged once).</summary>
    public XTexture2D? Get(Texture? t)
    {
        if (t is null) return White;
        if (entries.TryGetValue(t, out var e))
        {
            if (t is Clinic.Engine.Texture2D code && code.HasPixels && e.version != code.version)
            {
                Upload(code, e.gpu);
                e.version = code.version;
            }
            e.lastUsed = frame;
            return e.gpu;
        }
        if (failed.Contains(t)) return null;
        try
        {
            var gpu = Create(t);
            entries[t] = new Entry { gpu = gpu, version = t.version, lastUsed = frame };
            stats.Added(4L * gpu.Width * gpu.Height);
            return gpu;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or InvalidDataException or UnauthorizedAccessException)
        {
            failed.Add(t);
            Log.Error($"Texture '{t.name}' ({t.filePath ?? "made in code"}) cannot be drawn: {ex.Message}");
            return null;
        }
    }

    XTexture2D Create(Texture t)
    {
        if (t is Clinic.Engine.Texture2D code && code.HasPixels)
        {
            var gpu = new XTexture2D(gd, code.width, code.height);
            Upload(code, gpu);
            return gpu;
        }
        if (t.filePath is null) throw new InvalidOperationException("it has neither a file nor pixels");
        stats.Decoded();
        using var s = File.OpenRead(t.filePath);
        return XTexture2D.FromStream(gd, s, DefaultColorProcessors.PremultiplyAlpha);
    }

    static void Upload(Clinic.Engine.Texture2D code, XTexture2D gpu)
    {
        var src = code.Pixels;
        var data = new XColor[src.Length];
        for (var i = 0; i < src.Length; i++)
        {
            var c = src[i];
            var a = Math.Clamp(c.a, 0f, 1f);
            data[i] = new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
        }
        gpu.SetData(data);
    }

    /// <summary>Ends a drawn frame.</summary>
    public void EndFrame()
    {
        if (sweepAfterFrame)
        {
            sweepAfterFrame = false;
            foreach (var (t, e) in entries.Where(kv => kv.Value.lastUsed != frame).ToArray())
            {
                stats.Removed(4L * e.gpu.Width * e.gpu.Height);
                e.gpu.Dispose();
                entries.Remove(t);
            }
            failed.Clear();
        }
        frame++;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.gpu.Dispose();
        entries.Clear();
        White.Dispose();
    }
}
