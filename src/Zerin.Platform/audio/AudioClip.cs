namespace Zerin.Platform.Audio;

/// <summary>
/// A mono sound held in memory as 32-bit float PCM (nominally −1 to 1). Clips are immutable once made, so one clip
/// can be played by any number of sources and engines at once, on any thread. A deferred clip (<see cref="Deferred"/>)
/// makes its samples on first use, or earlier on a worker (<see cref="MakeInBackground"/>).
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<AudioClip>? _make;
    private readonly object? _gate;

    /// <summary>Makes a clip from a copy of <paramref name="samples"/>. NaN and infinite samples become 0, so a
    /// broken filter cannot poison the mix.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate is not positive.</exception>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is positive.");
        Name = name;
        SampleRate = sampleRate;
        var copy = samples.ToArray();
        for (int i = 0; i < copy.Length; i++)
            if (!float.IsFinite(copy[i])) copy[i] = 0f;
        _samples = copy;
    }

    private AudioClip(string name, int sampleRate, Func<AudioClip> make)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is positive.");
        Name = name;
        SampleRate = sampleRate;
        _make = make;
        _gate = new object();
    }

    /// <summary>A clip whose samples <paramref name="make"/> builds once, when they are first needed (long synthesised
    /// music need not hold up a start). What it makes must have <paramref name="sampleRate"/>.</summary>
    public static AudioClip Deferred(string name, int sampleRate, Func<AudioClip> make) => new(name, sampleRate, make);

    /// <summary>Whether the samples exist yet (always, unless the clip is deferred and nothing has asked).</summary>
    public bool IsMade => Volatile.Read(ref _samples) != null;

    /// <summary>Starts making a deferred clip's samples on a worker thread; a use before it is done waits for it.</summary>
    public void MakeInBackground()
    {
        if (!IsMade) ThreadPool.UnsafeQueueUserWorkItem(static clip => _ = clip.Made, this, preferLocal: false);
    }

    private float[] Made => Volatile.Read(ref _samples) ?? MakeNow();

    private float[] MakeNow()
    {
        lock (_gate!)
        {
            if (_samples != null) return _samples;
            var made = _make!();
            if (made.SampleRate != SampleRate) throw new InvalidOperationException($"{Name} was made at {made.SampleRate} Hz, not {SampleRate} Hz.");
            _make = null;
            Volatile.Write(ref _samples, made.Made);
            return _samples!;
        }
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
    public int SampleCount => Made.Length;

    /// <summary>Nominal length in seconds at pitch 1.</summary>
    public float Length => (float)(Made.Length / (double)SampleRate);

    /// <summary>The samples, read only.</summary>
    public ReadOnlySpan<float> Samples => Made;

    internal float[] Data => Made;

    /// <summary>The clip as a 16-bit mono WAV file (samples beyond ±1 are clamped), for listening to a made sound
    /// outside the game or for tools that read WAV.</summary>
    public byte[] ToWav()
    {
        var samples = Made;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (float v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
        return bytes;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
