/*
 * Builds each sound as a sample buffer through Synth: tones, sweeps or noise are laid down,
 * filtered and shaped in place, then wrapped by ToClip as the last step. The properties only read
 * a Lazy field, so the first read of a sound pays for its synthesis and later reads return the
 * same clip. Lazy's default mode lets one thread build while others wait.
 */
using Zerin.Platform.Audio;

namespace Zerin.Content.Shared;

/// <summary>
/// The tanks' and shells' sounds, solo and online, synthesised once per process on first use. Clips are immutable
/// sample data, so engines on several threads share them.
/// </summary>
internal static class GameSounds
{
    private static readonly Lazy<AudioClip> EngineIdleClip = new(() => EngineLoop("EngineIdle", 42f, 0.35f));
    private static readonly Lazy<AudioClip> EngineDrivingClip = new(() => EngineLoop("EngineDriving", 68f, 0.5f));
    private static readonly Lazy<AudioClip> ChargeClip = new(BuildCharge);
    private static readonly Lazy<AudioClip> FireClip = new(BuildFire);
    private static readonly Lazy<AudioClip> ShellExplosionClip = new(() => Explosion("ShellExplosion", 0.9f, 900f, 7));
    private static readonly Lazy<AudioClip> TankExplosionClip = new(() => Explosion("TankExplosion", 1.6f, 600f, 11));

    public static AudioClip EngineIdle => EngineIdleClip.Value;
    public static AudioClip EngineDriving => EngineDrivingClip.Value;
    public static AudioClip Charge => ChargeClip.Value;
    public static AudioClip Fire => FireClip.Value;
    public static AudioClip ShellExplosion => ShellExplosionClip.Value;
    public static AudioClip TankExplosion => TankExplosionClip.Value;

    /// <summary>A low rumble: a saw at the firing rate, its harmonics filtered away, with a slight throb.</summary>
    private static AudioClip EngineLoop(string name, float baseHz, float amplitude)
    {
        const float seconds = 1f;
        var s = Synth.Tone(Waveform.Saw, Synth.LoopFrequency(baseHz, seconds), seconds, amplitude);
        // Start and end pitch are equal, so this sweep is a steady square an octave or so below
        // the saw: about 21 Hz at 0.14 for the idle's 42 Hz and 0.35.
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
        // The cutoff falls with the blast: 2700 to 180 Hz for the shell, 1800 to 120 Hz for the
        // tank.
        Synth.LowPassSweep(noise, cutoff * 3f, cutoff * 0.2f);
        var thump = Synth.Sweep(Waveform.Sine, 90f, 30f, seconds, 0.9f);
        var s = Synth.Mix(noise, thump);
        // Decay scales with length, 0.198 for the shell's 0.9 s and 0.352 for the tank's 1.6 s.
        Synth.Decay(s, seconds * 0.22f);
        Synth.Saturate(s, 1.6f);
        Synth.FadeEdges(s, 0.003f);
        // Level is set last, since saturating and fading both change the peaks.
        Synth.Normalize(s, 0.9f);
        return Synth.ToClip(name, s);
    }
}
