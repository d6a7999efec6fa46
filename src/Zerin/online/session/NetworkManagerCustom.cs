using System.Collections;
using System.Globalization;
using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// Drives the online session from the lobby to the arena and back: connects in the stored network mode, finds or
/// creates a room of the stored game mode, loads an arena for it on every client, puts each entering player into a
/// team and has that player's client spawn its chosen tank, cleans up after players who leave, and returns the client
/// to the lobby when the connection drops. One per process (per engine thread): it lives in the lobby scene and
/// survives every later scene change; a second copy removes itself. Its identity has view id 999 on every client.
/// </summary>
public sealed class NetworkManagerCustom : Component, INetworkCallbacks
{
    /// <summary>The fixed view id of the session manager's identity on every client.</summary>
    public const int ViewId = 999;

    /// <summary>The port of a LAN room server.</summary>
    public const int DefaultLanPort = 5055;

    /// <summary>The warning when the build holds no arena for the room's game mode.</summary>
    public const string NoArenaWarning = "No Scene for selected Game Mode found in Build Settings!";

    /// <summary>The live session manager of this engine thread, or none.</summary>
    [ThreadStatic] public static NetworkManagerCustom? instance;

    /// <summary>
    /// Raised when the connection ends without this client asking for it, or a room cannot be created. Subscribe with
    /// +=; subscriptions stay until removed.
    /// </summary>
    [ThreadStatic] public static Action? connectionFailedEvent;

    /// <summary>Build index of the lobby scene, where the client returns; the lobby's index in the build list unless configured.</summary>
    public int offlineSceneIndex;

    /// <summary>Build index of the arena; the room's creator overwrites it with the arena it picks.</summary>
    public int onlineSceneIndex = 1;

    /// <summary>Room capacity, and the capacity matchmaking asks for (sent as a byte).</summary>
    public int maxPlayers = 12;

    /// <summary>Port of the LAN room server at the stored address.</summary>
    public int lanPort = DefaultLanPort;

    /// <summary>The tank models: index i is tank choice i of "ZR_activeTank"; each name is a networked template name.</summary>
    public List<Template> tankTemplates = new();

    private NetworkIdentity? _identity;

    // Set once this client, as the room's creator, has picked an arena. Without one there is no arena to wait for:
    // the default onlineSceneIndex is the lobby's own index in this build list.
    private bool _arenaPicked;

    /// <summary>The live session manager, or none.</summary>
    public static NetworkManagerCustom? GetInstance() => IsLive(instance) ? instance : null;

    /// <summary>This manager's network identity (view id 999); null on a copy that removed itself.</summary>
    public NetworkIdentity? Identity => _identity;

