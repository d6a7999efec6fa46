namespace Zerin.Platform.Rendering;

/// <summary>The sun: light travels along its object's forward axis. One per scene is used (the first enabled).</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Light that reaches every face, also those turned away from the sun.</summary>
    public Color Ambient { get; set; } = new(0.36f, 0.38f, 0.45f);

    /// <summary>Whether the sun casts shadows (a shadow map fitted to what the camera sees).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>How much of the sunlight a shadow takes away: 1 leaves only the ambient term.</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>How far from a perspective camera shadows reach, in world units (orthographic views are covered whole).</summary>
    public float ShadowDistance { get; set; } = 60f;
}
