namespace Zerin.Platform.Net;

/// <summary>A component that knows its object's network identity.</summary>
public abstract class NetworkBehaviour : Component
{
    private NetworkIdentity? _identity;

    /// <summary>The identity on this object or its nearest ancestor, or null (found once, then kept).</summary>
    public NetworkIdentity? Identity => _identity is { IsDestroyed: false } ? _identity : _identity = GetComponentInParent<NetworkIdentity>();

    /// <summary>True when this client controls the object (see <see cref="NetworkIdentity.IsMine"/>); false without an identity.</summary>
    public bool IsMine => Identity?.IsMine ?? false;
}

/// <summary>
/// A <see cref="NetworkBehaviour"/> that receives the networking service's notifications while it
/// is enabled and its object active: override the ones needed. (Any enabled component that
/// implements <see cref="INetworkCallbacks"/> receives them; this base only saves writing the interface.)
/// </summary>
public abstract class NetworkCallbacksBehaviour : NetworkBehaviour, INetworkCallbacks
{

    /// <inheritdoc/>
    public virtual void OnConnectedToMaster() { }

    /// <inheritdoc/>
    public virtual void OnDisconnected(NetDisconnect cause) { }

    /// <inheritdoc/>
    public virtual void OnJoinedLobby() { }

    /// <inheritdoc/>
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    /// <inheritdoc/>
    public virtual void OnCreatedRoom() { }

    /// <inheritdoc/>
    public virtual void OnCreateRoomFailed(JoinFailure code, string message) { }

    /// <inheritdoc/>
    public virtual void OnJoinedRoom() { }

    /// <inheritdoc/>
    public virtual void OnJoinRoomFailed(JoinFailure code, string message) { }

    /// <inheritdoc/>
    public virtual void OnJoinRandomFailed(JoinFailure code, string message) { }

    /// <inheritdoc/>
    public virtual void OnLeftRoom() { }

    /// <inheritdoc/>
    public virtual void OnPlayerEnteredRoom(NetPlayer player) { }

    /// <inheritdoc/>
    public virtual void OnPlayerLeftRoom(NetPlayer player) { }

    /// <inheritdoc/>
    public virtual void OnMasterClientSwitched(NetPlayer newMaster) { }

    /// <inheritdoc/>
    public virtual void OnRoomPropertiesUpdate(PropertyTable changed) { }

    /// <inheritdoc/>
    public virtual void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) { }
}
