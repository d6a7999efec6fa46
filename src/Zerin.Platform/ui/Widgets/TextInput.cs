using System.Numerics;
using Zerin.Platform.Input;

namespace Zerin.Platform.UI;

/// <summary>
/// A one-line text field. Pressing it starts editing (caret at the end); typed characters come from the keyboard's
/// character queue; Backspace and Delete remove, Left, Right, Home and End move the caret; Enter or Escape, or a
/// press elsewhere, ends editing. <see cref="CharacterLimit"/> (0 = none) counts UTF-16 units and also cuts text set
/// by code. <see cref="OnValueChanged"/> hears every real change, <see cref="OnEndEdit"/> the end of editing.
/// While editing, the keyboard map (WASD, Space, R, Shift, Escape) rests. Engine thread only.
/// </summary>
public sealed class TextInput : Selectable, IPointerClickHandler, IPointerDownHandler
{
    private string _text = "";
    private int _caret;
    private float _scroll;
    private bool _awaitingLowHalf;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public int CharacterLimit { get; set; }
    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 22;
    public Color BoxColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color TextColor { get; set; } = new(0.08f, 0.08f, 0.1f);
    public Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.5f);
    public Color CaretColor { get; set; } = new(0.1f, 0.35f, 0.9f);

    public bool IsEditing { get; private set; }

    /// <summary>Caret position in UTF-16 units, 0 to the text's length.</summary>
    public int CaretPosition => _caret;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = Cut(value, CharacterLimit);
        if (value == _text) return;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (_caret < _text.Length && _caret > 0 && char.IsLowSurrogate(_text[_caret])) _caret--;
        if (notify) OnValueChanged.Invoke(value);
    }

    private static string Cut(string s, int length) =>
        length > 0 && char.IsHighSurrogate(s[length - 1]) ? s[..(length - 1)] : s[..length];

    protected internal override void Awake()
    {
        base.Awake();
        TargetGraphic = this;
    }

    /// <summary>Starts editing with the caret at the end (takes the keyboard focus).</summary>
    public void BeginEdit()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        UiSystem.For(Engine).SetFocus(this);
        if (IsEditing) return;
        IsEditing = true;
        _caret = _text.Length;
    }

    /// <summary>Stops editing and tells <see cref="OnEndEdit"/>; nothing happens when not editing.</summary>
    public void EndEdit()
    {
        if (!IsEditing) return;
        IsEditing = false;
        OnEndEdit.Invoke(_text);
        UiSystem ui = UiSystem.For(Engine);
        if (ReferenceEquals(ui.Focused, this)) ui.SetFocus(null);
    }

    protected internal override void OnFocusChanged(bool focused)
    {
        if (focused) BeginEdit();
        else EndEdit();
    }

    protected internal override void OnDisable()
    {
        EndEdit();
        base.OnDisable();
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => BeginEdit();

    // a press inside text being edited puts the caret at the nearest character boundary
    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (!IsEditing || e.IsKeyboard) return;
        UiRect r = RectTransform.ScreenRect;
        float k = RectTransform.PixelScale;
        float x = e.Position.X - (r.X + 10 * k) + _scroll;
        ITextMeasurer m = UiSystem.For(Engine).TextMeasurer;
        float px = FontSize * k;
        int best = 0;
        float bestDistance = MathF.Abs(x);
        for (int i = 1; i <= _text.Length; i++)
        {
            if (i < _text.Length && char.IsLowSurrogate(_text[i])) continue;
            float d = MathF.Abs(m.MeasureWidth(_text.AsSpan(0, i), px) - x);
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        _caret = best;
    }

    /// <summary>Inserts one typed character at the caret; control characters and a full field ignore it.</summary>
    internal void Type(char c)
    {
        if (!IsEditing || char.IsControl(c)) return;
        // a character outside the basic plane arrives as two halves: room is kept for both, or neither goes in
        if (char.IsLowSurrogate(c))
        {
            if (!_awaitingLowHalf) return;
        }
        else
        {
            int room = char.IsHighSurrogate(c) ? 2 : 1;
            if (CharacterLimit > 0 && _text.Length + room > CharacterLimit) { _awaitingLowHalf = false; return; }
        }
        _awaitingLowHalf = char.IsHighSurrogate(c);
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        OnValueChanged.Invoke(_text);
    }

    protected internal override bool OnKey(Key key)
    {
        if (!IsEditing) return false;
        switch (key)
        {
            case Key.Backspace:
                if (_caret > 0)
                {
                    int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                    _caret -= n;
                    _text = _text.Remove(_caret, n);
                    OnValueChanged.Invoke(_text);
                }
                return true;
            case Key.Delete:
                if (_caret < _text.Length)
                {
                    int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
                    _text = _text.Remove(_caret, n);
                    OnValueChanged.Invoke(_text);
                }
                return true;
            case Key.Left:
                if (_caret > 0) _caret -= _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1;
                return true;
            case Key.Right:
                if (_caret < _text.Length) _caret += char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
                return true;
            case Key.Home: _caret = 0; return true;
            case Key.End: _caret = _text.Length; return true;
            case Key.Enter:
            case Key.Escape:
                EndEdit();
                return true;
            default:
                // every other key belongs to typing (its character comes through the queue)
                return key != Key.F11;
        }
    }

    protected internal override void Draw(UiDrawContext context)
    {
        UiRect r = RectTransform.ScreenRect;
        IUiPainter p = context.Painter;
        float k = RectTransform.PixelScale;
        float px = FontSize * k;
        p.FillRoundedRect(r, 8 * k, Resolve(BoxColor.Times(CurrentTint)));
        if (IsEditing) p.StrokeRect(r, 8 * k, 2, Resolve(CaretColor));

        float pad = 10 * k;
        var inner = new UiRect(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height);
        float textY = r.Center.Y - px * 0.5f;
        if (_text.Length == 0 && !IsEditing)
        {
            p.DrawText(Placeholder, new Vector2(inner.X, textY), px, Resolve(PlaceholderColor));
            return;
        }
        // keep the caret in view by scrolling long text to the left
        float caretX = p.Measurer.MeasureWidth(_text.AsSpan(0, _caret), px);
        if (caretX - _scroll > inner.Width) _scroll = caretX - inner.Width;
        if (caretX - _scroll < 0) _scroll = caretX;
        if (_scroll > 0 && p.Measurer.MeasureWidth(_text, px) - _scroll < inner.Width)
            _scroll = MathF.Max(0, p.Measurer.MeasureWidth(_text, px) - inner.Width);
        p.PushClip(inner);
        p.DrawText(_text, new Vector2(inner.X - _scroll, textY), px, Resolve(TextColor));
        bool caretOn = ((int)(context.RealTime * 2)) % 2 == 0;
        if (IsEditing && caretOn)
        {
            float x = inner.X + caretX - _scroll;
            p.DrawLine(new Vector2(x, textY), new Vector2(x, textY + px), MathF.Max(1, 2 * k), Resolve(CaretColor));
        }
        p.PopClip();
    }
}
