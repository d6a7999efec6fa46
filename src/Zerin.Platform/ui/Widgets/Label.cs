using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>Where text sits in its label's rectangle.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A text label: font size in canvas units, colour, alignment, wrapping, and rich text with
/// <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> spans (a malformed tag shows as written). Labels let pointers through
/// by default. Text that does not fit is not cut; it runs over the rectangle. Engine thread only.
/// </summary>
public sealed class Label : Widget
{
    private string _text = "";
    // Refilled in place at each change: a new text costs the label nothing of its own.
    private readonly List<TextRun> _runs = new(1);
    private TextLayoutResult? _layout;
    private (float Size, float Width, ITextMeasurer? Measurer) _layoutKey;
    // Text set from characters (a clock each frame): kept here and made a string only when something reads it.
    private char[] _pending = Array.Empty<char>();
    private int _pendingLength = -1;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get { Settle(); return _text; }
        set
        {
            value ??= "";
            _pendingLength = -1;
            if (value == _text) return;
            _text = value;
            Reparse();
        }
    }

    /// <summary>Sets <see cref="Text"/> from characters without making a string until the text is read, laid out or
    /// drawn; the same characters again change nothing.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(_pendingLength >= 0 ? _pending.AsSpan(0, _pendingLength) : _text.AsSpan())) return;
        if (_pending.Length < text.Length) _pending = new char[Math.Max(text.Length, 2 * _pending.Length)];
        text.CopyTo(_pending);
        _pendingLength = text.Length;
        _layout = null;
    }

    /// <summary>The text's characters, read without making a string of characters set through
    /// <see cref="SetText"/>; valid until the text changes.</summary>
    public ReadOnlySpan<char> TextSpan => _pendingLength >= 0 ? _pending.AsSpan(0, _pendingLength) : _text.AsSpan();

    private void Settle()
    {
        if (_pendingLength < 0) return;
        _text = new string(_pending, 0, _pendingLength);
        _pendingLength = -1;
        Reparse();
    }

    /// <summary>Font size in canvas units (the height of one line is 1.2 of it).</summary>
    public float FontSize { get; set; } = 24;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Break lines between words to fit the width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Read colour tags; off shows tags as written.</summary>
    public bool RichTextEnabled
    {
        get => _rich;
        set
        {
            if (_rich == value) return;
            _rich = value;
            Settle();
            Reparse();
        }
    }

    private bool _rich = true;

    private void Reparse()
    {
        if (_rich) RichText.Parse(_text, _runs);
        else
        {
            _runs.Clear();
            _runs.Add(new TextRun(_text, null));
        }
        _layout = null;
    }

    /// <summary>The text without colour tags, as a player reads it.</summary>
    public string VisibleText { get { Settle(); return string.Concat(_runs.Select(r => r.Text)); } }

    /// <summary>The text's lines as laid out at the last draw or layout query, in window pixels.</summary>
    public TextLayoutResult Layout(ITextMeasurer measurer)
    {
        Settle();
        float px = FontSize * RectTransform.PixelScale;
        float width = RectTransform.ScreenRect.Width;
        if (_layout == null || _layoutKey != (px, width, measurer))
        {
            _layout = TextLayout.Layout(_runs, px, width, Wrap, measurer);
            _layoutKey = (px, width, measurer);
        }
        return _layout;
    }

    protected internal override void Draw(UiDrawContext context)
    {
        Settle();
        if (_text.Length == 0) return;
        var box = RectTransform.ScreenRect;
        float px = FontSize * RectTransform.PixelScale;
        var layout = Layout(context.Painter.Measurer);
        if (ShadowColor is { } shadow)
        {
            // Every run in the shadow's one colour, a little down and right, so light text reads over a busy scene.
            float d = MathF.Max(1f, px * 0.06f);
            DrawText(context.Painter, new UiRect(box.X + d, box.Y + d, box.Width, box.Height), px, layout, Alignment, Resolve(shadow), plain: true);
        }
        DrawText(context.Painter, box, px, layout, Alignment, Resolve(Color));
    }

    /// <summary>A drop shadow drawn under the text in this colour; none by default.</summary>
    public Color? ShadowColor { get; set; }

    internal static void DrawText(IUiPainter painter, UiRect box, float px, TextLayoutResult layout, TextAlign align, Color color, bool plain = false)
    {
        (float hx, float vy) = Fractions(align);
        float y = box.Y + (box.Height - layout.Height) * vy;
        foreach (LayoutLine line in layout.Lines)
        {
            float x = box.X + (box.Width - line.Width) * hx;
            foreach (PlacedRun run in line.Runs)
            {
                Color c = !plain && run.Rgba is uint rgba ? FromRgba(rgba, color.A) : color;
                painter.DrawText(run.Text, new Vector2(x + run.X, y + (layout.LineHeight - px) / 2), px, c);
            }
            y += layout.LineHeight;
        }
    }

    internal static (float, float) Fractions(TextAlign align) => align switch
    {
        TextAlign.TopLeft => (0, 0), TextAlign.Top => (0.5f, 0), TextAlign.TopRight => (1, 0),
        TextAlign.Left => (0, 0.5f), TextAlign.Center => (0.5f, 0.5f), TextAlign.Right => (1, 0.5f),
        TextAlign.BottomLeft => (0, 1), TextAlign.Bottom => (0.5f, 1), _ => (1, 1),
    };

    private static Color FromRgba(uint rgba, float alpha) =>
        new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f * alpha);
}
