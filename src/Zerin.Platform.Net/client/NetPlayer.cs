namespace Zerin.Platform.Net;

/// <summary>A participant of the current room, as this client knows it. Read on the engine thread.</summary>
public sealed class NetPlayer
{
    private readonly NetRoom? _room;

    internal NetPlayer(NetRoom? room, int actorNumber, string nickName, bool isLocal)
    {
        _room = room;
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>
    /// The player's number in the room, from 1. A number is given again only once nothing in the room
    /// (object, buffered call) belongs to its former holder.
    /// </summary>
    public int ActorNumber { get; }

    /// <summary>The name the player connected with.</summary>
    public string NickName { get; }

    /// <summary>True for this client's own player.</summary>
    public bool IsLocal { get; }

    /// <summary>The player's replicated properties (this client's own writes show at once, others' when the server's change arrives).</summary>
    public PropertyTable Properties { get; } = new();

    /// <summary>True when this player is the room's master client.</summary>
    public bool IsMasterClient => _room != null && _room.MasterClientActor == ActorNumber;

    /// <inheritdoc/>
    public override string ToString() => $"#{ActorNumber} {NickName}";
}
