using System.Numerics;

namespace Zerin.Platform.Net;

/// <summary>
/// The networking service of one engine: the client API the game uses (through <see cref="Network"/>),
/// network identities, remote calls, networked creation, scene sync and the state stream. Incoming
/// messages are handled in the engine's network phase, which the engine skips while a scene load is
/// pending, so what arrives meanwhile is delivered after the load. Engine thread only.
/// </summary>
public sealed partial class NetworkSystem : EngineSystem
{
    private readonly RoomClient _client;
    private readonly Dictionary<int, NetworkIdentity> _identities = new();
    private readonly List<INetworkCallbacks> _targets = new();
    private readonly List<(int, IReadOnlyList<object?>)> _streamBatch = new();
    // Reused every send: the identities to stream and one stream per entry of the batch.
    private readonly List<NetworkIdentity> _streamed = new();
    private readonly List<StateStream> _streams = new();
    private readonly Stack<StateStream> _received = new();
    private double _nextStreamSend;
    private readonly List<NetworkIdentity> _unnamed = new();
    private readonly HashSet<Type> _namedTypes = new();

    /// <summary>Creates the service; <paramref name="settings"/> defaults to <see cref="ServiceSettings.Load"/>.</summary>
    /// <param name="settings">Where the service is and which application this is.</param>
    /// <param name="hub">When given, connections go to this in-memory server instead of a socket (tests, tools).</param>
    public NetworkSystem(ServiceSettings? settings = null, Server.MemoryHub? hub = null)
    {
        Hub = hub;
        Settings = settings ?? ServiceSettings.Load(warn: w => Log.Warning(w));
        _client = new RoomClient(warn: w => Engine?.Log.Warning(w), clock: LocalTime);
        _client.Listener = new Listener(this);
    }

    /// <summary>The room client underneath (for tools and tests).</summary>
    public RoomClient Client => _client;

    /// <summary>The in-memory server connections go to instead of a socket (host and port are then ignored), or null.</summary>
    public Server.MemoryHub? Hub { get; set; }

    /// <summary>Service host, port, application id and version used by <see cref="ConnectUsingSettings"/>.</summary>
    public ServiceSettings Settings { get; set; }

    /// <summary>
    /// Offline mode: the same API with no socket, one local room, this client as master. Setting it
    /// while connected online is refused with a warning; clearing it ends offline mode.
    /// </summary>
    public bool OfflineMode
    {
        get => _client.IsOffline && _client.IsConnected;
        set
        {
            if (value == OfflineMode) return;
            if (value)
            {
                if (_client.IsConnected)
                {
                    Engine.Log.Warning("offline mode ignored: disconnect first");
                    return;
                }
                _client.ConnectOffline();
            }
            else
            {
                _client.Disconnect();
            }
        }
    }

    /// <summary>True while connecting or connected (offline mode included).</summary>
    public bool IsConnected => _client.IsConnected;

    /// <summary>True once the server accepted the connection, until it ends.</summary>
    public bool IsConnectedAndReady => _client.IsConnectedAndReady;

    /// <summary>True while in a room.</summary>
    public bool InRoom => _client.State == ClientState.InRoom && _client.Room != null;

    /// <summary>True while in the lobby.</summary>
    public bool InLobby => _client.InLobby;

    /// <summary>True when this client is its room's master client.</summary>
    public bool IsMasterClient => _client.IsMasterClient;

    /// <summary>This client's player in the room, or null.</summary>
    public NetPlayer? LocalPlayer => _client.LocalPlayer;

    /// <summary>This client's actor number, or 0 outside a room.</summary>
    public int LocalActor => _client.LocalPlayer?.ActorNumber ?? 0;

    /// <summary>The current room, or null.</summary>
    public NetRoom? CurrentRoom => _client.Room;

    /// <summary>The players of the room by actor number (empty outside a room).</summary>
    public IReadOnlyList<NetPlayer> PlayerList => _client.Room?.Players.Values.ToList() ?? [];

    /// <summary>The nickname sent when connecting.</summary>
    public string NickName
    {
        get => _client.NickName;
        set => _client.NickName = value;
    }

    /// <summary>When on, the master client's scene loads reach every client of the room, later joiners included.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>The synchronised room clock in seconds (the same on every client of a room).</summary>
    public double Time => _client.ServerTime;

