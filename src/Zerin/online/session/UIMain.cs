using System.Globalization;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Net;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The lobby's menu: writes the first-start settings, shows them in its widgets, lets the player change name,
/// network mode, LAN server, game mode, music and volume, and starts a session with Play. While the session
/// connects the loading window says where it stands; a failure, or no arena within
/// <see cref="TimeoutSeconds"/> seconds of game time, ends in the connection-error window with the reason.
/// A Play while the loading window shows is ignored. The scene binds the widgets' events to the operations below.
/// </summary>
public sealed class UIMain : Component, INetworkCallbacks
{
    /// <summary>How long Play waits for the session to reach an arena, in seconds of game time.</summary>
    public const float TimeoutSeconds = 10f;

    /// <summary>The LAN room server's port.</summary>
    public const int LanPort = 5055;

    public SceneObject loadingWindow = null!;
    public SceneObject connectionErrorWindow = null!;
    public SceneObject inputNameError = null!;
    public SceneObject settings = null!;
    public TextInput nameField = null!;
    public Dropdown networkDrop = null!;
    public Dropdown gameModeDrop = null!;

    /// <summary>How well offline bots (and the autopilot) play; none in a menu built without it.</summary>
    public Dropdown? botDifficultyDrop;
    public TextInput serverField = null!;
    public Toggle musicToggle = null!;
    public Slider volumeSlider = null!;

    /// <summary>The loading window's line: where the session stands.</summary>
    public Label? loadingText;

    /// <summary>The connection-error window's line: why it failed.</summary>
    public Label? errorText;

    /// <summary>The menu's lines saying how Play will go: the stored name, game mode and network.</summary>
    public Label? summaryName;
    public Label? summaryMode;
    public Label? summaryNetwork;

    /// <summary>Where the store-page address starts; the application's identifier follows.</summary>
    public string storePrefix = "https://zerin.games/store/";

    private Routine? _timeout;
    private bool _connecting;
    private bool _timedOut;
    private string _endpoint = "";
    private string? _failure;

    /// <summary>True from an accepted Play until the session fails or times out.</summary>
    public bool IsConnecting => _connecting;

    /// <summary>
    /// The lobby's name check: fewer than 3 characters, or exactly three blanks, is refused; anything else passes
    /// (four blanks too), as typed.
    /// </summary>
    public static bool IsNameAccepted(string? text) => text != null && text.Length >= 3 && text != "   ";

    /// <summary>A first-start name: "User" and four digits, User0001 to User9998.</summary>
    public static string FirstStartName(SeededRandom random) =>
        "User" + random.RangeInclusive(1, 9998).ToString("D4", CultureInfo.InvariantCulture);

    protected override void Start()
    {
        var store = Engine.Settings;
        WriteFirstStartValues();
        LobbyLaunch.Apply(Engine);

        nameField.Text = store.GetString(PrefsKeys.playerName);
        networkDrop.Value = store.GetInt(PrefsKeys.networkMode);
        gameModeDrop.Value = store.GetInt(PrefsKeys.gameMode);
        if (botDifficultyDrop != null) botDifficultyDrop.SetValueWithoutNotify((int)BotSkill.Stored(store));
        serverField.Text = store.GetString(PrefsKeys.serverAddress);
        musicToggle.IsOn = string.Equals(store.GetString(PrefsKeys.playMusic), "true", StringComparison.OrdinalIgnoreCase);
        volumeSlider.Value = store.GetFloat(PrefsKeys.appVolume);
        // The dropdown hears only changes, so a stored mode equal to its first option would leave the field as built.
        OnNetworkChanged(networkDrop.Value);

        OnMusicChanged(musicToggle.IsOn);
        OnVolumeChanged(volumeSlider.Value);

        RefreshSummary();

        // Never removed: a menu that has gone ignores the notification.
        NetworkManagerCustom.connectionFailedEvent += OnConnectionError;

        if (LobbyLaunch.TakePlay()) Play();
    }

