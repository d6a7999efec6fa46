using System.Globalization;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.UI;

namespace Zerin;

/// <summary>
/// The capture-the-flag read-out: for each team's flag one line saying where it is, as this client shows it: at
/// home, carried by whom (the carrier's name in its team's colour), dropped with the seconds to its return, or away
/// until it is placed again. The lines the match ends on stay, without countdowns (dropped, captured). Texts
/// change only when what they say changes.
/// </summary>
public sealed class FlagStatus : Component
{
    /// <summary>Each team's flag spawner, by team index.</summary>
    public ObjectSpawner?[] flags = [];
    public Label?[] labels = [];

    private readonly List<(int State, int Who, int Seconds)> _shown = new();

    private bool _final;

    protected override void Update()
    {
        // The lines the match ended on stay: what the session tears down after it (tanks, the room) is not play.
        if (_final) return;
        _final = MultGameManager.GetInstance()?.IsDecided == true;
        for (int i = 0; i < flags.Length && i < labels.Length; i++)
        {
            if (flags[i] is not { } spawner || labels[i] is not { } label) continue;
            var key = Read(spawner);
            while (_shown.Count <= i) _shown.Add((-1, 0, 0));
            if (_shown[i] == key) continue;
            _shown[i] = key;
            label.Text = Describe(spawner);
        }
    }

    /// <summary>What the line for <paramref name="spawner"/>'s flag says now.</summary>
    public static string Describe(ObjectSpawner spawner)
    {
        var (state, _, seconds) = Read(spawner);
        return state switch
        {
            Home => "AT HOME",
            Carried => Carrier(spawner) is { } carrier ? CarrierName(carrier) + " HAS IT" : "TAKEN",
            // Once the match is over no countdown runs: a flag stays where it is.
            Dropped when seconds < 0 => "DROPPED",
            Dropped => "DROPPED  " + seconds.ToString(CultureInfo.InvariantCulture),
            _ when seconds < 0 => "CAPTURED",
            _ => "BACK IN " + seconds.ToString(CultureInfo.InvariantCulture),
        };
    }

    private const int Home = 0, Carried = 1, Dropped = 2, Away = 3;

    private static (int State, int Who, int Seconds) Read(ObjectSpawner spawner)
    {
        if (spawner.IsAtHome) return (Home, 0, 0);
        if (spawner.IsCarried) return (Carried, Carrier(spawner)?.ViewId ?? 0, 0);
        // Whole seconds left, never past the spawner's own delay; none once the match is over.
        int left = MultGameManager.GetInstance()?.IsDecided == true ? -1
            : (int)Math.Ceiling(Math.Clamp(spawner.nextSpawn - Network.Time, 0, spawner.respawnTime));
        return (spawner.IsDropped ? Dropped : Away, 0, left);
    }

    private static NetworkIdentity? Carrier(ObjectSpawner spawner) =>
        spawner.obj?.Transform.Parent?.SceneObject.GetComponent<NetworkIdentity>();

    private static string CarrierName(NetworkIdentity carrier)
    {
        string name = carrier.GetName();
        var teams = MultGameManager.GetInstance()?.teams;
        int team = carrier.GetTeam();
        return teams != null && (uint)team < (uint)teams.Length ? teams[team].material.Color.Colorize(name) : name;
    }
}
