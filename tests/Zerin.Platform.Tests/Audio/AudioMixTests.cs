/*
 * Runs an audio engine frame by frame with its output captured and compares the mixed samples with
 * levels worked out by hand. Each test builds its own AudioFixture, gives sources a constant or
 * tone clip, starts them and calls Step. It then reads Capture.Last for the newest frame, or
 * Capture.Frames for the whole run. A constant clip makes a sample equal to the gain applied to
 * it, so one value shows volume and distance together. Gain changes spread over one frame, so a
 * test that wants the settled level steps twice after a change.
 */
using System.Numerics;
using Zerin.Platform.Audio;
using static Zerin.Platform.Tests.Audio.SignalMeasure;

namespace Zerin.Platform.Tests.Audio;

/// <summary>What actually reaches the device: the mixed samples of a frame.</summary>
public class AudioMixTests
{
    /// <summary>
    /// Logarithmic gain is min divided by the distance held between min and max, so 40 with a
    /// maximum of 20 gives 2/20 = 0.1. Linear gain falls evenly from 1 at min to 0 at max: distance
    /// 6 between 2 and 10 gives (10 - 6) / (10 - 2) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 10f, AudioRolloff.Logarithmic, 1f)]    // inside the minimum distance
    [InlineData(4f, 2f, 100f, AudioRolloff.Logarithmic, 0.5f)]   // min / distance
    [InlineData(40f, 2f, 20f, AudioRolloff.Logarithmic, 0.1f)]   // stops falling at the maximum
    [InlineData(6f, 2f, 10f, AudioRolloff.Linear, 0.5f)]
    [InlineData(12f, 2f, 10f, AudioRolloff.Linear, 0f)]
    [InlineData(3f, 5f, 1f, AudioRolloff.Linear, 1f)]            // maximum below minimum counts as the minimum
    [InlineData(6f, 5f, 1f, AudioRolloff.Linear, 0f)]
    [InlineData(1f, 0f, 10f, AudioRolloff.Logarithmic, 0f)]      // no minimum distance: only the listener's spot is heard
    public void AttenuationFollowsItsRolloff(float distance, float min, float max, AudioRolloff rolloff, float expected) =>
        Assert.Equal(expected, AudioSystem.Attenuation(distance, min, max, rolloff), 1e-5f);

    [Fact]
    public void SpatialSourceIsQuieterFarFromTheListener()
    {
        using var f = new AudioFixture(capture: true);
        f.Listener(new Vector3(0, 20, 0));
        var near = f.Source("near", new Vector3(0, 18, 0));
        var flat = f.Source("flat", new Vector3(0, 0, 100));
        foreach (var s in new[] { near, flat }) { s.Clip = AudioFixture.Constant(0.1f, 1f); s.Loop = true; }
        near.Spatial = true;
        near.MinDistance = 1f;
        // Only the near source plays at first, so the sample read below is its level alone. The
        // listener is two units away, which gives 1/2 with a minimum distance of 1.
        near.Play();
        f.Step();
        Assert.Equal(0.05f, f.Capture!.Last[400], 1e-5f); // 0.1 × 1/2

        near.Transform.Position = new Vector3(0, 10, 0); // ten units away
        f.Step(2);                                        // one frame ramps, the next holds
        Assert.Equal(0.01f, f.Capture.Last[400], 1e-5f);

        flat.Play(); // not spatial: full level wherever it stands
        f.Step();
        // The sources add up: 0.1 from the flat one at full level plus the 0.01 still coming from
        // the near one.
        Assert.Equal(0.11f, f.Capture.Last[400], 1e-5f);
    }