    private void WriteFirstStartValues()
    {
        var store = Engine.Settings;
        if (!store.HasKey(PrefsKeys.playerName)) store.SetString(PrefsKeys.playerName, FirstStartName(Engine.Random));
        if (!store.HasKey(PrefsKeys.networkMode)) store.SetInt(PrefsKeys.networkMode, (int)NetworkMode.Online);
        if (!store.HasKey(PrefsKeys.gameMode)) store.SetInt(PrefsKeys.gameMode, (int)GameMode.TDM);
        if (!store.HasKey(PrefsKeys.serverAddress)) store.SetString(PrefsKeys.serverAddress, "127.0.0.1");
        if (!store.HasKey(PrefsKeys.playMusic)) store.SetString(PrefsKeys.playMusic, "true");
        if (!store.HasKey(PrefsKeys.appVolume)) store.SetFloat(PrefsKeys.appVolume, 1f);
        if (!store.HasKey(PrefsKeys.activeTank)) store.SetString(PrefsKeys.activeTank, "0");
        store.Save();
    }

    /// <summary>Play button: checks the name, shows the loading window, starts the session in the stored network
    /// mode and the timeout. Ignored while a session is already starting.</summary>
    public void Play()
    {
        if (_connecting) return;
        if (!CheckName()) return;
        _connecting = true;
        _timedOut = false;
        _failure = null;

        int mode = Engine.Settings.GetInt(PrefsKeys.networkMode);
        _endpoint = Endpoint(mode);
        connectionErrorWindow.SetActive(false);
        loadingWindow.SetActive(true);
        var (host, port) = SplitEndpoint(mode);
        SetLoadingText(LobbyTexts.Connecting(mode, host, port));

        var manager = NetworkManagerCustom.GetInstance();
        if (manager == null) Log.Warning("UIMain: no session manager in this scene; Play only waits for the timeout.");
        else manager.StartMatch(mode);
        _timeout = StartRoutine(HandleTimeout());
    }

    private IEnumerator<object?> HandleTimeout()
    {
        yield return Wait.Seconds(TimeoutSeconds);
        _timedOut = true;
        _failure = LobbyTexts.TimedOut;
        Network.Disconnect();
        OnConnectionError();
    }

    /// <summary>Settings panel's close button: checks the name, then stores name, network mode and server address.</summary>
    public void CloseSettings()
    {
        if (!CheckName()) return;
        inputNameError.SetActive(false);
        var store = Engine.Settings;
        store.SetString(PrefsKeys.playerName, nameField.Text);
        store.SetInt(PrefsKeys.networkMode, networkDrop.Value);
        store.SetString(PrefsKeys.serverAddress, serverField.Text);
        store.Save();
        RefreshSummary();
    }

    /// <summary>Network dropdown: the server field shows only for LAN.</summary>
    public void OnNetworkChanged(int value) => serverField.SceneObject.SetActive(value == (int)NetworkMode.LAN);

    /// <summary>Game mode dropdown: stored at once.</summary>
    public void OnGameModeChanged(int value)
    {
        Engine.Settings.SetInt(PrefsKeys.gameMode, value);
        Engine.Settings.Save();
        RefreshSummary();
    }

    /// <summary>Bot difficulty dropdown: stored at once; bots read it when they are made.</summary>
    public void OnBotDifficultyChanged(int value)
    {
        Engine.Settings.SetInt(PrefsKeys.botDifficulty, value);
        Engine.Settings.Save();
    }

    /// <summary>Music toggle: switches the music source and plays the lobby's track. Not stored.</summary>
    public void OnMusicChanged(bool value)
    {
        var audio = AudioManager.instance;
        if (audio == null) return;
        audio.musicSource.Enabled = value;
        AudioManager.PlayMusic(0);
    }

    /// <summary>Volume slider: the global volume. Not stored.</summary>
    public void OnVolumeChanged(float value)
    {
        volumeSlider.Value = value;
        AudioSystem.Of(Engine).Volume = value;
    }

    /// <summary>Back button: to the start screen.</summary>
    public void Back() => Engine.Scenes.Load(SceneNames.StartScreen);

