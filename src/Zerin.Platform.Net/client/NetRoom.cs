namespace Zerin.Platform.Net;

/// <summary>The room this client is in. Read on the engine thread.</summary>
public sealed class NetRoom
{
    internal NetRoom(string name, int maxPlayers)
    {
        Name = name;
        MaxPlayers = maxPlayers;
    }

    /// <summary>The room's name (given at creation or assigned by the server).</summary>
    public string Name { get; }

    /// <summary>Capacity in players.</summary>
    public int MaxPlayers { get; }

    /// <summary>False once the master client closed the room to new players.</summary>
    public bool IsOpen { get; internal set; } = true;

    /// <summary>False when the room is hidden from the lobby and random joins.</summary>
    public bool IsVisible { get; internal set; } = true;

    /// <summary>The room's replicated properties.</summary>
    public PropertyTable Properties { get; } = new();

    /// <summary>Keys of <see cref="Properties"/> shown in the lobby (and usable as a random-join filter).</summary>
    public IReadOnlyList<string> LobbyKeys { get; internal set; } = [];

    /// <summary>Player-property keys that only the master client may write.</summary>
    public IReadOnlyList<string> MasterOnlyPlayerKeys { get; internal set; } = [];

    internal SortedDictionary<int, NetPlayer> PlayerMap { get; } = new();

    /// <summary>Players by actor number.</summary>
    public IReadOnlyDictionary<int, NetPlayer> Players => PlayerMap;

    /// <summary>Number of players in the room.</summary>
    public int PlayerCount => PlayerMap.Count;

    /// <summary>Actor number of the master client.</summary>
    public int MasterClientActor { get; internal set; }

    /// <summary>The master client, or null while unknown.</summary>
    public NetPlayer? MasterClient => PlayerMap.GetValueOrDefault(MasterClientActor);

    /// <summary>The player with the given actor number, or null.</summary>
    public NetPlayer? GetPlayer(int actorNumber) => PlayerMap.GetValueOrDefault(actorNumber);
}
