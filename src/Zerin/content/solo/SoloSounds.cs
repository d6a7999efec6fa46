using Zerin.Platform.Audio;

namespace Zerin.Content.Solo;

/// <summary>The solo arena's own sound: the director's music, synthesised once per process on first use.</summary>
internal static class SoloSounds
{
    private static readonly Lazy<AudioClip> MusicClip = new(BuildMusic);

    public static AudioClip Music => MusicClip.Value;

    /// <summary>A short marching loop in A minor: bass on the beat, a plucked line above, a soft snare.</summary>
    private static AudioClip BuildMusic()
    {
        const float beat = 0.4f;
        int[] bass = [45, 45, 52, 52, 48, 48, 50, 52, 45, 45, 52, 52, 53, 52, 50, 47];
        int[] lead = [69, 72, 76, 72, 71, 74, 76, 74, 69, 72, 77, 76, 74, 72, 71, 68];
        var parts = new float[bass.Length][];
        for (int i = 0; i < bass.Length; i++)
        {
            var b = Synth.Tone(Waveform.Triangle, Synth.NoteFrequency(bass[i]), beat, 0.45f);
            Synth.ApplyEnvelope(b, new Envelope(0.005f, 0.25f, 0.4f, 0.05f));
            var l = Synth.Tone(Waveform.Square, Synth.NoteFrequency(lead[i]), beat, 0.12f, duty: 0.3f);
            Synth.ApplyEnvelope(l, Envelope.Percussive(0.004f, 0.3f));
            Synth.LowPass(l, 2500f);
            var snare = Synth.Noise(beat, i % 2 == 1 ? 0.18f : 0f, seed: (uint)(i + 1));
            Synth.ApplyEnvelope(snare, Envelope.Percussive(0.002f, 0.12f));
            parts[i] = Synth.Mix(b, l, snare);
        }
        var s = Synth.Concat(parts);
        Synth.Normalize(s, 0.6f);
        return Synth.ToClip("Music", Synth.MakeLoopable(s, 0.01f));
    }
}
