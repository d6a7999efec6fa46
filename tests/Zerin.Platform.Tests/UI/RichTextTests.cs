/*
 * Checks RichText.Parse on colour tags: well-formed spans become runs of text with an optional
 * colour, and malformed tags come back as ordinary text. The tests reduce the runs to their text
 * and Rgba values, so they judge only what a caller would draw. One table feeds the exact-run
 * test, a list of broken inputs feeds the text-preservation test, and the last test mixes both
 * kinds and sends the same string through StripTags.
 */
using Zerin.Platform.UI;

namespace Zerin.Platform.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Packed as RRGGBBAA. A six-digit tag gets alpha FF, so #FF0000 becomes 0xFF0000FF, while
    /// #FF000080 keeps its own 80.
    /// </summary>
    private const uint Red = 0xFF0000FF;
    private const uint Green = 0x00FF00FF;

    /// <summary>
    /// A null colour means no tag applies. Closing an inner tag restores the outer colour,
    /// neighbours of equal colour merge ("x" and "y" give "xy"), and empty input gives no runs
    /// rather than one empty run.
    /// </summary>
    public static TheoryData<string, (string, uint?)[]> WellFormed => new()
    {
        { "plain text", new (string, uint?)[] { ("plain text", null) } },
        { "<color=#FF0000>red</color>", new (string, uint?)[] { ("red", Red) } },
        { "a <color=#FF0000>red</color> b", new (string, uint?)[] { ("a ", null), ("red", Red), (" b", null) } },
        { "<color=#FF0000>r</color><color=#00FF00>g</color>", new (string, uint?)[] { ("r", Red), ("g", Green) } },
        { "<color=#ff0000>lower</color>", new (string, uint?)[] { ("lower", Red) } },
        { "<color=#FF000080>half</color>", new (string, uint?)[] { ("half", 0xFF000080) } },
        { "<color=#FF0000>a<color=#00FF00>b</color>c</color>", new (string, uint?)[] { ("a", Red), ("b", Green), ("c", Red) } },
        { "<color=#FF0000>x</color><color=#FF0000>y</color>", new (string, uint?)[] { ("xy", Red) } },
        { "KILLED BY\n<color=#FF0000>Bob</color>", new (string, uint?)[] { ("KILLED BY\n", null), ("Bob", Red) } },
        { "", Array.Empty<(string, uint?)>() },
    };

    [Theory]
    [MemberData(nameof(WellFormed))]
    public void ParsesSpansMixedWithPlainText(string input, (string, uint?)[] expected)
    {
        var runs = RichText.Parse(input).Select(r => (r.Text, r.Rgba)).ToArray();
        Assert.Equal(expected, runs);
    }

    // A malformed tag must show as written, with the rest of the text intact, and never throw.
    [Theory]
    [InlineData("<color=#FF0000>never closed")]
    [InlineData("stray </color> close")]
    [InlineData("<color=#GG0000>bad hex</color>")]
    [InlineData("<color=#FFF>short</color>")]
    [InlineData("<color=#FF0000 no end")]
    [InlineData("<colour=#FF0000>x</colour>")]
    [InlineData("<<>>< <color=>")]
    [InlineData("<color=#FF0000")]
    [InlineData("<")]
    public void KeepsMalformedTagsAsText(string input)
    {
        var runs = RichText.Parse(input);
        // Joining the runs leaves the parser free to split a malformed input into several pieces.
        Assert.Equal(input, string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Null(r.Rgba));
    }

    [Fact]
    public void ColoursTheWellFormedPartBesideAMalformedTag()
    {
        var runs = RichText.Parse("<color=#FF0000>ok</color> then </color> and <color=#00FF00>open");
        Assert.Equal(new (string, uint?)[] { ("ok", Red), (" then </color> and <color=#00FF00>open", null) },
            runs.Select(r => (r.Text, r.Rgba)).ToArray());
        Assert.Equal("ok then </color> and <color=#00FF00>open", RichText.StripTags("<color=#FF0000>ok</color> then </color> and <color=#00FF00>open"));
    }
}
