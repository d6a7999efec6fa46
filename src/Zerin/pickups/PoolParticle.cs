using Zerin.Platform;
using Zerin.Platform.Rendering;

namespace Zerin;

/// <summary>
/// Makes a pooled effect restart on each hand-out, looking different each time, and return to its pool when it has
/// run. Add it to the effect's template after the particle emitters: it gathers them when it is created.
/// </summary>
public sealed class PoolParticle : Component
{
    /// <summary>Seconds from hand-out to take-back. 0 or less at creation: the longest emitter duration.</summary>
    public float delay;
    /// <summary>The emitters on this object and its descendants, found when the component was created.</summary>
    public readonly List<ParticleEmitter> pSystems = new();

    protected override void Awake()
    {
        SceneObject.GetComponentsInChildren(pSystems, includeInactive: true);
        // Pools make their instances ahead of need; the particle buffers come with them, not at the first play.
        foreach (var p in pSystems) p.Reserve();
        if (delay > 0) return;
        delay = 0;
        foreach (var p in pSystems) delay = Math.Max(delay, p.Duration);
    }

    /// <summary>Restarts every effect with a fresh seed, then hands itself back after <see cref="delay"/>.
    /// With no delay it goes back to rest during its own hand-out.</summary>
    public void OnSpawn()
    {
        var random = Engine.Random;
        foreach (var p in pSystems)
        {
            p.Stop();
            p.RandomSeed = random.NextUInt();
            p.Play();
        }
        PoolManager.Despawn(SceneObject, delay);
    }
}
