using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// Drives the online session from the lobby to the arena and back: connects in the stored network mode, finds or
/// creates a room of the stored game mode, loads an arena for it on every client, puts each entering player into a
/// team and has that player's client spawn its chosen tank, cleans up after players who leave, and returns the client
/// to the lobby when the connection ends. One per process (per engine thread): it lives in the lobby scene and
/// survives every later scene change; a second copy removes itself. Its identity has view id 999 on every client.
/// </summary>
public sealed class NetworkManagerCustom : Component, INetworkCallbacks
{
    /// <summary>The fixed view id of the session manager's identity on every client.</summary>
    public const int ViewId = 999;

    /// <summary>The live session manager of this engine thread, or none.</summary>
    [ThreadStatic] public static NetworkManagerCustom? instance;

    /// <summary>
    /// Raised when the connection ends without this client asking, or a room cannot be created. Subscribe with +=;
    /// subscriptions stay until removed.
    /// </summary>
    [ThreadStatic] public static Action? connectionFailedEvent;

    /// <summary>Build index of the lobby scene, where the client returns.</summary>
    public int offlineSceneIndex;

    /// <summary>Build index of the arena; the room's creator overwrites it with the arena it picks.</summary>
    public int onlineSceneIndex = 1;

    /// <summary>Room capacity, and the capacity matchmaking asks for (sent as a byte).</summary>
    public int maxPlayers = 12;

    /// <summary>The tank models: index i is tank choice i of "ZR_activeTank"; each name is a networked template name.</summary>
    public List<Template> tankTemplates = new();

    /// <summary>The live session manager, or none.</summary>
    public static NetworkManagerCustom? GetInstance() => instance;

    /// <summary>Starts a session in a <see cref="NetworkMode"/>; any other value does nothing.</summary>
    public void StartMatch(int mode) => throw new NotImplementedException();

    /// <summary>The scene object of the networked tank <paramref name="player"/> created, or null.</summary>
    public SceneObject? GetPlayerObject(NetPlayer player) => throw new NotImplementedException();

    /// <summary>On the entering player's client: spawns the local player's chosen tank at its team's spawn point.</summary>
    [RemoteCall]
    public void AddPlayer() => throw new NotImplementedException();
}
