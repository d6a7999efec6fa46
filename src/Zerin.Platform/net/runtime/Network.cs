using System.Numerics;

namespace Zerin.Platform.Net;

/// <summary>
/// The networking service of the engine running on this thread (see <see cref="NetworkSystem"/>,
/// which each member forwards to; the system is added on first use). Engine thread only.
/// </summary>
/// <exception cref="InvalidOperationException">Any member, when no engine runs on this thread.</exception>
public static class Network
{
    /// <summary>This thread's engine's networking service.</summary>
    public static NetworkSystem System
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread.");
            return engine.GetOrAddSystem(() => new NetworkSystem());
        }
    }

    /// <summary>This thread's engine's LAN discovery (added on first use): finds room servers on the local network.</summary>
    public static LanDiscoverySystem LanDiscovery
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread.");
            return engine.GetOrAddSystem(() => new LanDiscoverySystem());
        }
    }

    /// <summary>Starts a LAN search (see <see cref="LanDiscoverySystem.Search"/>); the answers gather in <see cref="LanServers"/>.</summary>
    public static bool FindLanServers(IReadOnlyList<System.Net.IPEndPoint>? targets = null, double windowSeconds = Net.LanDiscovery.DefaultWindowSeconds) =>
        LanDiscovery.Search(targets, windowSeconds);

    /// <summary>The servers the current (or last) LAN search found.</summary>
    public static IReadOnlyList<LanServerInfo> LanServers => LanDiscovery.Servers;

    /// <inheritdoc cref="NetworkSystem.OfflineMode"/>
    public static bool OfflineMode { get => System.OfflineMode; set => System.OfflineMode = value; }

    /// <inheritdoc cref="NetworkSystem.IsConnected"/>
    public static bool IsConnected => System.IsConnected;

    /// <inheritdoc cref="NetworkSystem.IsConnectedAndReady"/>
    public static bool IsConnectedAndReady => System.IsConnectedAndReady;

    /// <inheritdoc cref="NetworkSystem.InRoom"/>
    public static bool InRoom => System.InRoom;

    /// <inheritdoc cref="NetworkSystem.InLobby"/>
    public static bool InLobby => System.InLobby;

    /// <inheritdoc cref="NetworkSystem.IsMasterClient"/>
    public static bool IsMasterClient => System.IsMasterClient;

    /// <inheritdoc cref="NetworkSystem.LocalPlayer"/>
    public static NetPlayer? LocalPlayer => System.LocalPlayer;

    /// <inheritdoc cref="NetworkSystem.CurrentRoom"/>
    public static NetRoom? CurrentRoom => System.CurrentRoom;

    /// <inheritdoc cref="NetworkSystem.PlayerList"/>
    public static IReadOnlyList<NetPlayer> PlayerList => System.PlayerList;

    /// <inheritdoc cref="NetworkSystem.NickName"/>
    public static string NickName { get => System.NickName; set => System.NickName = value; }

    /// <inheritdoc cref="NetworkSystem.AutomaticallySyncScene"/>
    public static bool AutomaticallySyncScene { get => System.AutomaticallySyncScene; set => System.AutomaticallySyncScene = value; }

    /// <inheritdoc cref="NetworkSystem.Time"/>
    public static double Time => System.Time;

    /// <inheritdoc cref="NetworkSystem.Settings"/>
    public static ServiceSettings Settings => System.Settings;

    /// <inheritdoc cref="NetworkSystem.ConnectUsingSettings"/>
    public static bool ConnectUsingSettings() => System.ConnectUsingSettings();

    /// <inheritdoc cref="NetworkSystem.ConnectToServer"/>
    public static bool ConnectToServer(string host, int port, string? appId = null) => System.ConnectToServer(host, port, appId);

    /// <inheritdoc cref="NetworkSystem.Disconnect"/>
    public static void Disconnect() => System.Disconnect();

    /// <inheritdoc cref="NetworkSystem.JoinLobby"/>
    public static bool JoinLobby() => System.JoinLobby();

    /// <inheritdoc cref="NetworkSystem.JoinRandomRoom"/>
    public static bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, byte expectedMaxPlayers = 0) =>
        System.JoinRandomRoom(expectedProperties, expectedMaxPlayers);

    /// <inheritdoc cref="NetworkSystem.CreateRoom"/>
    public static bool CreateRoom(string? name, RoomOptions? options = null) => System.CreateRoom(name, options);

    /// <inheritdoc cref="NetworkSystem.JoinRoom"/>
    public static bool JoinRoom(string name) => System.JoinRoom(name);

    /// <inheritdoc cref="NetworkSystem.LeaveRoom"/>
    public static bool LeaveRoom() => System.LeaveRoom();

    /// <inheritdoc cref="NetworkSystem.SetRoomProperties"/>
    public static bool SetRoomProperties(IReadOnlyDictionary<string, object?> update) => System.SetRoomProperties(update);

    /// <inheritdoc cref="NetworkSystem.SetPlayerProperties"/>
    public static bool SetPlayerProperties(NetPlayer player, IReadOnlyDictionary<string, object?> update) => System.SetPlayerProperties(player, update);

    /// <inheritdoc cref="NetworkSystem.SetRoomOpen"/>
    public static bool SetRoomOpen(bool isOpen) => System.SetRoomOpen(isOpen);

    /// <inheritdoc cref="NetworkSystem.LoadLevel(int)"/>
    public static bool LoadLevel(int buildIndex) => System.LoadLevel(buildIndex);

    /// <inheritdoc cref="NetworkSystem.LoadLevel(string)"/>
    public static bool LoadLevel(string name) => System.LoadLevel(name);

    /// <inheritdoc cref="NetworkSystem.Instantiate"/>
    public static SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        System.Instantiate(templateName, position, rotation, group, data);

    /// <inheritdoc cref="NetworkSystem.Destroy(NetworkIdentity)"/>
    public static void Destroy(NetworkIdentity identity) => System.Destroy(identity);

    /// <inheritdoc cref="NetworkSystem.Destroy(SceneObject)"/>
    public static void Destroy(SceneObject obj) => System.Destroy(obj);

    /// <inheritdoc cref="NetworkSystem.DestroyPlayerObjects"/>
    public static void DestroyPlayerObjects(NetPlayer player) => System.DestroyPlayerObjects(player);

    /// <inheritdoc cref="NetworkSystem.RemoveBufferedRpcs"/>
    public static void RemoveBufferedRpcs(NetworkIdentity identity) => System.RemoveBufferedRpcs(identity);

    /// <inheritdoc cref="NetworkSystem.GetIdentity"/>
    public static NetworkIdentity? GetIdentity(int viewId) => System.GetIdentity(viewId);

    /// <inheritdoc cref="NetworkSystem.AddCallbackTarget"/>
    public static void AddCallbackTarget(INetworkCallbacks target) => System.AddCallbackTarget(target);

    /// <inheritdoc cref="NetworkSystem.RemoveCallbackTarget"/>
    public static void RemoveCallbackTarget(INetworkCallbacks target) => System.RemoveCallbackTarget(target);
}
