using System.Globalization;
using System.Text;

namespace Zerin.Platform.Net;

/// <summary>
/// What the server accepts as a nickname or a room name, and how client-given text is shown in a log.
/// Nicknames are taken as they stand (spaces count, nothing is trimmed), because the lobby accepts
/// names such as four blanks; room names are trimmed, the same way on create and on join.
/// </summary>
public static class TextRules
{
    /// <summary>Why <paramref name="nickname"/> is refused, or null when it is fine.</summary>
    public static string? NicknameProblem(string nickname, int maxLength)
    {
        if (nickname.Length == 0) return "a nickname cannot be empty";
        if (nickname.Length > maxLength) return $"a nickname has at most {maxLength} characters";
        return VisibleProblem(nickname, "nickname");
    }

    /// <summary>A room name as the server keys it: trimmed of white space at both ends.</summary>
    public static string RoomName(string name) => name.Trim();

    /// <summary>Why the trimmed room name <paramref name="name"/> is refused, or null when it is fine ("" is: the server names it).</summary>
    public static string? RoomNameProblem(string name) => name.Length == 0 ? null : VisibleProblem(name, "room name");

    private static string? VisibleProblem(string text, string what)
    {
        bool visible = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category == UnicodeCategory.Control) return $"a {what} cannot hold control characters";
            if (IsDirectionControl(rune.Value)) return $"a {what} cannot hold text direction overrides";
            if (category != UnicodeCategory.Format) visible = true;
        }
        return visible ? null : $"a {what} needs a visible character";
    }

    /// <summary>Bidirectional embeddings, overrides and isolates: they reorder the text around them.</summary>
    private static bool IsDirectionControl(int c) => c is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    /// <summary>
    /// Client-given text fit for one log line: control characters, direction controls and other
    /// invisible format characters shown as escapes (\n, \u001B), backslashes doubled, at most
    /// <paramref name="maxLength"/> characters of the original kept (a cut ends in "…").
    /// </summary>
    public static string ForLog(string? text, int maxLength = 64)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var b = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        int taken = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (taken >= maxLength)
            {
                b.Append('…');
                break;
            }
            taken += rune.Utf16SequenceLength;
            var category = Rune.GetUnicodeCategory(rune);
            if (rune.Value == '\\') b.Append(@"\\");
            else if (rune.Value == '\n') b.Append(@"\n");
            else if (rune.Value == '\r') b.Append(@"\r");
            else if (rune.Value == '\t') b.Append(@"\t");
            else if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                     or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse)
                b.Append(rune.Value <= 0xFFFF ? $"\\u{rune.Value:X4}" : $"\\U{rune.Value:X8}");
            else b.Append(rune.ToString());
        }
        return b.ToString();
    }
}
