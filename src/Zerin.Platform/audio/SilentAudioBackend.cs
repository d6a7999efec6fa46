namespace Zerin.Platform.Audio;

/// <summary>The headless twin of the audio device: takes nothing, plays nothing.</summary>
internal sealed class SilentAudioBackend : IAudioOutput
{
    public int SampleRate => AudioSystem.OutputSampleRate;
    public bool IsSilent => true;
    public void Submit(ReadOnlySpan<float> samples) { }
    public void Dispose() { }
}
