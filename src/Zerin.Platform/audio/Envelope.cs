namespace Zerin.Platform.Audio;

/// <summary>
/// An attack-decay-sustain-release amplitude envelope. Times in seconds (negative counts as 0), <see cref="Sustain"/>
/// a level from 0 to 1. Applied to a sound of a given length, the note is held until <see cref="Release"/> seconds
/// before its end, then falls to silence exactly at the end.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A percussive envelope: a rise over <paramref name="attack"/> seconds, then a straight fall to silence
    /// over <paramref name="decay"/> seconds. For a natural exponential tail use <see cref="Synth.Decay"/>.</summary>
    public static Envelope Percussive(float attack, float decay) => new(attack, decay, 0f, 0f);

    /// <summary>The level at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public float LevelAt(float t, float length)
    {
        float a = Math.Max(0f, Attack), d = Math.Max(0f, Decay), r = Math.Max(0f, Release);
        float s = Math.Clamp(Sustain, 0f, 1f);
        if (t < 0f || t > length) return 0f;
        float releaseStart = Math.Max(0f, length - r);
        float held = HeldLevel(Math.Min(t, releaseStart), a, d, s);
        if (t <= releaseStart || r <= 0f) return held;
        float k = (t - releaseStart) / (length - releaseStart);
        return held * (1f - Math.Clamp(k, 0f, 1f));
    }

    private static float HeldLevel(float t, float a, float d, float s)
    {
        if (t < a) return t / a;
        t -= a;
        if (t < d) return 1f + (s - 1f) * (t / d);
        return s;
    }
}
