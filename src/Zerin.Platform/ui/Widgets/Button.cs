namespace Zerin.Platform.UI;

/// <summary>
/// A button: a press released over it clicks, calling every listener of <see cref="OnClick"/> in order. Its look
/// comes from the image it tints (pressed, hover and disabled tints). Not interactable: no click, still stops
/// pointers, and pointer-down and pointer-up handlers on its object still hear the touch.
/// Engine thread only.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks as a release over the button would (when interactable and active).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => Click();
}
