using Clinic.Tools.ContentBuilder.Imaging;

namespace Clinic.Tools.ContentBuilder.Packing;

public sealed record PackedFrame(Sprite Sprite, PixelRect Frame);

/// <summary>A packed page: its frames' places, and its picture drawn when asked (pages are large, and coded one by one).</summary>
public sealed record AtlasPage(string Name, int Width, int Height, IReadOnlyList<PackedFrame> Frames)
{
    public RgbaImage Draw()
    {
        var image = new RgbaImage(Width, Height);
        DrawInto(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan()));
        return image;
    }

    /// <summary>Draws the page into <paramref name="texels"/> (Width x Height, all 0), four bytes a texel as the frames are.</summary>
    public void DrawInto(Span<uint> texels)
    {
        var drawn = new HashSet<PixelRect>();
        foreach (var f in Frames)
        {
            if (!drawn.Add(f.Frame)) continue;
            var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(f.Sprite.Image.Pixels.AsSpan());
            for (var y = 0; y < f.Frame.H; y++)
            {
                src.Slice(y * f.Frame.W, f.Frame.W).CopyTo(texels.Slice(((f.Frame.Y + y) * Width) + f.Frame.X, f.Frame.W));
            }
        }
    }
}

/// <summary>
/// Packs sprites onto as few pages as they need. Identical frames (a held pose, a blink's open
/// eyes) share one rectangle. Pages are cut to the area used. Sprites may come in groups (a rig's
/// loops, which a scene plays together, and each of its one-off animations): a group's frames
/// share pages only with each other, so drawing one group needs no page of another.
/// </summary>
public static class AtlasPacker
{
    public const int Padding = 2;
    public const int MaxPage = 2048;
    public const int MaxPageHD = 4096;

    /// <summary>The large variant of an atlas, page or texture has its name with this after it.</summary>
    public const string HDSuffix = "_HD";

    /// <summary>Name of page <paramref name="index"/> of an atlas: "cat", "cat-1", ...; the HD variant appends "_HD".</summary>
    public static string PageName(string atlas, int index, bool hd) =>
        (index == 0 ? atlas : $"{atlas}-{index}") + (hd ? HDSuffix : "");

    public static IReadOnlyList<AtlasPage> Pack(string atlas, IReadOnlyList<Sprite> sprites, int maxSize, bool hd, int padding = Padding, Func<Sprite, string>? groupOf = null)
    {
        if (groupOf is null) return PackGroup(atlas, sprites, maxSize, hd, padding, 0);
        var pages = new List<AtlasPage>();
        // Groups in the order their first sprite comes.
        foreach (var group in sprites.GroupBy(groupOf, StringComparer.Ordinal))
        {
            pages.AddRange(PackGroup(atlas, group.ToList(), maxSize, hd, padding, pages.Count));
        }
        return pages;
    }

    private static IReadOnlyList<AtlasPage> PackGroup(string atlas, IReadOnlyList<Sprite> sprites, int maxSize, bool hd, int padding, int firstPage)
    {
        // Group identical frames; the first of each group is the one that is placed.
        var originals = new List<Sprite>();
        var aliasOf = new Dictionary<Sprite, Sprite>(ReferenceEqualityComparer.Instance);
        var byHash = new Dictionary<ulong, List<Sprite>>();
        foreach (var s in sprites)
        {
            var h = Hash(s);
            if (!byHash.TryGetValue(h, out var same)) byHash[h] = same = [];
            var match = same.FirstOrDefault(o => o.SameAs(s));
            if (match is null)
            {
                same.Add(s);
                originals.Add(s);
                aliasOf[s] = s;
            }
            else
            {
                aliasOf[s] = match;
            }
            if (s.Image.Width > maxSize || s.Image.Height > maxSize)
            {
                throw new InvalidOperationException($"frame \"{s.Name}\" is {s.Image.Width}x{s.Image.Height} px, larger than a {maxSize} px page");
            }
        }

        var order = originals
            .OrderByDescending(s => Math.Max(s.Image.Width, s.Image.Height))
            .ThenByDescending(s => s.Image.Width * s.Image.Height)
            .ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        var placed = new Dictionary<Sprite, (int Page, PixelRect Rect)>(ReferenceEqualityComparer.Instance);
        var pageCount = 0;
        while (order.Count > 0)
        {
            // Padding goes after each frame; the extra padding on the bin lets a frame touch the far edge.
            var packer = new MaxRectsPacker(maxSize + padding, maxSize + padding);
            var left = new List<Sprite>();
            foreach (var s in order)
            {
                if (packer.Insert(s.Image.Width + padding, s.Image.Height + padding) is { } r)
                {
                    placed[s] = (pageCount, new PixelRect(r.X, r.Y, s.Image.Width, s.Image.Height));
                }
                else
                {
                    left.Add(s);
                }
            }
            order = left;
            pageCount++;
        }

        var pages = new List<AtlasPage>();
        for (var p = 0; p < pageCount; p++)
        {
            var frames = sprites.Where(s => placed[aliasOf[s]].Page == p)
                .Select(s => new PackedFrame(s, placed[aliasOf[s]].Rect)).ToList();
            var w = RoundUp4(frames.Max(f => f.Frame.Right), maxSize);
            var h = RoundUp4(frames.Max(f => f.Frame.Bottom), maxSize);
            pages.Add(new AtlasPage(PageName(atlas, firstPage + p, hd), w, h, frames));
        }
        return pages;
    }

    private static int RoundUp4(int v, int max) => Math.Min(max, (v + 3) & ~3);

    private static ulong Hash(Sprite s)
    {
        // Only to find candidates, SameAs decides: the pixels eight bytes at a time.
        var h = 1469598103934665603UL ^ (ulong)(s.OffsetX * 31 + s.OffsetY) ^ ((ulong)s.Image.Width << 32) ^ (ulong)s.Image.Height;
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(s.Image.Pixels.AsSpan());
        foreach (var w in words)
        {
            h = (h ^ w) * 1099511628211UL;
            h ^= h >> 29;
        }
        foreach (var b in s.Image.Pixels.AsSpan(words.Length * 8)) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
