using System.Numerics;
using Zerin.Platform.Input;

namespace Zerin.Platform.UI;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right). Listeners of
/// <see cref="OnValueChanged"/> hear only real changes, whether made by code, a drag, a press on the track or the
/// arrow keys while focused (one step: 1 with whole numbers, a tenth of the range otherwise). A health bar is a slider
/// that is not interactable, shows no handle, and has a <see cref="FillImage"/> whose colour the game sets.
/// Engine thread only.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float _min;
    private float _max = 1;
    private float _value;
    private bool _whole;
    private int _dragPointer = int.MinValue;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => _min;
        set { if (_min == value) return; _min = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { if (_max == value) return; _max = value; Set(_value, true); }
    }

    /// <summary>Rounds every value to a whole number.</summary>
    public bool WholeNumbers
    {
        get => _whole;
        set { if (_whole == value) return; _whole = value; Set(_value, true); }
    }

    /// <summary>The value, kept in [min, max] (rounded with whole numbers). Setting it notifies on a real change.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Changes the value without telling the listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>An image the slider fills to its value instead of drawing its own fill.</summary>
    public Image? FillImage { get; set; }

    public Color TrackColor { get; set; } = new(0.2f, 0.22f, 0.26f, 0.9f);
    public Color FillColor { get; set; } = new(0.95f, 0.6f, 0.15f);
    public Color HandleColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public bool ShowHandle { get; set; } = true;

    protected internal override void Awake()
    {
        base.Awake();
        // the slider draws itself; it is not a tint target of another widget
        TargetGraphic = this;
    }

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(value)) value = lo;
        float v = Math.Clamp(value, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (FillImage != null) FillImage.FillAmount = NormalizedValue;
        if (notify) OnValueChanged.Invoke(v);
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e)
    {
        if (!Interactable || e.IsKeyboard) return;
        _dragPointer = e.PointerId;
        SetFromPointer(e.Position);
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (!Interactable || e.PointerId != _dragPointer) return;
        SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 p)
    {
        UiRect r = RectTransform.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }

    protected internal override bool OnKey(Key key)
    {
        if (!Interactable) return false;
        float step = _whole ? 1 : (_max - _min) * 0.1f;
        switch (key)
        {
            case Key.Right: case Key.Up: Value = _value + step; return true;
            case Key.Left: case Key.Down: Value = _value - step; return true;
            default: return false;
        }
    }

    protected internal override void Draw(UiDrawContext context)
    {
        if (FillImage != null) FillImage.FillAmount = NormalizedValue;
        UiRect r = RectTransform.ScreenRect;
        IUiPainter p = context.Painter;
        Color tint = CurrentTint;
        float trackHeight = FillImage != null || !ShowHandle ? r.Height : r.Height * 0.45f;
        var track = new UiRect(r.X, r.Center.Y - trackHeight / 2, r.Width, trackHeight);
        p.FillRoundedRect(track, trackHeight / 2, Resolve(TrackColor.Times(tint)));
        if (FillImage == null && NormalizedValue > 0)
            p.FillRoundedRect(track with { Width = track.Width * NormalizedValue }, trackHeight / 2, Resolve(FillColor.Times(tint)));
    }

    protected internal override void DrawAfterChildren(UiDrawContext context)
    {
        if (!ShowHandle) return;
        UiRect r = RectTransform.ScreenRect;
        var centre = new Vector2(r.X + r.Width * NormalizedValue, r.Center.Y);
        float radius = r.Height * 0.55f;
        context.Painter.FillCircle(centre, radius, Resolve(HandleColor.Times(CurrentTint)));
        if (IsFocused) context.Painter.StrokeCircle(centre, radius + 2, 2, Resolve(FillColor));
    }
}
