namespace Zerin.Platform.Audio;

/// <summary>
/// A small synthesiser for making sounds in code: oscillators with pitch sweeps, noise, envelopes, low-pass
/// filters, modulation and mixing. Generators return new mono sample arrays (nominally −1 to 1); processors change a
/// span in place. Everything is deterministic (noise takes a seed), so the same calls make the same sound on every
/// machine. Pure functions: safe on any thread. Meant for start-up, not for every frame (generators allocate).
/// </summary>
public static class Synth
{
    /// <summary>The rate the generators use unless told otherwise.</summary>
    public const int DefaultSampleRate = 44100;

    /// <summary>Samples in <paramref name="seconds"/> (rounded to nearest, never negative).</summary>
    public static int SampleCount(float seconds, int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        return Math.Max(0, (int)Math.Round(seconds * (double)sampleRate));
    }

    /// <summary>Silence of <paramref name="seconds"/>.</summary>
    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[SampleCount(seconds, sampleRate)];

    /// <summary>A steady tone of <paramref name="frequency"/> Hz.</summary>
    /// <param name="duty">Square only: share of each period spent high, 0 to 1.</param>
    /// <param name="seed">Noise only: the seed of the random values.</param>
    public static float[] Tone(Waveform wave, float frequency, float seconds, float amplitude = 1f,
        int sampleRate = DefaultSampleRate, float duty = 0.5f, uint seed = 1)
        => Sweep(wave, frequency, frequency, seconds, amplitude, sampleRate, exponential: false, duty, seed);

    /// <summary>
    /// A tone whose frequency glides from <paramref name="startFrequency"/> to <paramref name="endFrequency"/> Hz over
    /// the sound. <paramref name="exponential"/> glides evenly in musical pitch (needs both frequencies positive,
    /// else it falls back to a straight glide); otherwise the glide is straight in Hz. The phase is continuous, so a
    /// sweep has no clicks.
    /// </summary>
    public static float[] Sweep(Waveform wave, float startFrequency, float endFrequency, float seconds, float amplitude = 1f,
        int sampleRate = DefaultSampleRate, bool exponential = true, float duty = 0.5f, uint seed = 1)
    {
        var buffer = new float[SampleCount(seconds, sampleRate)];
        AddSweep(buffer, wave, startFrequency, endFrequency, amplitude, sampleRate, exponential, duty, seed);
        return buffer;
    }

