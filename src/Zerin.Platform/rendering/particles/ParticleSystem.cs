namespace Zerin.Platform.Rendering;

/// <summary>
/// Steps every playing <see cref="ParticleEmitter"/> of one engine once a frame after the late frame step, on the game
/// clock, and draws them in the desktop host. Engine thread only.
/// </summary>
public sealed class ParticleSystem : EngineSystem
{
    private readonly List<ParticleEmitter> _emitters = new();
    private IParticleRenderer? _renderer;

    /// <summary>The particle system of <paramref name="engine"/>, made on first use.</summary>
    public static ParticleSystem Of(Engine engine) => engine.GetOrAddSystem(static () => new ParticleSystem());

    /// <summary>Emitters that are playing or have particles in flight.</summary>
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>Particles alive in all emitters.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            foreach (var e in _emitters) n += e.ParticleCount;
            return n;
        }
    }

    internal void Add(ParticleEmitter emitter)
    {
        if (!_emitters.Contains(emitter)) _emitters.Add(emitter);
    }

    internal void Remove(ParticleEmitter emitter) => _emitters.Remove(emitter);

    protected internal override void OnLateFrame()
    {
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < _emitters.Count; i++) _emitters[i].Step(dt);
        // Emitters at rest leave the list until they play again.
        for (int i = _emitters.Count - 1; i >= 0; i--)
            if (!_emitters[i].IsPlaying) _emitters.RemoveAt(i);
    }

    protected internal override void DrawWorld(RenderView view)
    {
        _renderer ??= Engine.Backends.CreateParticleRenderer?.Invoke();
        _renderer?.Draw(view, _emitters);
    }

    protected internal override void Shutdown()
    {
        _emitters.Clear();
        _renderer?.Dispose();
        _renderer = null;
    }
}
