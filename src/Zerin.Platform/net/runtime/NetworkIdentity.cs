namespace Zerin.Platform.Net;

/// <summary>
/// Gives a scene object a network identity: a view id, an owner and the state stream of its
/// observers. Scene identities have fixed view ids below 1000 and belong to the master client;
/// networked creation gives ids from the creator's own range. Engine thread only.
/// </summary>
public sealed class NetworkIdentity : Component
{
    [ThreadStatic] private static CreationContext? _creation;
    private int _viewId;
    private NetworkSystem? _system;
    private List<IStateObserver>? _observers;

    /// <summary>
    /// The view id. Set a scene identity's fixed id (1 to 999) right after adding the component;
    /// networked creation sets it before the object's other components wake.
    /// </summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (_viewId == value) return;
            if (SceneObject != null && _viewId != 0) System.Unregister(this);
            _viewId = value;
            if (SceneObject != null && value != 0) System.Register(this);
        }
    }

    /// <summary>The player who created the object by networked creation; 0 for scene identities.</summary>
    public int CreatorActor { get; private set; }

    /// <summary>First view id of the networked creation this identity belongs to (what destruction names).</summary>
    public int CreationViewId { get; private set; }

    /// <summary>Data passed to networked creation, or empty.</summary>
    public object?[] InstantiationData { get; private set; } = [];

    /// <summary>True for a scene identity (view id below 1000): the master client acts for it.</summary>
    public bool IsSceneIdentity => _viewId > 0 && _viewId < ProtocolInfo.ViewIdsPerActor;

    /// <summary>Actor number of the owner: the creator, the master client for scene identities, 0 when unknown.</summary>
    public int OwnerActor
    {
        get
        {
            if (IsSceneIdentity) return System.CurrentRoom?.MasterClientActor ?? System.LocalActor;
            if (CreatorActor != 0) return CreatorActor;
            return _viewId / ProtocolInfo.ViewIdsPerActor;
        }
    }

    /// <summary>The owning player, or null when the owner is not (or no longer) in the room.</summary>
    public NetPlayer? Owner => System.CurrentRoom?.GetPlayer(OwnerActor) ?? (System.LocalPlayer?.ActorNumber == OwnerActor ? System.LocalPlayer : null);

    /// <summary>True when this client controls the object (its owner; for a scene identity, the master client; everything offline).</summary>
    public bool IsMine
    {
        get
        {
            var system = System;
            if (system.OfflineMode) return true;
            if (!system.InRoom) return false;
            return IsSceneIdentity ? system.IsMasterClient : OwnerActor == system.LocalActor;
        }
    }

    internal NetworkSystem System => _system ??= Engine.GetOrAddSystem(() => new NetworkSystem());

    /// <summary>
    /// The components that take part in the state stream, in component order. Found on first use
    /// among this object's components; may be replaced.
    /// </summary>
    public List<IStateObserver> ObservedComponents
    {
        get => _observers ??= SceneObject.GetComponents<IStateObserver>();
        set => _observers = value;
    }

    /// <summary>
    /// Sends a remote call of <paramref name="method"/> (marked <see cref="RemoteCallAttribute"/>) to the
    /// components of this object on the target clients. Fails with a logged warning when not in a room
    /// or the arguments cannot be sent.
    /// </summary>
    public void Rpc(string method, RpcTarget target, params object?[] args) => System.SendRpc(this, method, target, null, args);

    /// <summary>Sends a remote call to one player (also the local one: it then runs when the server returns it, in order).</summary>
    public void Rpc(string method, NetPlayer target, params object?[] args) => System.SendRpc(this, method, RpcTarget.Player, target, args);

    protected internal override void Awake()
    {
        if (_creation is { } c)
        {
            int id = c.Next();
            if (id != 0)
            {
                CreatorActor = c.Creator;
                CreationViewId = c.FirstViewId;
                InstantiationData = c.Data;
                _viewId = id;
            }
        }
        if (_viewId != 0) System.Register(this);
    }

    protected internal override void OnDestroy()
    {
        if (_viewId != 0) System.Unregister(this);
    }

    internal static CreationScope BeginCreation(CreationContext context) => new(context);

    internal readonly struct CreationScope : IDisposable
    {
        private readonly CreationContext? _previous;

        public CreationScope(CreationContext context)
        {
            _previous = _creation;
            _creation = context;
        }

        public void Dispose() => _creation = _previous;
    }

    /// <summary>Hands view ids to the identities woken during one networked creation.</summary>
    internal sealed class CreationContext(int firstViewId, int creator, object?[] data, Func<int, bool> reserve)
    {
        public int FirstViewId { get; } = firstViewId;
        public int Creator { get; } = creator;
        public object?[] Data { get; } = data;
        public int Assigned { get; private set; }

        public int Next()
        {
            int id = FirstViewId + Assigned;
            if (Assigned > 0 && !reserve(id)) return 0;
            Assigned++;
            return id;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"NetworkIdentity {_viewId} on '{SceneObject?.Name}'";
}
