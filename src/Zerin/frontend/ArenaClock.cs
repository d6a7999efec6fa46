using System.Globalization;

namespace Zerin;

/// <summary>The text of an arena's running-time label.</summary>
internal static class ArenaClock
{
    /// <summary>
    /// <paramref name="seconds"/> in the general format with up to 7 significant digits, in the current culture's
    /// number format (so "12.5" in English, "12,5" in German).
    /// </summary>
    public static string Format(float seconds) => seconds.ToString("G7", CultureInfo.CurrentCulture);

    /// <summary><see cref="Format(float)"/> written into <paramref name="into"/> (room for 16 characters is
    /// enough); returns the characters written.</summary>
    public static int Format(float seconds, Span<char> into) =>
        seconds.TryFormat(into, out int written, "G7", CultureInfo.CurrentCulture) ? written : 0;
}