    [Fact]
    public void ListenerMovingWithTheCameraChangesWhatIsHeard()
    {
        using var f = new AudioFixture(capture: true);
        var ears = f.Listener(Vector3.Zero);
        var src = f.Source("boom", new Vector3(0, 0, 4));
        src.Clip = AudioFixture.Constant(1f, 1f);
        src.Spatial = true;
        src.MinDistance = 2f;
        src.Rolloff = AudioRolloff.Linear;
        src.MaxDistance = 6f;
        src.Play();
        f.Step();
        // The listener is 4 units away on a linear rolloff from 2 to 6, so the gain is (6 - 4) /
        // (6 - 2) = 0.5.
        Assert.Equal(0.5f, f.Capture!.Last[100], 1e-5f);
        ears.Transform.Position = new Vector3(0, 0, 10);
        // At distance 6 the source sits at its maximum, where linear gain reaches 0. Sample 100 of
        // the first frame would still be on the ramp, so the second frame is the one checked.
        f.Step(2);
        Assert.Equal(0f, f.Capture.Last[100], 1e-5f);
        ears.Enabled = false; // no listener: spatial sources are heard at full level
        f.Step(2);
        Assert.Equal(1f, f.Capture.Last[100], 1e-5f);
    }

    /// <summary>
    /// The expected value is global × (0.2 + 0.2 × 0.5), so a global volume of 0.5 gives 0.15.
    /// Checking the whole first frame also shows that a volume set before the first step applies
    /// from its first sample, without a ramp.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.3f)]
    [InlineData(0.5f, 0.15f)]
    [InlineData(0f, 0f)]
    public void GlobalVolumeScalesTheWholeMix(float global, float expected)
    {
        using var f = new AudioFixture(capture: true);
        var a = f.Source("a");
        var b = f.Source("b");
        a.Clip = AudioFixture.Constant(0.2f, 1f);
        b.Clip = AudioFixture.Constant(0.2f, 1f);
        b.Volume = 0.5f;
        a.Play();
        b.Play();
        f.Audio.Volume = global;
        f.Step();
        Assert.All(f.Capture!.Last, v => Assert.Equal(expected, v, 1e-5f));
    }

    [Fact]
    public void VolumeChangesRampAcrossOneFrameInsteadOfJumping()
    {
        using var f = new AudioFixture(capture: true);
        var src = f.Source();
        src.Clip = AudioFixture.Constant(1f, 1f);
        src.Play();
        // This frame establishes full level as the gain the ramp starts from; a source that has
        // not been heard yet begins directly at its target.
        f.Step();
        src.Volume = 0f;
        f.Step();
        var frame = f.Capture!.Last;
        Assert.Equal(1f, frame[0], 0.01f);
        Assert.Equal(0.5f, frame[frame.Length / 2], 0.01f);
        // The small allowance absorbs float rounding between neighbouring samples; a real rise
        // would exceed it.
        for (int i = 1; i < frame.Length; i++) Assert.True(frame[i] <= frame[i - 1] + 1e-6f, $"not falling at {i}");
        f.Step();
        Assert.All(f.Capture.Last, v => Assert.Equal(0f, v, 1e-6f));
    }

    [Fact]
    public void OneShotsAddOntoTheMainClipAtTheirVolumeScale()
    {
        using var f = new AudioFixture(capture: true);
        var src = f.Source();
        src.Clip = AudioFixture.Constant(0.2f, 1f);
        src.Volume = 0.5f;
        src.Play();
        src.PlayOneShot(AudioFixture.Constant(0.4f, 1f), 0.5f);
        src.PlayOneShot(AudioFixture.Constant(0.4f, 1f));
        f.Step();
        // 0.5 × (0.2 + 0.4 × 0.5 + 0.4)
        Assert.Equal(0.4f, f.Capture!.Last[10], 1e-5f);
    }

