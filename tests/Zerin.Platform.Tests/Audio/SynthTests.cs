/*
 * Checks the sound generators, filters and buffer tools of Synth, and the AudioClip that holds
 * their result. No engine or frame is involved: a test makes a float array, often passes it
 * through a function that changes it in place, and measures it with Peak, Rms and Frequency or
 * compares it sample by sample. Random noise is tested through fixed seeds and statistics.
 * Generators work at 44100 samples per second unless told otherwise, and the index arithmetic
 * below relies on that.
 */
using Zerin.Platform.Audio;
using static Zerin.Platform.Tests.Audio.SignalMeasure;

namespace Zerin.Platform.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// The expected length is seconds × rate, for example 0.2 × 22050 = 4410. Zero and negative
    /// lengths give an empty array and no exception.
    /// </summary>
    public static TheoryData<string, Func<float[]>, int> Generators => new()
    {
        { "tone 1 s at 44100", () => Synth.Tone(Waveform.Sine, 440, 1f), 44100 },
        { "tone 0.2 s at 22050", () => Synth.Tone(Waveform.Square, 440, 0.2f, sampleRate: 22050), 4410 },
        { "sweep 0.5 s", () => Synth.Sweep(Waveform.Saw, 100, 900, 0.5f), 22050 },
        { "noise 0.1 s at 8000", () => Synth.Noise(0.1f, sampleRate: 8000), 800 },
        { "silence 2 s", () => Synth.Silence(2f), 88200 },
        { "zero length", () => Synth.Tone(Waveform.Sine, 440, 0f), 0 },
        { "negative length", () => Synth.Noise(-1f), 0 },
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void GeneratorLengthFollowsSecondsAndRate(string _, Func<float[]> make, int expected) =>
        Assert.Equal(expected, make().Length);

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 440f)]
    [InlineData(Waveform.Saw, 440f)]
    [InlineData(Waveform.Triangle, 440f)]
    [InlineData(Waveform.Sine, 55f)]
    [InlineData(Waveform.Square, 2000f)]
    public void OscillatorHasItsFrequencyAndAmplitude(Waveform wave, float hz)
    {
        var s = Synth.Tone(wave, hz, 1f, amplitude: 0.5f);
        // A buffer of one second makes the count of crossings equal to the frequency. The margin
        // of 2 covers a crossing lost at either edge.
        Assert.InRange(Frequency(s, 44100), hz - 2, hz + 2);
        Assert.InRange(Peak(s), 0.45f, 0.5f + 1e-5f);
        Assert.InRange(s.Average(), -0.02, 0.02); // no DC offset
    }

    [Fact]
    public void SweepGlidesFromStartToEndFrequency()
    {
        const int rate = 44100;
        var s = Synth.Sweep(Waveform.Sine, 200, 800, 2f, sampleRate: rate);
        // A fifth of a second is a tenth of the 2 s sweep. In a window this short one crossing is
        // worth 5 Hz, which is why the ranges are wide.
        int tenth = rate / 5;
        double first = Frequency(s.AsSpan(0, tenth), rate), last = Frequency(s.AsSpan(s.Length - tenth), rate);
        Assert.InRange(first, 190, 240);   // exponential: stays near the start early on
        Assert.InRange(last, 740, 810);
        // Exponential glide: halfway in time is the geometric middle (400 Hz), not the arithmetic one (500 Hz).
        Assert.InRange(Frequency(s.AsSpan(s.Length / 2 - tenth / 2, tenth), rate), 370, 430);
        var straight = Synth.Sweep(Waveform.Sine, 200, 800, 2f, sampleRate: rate, exponential: false);
        Assert.InRange(Frequency(straight.AsSpan(straight.Length / 2 - tenth / 2, tenth), rate), 470, 530);
    }

    /// <summary>
    /// Uniform noise between -a and a has an RMS of a / √3, here 0.8 / 1.732 = 0.46. Equal seeds
    /// must give equal arrays, and seed 0 must give audible noise as well.
    /// </summary>
    [Fact]
    public void NoiseIsRepeatableFromItsSeedAndCentred()
    {
        var a = Synth.Noise(0.5f, 0.8f, seed: 7);
        Assert.Equal(a, Synth.Noise(0.5f, 0.8f, seed: 7));
        Assert.NotEqual(a, Synth.Noise(0.5f, 0.8f, seed: 8));
        Assert.InRange(Peak(a), 0.75f, 0.8f);
        Assert.InRange(a.Average(), -0.02, 0.02);
        Assert.InRange(Rms(a), 0.8 / Math.Sqrt(3) * 0.95, 0.8 / Math.Sqrt(3) * 1.05); // uniform distribution
        Assert.Equal(Synth.Noise(0.1f, seed: 0), Synth.Noise(0.1f, seed: 0)); // seed 0 still works
        Assert.NotEqual(0f, Peak(Synth.Noise(0.1f, seed: 0)));
    }

    [Fact]
    public void LowRateNoiseHoldsItsValues()
    {
        var s = Synth.Tone(Waveform.Noise, 100, 1f, seed: 3);
        int changes = 0;
        for (int i = 1; i < s.Length; i++) if (s[i] != s[i - 1]) changes++;
        // A hundred held values in one second have 99 changes between them; the range leaves room
        // for equal neighbours and for the edges.
        Assert.InRange(changes, 95, 101);
    }

    /// <summary>
    /// The buffer lasts 1 s and the 0.2 s release is placed at its end, so it begins at 0.8. At 0.9
    /// half of the 0.5 sustain level is left, which is 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.5f)]   // half way up the attack
    [InlineData(0.15f, 0.75f)]  // half way down the decay to the 0.5 sustain
    [InlineData(0.5f, 0.5f)]    // sustain
    [InlineData(0.9f, 0.25f)]   // half way through the release
    [InlineData(0.9999f, 0f)]   // silent at the very end
    public void EnvelopeShapesAttackDecaySustainRelease(float t, float expected)
    {
        var s = Enumerable.Repeat(1f, 44100).ToArray();
        Synth.ApplyEnvelope(s, new Envelope(0.1f, 0.1f, 0.5f, 0.2f));
        Assert.Equal(expected, s[(int)(t * 44100)], 0.01f);
    }

    [Fact]
    public void EnvelopeShorterThanItsStagesStillEndsSilent()
    {
        // A note shorter than attack + release: the release starts at once from wherever the attack got.
        var s = Enumerable.Repeat(1f, 4410).ToArray(); // 0.1 s
        Synth.ApplyEnvelope(s, new Envelope(0.5f, 0f, 1f, 0.3f));
        Assert.Equal(0f, s[^1], 0.01f);
        Assert.True(s.All(v => v >= 0f && v <= 1f));
    }

    [Fact]
    public void DecayHalvesEveryHalfLife()
    {
        var s = Enumerable.Repeat(1f, 44100).ToArray();
        Synth.Decay(s, 0.25f);
        Assert.Equal(0.5f, s[11025], 0.01f);
        // One second is four half-lives of 0.25 s, so the level is 1/2^4 = 0.0625.
        Assert.Equal(0.0625f, s[44099], 0.01f);
    }

    /// <summary>
    /// The bounds follow from filter slopes. Three octaves above its cutoff a one-pole filter
    /// passes about 1/√65 = 0.12, and a second-order one about 1/64 or less. At the cutoff itself
    /// the biquad's gain is about its q, here 4.
    /// </summary>
    public static TheoryData<string, Action<float[]>, float, double, double> Filters => new()
    {
        // name, filter, tone Hz, lowest and highest expected RMS ratio out/in
        { "one-pole keeps lows", s => Synth.LowPass(s, 1000), 100, 0.95, 1.01 },
        { "one-pole cuts highs", s => Synth.LowPass(s, 1000), 8000, 0.05, 0.2 },
        { "biquad keeps lows", s => Synth.BiquadLowPass(s, 1000), 100, 0.95, 1.01 },
        { "biquad cuts highs steeply", s => Synth.BiquadLowPass(s, 1000), 8000, 0.0, 0.03 },
        { "biquad resonance boosts the cutoff", s => Synth.BiquadLowPass(s, 1000, q: 4), 1000, 2.5, 4.5 },
        { "cutoff above Nyquist passes all", s => Synth.LowPass(s, 30000), 8000, 0.999, 1.001 },
        { "closing sweep darkens the tail", s => Synth.LowPassSweep(s, 20000, 200), 4000, 0.3, 0.8 },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void LowPassFiltersPassLowsAndCutHighs(string _, Action<float[]> filter, float hz, double min, double max)
    {
        var s = Synth.Tone(Waveform.Sine, hz, 1f);
        // The first 4410 samples (0.1 s) are left out before and after, so the filter's settling
        // does not disturb the ratio.
        double before = Rms(s.AsSpan(4410));
        filter(s);
        Assert.InRange(Rms(s.AsSpan(4410)) / before, min, max);
    }

    [Fact]
    public void MixAndMixIntoAddLayersAtTheirOffsets()
    {
        // The result is as long as the longest layer; shorter layers simply stop adding.
        var mix = Synth.Mix(new[] { 1f, 1f, 1f }, new[] { 0.5f });
        Assert.Equal(new[] { 1.5f, 1f, 1f }, mix);
        var dest = new float[4];
        Synth.MixInto(dest, new[] { 1f, 2f, 3f }, gain: 2f, offset: 2); // 3 falls off the end
        Assert.Equal(new[] { 0f, 0f, 2f, 4f }, dest);
        // MixInto adds to what is already there. Only the 2 lands, at index 0 with the default
        // gain, and the earlier 2 and 4 stay as they were.
        Synth.MixInto(dest, new[] { 1f, 2f }, offset: -1);              // 1 falls off the start
        Assert.Equal(new[] { 2f, 0f, 2f, 4f }, dest);
        Assert.Equal(new[] { 1f, 2f, 3f }, Synth.Concat(new[] { 1f }, new[] { 2f, 3f }));
    }

    /// <summary>
    /// One factor scales the whole buffer: the largest magnitude is 0.4, so 0.8 / 0.4 = 2 and the
    /// signs survive. A silent buffer has no peak to divide by and must come back unchanged.
    /// </summary>
    [Fact]
    public void NormalizeSetsThePeakAndLeavesSilenceAlone()
    {
        var s = new[] { 0.1f, -0.4f, 0.2f };
        Synth.Normalize(s, 0.8f);
        Assert.Equal(new[] { 0.2f, -0.8f, 0.4f }, s);
        var silent = new float[3];
        Synth.Normalize(silent);
        Assert.Equal(new float[3], silent);
    }

    [Fact]
    public void SaturateStaysWithinFullScale()
    {
        var s = Synth.Tone(Waveform.Sine, 100, 0.1f, amplitude: 3f);
        Synth.Saturate(s, 4f);
        Assert.InRange(Peak(s), 0.99f, 1f + 1e-5f);
    }

    [Fact]
    public void MakeLoopableRunsItsEndStraightIntoItsStart()
    {
        var noise = Synth.Noise(1f, seed: 5);
        Synth.LowPass(noise, 300);
        var loop = Synth.MakeLoopable(noise, 0.05f);
        // The loop is shorter than its source by the fade: 44100 - 2205 = 41895 samples. Its first
        // sample comes from the start of the cut tail, which is what joins the ends.
        int n = noise.Length - Synth.SampleCount(0.05f);
        Assert.Equal(n, loop.Length);
        // Looping plays loop[n-1] then loop[0]; they must be neighbours of the original sound.
        Assert.Equal(noise[n - 1], loop[^1]);
        Assert.Equal(noise[n], loop[0]);
    }

    /// <summary>
    /// The number of periods is rounded to a whole one and divided by the length again: 100 × 0.333
    /// = 33.3 becomes 33, and 33 / 0.333 = 99.0991.
    /// </summary>
    [Theory]
    [InlineData(55f, 1f, 55f)]
    [InlineData(55.3f, 1f, 55f)]
    [InlineData(100f, 0.333f, 99.0991f)]
    [InlineData(0.1f, 1f, 1f)] // at least one whole period
    public void LoopFrequencyFitsWholePeriods(float hz, float seconds, float expected)
    {
        float f = Synth.LoopFrequency(hz, seconds);
        Assert.Equal(expected, f, 0.01f);
        Assert.Equal(Math.Round(f * seconds), f * seconds, 3);
    }

    /// <summary>
    /// Note 69 is 440 Hz and twelve steps halve or double it, so note 60 is 440 × 2^(-9/12) =
    /// 261.63.
    /// </summary>
    [Theory]
    [InlineData(69, 440f)]
    [InlineData(57, 220f)]
    [InlineData(60, 261.63f)]
    public void NoteFrequencyFollowsEqualTemperament(int note, float hz) => Assert.Equal(hz, Synth.NoteFrequency(note), 0.01f);

    [Fact]
    public void ClipKnowsItsLengthAndCleansBadSamples()
    {
        var clip = new AudioClip("c", new[] { 0.5f, float.NaN, float.PositiveInfinity, -0.25f }, 8);
        Assert.Equal(0.5f, clip.Length);
        Assert.Equal(new[] { 0.5f, 0f, 0f, -0.25f }, clip.Samples.ToArray());
        // 16-bit input is divided by 32768, so 16384 becomes 0.5 and -32768 becomes exactly -1.
        var pcm = AudioClip.FromPcm16("p", new short[] { 16384, -32768, 0 }, 44100);
        Assert.Equal(new[] { 0.5f, -1f, 0f }, pcm.Samples.ToArray());
        Assert.Equal(3 / 44100f, pcm.Length, 1e-7f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("bad", new float[1], 0));
    }

    [Fact]
    public void ClipKeepsItsOwnCopyOfTheSamples()
    {
        var data = new[] { 0.1f, 0.2f };
        var clip = Synth.ToClip("c", data);
        data[0] = 0.9f;
        Assert.Equal(0.1f, clip.Samples[0]);
    }

    [Fact]
    public void ClipWritesAWavThatReadsBack()
    {
        var clip = new AudioClip("c", new[] { 0f, 0.5f, -1f, 2f }, 22050);
        var wav = clip.ToWav();
        // A 44-byte header is followed by four samples of two bytes each. The reads below use the
        // standard header positions: sample rate at byte 24, bits per sample at 34.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        var samples = Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i)).ToArray();
        // Writing scales by 32767, so -1 becomes -32767 and 0.5 rounds to 16384.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, samples); // 2 is clamped
    }

    /// <summary>
    /// The loop flag makes the filter treat the buffer as one turn of an endless sound, so its
    /// start must already carry the effect of its end.
    /// </summary>
    public static TheoryData<string, Action<float[]>> LoopFilters => new()
    {
        { "one-pole", s => Synth.LowPass(s, 300, loop: true) },
        { "biquad", s => Synth.BiquadLowPass(s, 300, q: 2f, loop: true) },
    };

    [Theory]
    [MemberData(nameof(LoopFilters))]
    public void LoopFilteringKeepsAWholePeriodLoopSeamless(string _, Action<float[]> filter)
    {
        // 48 whole periods of a saw in one second: the loop seam must be no bigger than any other step of the wave.
        var s = Synth.Tone(Waveform.Saw, 48, 1f);
        filter(s);
        float seam = Math.Abs(s[0] - s[^1]);
        float largest = 0;
        for (int i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        // When looped, the last sample is followed by the first, so their difference is the seam.
        // The 1% margin is for rounding.
        Assert.True(seam <= largest * 1.01f, $"seam {seam} against largest step {largest}");
        // And the filter still filters: the saw's jumps are rounded off.
        Assert.True(largest < 0.2f, $"largest step {largest}");
    }
}
