using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>The reverse button: each touch raises <see cref="changed"/>, which the tank clears when it toggles reverse.</summary>
public sealed class BackButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool changed;

    public void OnPointerDown(PointerEvent e) => changed = true;

    public void OnPointerUp(PointerEvent e) { }
}
