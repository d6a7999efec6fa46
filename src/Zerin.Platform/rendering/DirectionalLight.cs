namespace Zerin.Platform.Rendering;

/// <summary>The sun: light travels along its object's forward axis. One per scene is used (the first enabled).</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Light that reaches every face, also those turned away from the sun.</summary>
    public Color Ambient { get; set; } = new(0.36f, 0.38f, 0.45f);
}
