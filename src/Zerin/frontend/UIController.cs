using Zerin.Platform;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The solo arena's controller: the running-time label, which the director quotes at match end, the settings button
/// that opens the settings panel, and the quit button that leads back to the start screen. The arena starts with the
/// panel hidden.
/// </summary>
public sealed class UIController : Component
{
    public Label scoreLabel = null!;

    /// <summary>The arena's settings panel. An arena that configures none gets the standard button and panel of
    /// <see cref="ArenaSettingsPanel"/> on its first frame.</summary>
    public SettingsMenu? settingsMenu;

    protected override void Start()
    {
        settingsMenu ??= ArenaSettingsPanel.BuildSolo(this);
        settingsMenu.Close();
    }

    // A new time every frame: written as characters, so no string is made unless the label is read or drawn.
    protected override void Update()
    {
        Span<char> text = stackalloc char[32];
        scoreLabel.SetText(text[..ArenaClock.Format(Time.RealtimeSinceStartup, text)]);
    }

    /// <summary>Settings button: shows the settings panel.</summary>
    public void OnOpenSettings() => settingsMenu!.Open();

    /// <summary>Quit button: back to the start screen (the application itself quits only from there).</summary>
    public void Quit() => Engine.Scenes.Load(SceneNames.StartScreen);
}
