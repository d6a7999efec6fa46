namespace Zerin.Platform.UI;

/// <summary>
/// Measures text for layout. Widths must add up: the width of "ab" equals the width of "a" plus the width of "b",
/// so runs of different colours can be placed one after another. Sizes are in the caller's units (canvas units).
/// Called on the engine thread.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance from one baseline to the next at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// Metrics used when no font is loaded (headless runs, tests): every character advances half the font size and
/// a line is 1.2 font sizes high. Deterministic on every machine, so layouts can be asserted.
/// </summary>
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    /// <summary>The shared instance; it has no state.</summary>
    public static FallbackTextMeasurer Instance { get; } = new();

    /// <summary>Advance of one character as a fraction of the font size.</summary>
    public const float CharAdvance = 0.5f;

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        int count = 0;
        foreach (char c in text)
            if (!char.IsLowSurrogate(c)) count++;
        return count * CharAdvance * fontSize;
    }

    public float LineHeight(float fontSize) => LineSpacing * fontSize;
}
