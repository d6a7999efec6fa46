using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin;

/// <summary>Tints every particle emitter of an effect, so one pooled explosion serves every team's colour.</summary>
public sealed class ParticleColor : Component
{
    // Gathered anew at each tint, into a kept list: a death must not cost a list.
    private readonly List<ParticleEmitter> _emitters = new();

    public void SetColor(Color color)
    {
        SceneObject.GetComponentsInChildren(_emitters, includeInactive: true);
        foreach (var emitter in _emitters)
            emitter.StartColor = new Color(color.R, color.G, color.B, emitter.StartColor.A);
        _emitters.Clear();
    }
}
