using System.Globalization;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The online arena's match HUD: team sizes and scores from the room's arrays, the two kill counters, the death text
/// and respawn countdown, the winner and the game-over menu, the message log and the chat line. It is passive: the
/// director and the tanks call it, room-property changes refresh it.
/// </summary>
public sealed class UIGame : Component, INetworkCallbacks
{
    /// <summary>Lines the log keeps; older ones drop off the top.</summary>
    public const int MaxLogLines = 50;

    public Joystick? controls;
    public Joybutton? controlsFire;
    public BackButton? controlsBack;
    public List<Slider> teamSize = new();
    public List<Label> teamScore = new();
    public Label[] killCounter = [];
    public Label? deathText;
    public Label? spawnDelayText;
    public Label? gameOverText;
    public SceneObject? gameOverMenu;
    public Label? textMsg;
    public TextInput? inputMsg;
    public MultGameManager? gameManager;

    public void SendMsg(string text, string owner, int team) => throw new NotImplementedException();

    public void SetPlayerConnected(string name, int team) => throw new NotImplementedException();

    public string GetText() => throw new NotImplementedException();

    public void OnTeamSizeChanged(int[] size) => throw new NotImplementedException();

    public void OnTeamScoreChanged(int[] score) => throw new NotImplementedException();

    public void ToggleControls(bool state) => throw new NotImplementedException();

    public void SetDeathText(string playerName, MultGameManager.Team team) => throw new NotImplementedException();

    public void SetSpawnDelay(float time) => throw new NotImplementedException();

    public void DisableDeath() => throw new NotImplementedException();

    public void SetGameOverText(MultGameManager.Team team) => throw new NotImplementedException();

    public void ShowGameOver() => throw new NotImplementedException();

    public void Restart() => throw new NotImplementedException();

    public void Quit() => throw new NotImplementedException();

    public void Disconnect() => throw new NotImplementedException();
}
