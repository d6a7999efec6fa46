using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin;

/// <summary>Tints every particle emitter of an effect, so one pooled explosion serves every team's colour.</summary>
public sealed class ParticleColor : Component
{
    // Gathered anew at each tint, into a kept list: a death must not cost a list.
    private readonly List<ParticleEmitter> _emitters = new();

    // Added after the effect's emitters: one gathering here gives the list its room when the pooled copy is built.
    protected override void Awake()
    {
        SceneObject.GetComponentsInChildren(_emitters, includeInactive: true);
        _emitters.Clear();
    }

    public void SetColor(Color color)
    {
        SceneObject.GetComponentsInChildren(_emitters, includeInactive: true);
        foreach (var emitter in _emitters)
            emitter.StartColor = new Color(color.R, color.G, color.B, emitter.StartColor.A);
        _emitters.Clear();
    }
}
