namespace Zerin.Platform.Net;

/// <summary>First byte of every wire message. Values are part of the protocol: never renumber.</summary>
public enum OpCode : byte
{
    // Client to server.
    JoinLobby = 1,
    JoinRandomRoom = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    SetRoomProperties = 6,
    SetPlayerProperties = 7,
    Rpc = 8,
    RemoveBufferedRpcs = 9,
    Instantiate = 10,
    Destroy = 11,
    DestroyPlayerObjects = 12,
    SetRoomFlags = 13,
    SetScene = 14,
    TimeRequest = 15,
    Stream = 16,
    LeaveLobby = 17,

    // Server to client.
    Welcome = 64,
    RoomList = 65,
    JoinFailed = 66,
    JoinedRoom = 67,
    LeftRoom = 68,
    PlayerJoined = 69,
    PlayerLeft = 70,
    RoomPropertiesChanged = 71,
    PlayerPropertiesChanged = 72,
    RpcEvent = 73,
    InstantiateEvent = 74,
    DestroyEvent = 75,
    RoomFlagsChanged = 76,
    SceneChanged = 77,
    TimeResponse = 78,
    StreamEvent = 79,
    Refused = 80,
    LobbyJoined = 81,
    RoomListChanged = 82,
}
