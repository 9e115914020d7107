using Clinic.Tools.ContentBuilder.Imaging;

namespace Clinic.Tools.ContentBuilder.Packing;

/// <summary>
/// One atlas frame: the trimmed pixels, where they sat in the untrimmed picture, the untrimmed size
/// and the pivot as a fraction of the untrimmed size (y down, as TexturePacker writes it).
/// </summary>
public sealed record Sprite(string Name, RgbaImage Image, int OffsetX, int OffsetY, int SourceW, int SourceH, double PivotX, double PivotY)
{
    public bool Trimmed => OffsetX != 0 || OffsetY != 0 || Image.Width != SourceW || Image.Height != SourceH;

    /// <summary>Cuts away fully transparent borders; an empty picture keeps one transparent pixel.</summary>
    public static Sprite Trim(string name, RgbaImage full, double pivotX, double pivotY)
    {
        var bounds = full.OpaqueBounds() ?? new PixelRect(0, 0, 1, 1);
        return new Sprite(name, full.Crop(bounds), bounds.X, bounds.Y, full.Width, full.Height, pivotX, pivotY);
    }

    /// <summary>Same pixels at the same place: such frames can share one rectangle of the page.</summary>
    public bool SameAs(Sprite o) =>
        OffsetX == o.OffsetX && OffsetY == o.OffsetY && SourceW == o.SourceW && SourceH == o.SourceH && Image.SamePixels(o.Image);
}