    /// <summary>
    /// The clip advances by pitch × clipRate / output rate samples per output sample, so pitch 1 at
    /// 22050 into 48000 moves about 0.46 each time and the tone stays at 1000 Hz. The clip lasts 2
    /// s, so even at double pitch it outlasts the half second that is heard.
    /// </summary>
    [Theory]
    [InlineData(1f, 48000, 1000.0)]
    [InlineData(2f, 48000, 2000.0)]
    [InlineData(0.5f, 48000, 500.0)]
    [InlineData(1f, 22050, 1000.0)]  // a clip at another rate plays at its true speed
    [InlineData(1.5f, 44100, 1500.0)]
    public void PitchResamplesTheClip(float pitch, int clipRate, double expectedHz)
    {
        using var f = new AudioFixture(capture: true);
        var src = f.Source();
        src.Clip = Synth.ToClip("tone", Synth.Tone(Waveform.Sine, 1000, 2f, 0.5f, clipRate), clipRate);
        src.Pitch = pitch;
        src.Play();
        f.Step(30);
        var heard = f.Capture!.Frames.SelectMany(x => x).ToArray();
        // Thirty frames of 1/60 s are half a second, or 800 samples per frame at 48000 Hz.
        Assert.Equal(24000, heard.Length);
        Assert.InRange(Frequency(heard, AudioSystem.OutputSampleRate), expectedHz * 0.99, expectedHz * 1.01);
        Assert.InRange(Peak(heard), 0.48f, 0.5f);
    }

    /// <summary>
    /// Stop leaves the voice in the mixer for a short tail, which the next step renders and then
    /// removes. An even fade falls by 1/FadeSamples per sample; the check allows twice that and no
    /// rise.
    /// </summary>
    [Fact]
    public void StoppedSoundFadesOutInsteadOfClicking()
    {
        using var f = new AudioFixture(capture: true);
        var src = f.Source();
        src.Clip = AudioFixture.Constant(1f, 1f);
        src.Play();
        f.Step();
        src.Stop();
        f.Step();
        var frame = f.Capture!.Last;
        Assert.Equal(1f, frame[0], 0.01f);
        Assert.Equal(0f, frame[AudioMixer.FadeSamples], 1e-6f);
        for (int i = 1; i < AudioMixer.FadeSamples; i++)
            Assert.InRange(frame[i - 1] - frame[i], 0f, 2f / AudioMixer.FadeSamples);
        Assert.Equal(0, f.Audio.Mixer.Count);
    }

    [Fact]
    public void LoudMixIsHandedOnUnclippedForTheDeviceToLimit()
    {
        // The mixer keeps the true sum; only the conversion for the device clamps, so nothing wraps around.
        using var f = new AudioFixture(capture: true);
        for (int i = 0; i < 3; i++)
        {
            var s = f.Source($"s{i}");
            s.Clip = AudioFixture.Constant(0.5f, 1f);
            s.Play();
        }
        f.Step();
        Assert.Equal(1.5f, f.Capture!.Last[0], 1e-5f);
    }

    /// <summary>
    /// Both engines get the same calls at the same frames and share the clip objects. Sixty frames
    /// make one second, longer than the longest clip (0.7 s), so the comparison also covers voices
    /// ending, not just voices running.
    /// </summary>
    [Fact]
    public void SilentAndHeardEnginesKeepTheSamePlaybackState()
    {
        using var heard = new AudioFixture(capture: true);
        using var silent = new AudioFixture();
        var clips = new[] { AudioFixture.Silent(0.3f), AudioFixture.Silent(0.7f, 22050), AudioFixture.Silent(0.05f) };
        var a = heard.Source();
        var b = silent.Source();
        foreach (var (src, fx) in new[] { (a, heard), (b, silent) })
        {
            src.Clip = clips[0];
            src.Pitch = 1.3f;
            src.Play();
            src.PlayOneShot(clips[1]);
        }
        for (int frame = 0; frame < 60; frame++)
        {
            if (frame == 20) { a.PlayOneShot(clips[2]); b.PlayOneShot(clips[2]); }
            heard.Step();
            silent.Step();
            Assert.Equal(a.IsPlaying, b.IsPlaying);
            Assert.Equal(a.VoiceCount, b.VoiceCount);
            Assert.Equal(a.PlaybackPosition, b.PlaybackPosition, 1e-4f);
        }
    }
}
