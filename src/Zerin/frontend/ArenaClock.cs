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
}