    /// <summary>State-stream updates per second sent for each identity this client owns.</summary>
    public int SendRate { get; set; } = DefaultSendRate;

    /// <summary>State-stream updates per second unless set.</summary>
    public const int DefaultSendRate = 14;

    /// <summary>Connects to the service given by <see cref="Settings"/>.</summary>
    public bool ConnectUsingSettings() => ConnectToServer(Settings.Host, Settings.Port);

    /// <summary>Connects to a server at an address and port, with the application id of the settings unless given.</summary>
    public bool ConnectToServer(string host, int port, string? appId = null) => Hub != null
        ? _client.ConnectInMemory(Hub, appId ?? Settings.AppId, Settings.AppVersion)
        : _client.Connect(host, port, appId ?? Settings.AppId, Settings.AppVersion);

    /// <summary>Ends the connection (or offline mode); <see cref="INetworkCallbacks.OnDisconnected"/> follows once.</summary>
    public void Disconnect() => _client.Disconnect();

    /// <summary>Joins the lobby.</summary>
    public bool JoinLobby() => _client.JoinLobby();

    /// <summary>Joins a random room whose lobby properties and capacity match (0: any capacity).</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, byte expectedMaxPlayers = 0) =>
        _client.JoinRandomRoom(expectedProperties, expectedMaxPlayers);

    /// <summary>Creates a room (null name: the server names it) and joins it.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null) => _client.CreateRoom(name, options ?? new RoomOptions());

    /// <summary>Joins a room by name.</summary>
    public bool JoinRoom(string name) => _client.JoinRoom(name);

    /// <summary>Leaves the room; networked objects of the room are destroyed locally.</summary>
    public bool LeaveRoom() => _client.LeaveRoom();

    /// <summary>Publishes room properties (master client only); every client is then notified.</summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> update) => _client.SetRoomProperties(update);

    /// <summary>Publishes a player's properties; every client is then notified.</summary>
    public bool SetPlayerProperties(NetPlayer player, IReadOnlyDictionary<string, object?> update) => _client.SetPlayerProperties(player.ActorNumber, update);

    /// <summary>Opens or closes the current room to new players (master client only).</summary>
    public bool SetRoomOpen(bool isOpen) => CurrentRoom is { } r && _client.SetRoomFlags(isOpen, r.IsVisible);

    /// <summary>Shows or hides the current room in the lobby (master client only).</summary>
    public bool SetRoomVisible(bool isVisible) => CurrentRoom is { } r && _client.SetRoomFlags(r.IsOpen, isVisible);

    /// <summary>
    /// Loads a scene by build index; the master client of a room with <see cref="AutomaticallySyncScene"/>
    /// also makes every other client (and later joiners) load it.
    /// </summary>
    public bool LoadLevel(int buildIndex)
    {
        if (!Engine.Scenes.Load(buildIndex)) return false;
        if (AutomaticallySyncScene && InRoom && IsMasterClient)
            _client.SetScene(buildIndex, Engine.Scenes.BuildList[buildIndex].Path);
        return true;
    }

    /// <summary>Loads a scene by name or path (see <see cref="LoadLevel(int)"/>).</summary>
    public bool LoadLevel(string name)
    {
        int index = Engine.Scenes.BuildList.IndexOf(name);
        if (index < 0)
        {
            Engine.Log.Error($"Scene '{name}' cannot be loaded: it is not in the build list.");
            return false;
        }
        return LoadLevel(index);
    }

    /// <summary>The identity with this view id, or null.</summary>
    public NetworkIdentity? GetIdentity(int viewId) =>
        _identities.TryGetValue(viewId, out var id) && !id.IsDestroyed ? id : null;

