namespace Zerin.Platform.Audio;

/// <summary>Where the mixed sound goes: a device, or nowhere. Called on the engine thread only.</summary>
internal interface IAudioBackend : IDisposable
{
    /// <summary>Output samples per second.</summary>
    int SampleRate { get; }

    /// <summary>True when nothing can be heard: the mixer then only advances its voices and skips the mixing work.</summary>
    bool IsSilent { get; }

    /// <summary>Takes the next mono samples of the mix (nominally −1 to 1), one frame's worth of game time.</summary>
    void Submit(ReadOnlySpan<float> samples);
}
