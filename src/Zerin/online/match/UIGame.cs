using System.Globalization;
using Zerin.Platform;
using Zerin.Platform.Input;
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
    /// <summary>The result repeated inside the game-over menu, which hides the winner text; optional.</summary>
    public Label? gameOverMenuText;
    public Label? textMsg;
    public TextInput? inputMsg;
    public MultGameManager? gameManager;

    /// <summary>Deactivates the HUD's joystick, fire and back controls together.</summary>
    public void ToggleControls(bool state)
    {
        controls?.SceneObject.SetActive(state);
        controlsFire?.SceneObject.SetActive(state);
        controlsBack?.SceneObject.SetActive(state);
    }

    protected override void Start()
    {
        deathText?.SceneObject.SetActive(false);
        spawnDelayText?.SceneObject.SetActive(false);
        gameManager = Engine.FindObjectOfType<MultGameManager>();
        AudioManager.PlayMusic(1);
        Refresh();
    }

    // Enter opens the chat line and, while it is open, sends it (the field itself ends editing on Enter and Escape;
    // only Enter sends). While it has focus the platform's keyboard map rests, so driving keys type.
    protected override void Update()
    {
        if (inputMsg == null) return;
        var input = Engine.Input;
        if (input.WasKeyPressed(Key.Enter) && inputMsg.IsActiveAndEnabled)
        {
            if (_chatOpen) SendButton()?.Click();
            else inputMsg.BeginEdit();
        }
        _chatOpen = inputMsg.IsEditing;
    }

    private Button? SendButton() =>
        _sendButton is { IsDestroyed: false } ? _sendButton
            : _sendButton = Engine.FindObjectOfType<SendMsgButton>()?.GetComponent<Button>();

    public void SendMsg(string text, string owner, int team) =>
        Append("<color=#" + Hex(team) + ">" + owner + ": </color>" + text + "\n");

    public void SetPlayerConnected(string name, int team) =>
        Append("<color=#" + Hex(team) + ">" + name + " connected</color>\n");

    public string GetText() => textMsg?.Text ?? _log.ToString();

    // The log keeps its last lines only: a long match must not grow one text for ever.
    private void Append(string line)
    {
        _lines.Enqueue(line);
        while (_lines.Count > MaxLogLines) _lines.Dequeue();
        _log.Clear();
        foreach (var l in _lines) _log.Append(l);
        if (textMsg != null) textMsg.Text = _log.ToString();
    }

    private string Hex(int team)
    {
        var teams = (gameManager ?? MultGameManager.instance)?.teams;
        return teams != null && (uint)team < (uint)teams.Length ? teams[team].material.Color.ToHex() : "FFFFFF";
    }

    private static string Hex(MultGameManager.Team team) => team.material.Color.ToHex();

    void INetworkCallbacks.OnRoomPropertiesUpdate(PropertyTable changed) => Refresh();

    void INetworkCallbacks.OnJoinedRoom() => Refresh();

    private void Refresh()
    {
        if (Network.CurrentRoom is not { } room) return;
        if (room.GetSize() is { } size) OnTeamSizeChanged(size);
        if (room.GetScore() is { } score) OnTeamScoreChanged(score);
    }

    public void OnTeamSizeChanged(int[] size)
    {
        for (int i = 0; i < size.Length && i < teamSize.Count; i++) teamSize[i].Value = size[i];
    }

    /// <summary>Rewrites the score labels; a label whose number went up plays its "Animation" state.</summary>
    public void OnTeamScoreChanged(int[] score)
    {
        for (int i = 0; i < score.Length && i < teamScore.Count; i++)
        {
            var label = teamScore[i];
            if (ParseCount(label) < score[i]) PlayAnimation(label);
            var text = CountText(score[i]);
            if (label.Text != text) label.Text = text;
        }
    }

    /// <summary>Adds one to a counter label (decimal text) and plays its "Animation" state.</summary>
    public static void Increment(Label counter)
    {
        counter.Text = CountText(ParseCount(counter) + 1);
        PlayAnimation(counter);
    }

    /// <summary>A count in decimal; the counts a match reaches are made once, so a kill or a countdown second costs
    /// no text.</summary>
    internal static string CountText(int n) => (uint)n < (uint)Counts.Length ? Counts[n] : n.ToString(CultureInfo.InvariantCulture);

    private static readonly string[] Counts = Enumerable.Range(0, 1000).Select(static i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static int ParseCount(Label label) =>
        int.TryParse(label.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    private static void PlayAnimation(Label label)
    {
        if (label.SceneObject.GetComponent<WidgetAnimator>() is { } animator && animator.HasState("Animation"))
            animator.Play("Animation");
    }

    public void SetDeathText(string playerName, MultGameManager.Team team)
    {
        ToggleControls(false);
        if (deathText == null) return;
        deathText.SceneObject.SetActive(true);
        // One text per killer and team, kept: the same few repeat all match.
        if (!_deathTexts.TryGetValue((playerName, team), out var text))
            _deathTexts[(playerName, team)] = text = "KILLED BY\n<color=#" + Hex(team) + ">" + playerName + "</color>";
        deathText.Text = text;
    }

    /// <summary>Shows the seconds left as a whole number, rounded up (4.2 shows 5).</summary>
    public void SetSpawnDelay(float time)
    {
        if (spawnDelayText == null) return;
        spawnDelayText.SceneObject.SetActive(true);
        spawnDelayText.Text = CountText((int)MathF.Ceiling(time));
    }

    public void DisableDeath()
    {
        ToggleControls(true);
        Hide(deathText);
        Hide(spawnDelayText);
    }

    private static void Hide(Label? label)
    {
        if (label == null) return;
        label.Text = "";
        label.SceneObject.SetActive(false);
    }

    public void SetGameOverText(MultGameManager.Team team)
    {
        ToggleControls(false);
        string text = "TEAM <color=#" + Hex(team) + ">" + team.name + "</color> WINS!";
        if (gameOverText != null) gameOverText.Text = text;
        if (gameOverMenuText != null) gameOverMenuText.Text = text;
    }

    public void ShowGameOver()
    {
        gameOverText?.SceneObject.SetActive(false);
        gameOverMenu?.SetActive(true);
    }

    /// <summary>Back to the lobby: "RestartNow" presses its Play once the lobby has loaded.</summary>
    public void Restart()
    {
        var restart = new SceneObject("RestartNow");
        restart.DontDestroyOnLoad();
        restart.AddComponent<UIRestartButton>();
        Quit();
    }

    /// <summary>Back to the lobby. The room is left first, so the other clients drop this tank instead of keeping
    /// it frozen; the connection itself stays.</summary>
    public void Quit()
    {
        if (Network.InRoom) Network.LeaveRoom();
        if (NetworkManagerCustom.GetInstance() is { } session) Engine.Scenes.Load(session.offlineSceneIndex);
        else Engine.Scenes.Load(SceneNames.Lobby);
    }

    public void Disconnect()
    {
        if (Network.IsConnected) Network.Disconnect();
        Quit();
    }

    private readonly Dictionary<(string, MultGameManager.Team), string> _deathTexts = new();
    private readonly Queue<string> _lines = new();
    private readonly System.Text.StringBuilder _log = new();
    private Button? _sendButton;
    private bool _chatOpen;
}
