namespace Zerin.Platform.Audio;

/// <summary>
/// Plays clips from a scene object: one main clip (<see cref="Play"/>, <see cref="Stop"/>, looping or not) and any
/// number of fire-and-forget one-shots on top of it (<see cref="PlayOneShot"/>). Volume, pitch and position apply live,
/// to the main clip and the one-shots alike, until they end. A source that is disabled, or whose object is inactive,
/// plays nothing: Play and PlayOneShot do nothing then, and disabling or deactivating stops what was playing.
/// Engine thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioSystem? _system;
    private AudioClip? _clip;
    private int _mainVoice;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _playedSinceEnable;

    /// <summary>The main clip. Changing it stops the main clip that was playing (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            StopMain();
        }
    }

    /// <summary>Volume, 0 to 1 (clamped; NaN counts as 0).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed and pitch together: 2 plays an octave up in half the time. Clamped to 0 to 8; 0 holds
    /// the sound where it is (still playing, silent progress).</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 8f);
    }

    /// <summary>The main clip starts over at its end instead of stopping. May change while playing.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays the main clip each time the source becomes enabled on an active object, and on its first frame
    /// when the clip was set only after it was added.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Heard from the scene's <see cref="AudioListener"/>, quieter with distance; otherwise heard flat.</summary>
    public bool Spatial { get; set; }

    /// <summary>Spatial: full volume up to this distance, in world units.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Spatial: where the fall of volume ends (silence for <see cref="AudioRolloff.Linear"/>), world units.</summary>
    public float MaxDistance { get; set; } = 500f;

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>True while the main clip plays (one-shots do not count): false after Stop, at the end of a clip that
    /// does not loop, and while disabled.</summary>
    public bool IsPlaying => _mainVoice != 0 && _system != null && _system.Mixer.IsAlive(_mainVoice);

    /// <summary>Seconds into the main clip (at the clip's own rate), or 0 when it does not play.</summary>
    public float PlaybackPosition
    {
        get
        {
            if (_system == null || _clip == null) return 0f;
            double p = _system.Mixer.PositionOf(_mainVoice);
            return p < 0 ? 0f : (float)(p / _clip.SampleRate);
        }
    }

    /// <summary>Sounds of this source playing now: the main clip and the one-shots.</summary>
    public int VoiceCount
    {
        get
        {
            if (_system == null) return 0;
            int n = 0;
            foreach (ref var v in _system.Mixer.Voices) if (v.Owner == this) n++;
            return n;
        }
    }

    /// <summary>Plays the main clip from its start, cutting off the main clip that was playing. Does nothing without
    /// a clip or while the source is not active and enabled.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || _clip == null) return;
        _playedSinceEnable = true;
        StopMain();
        _mainVoice = System.Mixer.Start(_clip, this, isMain: true, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever this source plays, at this source's volume ×
    /// <paramref name="volumeScale"/> (0 to 1). It is not the main clip: <see cref="IsPlaying"/> ignores it and a later
    /// Play does not cut it; <see cref="Stop"/> does. Does nothing without a clip or while not active and enabled.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || clip == null) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        System.Mixer.Start(clip, this, isMain: false, scale);
    }

    /// <summary>Stops the main clip and every one-shot of this source (each fades out over a few milliseconds).</summary>
    public void Stop()
    {
        _system?.Mixer.StopAll(this);
        _mainVoice = 0;
    }

    private AudioSystem System => _system ??= AudioSystem.Of(Engine);

    private void StopMain()
    {
        if (_mainVoice != 0) _system?.Mixer.Stop(_mainVoice);
        _mainVoice = 0;
    }

    protected internal override void Awake() => _system = AudioSystem.Of(Engine);

    protected internal override void OnEnable()
    {
        _playedSinceEnable = false;
        if (PlayOnEnable) Play();
    }

    protected internal override void Start()
    {
        if (PlayOnEnable && !_playedSinceEnable) Play();
    }

    protected internal override void OnDisable() => Stop();
}
