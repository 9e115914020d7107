using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Clinic.Desktop;

/// <summary>Reads the finished picture back and writes it as a PNG.</summary>
internal static class Screenshot
{
    /// <summary>Straight RGBA bytes, top row first; the picture is opaque (every pass clears over black).</summary>
    public static byte[] Read(RenderTarget2D picture) => Read(picture.Width, picture.Height, picture.GetData);

    /// <summary>A picture of this size read by <paramref name="getData"/> (a render target's, or the window's back buffer).</summary>
    public static byte[] Read(int width, int height, Action<XColor[]> getData)
    {
        // With SDL's offscreen driver a read-back now and then returns a few rows of an unfinished
        // frame; reading until two reads agree gives the finished one.
        var data = new XColor[width * height];
        var again = new XColor[data.Length];
        getData(again);
        getData(data);
        for (var tries = 0; tries < 8 && !again.AsSpan().SequenceEqual(data); tries++)
        {
            (data, again) = (again, data);
            getData(data);
        }
        var bytes = new byte[data.Length * 4];
        for (var i = 0; i < data.Length; i++)
        {
            bytes[i * 4] = data[i].R;
            bytes[i * 4 + 1] = data[i].G;
            bytes[i * 4 + 2] = data[i].B;
            bytes[i * 4 + 3] = 255;
        }
        return bytes;
    }

    public static void WritePng(GraphicsDevice gd, int width, int height, byte[] rgba, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var tex = new Texture2D(gd, width, height);
        tex.SetData(rgba);
        var tmp = full + ".part";
        using (var f = File.Create(tmp)) tex.SaveAsPng(f, width, height);
        File.Move(tmp, full, overwrite: true);
    }
}
