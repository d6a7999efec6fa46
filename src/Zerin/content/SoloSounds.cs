/*
 * Builds the solo arena's clips from waveforms and noise, and keeps each behind a lazy field.
 * Reading a property runs its builder the first time; later reads return the same clip. A builder
 * fills sample buffers through Synth, shapes them in place and ends with ToClip. The engine loops
 * and the music are also prepared to repeat without a seam.
 */
using Zerin.Platform.Audio;

namespace Zerin.Content;

/// <summary>
/// The solo arena's sounds, synthesised once per process on first use. Clips are immutable sample data, so engines
/// on several threads share them.
/// </summary>
internal static class SoloSounds
{
    /// <summary>
    /// A Lazy made from a factory alone runs it under a lock, so threads that ask together wait for
    /// one result. If the factory throws, the exception is kept and thrown again at later reads.
    /// </summary>
    private static readonly Lazy<AudioClip> s_engineIdle = new(() => EngineLoop("EngineIdle", 42f, 0.35f));
    private static readonly Lazy<AudioClip> s_engineDriving = new(() => EngineLoop("EngineDriving", 68f, 0.5f));
    private static readonly Lazy<AudioClip> s_charge = new(BuildCharge);
    private static readonly Lazy<AudioClip> s_fire = new(BuildFire);
    private static readonly Lazy<AudioClip> s_shellExplosion = new(() => Explosion("ShellExplosion", 0.9f, 900f, 7));
    private static readonly Lazy<AudioClip> s_tankExplosion = new(() => Explosion("TankExplosion", 1.6f, 600f, 11));
    private static readonly Lazy<AudioClip> s_music = new(BuildMusic);

    public static AudioClip EngineIdle => s_engineIdle.Value;
    public static AudioClip EngineDriving => s_engineDriving.Value;
    public static AudioClip Charge => s_charge.Value;
    public static AudioClip Fire => s_fire.Value;
    public static AudioClip ShellExplosion => s_shellExplosion.Value;
    public static AudioClip TankExplosion => s_tankExplosion.Value;
    public static AudioClip Music => s_music.Value;

    /// <summary>A low rumble: a saw at the firing rate, its harmonics filtered away, with a slight throb.</summary>
    private static AudioClip EngineLoop(string name, float baseHz, float amplitude)
    {
        const float seconds = 1f;
        // The clip is looped, so every pitch is fitted to its one-second length: a wave cut off
        // mid-cycle would click at the seam.
        var s = Synth.Tone(Waveform.Saw, Synth.LoopFrequency(baseHz, seconds), seconds, amplitude);
        // Start and end pitch are equal, so this sweep is a steady tone an octave below the saw:
        // 21 Hz under the idle's 42.
        Synth.AddSweep(s, Waveform.Square, Synth.LoopFrequency(baseHz * 0.5f, seconds), Synth.LoopFrequency(baseHz * 0.5f, seconds), amplitude * 0.4f, exponential: false);
        Synth.LowPass(s, baseHz * 6f);
        Synth.Tremolo(s, Synth.LoopFrequency(7f, seconds), 0.25f);
        return Synth.ToClip(name, s);
    }

    private static AudioClip BuildCharge()
    {
        var s = Synth.Sweep(Waveform.Triangle, 220f, 880f, 0.75f, 0.35f);
        Synth.ApplyEnvelope(s, new Envelope(0.02f, 0.1f, 0.9f, 0.05f));
        return Synth.ToClip("Charge", s);
    }

    private static AudioClip BuildFire()
    {
        var boom = Synth.Sweep(Waveform.Sine, 160f, 40f, 0.35f, 0.9f);
        var crack = Synth.Noise(0.35f, 0.7f, seed: 3);
        Synth.LowPassSweep(crack, 4000f, 300f);
        var s = Synth.Mix(boom, crack);
        Synth.ApplyEnvelope(s, Envelope.Percussive(0.002f, 0.33f));
        return Synth.ToClip("Fire", s);
    }

    private static AudioClip Explosion(string name, float seconds, float cutoff, uint seed)
    {
        var noise = Synth.Noise(seconds, 1f, seed);
        // The noise darkens as it dies away: the shell's cutoff of 900 sweeps from 2700 down to
        // 180 Hz.
        Synth.LowPassSweep(noise, cutoff * 3f, cutoff * 0.2f);
        var thump = Synth.Sweep(Waveform.Sine, 90f, 30f, seconds, 0.9f);
        var s = Synth.Mix(noise, thump);
        Synth.Decay(s, seconds * 0.22f);
        Synth.Saturate(s, 1.6f);
        Synth.FadeEdges(s, 0.003f);
        // Normalising after the saturation and fades fixes the final peak at 0.9, whatever those
        // steps did to the level.
        Synth.Normalize(s, 0.9f);
        return Synth.ToClip(name, s);
    }

    /// <summary>A short marching loop in A minor: bass on the beat, a plucked line above, a soft snare.</summary>
    private static AudioClip BuildMusic()
    {
        const float beat = 0.4f;
        int[] bass = [45, 45, 52, 52, 48, 48, 50, 52, 45, 45, 52, 52, 53, 52, 50, 47];
        int[] lead = [69, 72, 76, 72, 71, 74, 76, 74, 69, 72, 77, 76, 74, 72, 71, 68];
        // One part per bass note. The loop also indexes lead, so both arrays must keep the same
        // length; sixteen beats of 0.4 s make 6.4 s.
        var parts = new float[bass.Length][];
        for (int i = 0; i < bass.Length; i++)
        {
            var b = Synth.Tone(Waveform.Triangle, Synth.NoteFrequency(bass[i]), beat, 0.45f);
            Synth.ApplyEnvelope(b, new Envelope(0.005f, 0.25f, 0.4f, 0.05f));
            var l = Synth.Tone(Waveform.Square, Synth.NoteFrequency(lead[i]), beat, 0.12f, duty: 0.3f);
            Synth.ApplyEnvelope(l, Envelope.Percussive(0.004f, 0.3f));
            Synth.LowPass(l, 2500f);
            // Only odd steps sound. Even ones mix in silent noise, and the changing seed keeps the
            // hits from being identical.
            var snare = Synth.Noise(beat, i % 2 == 1 ? 0.18f : 0f, seed: (uint)(i + 1));
            Synth.ApplyEnvelope(snare, Envelope.Percussive(0.002f, 0.12f));
            parts[i] = Synth.Mix(b, l, snare);
        }
        var s = Synth.Concat(parts);
        // The level is set over the joined piece, not per beat, so the beats keep their loudness
        // relative to each other.
        Synth.Normalize(s, 0.6f);
        return Synth.ToClip("Music", Synth.MakeLoopable(s, 0.01f));
    }
}
