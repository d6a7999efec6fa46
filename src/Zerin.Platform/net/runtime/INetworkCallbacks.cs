namespace Zerin.Platform.Net;

/// <summary>
/// The networking service's notifications. Implement the ones you need; every method has an empty
/// default. Delivered on the engine thread during the network phase of the frame, to every enabled
/// component of an active object that implements this interface (for example through
/// <see cref="NetworkCallbacksBehaviour"/>), and to other objects added with
/// <see cref="NetworkSystem.AddCallbackTarget"/>.
/// </summary>
public interface INetworkCallbacks
{
    /// <summary>Connected and accepted by the server (or offline mode started): matchmaking may start.</summary>
    void OnConnectedToMaster() { }

    /// <summary>The connection ended, whatever the cause; reported once per connection.</summary>
    void OnDisconnected(NetDisconnect cause) { }

    /// <summary>Joined the lobby.</summary>
    void OnJoinedLobby() { }

    /// <summary>The lobby's room list changed.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    /// <summary>This client created a room (its joined-room notification follows).</summary>
    void OnCreatedRoom() { }

    /// <summary>Creating a room failed.</summary>
    void OnCreateRoomFailed(JoinFailure code, string message) { }

    /// <summary>This client is in a room.</summary>
    void OnJoinedRoom() { }

    /// <summary>Joining a named room failed.</summary>
    void OnJoinRoomFailed(JoinFailure code, string message) { }

    /// <summary>No room fitted a random join.</summary>
    void OnJoinRandomFailed(JoinFailure code, string message) { }

    /// <summary>This client left its room.</summary>
    void OnLeftRoom() { }

    /// <summary>Another player entered the room.</summary>
    void OnPlayerEnteredRoom(NetPlayer player) { }

    /// <summary>A player left the room (its properties are still readable).</summary>
    void OnPlayerLeftRoom(NetPlayer player) { }

    /// <summary>The master client changed; sent before the leave that caused it.</summary>
    void OnMasterClientSwitched(NetPlayer newMaster) { }

    /// <summary>Room properties changed. <paramref name="changed"/> is lent for this call (its keys and values may be kept).</summary>
    void OnRoomPropertiesUpdate(PropertyTable changed) { }

    /// <summary>A player's properties changed. <paramref name="changed"/> is lent for this call (its keys and values may be kept).</summary>
    void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) { }
}