    /// <summary>Adds a sweeping oscillator onto <paramref name="destination"/> (its whole length), for layering
    /// without extra arrays. See <see cref="Sweep"/>.</summary>
    public static void AddSweep(Span<float> destination, Waveform wave, float startFrequency, float endFrequency, float amplitude = 1f,
        int sampleRate = DefaultSampleRate, bool exponential = true, float duty = 0.5f, uint seed = 1)
    {
        CheckRate(sampleRate);
        int n = destination.Length;
        if (n == 0) return;
        bool expo = exponential && startFrequency > 0f && endFrequency > 0f;
        double ratio = expo ? Math.Log(endFrequency / (double)startFrequency) : 0;
        double phase = 0; // in periods, 0..1
        uint rng = seed == 0 ? 0x9E3779B9u : seed;
        float held = NextNoise(ref rng);
        duty = Math.Clamp(duty, 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            double t = n > 1 ? i / (double)(n - 1) : 0;
            double f = expo ? startFrequency * Math.Exp(ratio * t) : startFrequency + (endFrequency - startFrequency) * t;
            float v = wave switch
            {
                Waveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
                Waveform.Square => phase < duty ? 1f : -1f,
                Waveform.Saw => (float)(2 * phase - 1),
                Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
                _ => held,
            };
            destination[i] += v * amplitude;
            phase += Math.Abs(f) / sampleRate;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                if (wave == Waveform.Noise) held = NextNoise(ref rng);
            }
            if (wave == Waveform.Noise && Math.Abs(f) >= sampleRate) held = NextNoise(ref rng);
        }
    }

    /// <summary>White noise, uniform in [−amplitude, amplitude], repeatable from <paramref name="seed"/>.</summary>
    public static float[] Noise(float seconds, float amplitude = 1f, uint seed = 1, int sampleRate = DefaultSampleRate)
    {
        var buffer = new float[SampleCount(seconds, sampleRate)];
        uint rng = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = NextNoise(ref rng) * amplitude;
        return buffer;
    }

    /// <summary>Multiplies <paramref name="samples"/> by <paramref name="envelope"/>, the span being the whole note.</summary>
    public static void ApplyEnvelope(Span<float> samples, Envelope envelope, int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        float length = samples.Length / (float)sampleRate;
        for (int i = 0; i < samples.Length; i++) samples[i] *= envelope.LevelAt(i / (float)sampleRate, length);
    }

    /// <summary>An exponential fade: the level halves every <paramref name="halfLife"/> seconds from the start.</summary>
    public static void Decay(Span<float> samples, float halfLife, int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        if (halfLife <= 0f) { samples.Clear(); return; }
        double k = Math.Pow(0.5, 1.0 / (halfLife * sampleRate)), g = 1;
        for (int i = 0; i < samples.Length; i++) { samples[i] *= (float)g; g *= k; }
    }

    /// <summary>Straight fades of <paramref name="seconds"/> at both ends, so the sound starts and stops without a click.</summary>
    public static void FadeEdges(Span<float> samples, float seconds, int sampleRate = DefaultSampleRate)
    {
        int n = Math.Min(SampleCount(seconds, sampleRate), samples.Length / 2);
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            samples[i] *= g;
            samples[samples.Length - 1 - i] *= g;
        }
    }

    /// <summary>
    /// One-pole low-pass at <paramref name="cutoff"/> Hz (6 dB per octave): gentle darkening. A cutoff at or above half
    /// the sample rate leaves the sound unchanged; at or below 0 it silences it. With <paramref name="loop"/> the
    /// filter starts in the state the end of the sound leaves it in, so a looping clip stays seamless.
    /// </summary>
    public static void LowPass(Span<float> samples, float cutoff, int sampleRate = DefaultSampleRate, bool loop = false)
        => LowPassSweep(samples, cutoff, cutoff, sampleRate, loop);

    /// <summary>One-pole low-pass whose cutoff glides exponentially from <paramref name="startCutoff"/> to
    /// <paramref name="endCutoff"/> Hz (a closing filter makes an explosion's roar die away). See <see cref="LowPass"/>.</summary>
    public static void LowPassSweep(Span<float> samples, float startCutoff, float endCutoff, int sampleRate = DefaultSampleRate,
        bool loop = false)
    {
        CheckRate(sampleRate);
        float nyquist = sampleRate * 0.5f;
        if (startCutoff >= nyquist && endCutoff >= nyquist) return;
        double y = 0;
        if (loop) OnePole(samples, startCutoff, endCutoff, sampleRate, ref y, write: false);
        OnePole(samples, startCutoff, endCutoff, sampleRate, ref y, write: true);
    }

    private static void OnePole(Span<float> samples, float startCutoff, float endCutoff, int sampleRate, ref double y, bool write)
    {
        double nyquist = sampleRate * 0.5;
        int n = samples.Length;
        bool closed = startCutoff <= 0 && endCutoff <= 0;
        double f0 = Math.Max(1e-3, startCutoff), lr = Math.Log(Math.Max(1e-3, endCutoff) / f0);
        for (int i = 0; i < n; i++)
        {
            double fc = f0 * Math.Exp(lr * (n > 1 ? i / (double)(n - 1) : 0));
            if (fc >= nyquist) y = samples[i];
            else y += (closed ? 0 : 1 - Math.Exp(-2 * Math.PI * fc / sampleRate)) * (samples[i] - y);
            if (write) samples[i] = (float)y;
        }
    }

    /// <summary>
    /// Biquad (two-pole, 12 dB per octave) low-pass at <paramref name="cutoff"/> Hz with resonance
    /// <paramref name="q"/> (0.707 is flat; higher rings at the cutoff). The cutoff is kept below half the sample rate.
    /// <paramref name="loop"/> as for <see cref="LowPass"/>.
    /// </summary>
    public static void BiquadLowPass(Span<float> samples, float cutoff, float q = 0.7071f, int sampleRate = DefaultSampleRate,
        bool loop = false)
    {
        CheckRate(sampleRate);
        double fc = Math.Clamp(cutoff, 1f, sampleRate * 0.49f);
        double w0 = 2 * Math.PI * fc / sampleRate, cos = Math.Cos(w0);
        double alpha = Math.Sin(w0) / (2 * Math.Max(0.05, q));
        double a0 = 1 + alpha;
        var k = new BiquadCoefficients((1 - cos) / 2 / a0, (1 - cos) / a0, (1 - cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
        double y1 = 0, y2 = 0, x1 = 0, x2 = 0;
        if (loop && samples.Length >= 2)
        {
            Biquad(samples, k, ref x1, ref x2, ref y1, ref y2, write: false);
            // The input before the first sample is the end of the sound itself.
            x1 = samples[^1];
            x2 = samples[^2];
        }
        Biquad(samples, k, ref x1, ref x2, ref y1, ref y2, write: true);
    }

    private readonly record struct BiquadCoefficients(double B0, double B1, double B2, double A1, double A2);

    private static void Biquad(Span<float> samples, BiquadCoefficients k, ref double x1, ref double x2, ref double y1, ref double y2, bool write)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            double x = samples[i];
            double y = k.B0 * x + k.B1 * x1 + k.B2 * x2 - k.A1 * y1 - k.A2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            if (write) samples[i] = (float)y;
        }
    }

    /// <summary>Amplitude modulation (tremolo): the level swings by <paramref name="depth"/> (0 to 1) at
    /// <paramref name="rate"/> Hz. Gives an engine its throb.</summary>
    public static void Tremolo(Span<float> samples, float rate, float depth, int sampleRate = DefaultSampleRate)
    {
        CheckRate(sampleRate);
        depth = Math.Clamp(depth, 0f, 1f);
        for (int i = 0; i < samples.Length; i++)
        {
            double lfo = 0.5 * (1 + Math.Sin(2 * Math.PI * rate * i / sampleRate)); // 0..1
            samples[i] *= (float)(1 - depth * lfo);
        }
    }

    /// <summary>Soft saturation (tanh) with <paramref name="drive"/> ≥ 0: full scale stays full scale, louder input is
    /// rounded off into ±1, and the result gains grit.</summary>
    public static void Saturate(Span<float> samples, float drive)
    {
        float k = 1f + Math.Max(0f, drive);
        float norm = MathF.Tanh(k);
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(MathF.Tanh(samples[i] * k) / norm, -1f, 1f);
    }

    /// <summary>Multiplies every sample by <paramref name="gain"/>.</summary>
    public static void Gain(Span<float> samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>Scales the sound so its loudest sample is <paramref name="peak"/>; silence stays silence.</summary>
    public static void Normalize(Span<float> samples, float peak = 1f)
    {
        float max = 0f;
        for (int i = 0; i < samples.Length; i++) max = Math.Max(max, Math.Abs(samples[i]));
        if (max > 0f) Gain(samples, peak / max);
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="destination"/> starting at
    /// sample <paramref name="offset"/>; whatever falls outside the destination is dropped.</summary>
    public static void MixInto(Span<float> destination, ReadOnlySpan<float> source, float gain = 1f, int offset = 0)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int j = offset + i;
            if (j < 0) continue;
            if (j >= destination.Length) break;
            destination[j] += source[i] * gain;
        }
    }

    /// <summary>The sum of the layers, as long as the longest one.</summary>
    public static float[] Mix(params float[][] layers)
    {
        int n = 0;
        foreach (var l in layers) n = Math.Max(n, l.Length);
        var result = new float[n];
        foreach (var l in layers) MixInto(result, l);
        return result;
    }

    /// <summary>The parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var result = new float[n];
        int at = 0;
        foreach (var p in parts) { p.CopyTo(result, at); at += p.Length; }
        return result;
    }

    /// <summary>
    /// Makes a sound loop without a click: the last <paramref name="crossfadeSeconds"/> are faded into the start and
    /// cut off, so the result is that much shorter and its end runs straight into its beginning.
    /// </summary>
    public static float[] MakeLoopable(ReadOnlySpan<float> samples, float crossfadeSeconds, int sampleRate = DefaultSampleRate)
    {
        int x = Math.Min(SampleCount(crossfadeSeconds, sampleRate), samples.Length / 2);
        int n = samples.Length - x;
        var result = samples[..n].ToArray();
        for (int i = 0; i < x; i++)
        {
            float t = i / (float)x;
            result[i] = samples[i] * t + samples[n + i] * (1f - t);
        }
        return result;
    }

    /// <summary>The frequency nearest to <paramref name="frequency"/> that fits a whole number of periods (at least one)
    /// into <paramref name="loopSeconds"/>, so a looping tone has no seam.</summary>
    public static float LoopFrequency(float frequency, float loopSeconds)
    {
        if (loopSeconds <= 0f) return frequency;
        double periods = Math.Max(1, Math.Round(frequency * (double)loopSeconds));
        return (float)(periods / loopSeconds);
    }

    /// <summary>The frequency in Hz of MIDI note <paramref name="note"/> (69 = A4 = 440 Hz, 60 = middle C).</summary>
    public static float NoteFrequency(int note) => (float)(440.0 * Math.Pow(2, (note - 69) / 12.0));

    /// <summary>Makes a clip of the samples.</summary>
    public static AudioClip ToClip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
        => new(name, samples, sampleRate);

    private static float NextNoise(ref uint state)
    {
        // xorshift32: fast, repeatable, and independent of the engine's generator so sounds never shift game randomness.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue) * 2f - 1f;
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is positive.");
    }
}
