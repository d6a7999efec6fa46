using System.Numerics;
using Zerin.Platform.Audio;
using Zerin.Platform.Rendering;

namespace Zerin;

/// <summary>The death effect shared by both health components: one effect object per tank, moved and replayed.</summary>
internal static class TankExplosion
{
    public static void Play(ParticleEmitter particles, AudioSource audio, Vector3 at)
    {
        particles.Transform.Position = at;
        particles.SceneObject.SetActive(true);
        particles.Play();
        audio.Play();
    }
}
