namespace Zerin.Platform.Audio;

/// <summary>
/// Where an <see cref="AudioSystem"/> sends its mix: the audio device, nothing (headless), or a recorder of the
/// caller's own (tests, benchmarks, writing the mix to a file) given to <see cref="AudioSystem(IAudioOutput)"/>.
/// Called on the engine thread only, once a frame.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Output samples per second.</summary>
    int SampleRate { get; }

    /// <summary>True when nothing can be heard: the mixer then only advances its voices and skips the mixing work.</summary>
    bool IsSilent { get; }

    /// <summary>Takes the next mono samples of the mix (nominally −1 to 1, louder sums are not clipped here): one
    /// frame's worth of unscaled frame time. The span is valid only during the call.</summary>
    void Submit(ReadOnlySpan<float> samples);
}
