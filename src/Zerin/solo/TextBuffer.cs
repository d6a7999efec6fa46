namespace Zerin;

/// <summary>
/// Characters written in place and handed to a label as a span (<c>Label.SetText</c>): a text rebuilt now and then
/// reuses its buffer instead of making a string each time. Numbers are written as string interpolation writes them.
/// </summary>
internal sealed class TextBuffer
{
    private char[] _chars = new char[128];

    public int Length { get; private set; }

    public ReadOnlySpan<char> Span => _chars.AsSpan(0, Length);

    public TextBuffer Clear()
    {
        Length = 0;
        return this;
    }

    public TextBuffer Append(ReadOnlySpan<char> text)
    {
        Grow(text.Length);
        text.CopyTo(_chars.AsSpan(Length));
        Length += text.Length;
        return this;
    }

    public TextBuffer Append(char c)
    {
        Grow(1);
        _chars[Length++] = c;
        return this;
    }

    public TextBuffer Append(int value)
    {
        Span<char> digits = stackalloc char[16];
        value.TryFormat(digits, out int written);
        return Append(digits[..written]);
    }

    public void TrimEnd(char c)
    {
        while (Length > 0 && _chars[Length - 1] == c) Length--;
    }

    public override string ToString() => new(Span);

    private void Grow(int more)
    {
        if (Length + more > _chars.Length) Array.Resize(ref _chars, Math.Max(Length + more, 2 * _chars.Length));
    }
}
