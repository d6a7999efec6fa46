namespace Zerin.Platform.Audio;

/// <summary>How a spatial <see cref="AudioSource"/> gets quieter with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, then volume = minimum distance / distance, which stops falling
    /// at the maximum distance (a natural inverse-distance fall that never quite reaches silence).</summary>
    Logarithmic,
    /// <summary>Full volume up to the minimum distance, then a straight fall to silence at the maximum distance.</summary>
    Linear,
}
