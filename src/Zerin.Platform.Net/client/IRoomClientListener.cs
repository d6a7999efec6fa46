using System.Numerics;

namespace Zerin.Platform.Net;

/// <summary>A remote call as received.</summary>
/// <param name="SenderActor">Actor number of the caller.</param>
/// <param name="ViewId">Identity the call goes through.</param>
/// <param name="Method">Method name.</param>
/// <param name="Args">Decoded arguments.</param>
/// <param name="ServerTime">Server clock when the server relayed it, in seconds.</param>
public sealed record RpcMessage(int SenderActor, int ViewId, string Method, object?[] Args, double ServerTime);

/// <summary>A networked creation as received.</summary>
public sealed record InstantiateMessage(int CreatorActor, double ServerTime, string Template, int FirstViewId, int ViewCount,
    Vector3 Position, Quaternion Rotation, byte Group, object?[] Data);

/// <summary>
/// Receives what a <see cref="RoomClient"/> reports, on the thread that calls <see cref="RoomClient.Pump"/>.
/// Every method has an empty default.
/// </summary>
public interface IRoomClientListener
{
    /// <summary>The server accepted the connection: matchmaking may start.</summary>
    void OnConnectedToServer() { }

    /// <summary>The connection ended; reported once per connection, whatever the cause.</summary>
    void OnDisconnected(NetDisconnect info) { }

    /// <summary>The client joined the lobby.</summary>
    void OnJoinedLobby() { }

    /// <summary>The lobby's room list changed.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    /// <summary>This client created the room it is about to join (followed by <see cref="OnJoinedRoom"/>).</summary>
    void OnCreatedRoom() { }

    /// <summary>This client is in a room.</summary>
    void OnJoinedRoom() { }

    /// <summary>A join, random join or create failed.</summary>
    void OnJoinFailed(OpCode operation, JoinFailure code, string message) { }

    /// <summary>This client left its room (on its own request).</summary>
    void OnLeftRoom() { }

    /// <summary>Another player entered the room.</summary>
    void OnPlayerEnteredRoom(NetPlayer player) { }

    /// <summary>A player left the room; its properties are still readable on the object.</summary>
    void OnPlayerLeftRoom(NetPlayer player) { }

    /// <summary>The master client changed (announced before the leave that caused it).</summary>
    void OnMasterClientSwitched(NetPlayer newMaster) { }

    /// <summary>Room properties changed; <paramref name="changed"/> holds the update.</summary>
    void OnRoomPropertiesUpdate(PropertyTable changed) { }

    /// <summary>A player's properties changed.</summary>
    void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) { }

    /// <summary>
    /// Room properties changed, the update lent: <paramref name="changed"/> is valid only during this
    /// call (the client reads the next update into it), its keys and values may be kept. By default
    /// a copy goes to <see cref="OnRoomPropertiesUpdate"/>.
    /// </summary>
    void OnRoomPropertiesChanged(PropertyTable changed) => OnRoomPropertiesUpdate(new PropertyTable(changed));

    /// <summary>A player's properties changed, the update lent (see <see cref="OnRoomPropertiesChanged"/>).</summary>
    void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed) => OnPlayerPropertiesUpdate(player, new PropertyTable(changed));

    /// <summary>The room was opened or closed, shown or hidden.</summary>
    void OnRoomFlagsChanged() { }

    /// <summary>The master client chose a scene.</summary>
    void OnSceneChanged(int buildIndex, string name) { }

    /// <summary>A remote call arrived.</summary>
    void OnRpc(RpcMessage call) { }

    /// <summary>
    /// A remote call arrived, its arguments still encoded: read them without allocating. They are
    /// valid only during this call. By default they are decoded and handed to <see cref="OnRpc"/>.
    /// </summary>
    void OnRpcValues(int senderActor, int viewId, string method, double serverTime, NetValues args) =>
        OnRpc(new RpcMessage(senderActor, viewId, method, args.ToArray(), serverTime));

    /// <summary>A networked object was created by another client (or replayed from the room's cache).</summary>
    void OnInstantiate(InstantiateMessage message) { }

    /// <summary>Networked objects were destroyed; one view id per object.</summary>
    void OnDestroy(int senderActor, IReadOnlyList<int> viewIds) { }

    /// <summary>A state-stream update for one identity.</summary>
    void OnStream(int senderActor, double serverTime, int viewId, object?[] values) { }

    /// <summary>
    /// A state-stream update for one identity, its values still encoded: read them without
    /// allocating. They are valid only during this call. By default they are decoded and handed to
    /// <see cref="OnStream"/>.
    /// </summary>
    void OnStreamValues(int senderActor, double serverTime, int viewId, NetValues values) =>
        OnStream(senderActor, serverTime, viewId, values.ToArray());

    /// <summary>The server refused an operation (no authority, or a wrong state); nothing changed.</summary>
    void OnRefused(OpCode operation, string reason) { }
}
