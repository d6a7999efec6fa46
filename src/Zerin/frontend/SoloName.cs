namespace Zerin;

/// <summary>The rule a solo name must pass on the start screen before the arena starts.</summary>
internal static class SoloName
{
    /// <summary>
    /// True when <paramref name="text"/> may be used as the solo name: at least 3 UTF-16 units and not exactly three
    /// blanks. The text is taken as typed; a longer run of blanks passes.
    /// </summary>
    public static bool IsAccepted(string? text)
    {
        if (text == null || text.Length < 3) return false;
        return text != "   ";
    }
}
