using System.Globalization;

namespace Zerin.Platform.UI;

/// <summary>A stretch of label text drawn in one colour.</summary>
/// <param name="Text">The characters, tags removed.</param>
/// <param name="Rgba">The colour from a tag as 0xRRGGBBAA, or null for the label's own colour.</param>
public readonly record struct TextRun(string Text, uint? Rgba);

/// <summary>
/// Parses label text with <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> spans (also <c>#RRGGBBAA</c>; spans may nest).
/// A tag that is malformed or has no partner is kept as literal text, so any string parses; nothing throws.
/// Pure and thread-safe.
/// </summary>
public static class RichText
{
    private const string OpenPrefix = "<color=#";
    private const string CloseTag = "</color>";

    private enum TokenKind { Text, Open, Close }

    private readonly record struct Token(TokenKind Kind, string Raw, uint Rgba);

    /// <summary>Splits <paramref name="text"/> into runs; adjacent runs of the same colour are merged.</summary>
    public static IReadOnlyList<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>Fills <paramref name="runs"/> (emptied first) with the runs of <paramref name="text"/>; text without
    /// tags makes nothing new beyond the list's first growth.</summary>
    internal static void Parse(string? text, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        if (text.IndexOf('<') < 0)
        {
            runs.Add(new TextRun(text, null));
            return;
        }

        List<Token> tokens = Tokenize(text);
        bool[] matched = MatchTags(tokens);

        var colours = new Stack<uint>();
        var pending = new System.Text.StringBuilder();
        uint? pendingColour = null;

        void Emit(string s, uint? colour)
        {
            if (s.Length == 0) return;
            if (pending.Length > 0 && pendingColour != colour)
            {
                runs.Add(new TextRun(pending.ToString(), pendingColour));
                pending.Clear();
            }
            pendingColour = colour;
            pending.Append(s);
        }

        for (int i = 0; i < tokens.Count; i++)
        {
            Token t = tokens[i];
            uint? current = colours.Count > 0 ? colours.Peek() : null;
            if (t.Kind == TokenKind.Text || !matched[i]) Emit(t.Raw, current);
            else if (t.Kind == TokenKind.Open) colours.Push(t.Rgba);
            else colours.Pop();
        }
        if (pending.Length > 0) runs.Add(new TextRun(pending.ToString(), pendingColour));
    }

    /// <summary>The text as shown: tags that parse are removed, malformed ones kept.</summary>
    public static string StripTags(string? text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (TextRun run in Parse(text)) sb.Append(run.Text);
        return sb.ToString();
    }

    private static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        int textStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                Token? tag = TryReadTag(text, i, out int length);
                if (tag is { } found)
                {
                    if (i > textStart) tokens.Add(new Token(TokenKind.Text, text[textStart..i], 0));
                    tokens.Add(found);
                    i += length;
                    textStart = i;
                    continue;
                }
            }
            i++;
        }
        if (textStart < text.Length) tokens.Add(new Token(TokenKind.Text, text[textStart..], 0));
        return tokens;
    }

    private static Token? TryReadTag(string text, int at, out int length)
    {
        length = 0;
        if (at + CloseTag.Length <= text.Length
            && string.Compare(text, at, CloseTag, 0, CloseTag.Length, StringComparison.OrdinalIgnoreCase) == 0)
        {
            length = CloseTag.Length;
            return new Token(TokenKind.Close, text.Substring(at, length), 0);
        }
        if (at + OpenPrefix.Length > text.Length
            || string.Compare(text, at, OpenPrefix, 0, OpenPrefix.Length, StringComparison.OrdinalIgnoreCase) != 0)
            return null;
        int hexStart = at + OpenPrefix.Length;
        int end = text.IndexOf('>', hexStart);
        if (end < 0) return null;
        int digits = end - hexStart;
        if (digits != 6 && digits != 8) return null;
        if (!uint.TryParse(text.AsSpan(hexStart, digits), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return null;
        uint rgba = digits == 6 ? (value << 8) | 0xFF : value;
        length = end + 1 - at;
        return new Token(TokenKind.Open, text.Substring(at, length), rgba);
    }

    // An opening tag counts only with a closing partner after it; the rest stay visible as text.
    private static bool[] MatchTags(List<Token> tokens)
    {
        var matched = new bool[tokens.Count];
        var open = new Stack<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Kind == TokenKind.Open) open.Push(i);
            else if (tokens[i].Kind == TokenKind.Close && open.Count > 0)
            {
                matched[open.Pop()] = true;
                matched[i] = true;
            }
        }
        return matched;
    }
}
