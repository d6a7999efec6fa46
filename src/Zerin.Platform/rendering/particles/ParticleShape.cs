namespace Zerin.Platform.Rendering;

/// <summary>Which directions a <see cref="ParticleEmitter"/> throws its particles in.</summary>
public enum ParticleShape
{
    /// <summary>Every direction alike.</summary>
    Sphere,
    /// <summary>Every direction on the side of the emitter's up (+Y) axis: a blast on the ground.</summary>
    Hemisphere,
    /// <summary>Within <see cref="ParticleEmitter.ConeAngle"/> of the emitter's forward (+Z) axis: a muzzle flash, a jet.</summary>
    Cone,
}
