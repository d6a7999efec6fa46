namespace Zerin.Platform.Physics;

/// <summary>How a force argument changes a body's velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons applied for one physics step: Δv = F·dt / mass.</summary>
    Force,
    /// <summary>An acceleration applied for one physics step, mass ignored: Δv = a·dt.</summary>
    Acceleration,
    /// <summary>An impulse in newton-seconds, applied at once: Δv = J / mass.</summary>
    Impulse,
    /// <summary>A change of velocity, mass ignored, applied at once.</summary>
    VelocityChange,
}
