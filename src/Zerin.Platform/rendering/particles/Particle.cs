using System.Numerics;

namespace Zerin.Platform.Rendering;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in world space. Read-only to callers.</summary>
public struct Particle
{
    internal Vector3 _position;
    internal Vector3 _velocity;
    internal float _age;
    internal float _lifetime;
    internal float _size;
    internal Color _color;

    /// <summary>World position.</summary>
    public readonly Vector3 Position => _position;

    /// <summary>World velocity in units per second.</summary>
    public readonly Vector3 Velocity => _velocity;

    /// <summary>Seconds since it was emitted (game time).</summary>
    public readonly float Age => _age;

    /// <summary>Seconds it lives in all.</summary>
    public readonly float Lifetime => _lifetime;

    /// <summary>Share of its life gone, 0 to 1.</summary>
    public readonly float Progress => _lifetime > 0f ? Math.Clamp(_age / _lifetime, 0f, 1f) : 1f;

    /// <summary>Edge length of its square at birth, world units.</summary>
    public readonly float StartSize => _size;

    /// <summary>Colour at birth.</summary>
    public readonly Color StartColor => _color;
}
