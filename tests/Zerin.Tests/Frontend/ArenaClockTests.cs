/*
 * Pins down the text of ArenaClock.Format for several cultures and magnitudes, through both the
 * overload that returns a string and the one that writes into a span.
 */
using System.Globalization;

namespace Zerin.Tests.Frontend;

public class ArenaClockTests
{
    // General format, at most 7 significant digits, decimal separator of the current culture.
    [Theory]
    [InlineData(0f, "en-US", "0")]
    [InlineData(1.5f, "en-US", "1.5")]
    [InlineData(1.5f, "de-DE", "1,5")]
    [InlineData(65.25f, "fr-FR", "65,25")]
    [InlineData(123.456789f, "en-US", "123.4568")]
    [InlineData(0.0001234f, "en-US", "0.0001234")]
    [InlineData(1234567.75f, "en-US", "1234568")]
    [InlineData(12345678f, "en-US", "1.234568E+07")]
    [InlineData(59.99999f, "en-US", "59.99999")]
    public void WritesUpToSevenSignificantDigitsInTheCurrentCulture(float seconds, string culture, string expected)
    {
        // The culture outlives the test on this thread, so the finally block puts it back even
        // when an assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, ArenaClock.Format(seconds));
            // Sixteen characters hold the longest case, "1.234568E+07" with 12. The returned
            // length cuts off the unused rest.
            Span<char> into = stackalloc char[16];
            Assert.Equal(expected, into[..ArenaClock.Format(seconds, into)].ToString());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
