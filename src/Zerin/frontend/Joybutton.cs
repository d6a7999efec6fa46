using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The fire button: turns touches into the flags the tanks poll. <see cref="Pressed"/> follows the finger;
/// <see cref="Hold"/> rises at the button's first frame step with the finger still down.
/// </summary>
public sealed class Joybutton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool Pressed;
    public bool Hold;

    public void OnPointerDown(PointerEvent e) => Pressed = true;

    public void OnPointerUp(PointerEvent e)
    {
        Pressed = false;
        Hold = false;
    }

    protected override void Update()
    {
        if (Pressed) Hold = true;
    }
}
