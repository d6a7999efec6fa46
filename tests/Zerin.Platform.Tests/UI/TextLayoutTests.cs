/*
 * Checks how TextLayout.Layout breaks parsed runs into lines and places the runs within them. The
 * fallback measurer gives each character the same width, so the expected breaks and positions
 * follow from arithmetic and not from an installed font.
 */
using Zerin.Platform.UI;

namespace Zerin.Platform.Tests.UI;

public class TextLayoutTests
{
    private static readonly ITextMeasurer Metrics = FallbackTextMeasurer.Instance;

    // font size 10 -> 5 units per character with the fallback metrics
    [Theory]
    [InlineData("one two three", 40f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 1000f, true, new[] { "one two three" })]
    [InlineData("one two three", 40f, false, new[] { "one two three" })]
    [InlineData("line\nbreak", 1000f, false, new[] { "line", "break" })]
    [InlineData("abcdefghij", 20f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab  cd", 20f, true, new[] { "ab", "cd" })]
    [InlineData("", 20f, true, new[] { "" })]
    public void BreaksLines(string text, float width, bool wrap, string[] expected)
    {
        TextLayoutResult layout = TextLayout.Layout(RichText.Parse(text), 10, width, wrap, Metrics);
        Assert.Equal(expected, layout.Lines.Select(l => l.Text).ToArray());
        // Each line is 12 units high at font size 10. Empty text still makes one line, so its
        // height is 12 and not 0.
        Assert.Equal(12f * expected.Length, layout.Height, 3);
    }

    [Fact]
    public void KeepsAWordWholeAcrossColourSpansAndPlacesRunsSideBySide()
    {
        // "xx abcd" needs 35 units and only 25 are there, so it breaks at the blank. "abcd" takes
        // 20 and must stay whole although its colour changes halfway.
        var runs = RichText.Parse("xx ab<color=#FF0000>cd</color>");
        TextLayoutResult layout = TextLayout.Layout(runs, 10, 25, true, Metrics);
        Assert.Equal(new[] { "xx", "abcd" }, layout.Lines.Select(l => l.Text).ToArray());
        var second = layout.Lines[1].Runs;
        Assert.Equal(("ab", 0f, 10f), (second[0].Text, second[0].X, second[0].Width));
        Assert.Equal(("cd", 10f, 10f, (uint?)0xFF0000FF), (second[1].Text, second[1].X, second[1].Width, second[1].Rgba));
        Assert.Equal(10f, layout.Lines[0].Width); // trailing blank left out for alignment
    }
}
