using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The online arena's settings panel: the first slider below it sets the music volume (the first audio source on the
/// audio manager's object), the second the engine sound of every active tank, own and others. Shots and explosions
/// keep theirs. Unlike the solo panel it does not stop time: the match goes on for everyone else.
/// </summary>
public sealed class TDMSettingsMenu : Component
{
    public AudioManager? gameManager;
    public List<Player> tankMovement = new();

    private Slider? _music;
    private Slider? _effects;

    /// <summary>Shows the panel with the sliders at the volumes now heard.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        Find();
        FindSliders();
        if (MusicSource() is { } music && _music != null) _music.Value = music.Volume;
        if (tankMovement.Count > 0 && tankMovement[0].m_MovementAudio is { } engine && _effects != null) _effects.Value = engine.Volume;
    }

    public void Close() => SceneObject.SetActive(false);

    public void OnMusicValue(float value)
    {
        Find();
        if (MusicSource() is { } music) music.Volume = value;
    }

    public void OnEffectsValue(float value)
    {
        Find();
        foreach (var tank in tankMovement)
            if (tank.m_MovementAudio is { } engine) engine.Volume = value;
    }

    private void Find()
    {
        gameManager = AudioManager.instance;
        tankMovement = Engine.FindObjectsOfType<Player>();
    }

    private AudioSource? MusicSource() => gameManager?.GetComponent<AudioSource>();

    // The panel's sliders in hierarchy order: music first, effects second.
    private void FindSliders()
    {
        if (_music != null) return;
        var sliders = SceneObject.GetComponentsInChildren<Slider>(includeInactive: true);
        if (sliders.Count > 0) _music = sliders[0];
        if (sliders.Count > 1) _effects = sliders[1];
    }
}
