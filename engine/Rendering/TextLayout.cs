using System.Numerics;

namespace Clinic.Engine;

/// <summary>One stretch of text of one colour placed on a line, in pixels from the block's top-left (y down).</summary>
public readonly record struct PlacedRun(string text, Color? color, Vector2 offset, float width);

/// <summary>
/// Lays text out in lines: line breaks, optional colour markup and optional word wrapping at a
/// width, each line aligned left, centred or right within the block. Used for world text and
/// for GUI labels, headless and in the window alike (only the measurer differs).
/// </summary>
public sealed class TextLayout
{
    public List<PlacedRun> runs { get; } = new();
    public Vector2 size { get; private set; }
    public float lineHeight { get; private set; }
    public int lineCount { get; private set; }

    public static TextLayout Build(string text, Font? font, float fontSize, bool richText, TextAlignment alignment, float wrapWidth, float lineSpacing, ITextMeasurer measurer)
    {
        var layout = new TextLayout();
        var parsed = richText ? RichText.Parse(text) : new List<RichRun> { new(text, null) };
        var lh = measurer.LineHeight(font, fontSize) * (lineSpacing <= 0 ? 1 : lineSpacing);
        layout.lineHeight = lh;

        // Lines as lists of runs; a run never holds a line break.
        var lines = new List<List<RichRun>> { new() };
        foreach (var r in parsed)
        {
            var parts = r.text.Replace("\r\n", "\n").Split('\n');
            for (var i = 0; i < parts.Length; i++)
            {
                if (i > 0) lines.Add(new List<RichRun>());
                if (parts[i].Length > 0) lines[^1].Add(new RichRun(parts[i], r.color));
            }
        }
        if (wrapWidth > 0) lines = Wrap(lines, font, fontSize, wrapWidth, measurer);

        var widths = lines.Select(l => l.Sum(r => measurer.LineWidth(font, fontSize, r.text))).ToList();
        var blockWidth = widths.Count == 0 ? 0 : widths.Max();
        var y = 0f;
        for (var li = 0; li < lines.Count; li++)
        {
            var x = alignment switch
            {
                TextAlignment.Center => (blockWidth - widths[li]) / 2,
                TextAlignment.Right => blockWidth - widths[li],
                _ => 0f,
            };
            foreach (var r in lines[li])
            {
                var w = measurer.LineWidth(font, fontSize, r.text);
                layout.runs.Add(new PlacedRun(r.text, r.color, new Vector2(x, y), w));
                x += w;
            }
            y += lh;
        }
        layout.lineCount = lines.Count;
        layout.size = new Vector2(blockWidth, lines.Count * lh);
        return layout;
    }

    static List<List<RichRun>> Wrap(List<List<RichRun>> lines, Font? font, float size, float width, ITextMeasurer m)
    {
        var result = new List<List<RichRun>>();
        foreach (var line in lines)
        {
            var current = new List<RichRun>();
            var used = 0f;
            foreach (var run in line)
            {
                // Words keep the space before them, so a wrapped line starts without one.
                foreach (var word in SplitWords(run.text))
                {
                    var w = m.LineWidth(font, size, word);
                    if (used > 0 && used + w > width)
                    {
                        result.Add(current);
                        current = new List<RichRun>();
                        var trimmed = word.TrimStart();
                        current.Add(new RichRun(trimmed, run.color));
                        used = m.LineWidth(font, size, trimmed);
                        continue;
                    }
                    current.Add(new RichRun(word, run.color));
                    used += w;
                }
            }
            result.Add(Merge(current));
        }
        return result;
    }

    static IEnumerable<string> SplitWords(string s)
    {
        var start = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (s[i] == ' ' && s[i - 1] != ' ')
            {
                yield return s[start..i];
                start = i;
            }
        }
        if (start < s.Length) yield return s[start..];
    }

    static List<RichRun> Merge(List<RichRun> runs)
    {
        var merged = new List<RichRun>();
        foreach (var r in runs)
        {
            if (merged.Count > 0 && merged[^1].color == r.color) merged[^1] = new RichRun(merged[^1].text + r.text, r.color);
            else merged.Add(r);
        }
        return merged;
    }
}
