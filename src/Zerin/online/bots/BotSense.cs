using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// What every driver of one engine sees this frame: the live tanks and the active power-ups, gathered once a frame
/// for all of them without allocating. Engine thread only.
/// </summary>
public sealed class BotSense
{
    [ThreadStatic] private static BotSense? _current;

    private Engine? _engine;
    private long _frame = -1;
    private readonly List<PowerupHealth> _health = new();
    private readonly List<PowerupShield> _shield = new();
    private readonly List<CollectibleZone> _zones = new();
    private readonly List<BotDriver> _drivers = new();

    /// <summary>Every enabled tank on an active object.</summary>
    public List<Player> Tanks { get; } = new();

    public List<Vector3> HealthPowerups { get; } = new();
    public List<Vector3> ShieldPowerups { get; } = new();

    /// <summary>Capture the flag: each team's flag and zone (none in other modes).</summary>
    public List<TeamFlag> Flags { get; } = new();

    /// <summary>
    /// Which part a driver plays in its team: its rank among the team's live drivers by view id (0 attacks, 1
    /// supports, 2 and later defend), and how many live drivers the team has.
    /// </summary>
    public (int Rank, int Count) RoleOf(BotDriver driver)
    {
        int rank = 0, count = 0, team = driver.Team, id = driver.ViewId;
        foreach (var d in _drivers)
        {
            if (d.Team != team) continue;
            count++;
            if (d.ViewId < id) rank++;
        }
        return (rank, count);
    }

    public TeamFlag? FlagOf(int team)
    {
        foreach (var f in Flags) if (f.Team == team) return f;
        return null;
    }

    public static BotSense Of(Engine engine)
    {
        var sense = _current;
        if (sense == null || !ReferenceEquals(sense._engine, engine)) _current = sense = new BotSense { _engine = engine };
        sense.Refresh();
        return sense;
    }

    private void Refresh()
    {
        var engine = _engine!;
        if (engine.Time.FrameCount == _frame) return;
        _frame = engine.Time.FrameCount;
        Tanks.Clear();
        engine.CollectLive(Tanks);
        _health.Clear();
        _shield.Clear();
        engine.CollectLive(_health);
        engine.CollectLive(_shield);
        HealthPowerups.Clear();
        foreach (var h in _health) HealthPowerups.Add(h.Transform.Position);
        ShieldPowerups.Clear();
        foreach (var s in _shield) ShieldPowerups.Add(s.Transform.Position);
        _drivers.Clear();
        engine.CollectLive(_drivers);
        _zones.Clear();
        engine.CollectLive(_zones);
        Flags.Clear();
        foreach (var zone in _zones)
            if (zone.requireObject is { } home) Flags.Add(TeamFlag.Of(zone.teamIndex, home, zone.Transform.Position));
    }
}

public enum FlagState
{
    /// <summary>Taken away after a capture, not placed again yet.</summary>
    Gone,
    Home,
    Carried,
    Dropped,
}

/// <summary>One team's flag as the bots see it this frame.</summary>
public readonly record struct TeamFlag(int Team, Vector3 Home, Vector3 Zone, FlagState State, Vector3 Position, Player? Carrier)
{
    public static TeamFlag Of(int team, ObjectSpawner home, Vector3 zone)
    {
        var state = home.IsAtHome ? FlagState.Home : home.IsCarried ? FlagState.Carried : home.IsDropped ? FlagState.Dropped : FlagState.Gone;
        Player? carrier = null;
        if (state == FlagState.Carried && home.obj!.GetComponent<CollectibleTeam>() is { carrierId: >= 0 } flag)
            carrier = Network.GetIdentity(flag.carrierId)?.GetComponent<Player>();
        var at = state == FlagState.Gone ? home.Transform.Position : home.obj!.Transform.Position;
        return new TeamFlag(team, home.Transform.Position, zone, state, at, carrier);
    }
}
