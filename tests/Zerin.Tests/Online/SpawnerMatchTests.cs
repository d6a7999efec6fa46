/*
 * Runs the arena's spawners on several client engines joined to one server and checks that they
 * agree on where a power-up or flag is. Each test starts a two-client match, treats the first
 * client as master and drives the second client's tank onto a spawner. One test follows a power-up
 * through use and return; the other adds a third client after the object has changed state and
 * checks which calls reach it. State is read per client through Get, and network traffic through
 * each engine's journal.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>The networked spawner of power-ups and flags on client engines against one room server, in lock step.</summary>
public sealed class SpawnerMatchTests : IDisposable
{
    private static readonly ServerSettings Settings = new() { AppId = "zerin-spawner-test", AppVersion = "7", StatsIntervalSeconds = 0 };
    private readonly NetHarness _net = new(Transport.Memory, Settings);
    /// <summary>
    /// Shared by the first clients and the late joiner, so they all load the same scenes.
    /// </summary>
    private readonly BuildList _build = CtfWorld.Build();

    public void Dispose() => _net.Dispose();

    private List<EngineClient> Match(int count) => CtfWorld.Match(_net, count, _build);

    private static void Drive(EngineClient owner, EngineClient master, Vector3 at) => CtfWorld.Drive(owner, master, at);

    public static TheoryData<int, int, string> PowerUps => new()
    {
        { CtfWorld.HealthView, CtfWorld.HealthDelay, "Health" },
        { CtfWorld.ShieldView, CtfWorld.ShieldDelay, "Shield" },
    };

    [Theory]
    [MemberData(nameof(PowerUps))]
    public void PowerUpIsPlacedOnEveryClientUsedOnceAndBackAfterItsDelay(int view, int delay, string name)
    {
        var clients = Match(2);
        var master = clients[0];
        foreach (var c in clients)
        {
            Assert.Equal("home", c.Get(e => CtfWorld.Where(e, view)));
            Assert.Equal(1, c.Get(e => CtfWorld.Calls(e, name, "Instantiate")));
        }
        var at = master.Get(e => CtfWorld.Spawner(e, view).Transform.Position);
        int user = MatchWorld.Actor(clients[1]);
        // A tank at full health would leave the health power-up unused, so it is hurt first. The
        // shield case gets the same 42, which must then come through unchanged.
        master.Do(e => MatchWorld.TankOf(e, user)!.GetView().SetHealth(42));
        Drive(clients[1], master, at);
        foreach (var c in clients) c.WaitFor(e => CtfWorld.Where(e, view) == "absent", $"the {name} power-up used up");
        // The clock is read once both clients show the object gone, so the measured delay starts
        // slightly after the actual use; the 0.2 tolerance below absorbs that.
        double usedAt = master.Get(_ => Network.Time);
        _net.RunFrames(30);
        var (health, shield) = master.Get(e => (MatchWorld.TankOf(e, user)!.GetView().GetHealth(), MatchWorld.TankOf(e, user)!.GetView().GetShield()));
        // Health gives 42 + 5 = 47 and no shield; the shield power-up leaves health at 42 and sets
        // 50.
        Assert.Equal(name == "Health" ? (47.0, 0.0) : (42.0, 50.0), (health, shield));
        // Off the spot again, so the power-up's return is not used at once.
        Drive(clients[1], master, CtfWorld.SpawnCentres[1]);

        // The frame cap grows with the delay, so a longer respawn doesn't time out before the
        // object can return.
        foreach (var c in clients) c.WaitFor(e => CtfWorld.Where(e, view) == "home", $"the {name} power-up back", cap: 60 * (delay + 2));
        double backAt = master.Get(_ => Network.Time);
        Assert.InRange(backAt - usedAt, delay - 0.2, delay + 0.2);
        foreach (var c in clients)
        {
            Assert.Equal(1, c.Get(e => CtfWorld.Calls(e, name, "Destroy")));
            // One Instantiate from the first placement and one from the return; a third would mean
            // the object was placed twice.
            Assert.Equal(2, c.Get(e => CtfWorld.Calls(e, name, "Instantiate")));
        }
    }

    public enum LateCase
    {
        PowerUpUsedUp,
        FlagCarried,
        FlagDropped,
    }

    [Theory]
    [InlineData(LateCase.PowerUpUsedUp, "Health", "SetRespawn")]
    [InlineData(LateCase.FlagCarried, "Flag0", "Pickup Instantiate SetRespawn")]
    [InlineData(LateCase.FlagDropped, "Flag0", "Drop Instantiate SetRespawn")]
    public void LateJoinerIsSentWhatItNeedsToShowTheObjectAsTheOthersDo(LateCase state, string spawner, string calls)
    {
        var clients = Match(2);
        var master = clients[0];
        int carrier = MatchWorld.Actor(clients[1]);
        // Only the used-up case works on the health spawner; both flag cases use team 0's flag.
        int view = state == LateCase.PowerUpUsedUp ? CtfWorld.HealthView : CtfWorld.FlagView0;
        var spot = master.Get(e => CtfWorld.Spawner(e, view).Transform.Position);
        if (state == LateCase.PowerUpUsedUp) master.Do(e => MatchWorld.TankOf(e, carrier)!.GetView().SetHealth(42));
        // Team 1's tank takes team 0's flag (or uses the power-up) and drives on.
        Drive(clients[1], master, spot);
        var away = new Vector3(0, 0, 20);
        Drive(clients[1], master, away);
        // The kill comes after the drive to the far point, so the flag drops away from its home
        // and "dropped" can't be confused with "home".
        if (state == LateCase.FlagDropped) CtfWorld.Kill(master, carrier, MatchWorld.Actor(master));
        string where = state switch { LateCase.PowerUpUsedUp => "absent", LateCase.FlagCarried => "on " + carrier, _ => "dropped" };
        foreach (var c in clients) c.WaitFor(e => CtfWorld.Where(e, view) == where, $"the object {where}");
        // Read before the third client joins, to be compared with the due time that client ends up
        // holding.
        float due = master.Get(e => CtfWorld.Spawner(e, view).nextSpawn);

        var late = CtfWorld.Join(_net, "late", _build);
        late.WaitFor(e => CtfWorld.Where(e, view) == where, $"the object {where} on the late joiner");
        // The extra frames give a repeated call time to arrive, so a duplicate would show in the
        // list compared below.
        _net.RunFrames(10);
        // Journal lines begin with the object's name and then the call, so the second word is the
        // call: a line starting "Flag0 Pickup" yields "Pickup".
        var seen = late.Get(e => SessionJournal.Of(e).Lines.Where(l => l.StartsWith(spawner + " ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')[1]).ToList());
        // The service's buffered call comes before the master's own to the joiner; each call once.
        Assert.Equal(calls, string.Join(" ", seen));
        // A flag carried from home has no due time yet (0), which the joiner reads as "a respawn time from now".
        if (due > 0) Assert.Equal(due, late.Get(e => CtfWorld.Spawner(e, view).nextSpawn));
        // A used power-up leaves no object to compare, so this case waits for the next placement
        // and returns before the flag checks.
        if (state == LateCase.PowerUpUsedUp)
        {
            // It shows up with everyone else's when the master places it again.
            late.WaitFor(e => CtfWorld.Where(e, view) == "home", "the power-up back on the late joiner", cap: 60 * (CtfWorld.HealthDelay + 2));
            Assert.Equal("home", master.Get(e => CtfWorld.Where(e, view)));
            return;
        }
        var expected = master.Get(e => CtfWorld.ObjectAt(e, view));
        Assert.True(Vector3.Distance(expected, late.Get(e => CtfWorld.ObjectAt(e, view))) < 0.3f, "the flag where the others show it");
        // A carried flag is expected in the colour of its carrier's team, 1, and a dropped one in
        // that of its own team, 0.
        var colour = master.Get(e => MatchWorld.Hud.gameManager!.teams[state == LateCase.FlagCarried ? 1 : 0].material.Color);
        Assert.Equal(colour, late.Get(e => CtfWorld.FlagColour(e, view)));
        if (state == LateCase.FlagCarried)
        {
            // The hanging point is worked out from the late client's own copy of the carrier, so
            // the tolerance can be 0.001, where the comparison between two clients above allows
            // 0.3.
            var hang = late.Get(e => MatchWorld.TankOf(e, carrier)!.Transform.TransformPoint(ObjectSpawner.CarryOffset));
            Assert.True(Vector3.Distance(hang, late.Get(e => CtfWorld.ObjectAt(e, view))) < 1e-3f, "the flag 2 units above its carrier");
        }
    }
}
