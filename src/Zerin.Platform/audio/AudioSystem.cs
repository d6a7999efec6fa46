using System.Numerics;

namespace Zerin.Platform.Audio;

/// <summary>
/// The sound of one engine: mixes every playing <see cref="AudioSource"/> in software, once a frame after the late
/// frame step, and hands the mix to the audio device. Headless engines, and machines where no device opens, get a
/// silent backend instead (one warning in the engine's log): everything still plays, in silence, and playback state
/// (<see cref="AudioSource.IsPlaying"/>, voice ends) advances with the frame time exactly as it would when heard.
/// Playback time is the unscaled frame time: pausing the game clock does not pause the sound.
/// Engine thread only.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Samples per second of the mix.</summary>
    public const int OutputSampleRate = 48000;

    /// <summary>Most samples mixed in one frame (the longest frame the clock accepts, rounded up).</summary>
    private const int MaxFrameSamples = (int)(GameClock.MaxFrameSeconds * OutputSampleRate) + 64;

    private readonly List<AudioListener> _listeners = new(2);
    private readonly float[] _mix = new float[MaxFrameSamples];
    private IAudioOutput? _backend;
    private AudioMixer _mixer = new(OutputSampleRate, 64);
    private double _sampleDebt;
    private float _volume = 1f;

    /// <summary>Picks its backend when added: the audio device unless the engine is headless.</summary>
    public AudioSystem() { }

    /// <summary>An audio system that sends its mix to <paramref name="output"/> instead of a device (recording, tests).
    /// The system disposes it at shutdown.</summary>
    public AudioSystem(IAudioOutput output) => _backend = output ?? throw new ArgumentNullException(nameof(output));

    /// <summary>The audio system of <paramref name="engine"/>, made on first use.</summary>
    public static AudioSystem Of(Engine engine) => engine.GetOrAddSystem(static () => new AudioSystem());

    /// <summary>
    /// The global volume (0 to 1, clamped) of the engine running on this thread: every source is multiplied by it.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine runs on this thread.</exception>
    public static float GlobalVolume
    {
        get => Of(CurrentEngine()).Volume;
        set => Of(CurrentEngine()).Volume = value;
    }

    /// <summary>This engine's global volume, 0 to 1 (clamped; NaN counts as 0). Takes effect within the frame.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True when sound reaches a device; false when headless or when no device could be opened.</summary>
    public bool HasDevice => _backend is { IsSilent: false };

    /// <summary>Most sounds heard at once (main clips and one-shots together, default 64). When every voice is busy,
    /// a new sound takes the place of the oldest one-shot. Changing it allocates.</summary>
    public int MaxVoices
    {
        get => _mixer.Capacity;
        set => _mixer.Resize(value);
    }

    /// <summary>Sounds playing now (main clips and one-shots).</summary>
    public int ActiveVoiceCount => _mixer.AudibleCount;

    /// <summary>The listener that spatial sources are heard from: the last one enabled, or none.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    internal AudioMixer Mixer => _mixer;

    protected internal override void OnAttached()
    {
        if (_backend != null) return;
        var open = Engine.Backends.OpenAudio;
        if (open == null)
        {
            _backend = new SilentAudioBackend();
            Engine.Log.Warning(Engine.IsHeadless
                ? "audio: headless, no audio device; sound plays in silence."
                : "audio: this host has no audio device; sound plays in silence.");
            return;
        }
        _backend = open(out string? problem);
        if (_backend == null)
        {
            _backend = new SilentAudioBackend();
            Engine.Log.Warning($"audio: no audio device ({problem}); sound plays in silence.");
        }
    }

    protected internal override void OnLateFrame()
    {
        var backend = _backend!;
        _sampleDebt += Engine.Time.UnscaledDeltaTime * (double)backend.SampleRate;
        int frames = Math.Min((int)_sampleDebt, _mix.Length);
        _sampleDebt -= (int)_sampleDebt;
        UpdateVoices(backend.SampleRate);
        if (backend.IsSilent)
        {
            if (frames > 0) _mixer.Advance(frames);
            return;
        }
        var span = _mix.AsSpan(0, frames);
        _mixer.Render(span);
        backend.Submit(span);
    }

    private void UpdateVoices(int outputRate)
    {
        var listener = Listener;
        Vector3 ear = listener?.Transform.Position ?? Vector3.Zero;
        foreach (ref var v in _mixer.Voices)
        {
            var src = v.Owner;
            if (src == null) continue;
            v.Loop = v.IsMain && src.Loop;
            v.Step = src.Pitch * (double)v.Clip.SampleRate / outputRate;
            float gain = _volume * src.Volume * v.VolumeScale;
            if (src.Spatial && listener != null)
                gain *= Attenuation(Vector3.Distance(ear, src.Transform.Position), src.MinDistance, src.MaxDistance, src.Rolloff);
            v.TargetGain = gain;
        }
    }

    /// <summary>The volume factor (0 to 1) at <paramref name="distance"/> from the listener. See <see cref="AudioRolloff"/>;
    /// a maximum below the minimum counts as equal to it.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloff rolloff)
    {
        float min = Math.Max(0f, minDistance);
        float max = Math.Max(min, maxDistance);
        if (!(distance > min)) return 1f;
        if (rolloff == AudioRolloff.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        if (min <= 0f) return 0f;
        return min / Math.Min(distance, max);
    }

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    protected internal override void Shutdown()
    {
        _mixer.Clear();
        _backend?.Dispose();
        _backend = new SilentAudioBackend();
    }

    private static Engine CurrentEngine() =>
        Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread.");
}
