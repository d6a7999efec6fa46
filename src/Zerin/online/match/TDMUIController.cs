using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The online arena's controller: the clock label, the settings button that opens the settings panel, and the quit
/// button back to the start screen. The arena starts with the panel hidden.
/// </summary>
public sealed class TDMUIController : Component
{
    public Label scoreLabel = null!;
    public TDMSettingsMenu? settingsMenu;

    protected override void Start() => settingsMenu?.Close();

    // A new time every frame: written as characters, so no string is made unless the label is read or drawn.
    protected override void Update()
    {
        Span<char> text = stackalloc char[32];
        scoreLabel.SetText(text[..ArenaClock.Format(Time.RealtimeSinceStartup, text)]);
    }

    /// <summary>Settings button: shows the settings panel.</summary>
    public void OnOpenSettings() => settingsMenu?.Open();

    /// <summary>Quit button: leaves the room first, so the other clients drop this tank instead of keeping it frozen,
    /// then the start screen.</summary>
    public void Quit()
    {
        if (Network.InRoom) Network.LeaveRoom();
        Engine.Scenes.Load(SceneNames.StartScreen);
    }
}