    protected override void Awake()
    {
        if (IsLive(instance) && !ReferenceEquals(instance, this))
        {
            // A lobby loaded again brings a second copy. Switched off at once so it hears no network notification
            // before the end of the frame removes it.
            SceneObject.SetActive(false);
            SceneObject.Destroy();
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad();
        int lobby = Engine.Scenes.BuildList.IndexOf(SceneNames.Lobby);
        if (lobby >= 0) offlineSceneIndex = lobby;
        _identity = SceneObject.AddComponent<NetworkIdentity>();
        _identity.ViewId = ViewId;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Starts a session in a <see cref="NetworkMode"/> (0 Online, 1 LAN, 2 Offline) with the stored name; any other
    /// value does nothing. A session still running from before (the arena left without disconnecting) is ended first.
    /// </summary>
    public void StartMatch(int mode)
    {
        if (mode is < (int)NetworkMode.Online or > (int)NetworkMode.Offline) return;
        if (Network.IsConnected)
        {
            Engine.Log.Info("NetworkManagerCustom: ending the running session before starting a new one");
            Network.Disconnect();
        }
        StopAllRoutines();
        _arenaPicked = false;
        Network.AutomaticallySyncScene = true;
        Network.NickName = StoredName();
        switch ((NetworkMode)mode)
        {
            case NetworkMode.Online:
                Network.ConnectUsingSettings();
                break;
            case NetworkMode.LAN:
                Network.ConnectToServer(Engine.Settings.GetString(PrefsKeys.serverAddress), lanPort, Network.Settings.AppId);
                break;
            case NetworkMode.Offline:
                Network.OfflineMode = true;
                break;
        }
    }

    /// <summary>
    /// The scene object of the networked tank <paramref name="player"/> created (a tank waiting to respawn included),
    /// or null: the first, in root order, among the first tank of each root of the active scene.
    /// </summary>
    public SceneObject? GetPlayerObject(NetPlayer player)
    {
        foreach (var root in Engine.Scenes.RootObjects())
        {
            var tank = root.GetComponentInChildren<INetworkedTank>(includeInactive: true);
            if (tank is not Component c) continue;
            var identity = c.GetComponentInParent<NetworkIdentity>();
            if (identity != null && identity.CreatorActor == player.ActorNumber) return c.SceneObject;
        }
        return null;
    }

    /// <summary>On the entering player's client: spawns the local player's chosen tank at its team's spawn point.</summary>
    [RemoteCall]
    public void AddPlayer()
    {
        if (tankTemplates.Count == 0)
        {
            Engine.Log.Warning("NetworkManagerCustom: no tank templates configured; no tank spawned");
            return;
        }
        string stored = Engine.Settings.GetString(PrefsKeys.activeTank);
        if (!int.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index >= tankTemplates.Count)
        {
            Engine.Log.Warning($"NetworkManagerCustom: stored tank choice \"{stored}\" is not a tank; tank 0 spawned");
            index = 0;
        }
        int team = Network.LocalPlayer?.GetTeam() ?? 0;
        var spawn = Director()?.GetTeamSpawn(team);
        var position = spawn?.Transform.Position ?? System.Numerics.Vector3.Zero;
        var rotation = spawn?.Transform.Rotation ?? System.Numerics.Quaternion.Identity;
        Network.Instantiate(tankTemplates[index].Name, position, rotation);
    }

    void INetworkCallbacks.OnConnectedToMaster()
    {
        Network.NickName = StoredName();
        var filter = new PropertyTable { [RoomExtensions.mode] = (byte)StoredGameMode() };
        Network.JoinRandomRoom(filter, (byte)maxPlayers);
    }

    void INetworkCallbacks.OnJoinedLobby() => Network.JoinRandomRoom();

    void INetworkCallbacks.OnJoinRandomFailed(JoinFailure code, string message)
    {
        Engine.Log.Info("NetworkManagerCustom: no match found on the master server; creating a room of our own");
        Network.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = (byte)maxPlayers,
            CustomRoomProperties = new PropertyTable { [RoomExtensions.mode] = (byte)StoredGameMode() },
            CustomRoomPropertiesForLobby = [RoomExtensions.mode],
            // The master client cleans up after a leaver: it drops the leaver's pick-ups first.
            CleanupCacheOnLeave = false,
            MasterOnlyPlayerKeys = PlayerExtensions.MasterOnlyKeys,
        });
    }

    void INetworkCallbacks.OnCreatedRoom()
    {
        int g = StoredGameMode();
        int slots = g == (int)GameMode.CTF ? 2 : 4;
        Network.SetRoomProperties(new PropertyTable
        {
            [RoomExtensions.size] = new int[slots],
            [RoomExtensions.score] = new int[slots],
        });

        var arenas = ArenasOf(Engine.Scenes.BuildList, g);
        if (arenas.Count == 0)
        {
            Engine.Log.Warning(NoArenaWarning);
            return;
        }
        onlineSceneIndex = arenas[Engine.Random.RangeInclusive(0, arenas.Count - 1)];
        _arenaPicked = true;
        Network.LoadLevel(onlineSceneIndex);
    }

    void INetworkCallbacks.OnCreateRoomFailed(JoinFailure code, string message) => RaiseConnectionFailed();

    void INetworkCallbacks.OnJoinedRoom()
    {
        if (Director() is { } director && director.IsGameOver())
        {
            Network.Disconnect();
            return;
        }
        if (Network.IsMasterClient && _arenaPicked) StartRoutine(WaitForArena());
    }

