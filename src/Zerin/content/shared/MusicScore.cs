using Zerin.Platform.Audio;

namespace Zerin.Content.Shared;

/// <summary>
/// A loop of whole bars that notes are written into. Everything that runs past the end (note tails, echoes) wraps
/// round to the start, so the finished loop has no seam. Start-up only: it allocates per note.
/// </summary>
internal sealed class MusicScore
{
    public const int SampleRate = 32000;

    private readonly float[] _mix;
    private readonly double _beatSeconds;

    public MusicScore(float beatsPerMinute, int bars)
    {
        _beatSeconds = 60.0 / beatsPerMinute;
        _mix = new float[(int)Math.Round(bars * 4 * _beatSeconds * SampleRate)];
    }

    public float BeatSeconds => (float)_beatSeconds;

    /// <summary>Adds a sound starting at <paramref name="beat"/> (from the loop's start), wrapping past the end.</summary>
    public void Add(double beat, ReadOnlySpan<float> sound, float gain)
    {
        int n = _mix.Length;
        int at = (int)Math.Round(beat * _beatSeconds * SampleRate) % n;
        for (int i = 0; i < sound.Length; i++) _mix[(at + i) % n] += sound[i] * gain;
    }

    /// <summary>Adds a finished part (as long as the loop) with a wrapped echo: each repeat
    /// <paramref name="delayBeats"/> later and <paramref name="feedback"/> quieter.</summary>
    public void AddWithEcho(float[] part, float gain, double delayBeats, float feedback, int repeats)
    {
        int n = _mix.Length;
        int delay = (int)Math.Round(delayBeats * _beatSeconds * SampleRate);
        float g = gain;
        for (int r = 0; r <= repeats; r++, g *= feedback)
        {
            int shift = (int)((long)delay * r % n);
            for (int i = 0; i < n; i++) _mix[(i + shift) % n] += part[i] * g;
        }
    }

    /// <summary>An empty part as long as the loop, for <see cref="AddWithEcho"/>.</summary>
    public MusicScore NewPart() => new(this);

    private MusicScore(MusicScore like)
    {
        _beatSeconds = like._beatSeconds;
        _mix = new float[like._mix.Length];
    }

    public float[] Samples => _mix;

    public float Seconds(double beats) => (float)(beats * _beatSeconds);

    /// <summary>The finished loop: gently limited and levelled to <paramref name="peak"/>.</summary>
    public AudioClip ToClip(string name, float peak)
    {
        var s = (float[])_mix.Clone();
        Synth.Normalize(s, 1f);
        Synth.Saturate(s, 0.4f);
        Synth.Normalize(s, peak);
        return new AudioClip(name, s, SampleRate);
    }

    // ---- instruments: each returns one note, clicks faded off ----

    private const int Rate = SampleRate;

    public static float Hz(int note) => Synth.NoteFrequency(note);

    /// <summary>Soft plucked string: triangle with a little square, darkened, falling away.</summary>
    public static float[] Pluck(int note, float seconds, float brightness = 2400f)
    {
        var s = Synth.Tone(Waveform.Triangle, Hz(note), seconds, 1f, Rate);
        Synth.AddSweep(s, Waveform.Square, Hz(note), Hz(note), 0.18f, Rate, false, 0.25f);
        Synth.LowPassSweep(s, brightness, brightness * 0.3f, Rate);
        Synth.Decay(s, seconds * 0.28f, Rate);
        Synth.FadeEdges(s, 0.004f, Rate);
        return s;
    }

    /// <summary>Bell: a sine with a quiet octave and twelfth, ringing out.</summary>
    public static float[] Bell(int note, float seconds)
    {
        var s = Synth.Tone(Waveform.Sine, Hz(note), seconds, 1f, Rate);
        Synth.AddSweep(s, Waveform.Sine, Hz(note) * 2, Hz(note) * 2, 0.25f, Rate, false);
        Synth.AddSweep(s, Waveform.Sine, Hz(note) * 3, Hz(note) * 3, 0.08f, Rate, false);
        Synth.Decay(s, 0.45f, Rate);
        Synth.FadeEdges(s, 0.003f, Rate);
        return s;
    }

