namespace Clinic.Engine;

/// <summary>A stretch of text with the colour the markup gives it (null: the style's colour).</summary>
public readonly record struct RichRun(string text, Color? color);

/// <summary>
/// The label markup: "&lt;color=#RRGGBBAA&gt;...&lt;/color&gt;" (also "#RRGGBB"; hex digits in
/// either case; tags nest). Anything that is not a well-formed tag is shown as written: an
/// unknown tag, a malformed colour, a closing tag with nothing open. A tag left open colours
/// the rest of the text.
/// </summary>
public static class RichText
{
    const string Open = "<color=";
    const string Close = "</color>";

    public static List<RichRun> Parse(string text)
    {
        var runs = new List<RichRun>();
        var stack = new Stack<Color>();
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0) return;
            Color? c = stack.Count > 0 ? stack.Peek() : null;
            if (runs.Count > 0 && runs[^1].color == c) runs[^1] = new RichRun(runs[^1].text + sb, c);
            else runs.Add(new RichRun(sb.ToString(), c));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                if (Matches(text, i, Open))
                {
                    var end = text.IndexOf('>', i + Open.Length);
                    if (end > 0)
                    {
                        var value = text[(i + Open.Length)..end].Trim().Trim('"');
                        if (value.StartsWith('#') && value.Length is 7 or 9 && Color.TryParseHex(value, out var c))
                        {
                            Flush();
                            stack.Push(c);
                            i = end + 1;
                            continue;
                        }
                    }
                }
                else if (Matches(text, i, Close) && stack.Count > 0)
                {
                    Flush();
                    stack.Pop();
                    i += Close.Length;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.text));

    static bool Matches(string s, int at, string tag) =>
        at + tag.Length <= s.Length && string.Compare(s, at, tag, 0, tag.Length, StringComparison.OrdinalIgnoreCase) == 0;
}
