using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>Pulses the image on its object from red to white and back, with a period of π seconds of game time.</summary>
public sealed class LoadingColor : Component
{
    private Image? _image;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        if (_image == null) return;
        _image.Color = Color.Lerp(Color.Red, Color.White, MathF.Abs(MathF.Sin(Time.Time)));
    }
}