    /// <summary>
    /// Adds a receiver of the service's notifications (kept until removed). Components need not:
    /// enabled ones that implement <see cref="INetworkCallbacks"/> receive them anyway.
    /// </summary>
    public void AddCallbackTarget(INetworkCallbacks target)
    {
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    /// <summary>Removes a receiver of notifications.</summary>
    public void RemoveCallbackTarget(INetworkCallbacks target) => _targets.Remove(target);

    internal void Register(NetworkIdentity identity)
    {
        if (_identities.TryGetValue(identity.ViewId, out var existing) && existing != identity && !existing.IsDestroyed)
        {
            Engine.Log.Warning($"view id {identity.ViewId} is used by '{existing.SceneObject.Name}' and '{identity.SceneObject.Name}'; the first keeps it");
            return;
        }
        _identities[identity.ViewId] = identity;
        _unnamed.Add(identity);
    }

    /// <summary>Tells the client the call names of identities registered since the last time, before it reads the
    /// calls that may target them. Their objects are complete by now, unlike at the identity's own wake.</summary>
    private void NameNewIdentities()
    {
        foreach (var identity in _unnamed)
        {
            if (identity.IsDestroyed) continue;
            var components = identity.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (!_namedTypes.Add(components[i].GetType())) continue;
                foreach (var name in RemoteCallDispatcher.WireNames(components[i].GetType())) _client.AddKnownMethodName(name);
            }
        }
        _unnamed.Clear();
    }

    internal void Unregister(NetworkIdentity identity)
    {
        if (_identities.TryGetValue(identity.ViewId, out var existing) && existing == identity)
        {
            _identities.Remove(identity.ViewId);
            if (identity.CreatorActor != 0 && identity.CreatorActor == LocalActor) _client.ReleaseViewIds(identity.ViewId);
        }
    }

    internal void SendRpc(NetworkIdentity identity, string method, RpcTarget target, NetPlayer? player, object?[] args)
    {
        if (identity.ViewId == 0)
        {
            Engine.Log.Warning($"remote call {method} on '{identity.SceneObject.Name}' ignored: the identity has no view id");
            return;
        }
        if (!SendCall(identity.ViewId, method, target, player?.ActorNumber ?? 0, args)) return;
        if (target is RpcTarget.All or RpcTarget.AllBuffered)
            RemoteCallDispatcher.Invoke(identity.SceneObject, method, args, new NetMessageInfo(LocalPlayer, Time, identity), Engine.Log);
    }

    /// <summary>Writes the call in place; a value the writer has no form for sends it the boxing way instead.</summary>
    private bool SendCall(int viewId, string method, RpcTarget target, int actor, object?[] args)
    {
        var w = _client.BeginRpc(viewId, method, target, actor);
        foreach (var value in args)
            if (!w.TryValue(value)) return _client.SendRpc(viewId, method, target, actor, args);
        return _client.EndRpc();
    }