    /// <summary>Rate button: opens the store page of the application's identifier.</summary>
    public void RateApp()
    {
        string address = storePrefix + Engine.Application.Identifier;
        if (address.Length == 0 || address.EndsWith("XXXXXX", StringComparison.Ordinal))
        {
            Log.Warning("UIMain: You didn't replace your app links!");
            return;
        }
        Engine.Application.OpenUrl(address);
    }

    /// <summary>Settings button: the panel is shown by the button's own binding.</summary>
    public void OpenSettings() { }

    /// <summary>The session failed or timed out: the error window replaces the loading window. Twice changes nothing.</summary>
    public void OnConnectionError()
    {
        // Subscriptions outlive their menu, and another engine thread's menu never answers for this one.
        if (IsDestroyed || SceneObject.IsDestroyed || Engine.Current != Engine) return;
        StopAllRoutines();
        _timeout = null;
        _connecting = false;
        loadingWindow.SetActive(false);
        connectionErrorWindow.SetActive(true);
        if (errorText != null) errorText.Text = _failure ?? LobbyTexts.ConnectionEnded;
    }

    private bool CheckName()
    {
        if (IsNameAccepted(nameField.Text)) return true;
        settings.SetActive(true);
        inputNameError.SetActive(true);
        return false;
    }

    // Play goes by the stored values, so the summary shows those, not what the open panel's widgets hold.
    private void RefreshSummary()
    {
        var store = Engine.Settings;
        int network = store.GetInt(PrefsKeys.networkMode);
        if (summaryName != null) summaryName.Text = store.GetString(PrefsKeys.playerName);
        if (summaryMode != null) summaryMode.Text = LobbyTexts.GameModeName(store.GetInt(PrefsKeys.gameMode));
        if (summaryNetwork != null)
        {
            string at = Endpoint(network);
            summaryNetwork.Text = at.Length == 0 ? LobbyTexts.NetworkModeName(network) : $"{LobbyTexts.NetworkModeName(network)} · {at}";
        }
    }

    private void SetLoadingText(string text)
    {
        if (loadingText != null) loadingText.Text = text;
    }

    private string Endpoint(int mode)
    {
        var (host, port) = SplitEndpoint(mode);
        return mode == (int)NetworkMode.Offline ? "" : $"{host}:{port}";
    }

    private (string Host, int Port) SplitEndpoint(int mode) => mode switch
    {
        (int)NetworkMode.LAN => (Engine.Settings.GetString(PrefsKeys.serverAddress), LanPort),
        (int)NetworkMode.Online => (Network.Settings.Host, Network.Settings.Port),
        _ => ("", 0),
    };

    // The session's progress, as the networking service reports it, for the loading window.
    void INetworkCallbacks.OnConnectedToMaster()
    {
        if (_connecting) SetLoadingText(LobbyTexts.FindingMatch(Engine.Settings.GetInt(PrefsKeys.gameMode)));
    }

    void INetworkCallbacks.OnJoinRandomFailed(JoinFailure code, string message)
    {
        if (_connecting) SetLoadingText(LobbyTexts.CreatingRoom);
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        if (_connecting) SetLoadingText(LobbyTexts.LoadingArena);
    }

    void INetworkCallbacks.OnCreateRoomFailed(JoinFailure code, string message)
    {
        if (_connecting || connectionErrorWindow.ActiveSelf) SetFailure(LobbyTexts.RoomFailed(message));
    }

    void INetworkCallbacks.OnDisconnected(NetDisconnect cause)
    {
        // The timeout's own disconnect keeps the timeout's reason.
        if (_timedOut) return;
        if (_connecting || connectionErrorWindow.ActiveSelf) SetFailure(LobbyTexts.Failure(cause, _endpoint));
    }

    // The session manager may hear of the failure before this menu does, so the reason can arrive after the window.
    private void SetFailure(string text)
    {
        _failure = text;
        if (errorText != null && connectionErrorWindow.ActiveSelf) errorText.Text = text;
    }
}
