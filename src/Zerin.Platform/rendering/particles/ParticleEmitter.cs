using System.Numerics;

namespace Zerin.Platform.Rendering;

/// <summary>
/// A CPU particle effect: on <see cref="Play"/> it throws <see cref="BurstCount"/> particles at once, then
/// <see cref="EmissionRate"/> per second for <see cref="Duration"/> seconds (again each cycle when it loops). Particles
/// fly in world space from the emitter's position with their start speed, fall with <see cref="Gravity"/>, slow with
/// <see cref="Drag"/>, and die after their lifetime; the desktop host draws them as camera-facing squares.
/// Simulated once a frame on the game clock (scaled time: a paused game freezes its effects), after the late frame
/// step. With the same <see cref="RandomSeed"/> and the same frame times, an effect plays exactly the same way.
/// Deactivating or disabling the emitter stops it and clears its particles. Engine thread only; no allocation while
/// playing once the particle buffer exists.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private ParticleSystem? _system;
    private uint _seed;
    private ulong _rng;
    private float _time;
    private double _emitDebt;
    private bool _emitting;
    private int _maxParticles = 500;

    /// <summary>Seconds of emission in one cycle (the "configured duration"); 0 or less emits the burst only.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts a new cycle (with a new burst) every <see cref="Duration"/> seconds until stopped. Needs a
    /// positive duration. Off by default.</summary>
    public bool Loop { get; set; }

    /// <summary>Particles thrown at once at the start of each cycle.</summary>
    public int BurstCount { get; set; } = 30;

    /// <summary>Particles per second during the cycle, on top of the burst.</summary>
    public float EmissionRate { get; set; }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Random spread of the lifetime as a share of it, 0 to 1 (0.2: from 0.8 to 1.2 × <see cref="Lifetime"/>).</summary>
    public float LifetimeVariation { get; set; }

    /// <summary>Start speed in units per second.</summary>
    public float Speed { get; set; } = 5f;

    /// <summary>Random spread of the start speed as a share of it, 0 to 1.</summary>
    public float SpeedVariation { get; set; }

    /// <summary>Edge length of a particle's square at birth, world units.</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>Random spread of the start size as a share of it, 0 to 1.</summary>
    public float SizeVariation { get; set; }

    /// <summary>Size at the end of life as a multiple of the start size (below 1 shrinks, above grows).</summary>
    public float EndSizeScale { get; set; } = 1f;

    /// <summary>Acceleration in world units per second², e.g. (0, −9.81, 0).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Share of velocity lost per second (0 none; 2 loses most of it within a second).</summary>
    public float Drag { get; set; }

    /// <summary>Colour at birth. Changing it affects particles emitted from then on.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the end of life, blended from the start colour; none keeps the start colour (and fades its
    /// alpha out when <see cref="FadeOut"/>).</summary>
    public Color? EndColor { get; set; }

    /// <summary>Without an <see cref="EndColor"/>: alpha falls to 0 over each particle's life.</summary>
    public bool FadeOut { get; set; } = true;

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    /// <summary>Cone shape: half angle in degrees around the forward axis.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start up to this far from the emitter (in their direction of flight), world units.</summary>
    public float Radius { get; set; }

    /// <summary>Plays the effect each time the emitter becomes enabled on an active object. Off by default.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Draw the particles additively (fire, sparks) instead of alpha-blended (smoke, dust).</summary>
    public bool Additive { get; set; }

    /// <summary>The seed of the next <see cref="Play"/>. Setting it turns <see cref="UseAutoRandomSeed"/> off, so the
    /// effect repeats exactly. With auto seeding on, each Play draws a fresh seed from the engine's random generator
    /// and stores it here.</summary>
    public uint RandomSeed
    {
        get => _seed;
        set { _seed = value; UseAutoRandomSeed = false; }
    }

    /// <summary>Each Play takes a fresh seed from <see cref="Engine.Random"/> (repeatable per engine seed). On by
    /// default; setting <see cref="RandomSeed"/> turns it off.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>Most particles alive at once; further emission is dropped. The buffer grows towards it only as far as
    /// the effect needs (a 40-particle burst keeps 40), so short-lived effects stay small.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            if (_particles.Length > _maxParticles) Resize(_maxParticles);
        }
    }

    /// <summary>True from Play until the cycle is over and the last particle has died (or until Stop with clearing).</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>True while the cycle runs and new particles may come.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _time;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, valid until the next frame step or call on this emitter.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// Restarts the effect from the beginning: clears the old particles, seeds the random sequence (a fresh seed when
    /// <see cref="UseAutoRandomSeed"/>), and throws the burst at once. Does nothing while the emitter is not active
    /// and enabled.
    /// </summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        if (UseAutoRandomSeed) _seed = Engine.Random.NextUInt();
        _rng = _seed * 0x9E3779B97F4A7C15UL + 0xD1B54A32D192ED03UL;
        _count = 0;
        _time = 0f;
        _emitDebt = 0;
        _emitting = true;
        (_system ??= ParticleSystem.Of(Engine)).Add(this);
        Emit(BurstCount);
    }

    /// <summary>
    /// Sizes the particle buffer now to what the first burst would make it: an effect made up front (a pooled
    /// explosion) then plays for the first time without garbage. The particles are the same either way.
    /// </summary>
    public void Reserve()
    {
        if (_particles.Length == 0 && _maxParticles > 0) Grow(Math.Max(0, BurstCount));
    }

    /// <summary>Stops emitting. The particles in flight live out their lifetimes unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle at once; emission goes on if it was running.</summary>
    public void Clear() => _count = 0;

    /// <summary>Throws <paramref name="count"/> particles now, as a burst does, whether or not the effect plays.
    /// Does nothing while the emitter is not active and enabled.</summary>
    public void Emit(int count)
    {
        if (!IsActiveAndEnabled || count <= 0) return;
        if (_count + count > _particles.Length && _particles.Length < _maxParticles) Grow(_count + count);
        (_system ??= ParticleSystem.Of(Engine)).Add(this);
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            var dir = Direction(rotation);
            ref var p = ref _particles[_count++];
            p._position = origin + dir * (Radius > 0f ? Radius * Next01() : 0f);
            p._velocity = dir * (Speed * Vary(SpeedVariation));
            p._age = 0f;
            p._lifetime = Math.Max(0f, Lifetime * Vary(LifetimeVariation));
            p._size = Math.Max(0f, Size * Vary(SizeVariation));
            p._color = StartColor;
        }
    }

    /// <summary>The drawing size of a particle now.</summary>
    public float SizeOf(in Particle p) => p._size * (1f + (EndSizeScale - 1f) * p.Progress);

    /// <summary>The drawing colour of a particle now.</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.Progress;
        if (EndColor is { } end) return Color.Lerp(p._color, end, t);
        return FadeOut ? p._color.WithAlpha(p._color.A * (1f - t)) : p._color;
    }

    /// <summary>One frame step of <paramref name="dt"/> game seconds: age and move the particles, drop the dead,
    /// then emit what the cycle calls for.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0f) return;
        float drag = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        var g = Gravity * dt;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p._age += dt;
            if (p._age >= p._lifetime)
            {
                _particles[i] = _particles[--_count]; // order is not kept; the sequence is still repeatable
                continue;
            }
            p._velocity = (p._velocity + g) * drag;
            p._position += p._velocity * dt;
            i++;
        }
        if (!_emitting) return;

        float before = _time;
        _time += dt;
        float duration = Duration;
        if (duration <= 0f) { _emitting = false; return; }
        // Continuous emission up to the end of the cycle; a loop then starts the next cycle with its burst.
        float until = Math.Min(_time, duration);
        EmitRate(until - before);
        while (_time >= duration)
        {
            if (!Loop) { _time = duration; _emitting = false; return; }
            _time -= duration;
            Emit(BurstCount);
            EmitRate(Math.Min(_time, duration));
        }
    }

    private void EmitRate(float seconds)
    {
        if (EmissionRate <= 0f || seconds <= 0f) return;
        _emitDebt += EmissionRate * (double)seconds;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
    }

    private Vector3 Direction(Quaternion rotation)
    {
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                // Uniform over the spherical cap of the cone.
                float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * Rotations.Deg2Rad);
                float z = 1f - Next01() * (1f - cosMax);
                float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
                float phi = Next01() * MathF.Tau;
                return Vector3.Transform(new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z), rotation);
            }
            case ParticleShape.Hemisphere:
            {
                var d = UnitSphere();
                return Vector3.Transform(d with { Y = MathF.Abs(d.Y) }, rotation);
            }
            default:
                return UnitSphere();
        }
    }

    private Vector3 UnitSphere()
    {
        float z = Next01() * 2f - 1f;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        float phi = Next01() * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private float Vary(float variation)
    {
        float v = Math.Clamp(variation, 0f, 1f);
        return v == 0f ? 1f : 1f + (Next01() * 2f - 1f) * v;
    }

    private float Next01()
    {
        // splitmix64: each emitter has its own sequence, so one effect never shifts another's randomness.
        ulong z = _rng += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / (1 << 24));
    }

    // First sized to a cycle's burst plus what the rate adds over a lifetime; doubled when that proves short.
    private void Grow(int needed)
    {
        double perLife = Math.Max(0f, EmissionRate) * (double)Math.Max(0f, Lifetime) * (1 + Math.Clamp(LifetimeVariation, 0f, 1f));
        long estimate = Math.Max(0, BurstCount) + (long)Math.Ceiling(Math.Min(perLife, int.MaxValue));
        long size = Math.Max(needed, _particles.Length == 0 ? estimate : _particles.Length * 2L);
        Resize((int)Math.Min(size, _maxParticles));
    }

    private void Resize(int length)
    {
        var next = new Particle[length];
        _count = Math.Min(_count, next.Length);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        _emitting = false;
        _count = 0;
        _system?.Remove(this);
    }
}
