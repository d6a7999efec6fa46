using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zerin.Platform.Net.Server;

/// <summary>
/// Settings of the room server, read from a JSON file (camelCase keys). The application id and
/// version are settings so that one server binary can serve another build of the game.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>Application id a client must present.</summary>
    public string AppId { get; init; } = "zerin";

    /// <summary>Application version a client must present (exact match).</summary>
    public string AppVersion { get; init; } = "1.0";

    /// <summary>UDP port; 0 lets the system pick one (read it back from the host).</summary>
    public int Port { get; init; } = 5055;

    /// <summary>Address to bind. The default listens on every IPv4 interface so LAN players can join.</summary>
    public string Bind { get; init; } = "0.0.0.0";

    /// <summary>Most connected peers; further connection attempts are rejected with a reason.</summary>
    public int MaxPeers { get; init; } = 1000;

    /// <summary>Most connected peers from one address, so one machine cannot take every slot.</summary>
    public int MaxPeersPerAddress { get; init; } = 16;

    /// <summary>
    /// Most peers connected but not yet in the lobby or a room. At the cap a newcomer takes the slot
    /// of the oldest such peer that has waited <see cref="PendingGraceSeconds"/>; with none, it is refused.
    /// </summary>
    public int MaxPendingPeers { get; init; } = 64;

    /// <summary>Seconds a peer may stay out of the lobby and rooms before a newcomer may take its slot (an honest client enters within a round trip or two).</summary>
    public double PendingGraceSeconds { get; init; } = 0.5;

    /// <summary>Bytes waiting to reach one peer past which it is dropped with a reason: it does not take what it is sent.</summary>
    public long MaxSendQueueBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Seconds between two lobby pushes (changes of the room list), and between two full lists to one peer.</summary>
    public double LobbyIntervalSeconds { get; init; } = 1;

    /// <summary>Log lines per second per kind of line (connects, rooms, refusals, ...); the rest are counted and summed up.</summary>
    public double LogLinesPerSecond { get; init; } = 20;

    /// <summary>Milliseconds without a packet before a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Seconds between two statistics lines; 0 turns them off.</summary>
    public double StatsIntervalSeconds { get; init; } = 10;

    /// <summary>Name shown in LAN discovery answers (at most 32 characters are sent); empty: the machine's host name.</summary>
    public string Name { get; init; } = "";

    /// <summary>Whether the server answers LAN discovery requests.</summary>
    public bool Discovery { get; init; } = true;

    /// <summary>Discovery answers per second to one address.</summary>
    public double DiscoveryRatePerAddress { get; init; } = 2;

    /// <summary>Discovery answers one address may get in a burst.</summary>
    public int DiscoveryBurstPerAddress { get; init; } = 4;

    /// <summary>Discovery answers per second to everyone together (a ceiling against many spoofed addresses).</summary>
    public double DiscoveryRateTotal { get; init; } = 100;

    /// <summary>The name discovery answers carry: <see cref="Name"/>, else the machine's host name.</summary>
    [JsonIgnore]
    public string EffectiveName => Name.Length > 0 ? Name : Environment.MachineName;

    /// <summary>Message limits enforced on every peer.</summary>
    public NetLimits Limits { get; init; } = NetLimits.Default;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>Reads settings from a JSON file; missing keys keep their defaults.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="JsonException">The file is not valid settings JSON.</exception>
    public static ServerSettings Load(string path)
    {
        var text = File.ReadAllText(path);
        return JsonSerializer.Deserialize<ServerSettings>(text, JsonOptions) ?? new ServerSettings();
    }

    /// <summary>The settings as JSON, in the form <see cref="Load"/> reads.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);
}
