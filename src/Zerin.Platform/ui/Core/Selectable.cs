using Zerin.Platform.Input;

namespace Zerin.Platform.UI;

/// <summary>
/// Base of the widgets a player operates (button, slider, toggle, dropdown, text input, joystick): the
/// interactable flag, focus, and the colour tint of the normal, hover, pressed and disabled looks.
/// A widget that is not interactable still stops pointers, but changes nothing. Engine thread only.
/// </summary>
public abstract class Selectable : Widget
{
    public bool Interactable { get; set; } = true;

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color PressedTint { get; set; } = new(0.72f, 0.72f, 0.72f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>The widget tinted by this one's state; by default the first other widget on the object, if any.</summary>
    public Widget? TargetGraphic { get; set; }

    /// <summary>Whether the mouse is over this widget now.</summary>
    public bool IsHovered => UiSystem.For(Engine).IsHovered(SceneObject);

    /// <summary>Whether a pointer (or a key standing in for one) holds a press on this widget now.</summary>
    public bool IsPressed => UiSystem.For(Engine).IsPressed(SceneObject);

    /// <summary>Whether this widget has the keyboard focus (set by pressing it).</summary>
    public bool IsFocused => ReferenceEquals(UiSystem.For(Engine).Focused, this);

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    protected internal override void Awake()
    {
        base.Awake();
        FindTarget();
    }

    protected internal override void Start() => FindTarget();

    protected internal override void OnDisable()
    {
        if (IsFocused) UiSystem.For(Engine).SetFocus(null);
    }

    /// <summary>Focus arrived or left.</summary>
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>A key pressed (or repeated) while focused; true when the widget used it, so the keyboard map skips it.</summary>
    protected internal virtual bool OnKey(Key key) => false;

    private void FindTarget()
    {
        if (TargetGraphic != null) return;
        foreach (Component c in SceneObject.Components)
            if (c is Widget w && c is not Selectable && c is not Canvas) { TargetGraphic = w; return; }
    }
}
