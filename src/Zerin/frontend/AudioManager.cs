using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Audio;

namespace Zerin;

/// <summary>
/// The game's one music and sound-effect player, on the persistent root of the start screen. It plays the track a
/// scene asks for, stops the music at every scene load (before the new scene's first frame), plays flat one-shots,
/// and plays positional one-shots through pooled emitters with a slightly varied pitch. The first manager created
/// on an engine becomes <see cref="instance"/> for good; a later one (a reloaded start screen) stays idle.
/// Main thread only. Without a live manager the static calls do nothing.
/// </summary>
public sealed class AudioManager : Component
{
    [ThreadStatic] private static AudioManager? _instance;

    /// <summary>Plays the music; music is on while this source is enabled. The first audio source of the object.</summary>
    public AudioSource musicSource = null!;
    /// <summary>Plays flat one-shots.</summary>
    public AudioSource audioSource = null!;
    /// <summary>The pooled emitter: an object with a positional audio source.</summary>
    public Template oneShotTemplate = null!;
    /// <summary>Tracks by index: 0 the lobby's, 1 the online arenas'.</summary>
    public AudioClip[] musicClips = [];

    /// <summary>The live audio manager of this thread's engine, or none.</summary>
    public static AudioManager? instance
    {
        get
        {
            var m = _instance;
            return m != null && !m.IsDestroyed && m.Engine == Engine.Current ? m : null;
        }
    }

    /// <summary>The live audio manager, or none.</summary>
    public static AudioManager? GetInstance() => instance;

    protected override void Awake()
    {
        if (instance != null) return; // a second copy stays idle
        _instance = this;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(SceneInfo scene)
    {
        if (IsDestroyed) return;
        musicSource.Stop();
    }

    /// <summary>
    /// Sets the music to track <paramref name="index"/> of <see cref="musicClips"/> and plays it from the start when
    /// the music source is enabled; with the music off only the track is chosen. An index outside the tracks logs a
    /// warning and changes nothing.
    /// </summary>
    public static void PlayMusic(int index)
    {
        var m = instance;
        if (m == null) return;
        if ((uint)index >= (uint)m.musicClips.Length)
        {
            Log.Warning($"No music track {index}: the audio manager has {m.musicClips.Length}.");
            return;
        }
        m.musicSource.Clip = m.musicClips[index];
        if (m.musicSource.Enabled) m.musicSource.Play();
    }

    /// <summary>Plays <paramref name="clip"/> once, flat, over whatever else plays. No clip: nothing.</summary>
    public static void Play2D(AudioClip? clip) => instance?.audioSource.PlayOneShot(clip);

    /// <summary>
    /// Plays <paramref name="clip"/> once at a world position from a pooled emitter, at a pitch drawn uniformly from
    /// [1 − <paramref name="pitchVariation"/>, 1 + <paramref name="pitchVariation"/>]. The emitter goes back to its
    /// pool when the clip's nominal length has passed on the game clock (a lowered pitch is cut off then). No clip,
    /// or no emitter from a full capped pool: nothing plays.
    /// </summary>
    public static void Play3D(AudioClip? clip, Vector3 position, float pitchVariation)
    {
        if (clip == null) return;
        var m = instance;
        if (m == null) return;
        float pitch = m.Engine.Random.RangeInclusive(1f - pitchVariation, 1f + pitchVariation);
        var emitter = PoolManager.Spawn(m.oneShotTemplate, position, Quaternion.Identity);
        if (emitter == null) return;
        var source = emitter.GetComponentInChildren<AudioSource>();
        if (source != null)
        {
            source.Clip = clip;
            source.Pitch = pitch;
            source.Play();
        }
        PoolManager.Despawn(emitter, clip.Length);
    }

    /// <summary>
    /// Puts an audio manager on <paramref name="root"/> (the start screen's persistent root): the music source first
    /// (the lobby's music slider acts on the first audio source), then the flat one-shot source, the emitter template
    /// and the tracks <paramref name="musicClips"/>, which the scene's content hands in. When another manager is live,
    /// the new one stays idle.
    /// </summary>
    public static AudioManager AddTo(SceneObject root, AudioClip[] musicClips)
    {
        var music = root.AddComponent(new AudioSource { Loop = true, Volume = 0.6f });
        var flat = root.AddComponent(new AudioSource());
        return root.AddComponent(new AudioManager
        {
            musicSource = music,
            audioSource = flat,
            oneShotTemplate = OneShotEmitter(),
            musicClips = musicClips,
        });
    }

    /// <summary>The template of the pooled positional emitter: one spatial audio source.</summary>
    public static Template OneShotEmitter() => new("OneShotAudio", root =>
        root.AddComponent(new AudioSource { Spatial = true, MinDistance = 4f, MaxDistance = 80f }));
}
