using Zerin.Platform.Audio;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Platform;

/// <summary>Opens the sound output; null, with a reason in <paramref name="problem"/>, when there is none.</summary>
public delegate IAudioOutput? AudioOpener(out string? problem);

/// <summary>
/// The devices a host lends the portable systems: the desktop host hands in its raylib ones, the headless host none
/// (nothing is drawn and sound plays in silence). Each factory is called at most once per system, on the engine
/// thread; what it returns is disposed by that system at shutdown.
/// </summary>
public sealed record EngineBackends
{
    public static EngineBackends None { get; } = new();

    /// <summary>The sound output of the <see cref="AudioSystem"/>; none: silence with one warning.</summary>
    public AudioOpener? OpenAudio { get; init; }

    /// <summary>The painter of a <see cref="UiSystem"/>, made on its first draw; none: widgets are not drawn.</summary>
    public Func<UiSystem, IUiPainter>? CreateUiPainter { get; init; }

    /// <summary>The particle drawer of the <see cref="ParticleSystem"/>, made on its first draw.</summary>
    public Func<IParticleRenderer>? CreateParticleRenderer { get; init; }
}
