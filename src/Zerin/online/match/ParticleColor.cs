using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin;

/// <summary>Tints every particle emitter of an effect, so one pooled explosion serves every team's colour.</summary>
public sealed class ParticleColor : Component
{
    public void SetColor(Color color)
    {
        foreach (var emitter in SceneObject.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
            emitter.StartColor = new Color(color.R, color.G, color.B, emitter.StartColor.A);
    }
}
