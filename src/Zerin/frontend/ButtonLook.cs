using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// Shows a touch button's state: pressed (the fire button held) or on (reverse engaged) in a brighter colour, a
/// bolder rim and a slightly smaller face, so the player sees at a glance what the button is doing.
/// </summary>
public sealed class ButtonLook : Component
{
    public Func<bool> IsOn = () => false;
    public Color offColor;
    public Color onColor;
    public Label? caption;
    public string offText = "";
    public string onText = "";

    private Image _image = null!;

    protected override void Awake() => _image = GetComponent<Image>()!;

    protected override void LateUpdate()
    {
        bool on = IsOn();
        _image.Color = on ? onColor : offColor;
        _image.OutlineColor = on ? new Color(1, 1, 1, 1) : new Color(1, 1, 1, 0.7f);
        _image.OutlineWidth = on ? 6 : 3;
        _image.RectTransform.Scale = on ? 0.93f : 1f;
        string text = on ? onText : offText;
        if (caption != null && caption.Text != text) caption.Text = text;
    }
}
