namespace Zerin.Platform.Audio;

/// <summary>The shape of a <see cref="Synth"/> oscillator.</summary>
public enum Waveform
{
    Sine,
    /// <summary>Pulse wave; <c>duty</c> sets the share of the period spent high.</summary>
    Square,
    /// <summary>Rising ramp from −1 to 1 each period.</summary>
    Saw,
    Triangle,
    /// <summary>White noise; the frequency sets how often a new random value is held (sample-and-hold), so low
    /// frequencies give a rumbling, stepped noise. At or above the sample rate it is plain white noise.</summary>
    Noise,
}
