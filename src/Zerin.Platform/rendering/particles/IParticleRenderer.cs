namespace Zerin.Platform.Rendering;

/// <summary>Draws the live particles of the playing emitters inside the 3-D pass (a host's backend).</summary>
public interface IParticleRenderer : IDisposable
{
    void Draw(RenderView view, IReadOnlyList<ParticleEmitter> emitters);
}
