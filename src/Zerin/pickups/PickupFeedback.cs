using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;

namespace Zerin;

/// <summary>What a spawner's object went through, for its effect and sound.</summary>
public enum PickupEvent
{
    Use,
    Pickup,
    Drop,
    Return,
    Capture,
}

/// <summary>
/// The pooled effect and positional sound of each thing that happens to a spawner's object, shown on every client
/// as the spawner carries out the master's call. A missing effect or clip is simply skipped.
/// </summary>
public sealed class PickupFeedback : Component
{
    public Template?[] effects = new Template?[5];
    public AudioClip?[] clips = new AudioClip?[5];

    // Each pick-up object brings one of each of its effects into their pools when it is made (the match's start),
    // not at its first use mid-match.
    protected override void Awake()
    {
        foreach (var effect in effects)
        {
            if (effect == null) continue;
            int reserved = PoolManager.Pools.TryGetValue(effect, out var pool) && !pool.IsDestroyed ? pool.preLoad : 0;
            PoolManager.Reserve(effect, reserved + 1);
        }
    }

    public void Show(PickupEvent what, Vector3 at)
    {
        int i = (int)what;
        if (i < effects.Length && effects[i] is { } effect) PoolManager.Spawn(effect, at, Quaternion.Identity);
        if (i < clips.Length && clips[i] is { } clip) AudioManager.Play3D(clip, at, 0.05f);
    }
}
