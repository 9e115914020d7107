/*
 * Turns one packed page into indented UTF-8 JSON bytes: an entry per frame, then a "meta" block
 * about the page and its picture. Write does all the work in memory and returns the bytes; Rect is
 * its helper for x, y, w, h objects. Nothing is kept between calls, so each page is written by its
 * own call, with the whole page list passed in for the links between pages.
 */
using System.Globalization;
using System.Text.Json;

namespace Clinic.Tools.ContentBuilder.Packing;

/// <summary>Writes a page as TexturePacker's JSON "hash" form.</summary>
public static class AtlasJson
{
    /// <param name="image">The file name of the page's picture, beside the JSON.</param>
    public static byte[] Write(AtlasPage page, IReadOnlyList<AtlasPage> allPages, double scale, string image)
    {
        using var stream = new MemoryStream();
        // The writer buffers its text and sends it to the stream when disposed, which leaves the
        // stream open. This inner block must therefore end before the closing newline is added, or
        // the newline could land ahead of the JSON.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("frames");
            foreach (var f in page.Frames)
            {
                var s = f.Sprite;
                w.WriteStartObject(s.Name);
                Rect(w, "frame", f.Frame.X, f.Frame.Y, f.Frame.W, f.Frame.H);
                w.WriteBoolean("rotated", false);
                w.WriteBoolean("trimmed", s.Trimmed);
                // Width and height here are the trimmed size, the same as in "frame". A 100x80
                // picture trimmed to 60x50 at (10, 20) gives 10, 20, 60, 50 here and 100x80 in
                // "sourceSize".
                Rect(w, "spriteSourceSize", s.OffsetX, s.OffsetY, s.Image.Width, s.Image.Height);
                w.WriteStartObject("sourceSize");
                w.WriteNumber("w", s.SourceW);
                w.WriteNumber("h", s.SourceH);
                w.WriteEndObject();
                w.WriteStartObject("pivot");
                w.WriteNumber("x", Math.Round(s.PivotX, 5));
                w.WriteNumber("y", Math.Round(s.PivotY, 5));
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("meta");
            w.WriteString("app", "Clinic ContentBuilder");
            w.WriteString("version", "1.0");
            w.WriteString("image", image);
            w.WriteString("format", "RGBA8888");
            w.WriteStartObject("size");
            w.WriteNumber("w", page.Width);
            w.WriteNumber("h", page.Height);
            w.WriteEndObject();
            // TexturePacker writes the scale as text.
            w.WriteString("scale", scale.ToString(CultureInfo.InvariantCulture));
            // A lone page gets no such list. With pages "cat", "cat-1" and "cat-2", the JSON of
            // "cat-1" names "cat.json" and "cat-2.json".
            if (allPages.Count > 1)
            {
                w.WriteStartArray("related_multi_packs");
                foreach (var other in allPages.Where(p => p != page)) w.WriteStringValue(other.Name + ".json");
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static void Rect(Utf8JsonWriter w, string name, int x, int y, int width, int height)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", x);
        w.WriteNumber("y", y);
        w.WriteNumber("w", width);
        w.WriteNumber("h", height);
        w.WriteEndObject();
    }
}