    /// <summary>Warm pad: three slightly detuned saws per chord note under a closed filter, slow to rise and fall.</summary>
    public static float[] Pad(int[] chord, float seconds, float cutoff = 900f)
    {
        var s = new float[Synth.SampleCount(seconds, Rate)];
        foreach (int note in chord)
        {
            float f = Hz(note);
            Synth.AddSweep(s, Waveform.Saw, f, f, 0.33f, Rate, false);
            Synth.AddSweep(s, Waveform.Saw, f * 1.004f, f * 1.004f, 0.33f, Rate, false);
            Synth.AddSweep(s, Waveform.Saw, f * 0.996f, f * 0.996f, 0.33f, Rate, false);
        }
        Synth.BiquadLowPass(s, cutoff, 0.8f, Rate);
        Synth.ApplyEnvelope(s, new Envelope(seconds * 0.3f, seconds * 0.2f, 0.75f, seconds * 0.3f), Rate);
        return s;
    }

    /// <summary>Round bass: square and a sine under a low filter; the sine drops an octave only where a phone speaker
    /// can still carry it.</summary>
    public static float[] Bass(int note, float seconds, float cutoff = 520f)
    {
        var s = Synth.Tone(Waveform.Square, Hz(note), seconds, 0.5f, Rate);
        float sub = Hz(note) >= 110f ? Hz(note) / 2 : Hz(note);
        Synth.AddSweep(s, Waveform.Sine, sub, sub, 0.6f, Rate, false);
        Synth.BiquadLowPass(s, cutoff, 1.1f, Rate);
        Synth.ApplyEnvelope(s, new Envelope(0.005f, 0.12f, 0.7f, Math.Min(0.06f, seconds * 0.3f)), Rate);
        return s;
    }

    /// <summary>Lead: pulse and saw, a touch of tremolo for life.</summary>
    public static float[] Lead(int note, float seconds)
    {
        var s = Synth.Tone(Waveform.Square, Hz(note), seconds, 0.5f, Rate, duty: 0.3f);
        Synth.AddSweep(s, Waveform.Saw, Hz(note) * 1.003f, Hz(note) * 1.003f, 0.35f, Rate, false);
        Synth.BiquadLowPass(s, 2600f, 0.9f, Rate);
        Synth.Tremolo(s, 5.5f, 0.12f, Rate);
        Synth.ApplyEnvelope(s, new Envelope(0.012f, 0.15f, 0.65f, Math.Min(0.12f, seconds * 0.4f)), Rate);
        return s;
    }

    public static float[] Kick()
    {
        var s = Synth.Sweep(Waveform.Sine, 150f, 42f, 0.32f, 1f, Rate);
        Synth.Decay(s, 0.07f, Rate);
        Synth.FadeEdges(s, 0.002f, Rate);
        return s;
    }

    public static float[] Snare(uint seed)
    {
        var s = Synth.Noise(0.22f, 0.8f, seed, Rate);
        Synth.LowPass(s, 5200f, Rate);
        Synth.AddSweep(s, Waveform.Triangle, 210f, 170f, 0.5f, Rate);
        Synth.Decay(s, 0.045f, Rate);
        Synth.FadeEdges(s, 0.002f, Rate);
        return s;
    }

    /// <summary>Hi-hat: noise with its low part taken out.</summary>
    public static float[] Hat(uint seed, float seconds = 0.06f)
    {
        var s = Synth.Noise(seconds, 1f, seed, Rate);
        var low = (float[])s.Clone();
        Synth.LowPass(low, 6000f, Rate);
        for (int i = 0; i < s.Length; i++) s[i] -= low[i];
        Synth.Decay(s, seconds * 0.25f, Rate);
        Synth.FadeEdges(s, 0.001f, Rate);
        return s;
    }
}
