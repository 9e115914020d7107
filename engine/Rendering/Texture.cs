namespace Clinic.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>
/// A picture the backend uploads once and draws from. It is either a picture file, PNG or the
/// content builder's ".pic" (read by the backend; only its size is read here, so a headless run never decodes pixels) or pixels made
/// in code. Pivot and pixels-per-unit matter when the whole texture is drawn as a sprite.
/// </summary>
public abstract class Texture : Asset
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode = FilterMode.Bilinear;

    /// <summary>The picture file this texture is read from, or null when its pixels are made in code.</summary>
    public string? filePath { get; protected set; }

    /// <summary>Normalised pivot with the origin at the top-left, as the content tools write it.</summary>
    public System.Numerics.Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Texture pixels per world unit (2 for an HD variant of a picture, so it keeps the size of the normal one).</summary>
    public float pixelsPerUnit = 1f;

    /// <summary>Grows whenever the pixels change, so the backend knows to upload them again.</summary>
    public int version { get; protected set; }
}

/// <summary>A texture from a file or from pixels set in code (straight, not premultiplied, alpha).</summary>
public sealed class Texture2D : Texture
{
    // Eight bits a channel, as the GPU keeps them: a quarter of what float colours would take.
    byte[]? pixels;

    /// <summary>A texture of <paramref name="w"/> x <paramref name="h"/> pixels, all opaque white until set.</summary>
    public Texture2D(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"A texture is at least 1x1 pixels, not {w}x{h}.");
        width = w;
        height = h;
        pixels = new byte[4L * w * h];
        Array.Fill(pixels, (byte)255);
        name = "Texture2D";
    }

    Texture2D(string name, string file, int w, int h)
    {
        this.name = name;
        filePath = file;
        sourcePath = file;
        width = w;
        height = h;
    }

    /// <summary>A texture backed by a file whose size is known without reading it.</summary>
    public static Texture2D OfFile(string name, string file, int w, int h) => new(name, file, w, h);

    /// <summary>A texture backed by a picture file (a PNG, or the content builder's ".pic"); reads only the size from its header.</summary>
    public static Texture2D FromFile(string name, string path)
    {
        var (w, h) = PictureHeader.ReadSize(path);
        return new Texture2D(name, path, w, h);
    }

    /// <summary>Pixels made in code as straight RGBA bytes, row by row from the top; empty for a file texture.</summary>
    public ReadOnlySpan<byte> Rgba => pixels;

    public bool HasPixels => pixels is not null;

    public void SetPixel(int x, int y, Color c)
    {
        RequirePixels();
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Store(c, (y * width + x) * 4);
    }

    public Color GetPixel(int x, int y)
    {
        RequirePixels();
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        var i = (y * width + x) * 4;
        return new Color(pixels![i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        RequirePixels();
        if (colors.Length * 4 != pixels!.Length) throw new ArgumentException($"Expected {pixels.Length / 4} colours for a {width}x{height} texture, got {colors.Length}.");
        for (var i = 0; i < colors.Length; i++) Store(colors[i], i * 4);
    }

    void Store(Color c, int i)
    {
        pixels![i] = Channel(c.r);
        pixels[i + 1] = Channel(c.g);
        pixels[i + 2] = Channel(c.b);
        pixels[i + 3] = Channel(c.a);
    }

    static byte Channel(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f);

    /// <summary>Makes the changed pixels visible (the backend uploads them before the next draw).</summary>
    public void Apply() => version++;

    void RequirePixels()
    {
        if (pixels is null) throw new InvalidOperationException($"Texture '{name}' comes from a file; its pixels cannot be read or set in code.");
    }
}
