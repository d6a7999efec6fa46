using Raylib_cs;
using Zerin.Platform.Audio;

namespace Zerin.Platform.Desktop;

/// <summary>
/// The audio device through raylib: one 16-bit mono stream fed from the engine thread. Each frame's mix goes into a
/// small queue, and whenever raylib has played a part of the stream the next part is taken from that queue. The queue
/// is kept short (stale samples are dropped, gaps filled with silence), so the delay stays near two parts of
/// <see cref="PartSamples"/> however the frame time wanders. (raylib's centre pan law plays full scale at 0.69 of the
/// device's range: a constant −3 dB, so there is headroom and nothing to correct.) Engine thread only.
/// </summary>
internal sealed unsafe class AudioDeviceBackend : IAudioOutput
{
    /// <summary>Samples in one part of the stream (about 21 ms).</summary>
    public const int PartSamples = 1024;

    /// <summary>Queued samples above which the oldest are dropped (about 64 ms).</summary>
    private const int MaxQueued = PartSamples * 3;

    // raylib's audio device is one per process; engines share it.
    private static readonly object DeviceLock = new();
    private static int _deviceUsers;

    private readonly float[] _queue = new float[MaxQueued + (int)(GameClock.MaxFrameSeconds * AudioSystem.OutputSampleRate) + PartSamples];
    private readonly short[] _part = new short[PartSamples];
    private AudioStream _stream;
    private int _queued;
    private bool _priming = true;
    private bool _disposed;

    private AudioDeviceBackend(AudioStream stream) => _stream = stream;

    public int SampleRate => AudioSystem.OutputSampleRate;
    public bool IsSilent => false;

    /// <summary>Opens the device and a stream on it, or returns none with the reason (no sound card, no native library).</summary>
    public static AudioDeviceBackend? TryOpen(out string? problem)
    {
        problem = null;
        try
        {
            lock (DeviceLock)
            {
                // Probing for a device without one makes the sound library print dozens of lines of its own.
                if (_deviceUsers == 0) NativeLog.CatchStandardError("sound", Raylib.InitAudioDevice);
                if (!Raylib.IsAudioDeviceReady())
                {
                    problem = "the playback device failed to open";
                    return null;
                }
                Raylib.SetAudioStreamBufferSizeDefault(PartSamples);
                var stream = Raylib.LoadAudioStream(AudioSystem.OutputSampleRate, 16, 1);
                if (!Raylib.IsAudioStreamValid(stream))
                {
                    problem = "the audio stream could not be made";
                    if (_deviceUsers == 0) Raylib.CloseAudioDevice();
                    return null;
                }
                _deviceUsers++;
                Raylib.PlayAudioStream(stream);
                return new AudioDeviceBackend(stream);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = "the native audio library could not be loaded: " + e.Message;
            return null;
        }
    }

    public void Submit(ReadOnlySpan<float> samples)
    {
        if (_disposed) return;
        Enqueue(samples);
        // Before the first part, and after running dry, wait for one whole part so playback restarts smoothly.
        if (_priming && _queued < PartSamples) return;
        _priming = false;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int take = Math.Min(_queued, PartSamples);
            for (int i = 0; i < take; i++) _part[i] = ToPcm16(_queue[i]);
            Array.Clear(_part, take, PartSamples - take);
            Dequeue(take);
            fixed (short* p = _part) Raylib.UpdateAudioStream(_stream, p, PartSamples);
            if (take < PartSamples) { _priming = true; break; }
        }
    }

    private void Enqueue(ReadOnlySpan<float> samples)
    {
        if (samples.Length > _queue.Length) samples = samples[^_queue.Length..];
        int overflow = _queued + samples.Length - _queue.Length;
        if (overflow > 0) Dequeue(overflow);
        samples.CopyTo(_queue.AsSpan(_queued));
        _queued += samples.Length;
        // A long frame (or a stall) must not build up delay: keep only the newest samples.
        if (_queued > MaxQueued) Dequeue(_queued - MaxQueued);
    }

    private void Dequeue(int n)
    {
        n = Math.Min(n, _queued);
        if (n <= 0) return;
        Array.Copy(_queue, n, _queue, 0, _queued - n);
        _queued -= n;
    }

    private static short ToPcm16(float v)
    {
        if (!(v > -1f)) return -32767;
        if (v >= 1f) return 32767;
        return (short)(v * 32767f);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (DeviceLock)
        {
            Raylib.UnloadAudioStream(_stream);
            _stream = default;
            if (--_deviceUsers == 0) Raylib.CloseAudioDevice();
        }
    }
}