    /// <summary>
    /// Creates an object from the template registered under <paramref name="templateName"/> on every
    /// client of the room, owned by this client; later joiners get it too until it is destroyed. Its
    /// identities take view ids from this player's range before their components wake; what those
    /// components send while waking reaches the room after the creation. Returns the
    /// local instance, or null (with a logged reason) when not in a room or the template is unknown.
    /// </summary>
    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (!InRoom)
        {
            Engine.Log.Warning($"networked creation of '{templateName}' ignored: not in a room");
            return null;
        }
        if (!Engine.Templates.TryGet(templateName, out var template))
        {
            Engine.Log.Error($"networked creation of '{templateName}' failed: no template of that name is registered");
            return null;
        }
        int first = _client.AllocateViewIds(1);
        if (first == 0) return null;
        data ??= [];
        // The object's first hooks may already call through its identities; the room must hear of
        // the creation before any of those calls, so they wait behind it.
        int mark = _client.HoldSends();
        SceneObject? obj = null;
        int count = 0;
        try
        {
            (obj, count) = Build(template, first, LocalActor, data, position, rotation, _client.TryReserveViewId);
        }
        finally
        {
            _client.ReleaseSends(mark, obj == null ? null : () => _client.SendInstantiate(templateName, first, count, position, rotation, group, data));
        }
        return obj;
    }

    private (SceneObject, int) Build(Template template, int first, int creator, object?[] data, Vector3 position, Quaternion rotation, Func<int, bool> reserve)
    {
        var context = new NetworkIdentity.CreationContext(first, creator, data, reserve);
        SceneObject obj;
        using (NetworkIdentity.BeginCreation(context))
        {
            obj = template.Instantiate(Engine, position, rotation);
            // A template without an identity still gets one: it is what the room refers to.
            if (context.Assigned == 0) obj.AddComponent<NetworkIdentity>();
        }
        return (obj, context.Assigned);
    }

    /// <summary>
    /// Destroys a networked object on every client; only its owner or the master client may (others
    /// get a logged warning and nothing changes). Scene identities, and objects outside a room, are
    /// destroyed here only.
    /// </summary>
    public void Destroy(NetworkIdentity identity)
    {
        var root = identity.CreationViewId != 0 ? GetIdentity(identity.CreationViewId) ?? identity : identity;
        if (root.CreationViewId != 0 && InRoom)
        {
            if (!root.IsMine && !IsMasterClient)
            {
                Engine.Log.Warning($"'{root.SceneObject.Name}' not destroyed: only its owner or the master client may");
                return;
            }
            _client.SendDestroy(root.CreationViewId);
        }
        DestroyLocal(root);
    }

    /// <summary>Destroys the networked object that carries <paramref name="obj"/>'s identity (see <see cref="Destroy(NetworkIdentity)"/>).</summary>
    public void Destroy(SceneObject obj)
    {
        var identity = obj.GetComponentInParent<NetworkIdentity>();
        if (identity != null) Destroy(identity);
        else obj.Destroy();
    }

    /// <summary>Destroys every networked object created by <paramref name="player"/>, on every client (master client or the player itself).</summary>
    public void DestroyPlayerObjects(NetPlayer player)
    {
        if (!InRoom) return;
        _client.SendDestroyPlayerObjects(player.ActorNumber);
        if (player.ActorNumber == LocalActor || IsMasterClient) DestroyLocalOf(player.ActorNumber);
    }

    /// <summary>Removes the buffered remote calls of an identity from the room (its owner or the master client).</summary>
    public void RemoveBufferedRpcs(NetworkIdentity identity) => _client.RemoveBufferedRpcs(identity.ViewId);

    private void DestroyLocal(NetworkIdentity identity)
    {
        var obj = identity.SceneObject;
        foreach (var id in obj.GetComponentsInChildren<NetworkIdentity>(includeInactive: true)) Unregister(id);
        obj.Destroy();
    }

    private void DestroyLocalOf(int actor)
    {
        foreach (var id in _identities.Values.Where(i => i.CreatorActor == actor && i.CreationViewId == i.ViewId).ToList()) DestroyLocal(id);
    }

    private void DestroyRoomObjects()
    {
        foreach (var id in _identities.Values.Where(i => i.CreatorActor != 0 && i.CreationViewId == i.ViewId).ToList()) DestroyLocal(id);
    }

    protected internal override void OnAttached() => _client.HoldWhile = () => Engine.Scenes.IsLoadPending;

    protected internal override void OnNetwork()
    {
        if (_unnamed.Count > 0) NameNewIdentities();
        _client.Pump();
    }

    protected internal override void OnLateFrame()
    {
        SendStreams();
        _client.Flush();
    }

    private void SendStreams()
    {
        if (!InRoom || OfflineMode || SendRate <= 0) return;
        double now = LocalTime();
        if (now < _nextStreamSend) return;
        double period = 1.0 / SendRate;
        _nextStreamSend = now - _nextStreamSend > period ? now + period : _nextStreamSend + period;
        _streamBatch.Clear();
        _streamed.Clear();
        foreach (var identity in _identities.Values) _streamed.Add(identity);
        foreach (var identity in _streamed)
        {
            if (identity.IsDestroyed || !identity.SceneObject.ActiveInHierarchy || !identity.IsMine) continue;
            var observers = identity.ObservedComponents;
            if (observers.Count == 0) continue;
            if (_streams.Count == _streamBatch.Count) _streams.Add(new StateStream());
            var stream = _streams[_streamBatch.Count];
            stream.ResetForWriting();
            var info = new NetMessageInfo(LocalPlayer, Time, identity);
            foreach (var o in observers)
            {
                try
                {
                    o.OnSerializeState(stream, info);
                }
                catch (Exception e)
                {
                    Engine.Log.Error($"state stream of {identity} failed: {e}");
                }
            }
            if (stream.Count > 0) _streamBatch.Add((identity.ViewId, stream.Values));
        }
        _client.SendStream(_streamBatch);
        _streamed.Clear();
    }

    /// <summary>The engine's monotonic seconds (the machine's clock before the system is attached).</summary>
    private double LocalTime() => (Engine?.TimeSource ?? MachineClock.Source)();

    protected internal override void Shutdown() => _client.Dispose();
}
