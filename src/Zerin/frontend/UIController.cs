using Zerin.Platform;

namespace Zerin;

/// <summary>
/// The solo arena's controller: the running-time label (the clock part), the settings button that opens the
/// settings panel, and the quit button that leads back to the start screen. The arena starts with the panel hidden.
/// </summary>
public partial class UIController
{
    public const string StartScene = "startScreen";

    /// <summary>The arena's settings panel. An arena that configures none gets the standard button and panel of
    /// <see cref="ArenaSettingsPanel"/> on its first frame.</summary>
    public SettingsMenu? settingsMenu;

    protected override void Start()
    {
        settingsMenu ??= ArenaSettingsPanel.BuildSolo(this);
        settingsMenu.Close();
    }

    /// <summary>Settings button: shows the settings panel.</summary>
    public void OnOpenSettings() => settingsMenu!.Open();

    /// <summary>Quit button: back to the start screen (the application itself quits only from there).</summary>
    public void Quit() => Engine.Scenes.Load(StartScene);
}
