using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The solo arena's settings panel: the first slider below it sets the music volume (the audio source on the match
/// director's object), the second the volume of the tanks' engine sound. It acts on what is in the scene at the
/// moment and stores nothing; a tank made later keeps its template's volume. Whatever it does not find (the player's
/// tank is dead, say) it leaves alone. While it is open the battle stands still (time scale 0); the clock label
/// reads real time and keeps counting.
/// </summary>
public sealed class SettingsMenu : Component
{
    public GameManager? gameManager;
    public TankMovement? tankMovement;
    public List<TankMovementBot> tankMovementBot = new();

    private Slider? _music;
    private Slider? _effects;
    private bool _paused;

    /// <summary>Shows the panel with the sliders at the volumes now heard.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        if (!_paused)
        {
            _paused = true;
            Time.TimeScale = 0f;
        }
        gameManager = Engine.FindObjectOfType<GameManager>();
        tankMovement = Engine.FindObjectOfType<TankMovement>();
        FindSliders();
        // Setting a slider tells its handler, which writes the same volume back.
        if (MusicSource() is { } music && _music != null) _music.Value = music.Volume;
        if (tankMovement != null && _effects != null) _effects.Value = tankMovement.m_MovementAudio.Volume;
    }

    /// <summary>Hides the panel; the battle goes on.</summary>
    public void Close() => SceneObject.SetActive(false);

    // Also when the panel goes with its scene (quit to the start screen): the clock belongs to the engine.
    protected override void OnDisable()
    {
        if (!_paused) return;
        _paused = false;
        Time.TimeScale = 1f;
    }

    /// <summary>Music slider: the volume of the director's music source, 0 to 1.</summary>
    public void OnMusicValue(float value)
    {
        gameManager = Engine.FindObjectOfType<GameManager>();
        if (MusicSource() is { } music) music.Volume = value;
    }

    /// <summary>Effects slider: the engine-sound volume of the player's tank and of every active AI tank, 0 to 1.
    /// Shots, explosions and pick-up sounds keep theirs.</summary>
    public void OnEffectsValue(float value)
    {
        tankMovement = Engine.FindObjectOfType<TankMovement>();
        tankMovementBot = Engine.FindObjectsOfType<TankMovementBot>();
        if (tankMovement != null) tankMovement.m_MovementAudio.Volume = value;
        foreach (var bot in tankMovementBot)
            if (EngineAudioOf(bot) is { } engine) engine.Volume = value;
    }

    /// <summary>An AI tank's engine sound: the audio source on the tank's own object (its weapon sound sits on the
    /// muzzle below it).</summary>
    public static AudioSource? EngineAudioOf(TankMovementBot bot) => bot.GetComponent<AudioSource>();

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
