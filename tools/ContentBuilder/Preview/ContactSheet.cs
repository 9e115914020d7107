/*
 * Draws a built anim set as one contact sheet, and reads frames back out of atlas pages. Compose
 * opens the set's JSON, gets its frames by name from ReadFrames, cuts each animation into rows,
 * then paints every cell in a fixed order: background by Shade, picture, pivot mark by Cross.
 * ReadFrames stands on its own and can also return the texels as drawn. Missing JSON properties or
 * frame names are not handled here, so they surface as exceptions.
 */
using System.Text.Json;
using Clinic.Tools.ContentBuilder.Imaging;

namespace Clinic.Tools.ContentBuilder.Preview;

/// <summary>
/// Puts every frame of a built anim set on one picture, one row per animation, read back from the
/// atlas pages and their JSON the way the game reads them (trim offsets applied), with the pivot marked.
/// </summary>
public static class ContactSheet
{
    public static RgbaImage Compose(string contentRoot, string set, bool hd, int maxColumns = 8)
    {
        var anims = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(contentRoot, "anims", set + ".json"))).RootElement;
        // The flag changes only which pages are read. Frame names and animation ranges are shared
        // by both sizes, so the large pages must hold the same frame names.
        var frames = ReadFrames(contentRoot, anims.GetProperty(hd ? "pagesHD" : "pages").EnumerateArray().Select(p => p.GetString()!));
        var names = anims.GetProperty("frames").EnumerateArray().Select(f => f.GetString()!).ToList();
        var rows = new List<List<string>>();
        foreach (var a in anims.GetProperty("animations").EnumerateArray())
        {
            // "start" and "end" are indexes into the frame list and both are included: 4 to 6
            // takes 6 - 4 + 1 = 3 names.
            var range = names.Skip(a.GetProperty("start").GetInt32()).Take(a.GetProperty("end").GetInt32() - a.GetProperty("start").GetInt32() + 1).ToList();
            // A long animation wraps onto further rows: 10 frames at 8 columns give a row of 8 and
            // a row of 2. The step is maxColumns, so it must be at least 1.
            for (var i = 0; i < range.Count; i += maxColumns) rows.Add(range.Skip(i).Take(maxColumns).ToList());
        }
        // The first frame sets the cell size for the whole sheet, while the loop below places each
        // frame by its own source size. The layout relies on all frames of the set having the same
        // untrimmed size.
        var cell = frames[names[0]];
        const int gap = 8;
        // One gap follows each cell and one more leads the row or column. Eight columns and two
        // rows of 100x50 cells need 8 * 108 + 8 = 872 by 2 * 58 + 8 = 124 pixels.
        var sheet = new RgbaImage(
            (Math.Min(maxColumns, rows.Max(r => r.Count)) * (cell.SourceW + gap)) + gap,
            (rows.Count * (cell.SourceH + gap)) + gap);
        sheet.Fill(236, 240, 244, 255);
        for (var r = 0; r < rows.Count; r++)
        {
            for (var c = 0; c < rows[r].Count; c++)
            {
                var f = frames[rows[r][c]];
                var x = gap + (c * (f.SourceW + gap));
                var y = gap + (r * (f.SourceH + gap));
                Shade(sheet, x, y, f.SourceW, f.SourceH, r % 2 == 0 ? (byte)255 : (byte)248);
                sheet.DrawOver(f.Pixels, x + f.OffsetX, y + f.OffsetY);
                // The pivot is a fraction of the untrimmed size, so it is measured from the cell's
                // corner, without the trim offset. It comes last so that the picture doesn't cover
                // it.
                Cross(sheet, x + (int)Math.Round(f.PivotX * f.SourceW), y + (int)Math.Round(f.PivotY * f.SourceH));
            }
        }
        return sheet;
    }

    public sealed record FrameView(RgbaImage Pixels, int OffsetX, int OffsetY, int SourceW, int SourceH, double PivotX, double PivotY);

    /// <summary>
    /// Reads frames out of atlas pages as the game would: the frame rectangle, placed at its trim
    /// offset; in straight RGBA, or <paramref name="asDrawn"/> in the premultiplied texels the game draws.
    /// </summary>
    public static Dictionary<string, FrameView> ReadFrames(string contentRoot, IEnumerable<string> pages, bool asDrawn = false)
    {
        var result = new Dictionary<string, FrameView>(StringComparer.Ordinal);
        foreach (var page in pages)
        {
            var json = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(contentRoot, "atlases", page + ".json"))).RootElement;
            var picture = Path.Combine(contentRoot, "atlases", json.GetProperty("meta").GetProperty("image").GetString()!);
            var image = asDrawn ? PicEncoder.ReadTexels(picture) : PicEncoder.ReadStraight(picture);
            foreach (var f in json.GetProperty("frames").EnumerateObject())
            {
                var fr = f.Value.GetProperty("frame");
                var sss = f.Value.GetProperty("spriteSourceSize");
                var src = f.Value.GetProperty("sourceSize");
                var pv = f.Value.GetProperty("pivot");
                var pixels = image.Crop(new PixelRect(fr.GetProperty("x").GetInt32(), fr.GetProperty("y").GetInt32(), fr.GetProperty("w").GetInt32(), fr.GetProperty("h").GetInt32()));
                // Frames from all pages land in one dictionary; a name met again on a later page
                // replaces the earlier frame.
                result[f.Name] = new FrameView(pixels, sss.GetProperty("x").GetInt32(), sss.GetProperty("y").GetInt32(),
                    src.GetProperty("w").GetInt32(), src.GetProperty("h").GetInt32(), pv.GetProperty("x").GetDouble(), pv.GetProperty("y").GetDouble());
            }
        }
        return result;
    }

    private static void Shade(RgbaImage sheet, int x, int y, int w, int h, byte v)
    {
        var tile = new RgbaImage(w, h);
        tile.Fill(v, v, v, 255);
        sheet.Blit(tile, x, y);
    }

    private static void Cross(RgbaImage sheet, int cx, int cy)
    {
        var dot = new RgbaImage(1, 1, [230, 40, 120, 255]);
        // Each arm reaches 6 pixels either way from the pivot. Every pixel is checked against the
        // sheet, because a pivot near or beyond a cell's border can put part of the mark outside
        // the picture.
        for (var d = -6; d <= 6; d++)
        {
            if (cx + d >= 0 && cx + d < sheet.Width && cy >= 0 && cy < sheet.Height) sheet.Blit(dot, cx + d, cy);
            if (cy + d >= 0 && cy + d < sheet.Height && cx >= 0 && cx < sheet.Width) sheet.Blit(dot, cx, cy + d);
        }
    }
}
