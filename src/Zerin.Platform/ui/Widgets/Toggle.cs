using System.Numerics;

namespace Zerin.Platform.UI;

/// <summary>
/// An on/off box: a click flips it. In a <see cref="ToggleGroup"/> a click only switches it on, and switching one on
/// switches the others off, so the group keeps exactly one on. Without a group it is independent.
/// <see cref="OnValueChanged"/> hears only real changes. Caption text comes from a child label.
/// Engine thread only.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public Color BoxColor { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color CheckColor { get; set; } = new(0.2f, 0.55f, 0.95f);

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without telling the listeners (the group's rule still holds).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>The group this toggle belongs to, or none. Joining a group that has one on already switches this off.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_group != null && !value && _isOn && !_group.AllowSwitchOff && !_group.AnyOtherOn(this)) return; // the last one on stays on
        if (_isOn == value) return;
        _isOn = value;
        if (value) _group?.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void SetByGroup(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        IsOn = !_isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        TargetGraphic = this;
    }

    protected internal override void OnDestroy() => Group = null;

    protected internal override void Draw(UiDrawContext context)
    {
        UiRect r = RectTransform.ScreenRect;
        float side = MathF.Min(r.Width, r.Height);
        var box = new UiRect(r.X, r.Center.Y - side / 2, side, side);
        IUiPainter p = context.Painter;
        Color tint = CurrentTint;
        p.FillRoundedRect(box, side * 0.2f, Resolve(BoxColor.Times(tint)));
        if (_isOn)
        {
            float inset = side * 0.22f;
            p.FillRoundedRect(new UiRect(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset), side * 0.12f, Resolve(CheckColor.Times(tint)));
        }
        if (IsFocused) p.StrokeRect(box, side * 0.2f, 2, Resolve(CheckColor));
    }

    protected internal override bool ContainsScreenPoint(Vector2 point) => RectTransform.ScreenRect.Contains(point);
}
