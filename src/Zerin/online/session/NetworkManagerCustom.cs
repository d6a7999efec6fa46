using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// Drives the online session from the lobby to the arena and back. Here only the part the lobby leans on: one per
/// engine thread, surviving scene changes (a second copy removes itself); StartMatch connects in the given network
/// mode; a connection that ends without this client asking, or a failed room creation, raises
/// <see cref="connectionFailedEvent"/>. Matchmaking, rooms, teams and tanks come with the session's own work.
/// </summary>
public sealed class NetworkManagerCustom : Component, INetworkCallbacks
{
    /// <summary>The fixed view id of the session manager's identity on every client.</summary>
    public const int ViewId = 999;

    /// <summary>The port of a LAN room server.</summary>
    public const int DefaultLanPort = 5055;

    /// <summary>The live session manager of this engine thread, or none.</summary>
    [ThreadStatic] public static NetworkManagerCustom? instance;

    /// <summary>
    /// Raised when the connection ends without this client asking for it, or a room cannot be created. Subscribe with
    /// +=; subscriptions stay until removed.
    /// </summary>
    [ThreadStatic] public static Action? connectionFailedEvent;

    /// <summary>Build index of the lobby scene, where the client returns.</summary>
    public int offlineSceneIndex;

    /// <summary>Build index of the arena; the room's creator overwrites it with the arena it picks.</summary>
    public int onlineSceneIndex = 1;

    /// <summary>Room capacity, and the capacity matchmaking asks for (sent as a byte).</summary>
    public int maxPlayers = 12;

    /// <summary>Port of the LAN room server at the stored address.</summary>
    public int lanPort = DefaultLanPort;

    /// <summary>The tank models: index i is tank choice i of "ZR_activeTank"; each name is a networked template name.</summary>
    public List<Template> tankTemplates = new();

    /// <summary>The live session manager, or none.</summary>
    public static NetworkManagerCustom? GetInstance() => IsLive(instance) ? instance : null;

    protected override void Awake()
    {
        if (IsLive(instance) && !ReferenceEquals(instance, this))
        {
            SceneObject.SetActive(false);
            SceneObject.Destroy();
            return;
        }
        instance = this;
        SceneObject.DontDestroyOnLoad();
        int lobby = Engine.Scenes.BuildList.IndexOf(SceneNames.Lobby);
        if (lobby >= 0) offlineSceneIndex = lobby;
    }

    /// <summary>Starts a session in a <see cref="NetworkMode"/>; any other value does nothing.</summary>
    public void StartMatch(int mode)
    {
        Network.AutomaticallySyncScene = true;
        Network.NickName = Engine.Settings.GetString(PrefsKeys.playerName);
        switch ((NetworkMode)mode)
        {
            case NetworkMode.Online: Network.ConnectUsingSettings(); break;
            case NetworkMode.LAN: Network.ConnectToServer(Engine.Settings.GetString(PrefsKeys.serverAddress), lanPort, Network.Settings.AppId); break;
            case NetworkMode.Offline: Network.OfflineMode = true; break;
        }
    }

    /// <summary>The scene object of the networked tank <paramref name="player"/> created, or null.</summary>
    public SceneObject? GetPlayerObject(NetPlayer player) => null;

    /// <summary>On the entering player's client: spawns the local player's chosen tank at its team's spawn point.</summary>
    [RemoteCall]
    public void AddPlayer() { }

    void INetworkCallbacks.OnDisconnected(NetDisconnect cause)
    {
        if (cause.Cause != DisconnectCause.ClientRequest) connectionFailedEvent?.Invoke();
    }

    void INetworkCallbacks.OnCreateRoomFailed(JoinFailure code, string message) => connectionFailedEvent?.Invoke();

    private static bool IsLive(NetworkManagerCustom? m) => m != null && !m.IsDestroyed && m.Engine == Engine.Current;
}
