using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>Pulses the image on its object from red to white and back, with a period of π seconds of game time.</summary>
public sealed class LoadingColor : Component
{
    private Image? _image;

    // Looked up while missing rather than once at creation: an image added after this component still pulses.
    protected override void Update()
    {
        _image ??= GetComponent<Image>();
        if (_image == null) return;
        _image.Color = Color.Lerp(Color.Red, Color.White, MathF.Abs(MathF.Sin(Time.Time)));
    }
}
