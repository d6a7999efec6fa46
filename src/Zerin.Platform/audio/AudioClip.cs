namespace Zerin.Platform.Audio;

/// <summary>
/// A mono sound held in memory as 32-bit float PCM (nominally −1 to 1). Clips are immutable once made, so one clip
/// can be played by any number of sources and engines at once, on any thread.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Makes a clip from a copy of <paramref name="samples"/>. NaN and infinite samples become 0, so a
    /// broken filter cannot poison the mix.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not positive.</exception>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is positive.");
        Name = name;
        SampleRate = sampleRate;
        _samples = samples.ToArray();
        for (int i = 0; i < _samples.Length; i++)
            if (!float.IsFinite(_samples[i])) _samples[i] = 0f;
    }

    /// <summary>Makes a clip from signed 16-bit PCM (full scale 32768 = 1.0).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not positive.</exception>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int sampleRate)
    {
        var f = new float[samples.Length];
        for (int i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, f, sampleRate);
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of samples (one channel, so also the number of frames).</summary>
    public int SampleCount => _samples.Length;

    /// <summary>Nominal length in seconds at pitch 1.</summary>
    public float Length => (float)(_samples.Length / (double)SampleRate);

    /// <summary>The samples, read only.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    /// <summary>The clip as a 16-bit mono WAV file (samples beyond ±1 are clamped), for listening to a made sound
    /// outside the game or for tools that read WAV.</summary>
    public byte[] ToWav()
    {
        int dataBytes = _samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (float v in _samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
        return bytes;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
