/*
 * Checks how RichText.Parse splits text with colour tags into runs, and how RichText.Strip removes
 * the tags. A run without a colour of its own has null, which leaves the choice to the style. Tags
 * count only when they carry six or eight hex digits; other markup stays in the text as written.
 */
namespace Clinic.Engine.Tests.Rendering;

public class RichTextTests
{
    static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>
    /// The same colour as 05c805ff in the markup below, as hex c8 is 200.
    /// </summary>
    static readonly Color Green = new(5 / 255f, 200 / 255f, 5 / 255f, 1);

    [Fact]
    public void The_lock_instruction_prints_its_direction_word_in_green_and_the_rest_in_black()
    {
        var text = string.Format("<color={0}>Swipe with two fingers </color><color={1}>left</color><color={0}>!</color>", "#000000ff", "#05c805ff");
        var runs = RichText.Parse(text);
        Assert.Equal(new[] { new RichRun("Swipe with two fingers ", Black), new RichRun("left", Green), new RichRun("!", Black) }, runs);
    }

    /// <summary>
    /// Closing a nested tag returns to the colour around it, so "c" is red again after the blue
    /// "b". A tag that is never closed colours the text to its end, and empty text gives no runs at
    /// all, not one empty run.
    /// </summary>
    public static TheoryData<string, string[], string?[]> Cases => new()
    {
        // text, run texts, run colours (hex or null for the style's colour)
        { "plain text", new[] { "plain text" }, new string?[] { null } },
        { "a<color=#FF0000FF>b</color>c", new[] { "a", "b", "c" }, new string?[] { null, "#FF0000FF", null } },
        { "<color=#ff000080>half</color>", new[] { "half" }, new string?[] { "#FF000080" } },
        { "<COLOR=#00FF00>six digits</COLOR>", new[] { "six digits" }, new string?[] { "#00FF00FF" } },
        { "<color=#FF0000FF>a<color=#0000FFFF>b</color>c</color>", new[] { "a", "b", "c" }, new string?[] { "#FF0000FF", "#0000FFFF", "#FF0000FF" } },
        { "<color=#FF0000FF>never closed", new[] { "never closed" }, new string?[] { "#FF0000FF" } },
        { "stray</color> close", new[] { "stray</color> close" }, new string?[] { null } },
        { "<color=#12>bad</color>", new[] { "<color=#12>bad</color>" }, new string?[] { null } },
        { "<color=red>named</color>", new[] { "<color=red>named</color>" }, new string?[] { null } },
        { "<b>bold</b> and a < sign", new[] { "<b>bold</b> and a < sign" }, new string?[] { null } },
        { "<color=#FF0000FF", new[] { "<color=#FF0000FF" }, new string?[] { null } },
        { "", Array.Empty<string>(), Array.Empty<string?>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_is_parsed_and_anything_malformed_is_shown_as_written(string text, string[] texts, string?[] colors)
    {
        var runs = RichText.Parse(text);
        Assert.Equal(texts, runs.Select(r => r.text));
        // ToHex writes eight upper-case digits, so the expected values do too, even where the
        // markup is lower case or has six.
        Assert.Equal(colors, runs.Select(r => r.color?.ToHex()));
    }

    [Fact]
    public void Strip_leaves_the_visible_text()
    {
        Assert.Equal("go left now", RichText.Strip("go <color=#05c805ff>left</color> now"));
    }
}