    void INetworkCallbacks.OnPlayerEnteredRoom(NetPlayer player) => EnterPlayer(player);

    void INetworkCallbacks.OnPlayerLeftRoom(NetPlayer player)
    {
        // The service hands the master role over before it reports the leave, so when the master itself leaves, the
        // new master cleans up after it here.
        if (!Network.IsMasterClient || Network.CurrentRoom is not { } room) return;
        if (GetPlayerObject(player) is { } tank)
        {
            var at = tank.Transform.Position;
            foreach (var pickup in tank.GetComponentsInChildren<ICarriedPickup>(includeInactive: true))
            {
                if (pickup.SpawnerIdentity is not { } spawner) continue;
                Network.RemoveBufferedRpcs(spawner);
                spawner.Rpc("Drop", RpcTarget.AllBuffered, at);
            }
        }
        Network.DestroyPlayerObjects(player);
        room.AddSize(player.GetTeam(), -1);
    }

    void INetworkCallbacks.OnDisconnected(NetDisconnect cause)
    {
        StopAllRoutines();
        // A disconnect this client asked for (the arena's quit, the HUD's disconnect, the lobby's timeout, the end of
        // a match) is no failure, and whoever asked decides where the player goes.
        if (cause.Cause == DisconnectCause.ClientRequest) return;
        RaiseConnectionFailed();
        if (Director() is { IsGameOverMenuShowing: true }) return;
        // Only an arena is left for the lobby: a player who has gone back to the start screen or the solo game stays.
        var active = Engine.Scenes.ActiveScene;
        if (active.BuildIndex != offlineSceneIndex && IsArena(active.Path)) Engine.Scenes.Load(offlineSceneIndex);
    }

    /// <summary>Build indices of the scenes whose file name begins with the game mode's name, in build order.</summary>
    public static List<int> ArenasOf(BuildList buildList, int gameMode)
    {
        var found = new List<int>();
        if (gameMode is not ((int)GameMode.TDM or (int)GameMode.CTF)) return found;
        string prefix = ((GameMode)gameMode).ToString();
        for (int i = 0; i < buildList.Count; i++)
            if (FileName(buildList[i].Path).StartsWith(prefix, StringComparison.Ordinal)) found.Add(i);
        return found;
    }

    private static bool IsArena(string path)
    {
        string file = FileName(path);
        return file.StartsWith(nameof(GameMode.TDM), StringComparison.Ordinal) || file.StartsWith(nameof(GameMode.CTF), StringComparison.Ordinal);
    }

    private static string FileName(string path) => path.Split('/')[^1];

    private IEnumerator WaitForArena()
    {
        while (Engine.Scenes.ActiveScene.BuildIndex != onlineSceneIndex) yield return null;
        if (Network.LocalPlayer is { } local) EnterPlayer(local);
        // Offline the player is alone in the room: bots make up the teams.
        if (Network.OfflineMode) BotRoster.Fill(tankTemplates);
    }

    /// <summary>On the master client: the player joins the emptiest team, starts clean and is told to spawn its tank.</summary>
    private void EnterPlayer(NetPlayer player)
    {
        if (!Network.IsMasterClient || Network.CurrentRoom is not { } room || _identity == null) return;
        int team = Director()?.GetTeamFill() ?? 0;
        room.AddSize(team, +1);
        // The entering client reads its team when "AddPlayer" arrives, so the team goes out first.
        player.SetTeam(team);
        player.Clear();
        _identity.Rpc(nameof(AddPlayer), player);
    }

    private IMatchDirector? Director() => Engine.FindObjectOfType<IMatchDirector>();

    private string StoredName() => Engine.Settings.GetString(PrefsKeys.playerName);

    private int StoredGameMode() => Engine.Settings.GetInt(PrefsKeys.gameMode);

    private static void RaiseConnectionFailed() => connectionFailedEvent?.Invoke();

    // A manager left behind by an engine that has shut down on this thread no longer counts.
    private static bool IsLive(NetworkManagerCustom? manager) =>
        manager != null && !manager.IsDestroyed && ReferenceEquals(manager.Engine, Engine.Current);
}
