using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Shared;

/// <summary>The explosion effects of tanks and shells, and the positional sound sources of the arenas.</summary>
internal static class Effects
{
    /// <summary>The tank's death explosion: one instance per tank, replayed at each death.</summary>
    public static Template TankExplosion() => new("TankExplosion", root => Explosion(root, GameSounds.TankExplosion, 70, 1.5f, 9f));

    /// <summary>A shell's burst, carried by the shell until it lands.</summary>
    public static Template ShellExplosion() => new("ShellExplosion", root => Explosion(root, GameSounds.ShellExplosion, 40, 1.0f, 6f));

    private static void Explosion(SceneObject root, AudioClip clip, int burst, float size, float speed)
    {
        var particles = root.AddComponent<ParticleEmitter>();
        particles.BurstCount = burst;
        particles.Lifetime = 0.75f;
        particles.LifetimeVariation = 0.3f;
        particles.Speed = speed;
        particles.SpeedVariation = speed * 0.5f;
        particles.Size = size;
        particles.SizeVariation = size * 0.4f;
        particles.EndSizeScale = 2.2f;
        particles.Drag = 3f;
        particles.Gravity = new Vector3(0, 2f, 0);
        particles.StartColor = Palette.Fire;
        // Fire that cools to embers as it fades; a grey end reads as dust on the sand.
        particles.EndColor = Palette.Ember.WithAlpha(0f);
        particles.Duration = 1.5f;
        particles.PlayOnEnable = false;
        var audio = OneShotAudio(root, 0.9f);
        audio.Clip = clip;
    }

    /// <summary>A positional source for one-shots on <paramref name="o"/>.</summary>
    public static AudioSource OneShotAudio(SceneObject o, float volume)
    {
        var source = o.AddComponent<AudioSource>();
        source.Volume = volume;
        Hearable(source);
        return source;
    }

    /// <summary>Spatial, and loud enough across the camera's view: the listener stands with the player's tank.</summary>
    public static void Hearable(AudioSource source)
    {
        source.Spatial = true;
        source.MinDistance = 8f;
        source.MaxDistance = 150f;
    }
}
