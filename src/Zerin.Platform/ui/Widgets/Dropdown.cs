using System.Numerics;
using Zerin.Platform.Input;

namespace Zerin.Platform.UI;

/// <summary>
/// A closed box showing the chosen option; a click opens the list below it (drawn above every canvas), a click on an
/// option chooses it, a click anywhere else closes it. Keys while focused: Up and Down step through the options
/// (in the open list they move the highlight), Enter opens or chooses, Escape closes. The list opens upward when
/// the window has no room below. <see cref="OnValueChanged"/>
/// hears only real changes of <see cref="Value"/>. Engine thread only.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private readonly List<string> _options = new();
    private int _value;
    private int _highlight;

    public UiEvent<int> OnValueChanged { get; } = new();

    public IReadOnlyList<string> Options => _options;

    /// <summary>Font size of the caption and the options, canvas units.</summary>
    public float FontSize { get; set; } = 22;

    public Color BoxColor { get; set; } = new(0.93f, 0.93f, 0.93f);
    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.12f);
    public Color ListColor { get; set; } = new(0.97f, 0.97f, 0.97f);
    public Color HighlightColor { get; set; } = new(0.75f, 0.85f, 1f);

    /// <summary>Whether the option list is open.</summary>
    public bool IsExpanded { get; private set; }

    /// <summary>The chosen option's index, kept in range (0 with no options). Setting it notifies on a real change.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The text of the chosen option, or "" with none.</summary>
    public string CaptionText => _value < _options.Count ? _options[_value] : "";

    public void SetValueWithoutNotify(int value) => Set(value, false);

    /// <summary>Appends options; the value stays.</summary>
    public void AddOptions(IEnumerable<string> options) => _options.AddRange(options);

    /// <summary>Removes every option; the value goes back to 0 without notifying.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        Collapse();
    }

    private void Set(int value, bool notify)
    {
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        TargetGraphic = this;
    }

    /// <summary>Opens the list (when interactable and there are options).</summary>
    public void Expand()
    {
        if (!Interactable || _options.Count == 0 || IsExpanded) return;
        IsExpanded = true;
        _highlight = _value;
        UiSystem ui = UiSystem.For(Engine);
        ui.SetOpenDropdown(this);
        ui.SetFocus(this);
    }

    public void Collapse()
    {
        if (!IsExpanded) return;
        IsExpanded = false;
        UiSystem ui = UiSystem.For(Engine);
        if (ReferenceEquals(ui.OpenDropdown, this)) ui.SetOpenDropdown(null);
    }

    internal void Choose(int option)
    {
        Collapse();
        Value = option;
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        if (IsExpanded) Collapse(); else Expand();
    }

    protected internal override void OnFocusChanged(bool focused)
    {
        if (!focused) Collapse();
    }

    protected internal override void OnDisable()
    {
        Collapse();
        base.OnDisable();
    }

    protected internal override bool OnKey(Key key)
    {
        if (!Interactable || _options.Count == 0) return false;
        switch (key)
        {
            case Key.Up:
                if (IsExpanded) _highlight = Math.Max(0, _highlight - 1); else Value = _value - 1;
                return true;
            case Key.Down:
                if (IsExpanded) _highlight = Math.Min(_options.Count - 1, _highlight + 1); else Value = _value + 1;
                return true;
            case Key.Enter:
                if (IsExpanded) Choose(_highlight); else Expand();
                return true;
            case Key.Escape:
                if (!IsExpanded) return false;
                Collapse();
                return true;
            default:
                return false;
        }
    }

    /// <summary>Window-pixel rectangle of option <paramref name="index"/> in the open list.</summary>
    public UiRect OptionRect(int index)
    {
        UiRect r = RectTransform.ScreenRect;
        // the list opens upward when there is no room below it
        float listHeight = r.Height * _options.Count;
        bool upward = r.Bottom + listHeight > UiSystem.For(Engine).ScreenSize.Y && r.Top - listHeight >= 0;
        float top = upward ? r.Top - listHeight : r.Bottom;
        return new UiRect(r.X, top + index * r.Height, r.Width, r.Height);
    }

    internal void HoverAt(Vector2 point)
    {
        int i = OptionAt(point);
        if (i >= 0) _highlight = i;
    }

    /// <summary>The option of the open list under a window point, or −1.</summary>
    internal int OptionAt(Vector2 point)
    {
        if (!IsExpanded) return -1;
        for (int i = 0; i < _options.Count; i++)
            if (OptionRect(i).Contains(point)) return i;
        return -1;
    }

    protected internal override void Draw(UiDrawContext context)
    {
        UiRect r = RectTransform.ScreenRect;
        IUiPainter p = context.Painter;
        float k = RectTransform.PixelScale;
        p.FillRoundedRect(r, 8 * k, Resolve(BoxColor.Times(CurrentTint)));
        if (IsFocused) p.StrokeRect(r, 8 * k, 2, Resolve(HighlightColor));
        float px = FontSize * k;
        var textBox = new UiRect(r.X + 12 * k, r.Y, r.Width - r.Height - 12 * k, r.Height);
        DrawCaption(p, CaptionText, textBox, px, Resolve(TextColor));
        // the arrow
        float a = r.Height * 0.18f;
        var c = new Vector2(r.Right - r.Height / 2, r.Center.Y);
        if (IsExpanded) p.FillTriangle(new(c.X - a, c.Y + a / 2), new(c.X + a, c.Y + a / 2), new(c.X, c.Y - a / 2), Resolve(TextColor));
        else p.FillTriangle(new(c.X - a, c.Y - a / 2), new(c.X, c.Y + a / 2), new(c.X + a, c.Y - a / 2), Resolve(TextColor));
    }

    internal void DrawList(UiDrawContext context)
    {
        if (!IsExpanded) return;
        IUiPainter p = context.Painter;
        float k = RectTransform.PixelScale;
        float px = FontSize * k;
        UiRect first = OptionRect(0);
        var whole = new UiRect(first.X, first.Y, first.Width, first.Height * _options.Count);
        p.FillRect(whole, Resolve(ListColor));
        for (int i = 0; i < _options.Count; i++)
        {
            UiRect row = OptionRect(i);
            if (i == _highlight) p.FillRect(row, Resolve(HighlightColor));
            DrawCaption(p, _options[i], new UiRect(row.X + 12 * k, row.Y, row.Width - 24 * k, row.Height), px, Resolve(TextColor));
        }
        p.StrokeRect(whole, 0, 1, Resolve(TextColor.WithAlpha(0.4f)));
    }

    private static void DrawCaption(IUiPainter p, string text, UiRect box, float px, Color color)
    {
        TextLayoutResult layout = TextLayout.Layout(RichText.Parse(text), px, box.Width, false, p.Measurer);
        Label.DrawText(p, box, px, layout, TextAlign.Left, color);
    }
}
