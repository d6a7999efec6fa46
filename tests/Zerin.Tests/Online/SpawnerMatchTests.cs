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
    private readonly BuildList _build = CtfWorld.Build();

    public void Dispose() => _net.Dispose();

    private List<EngineClient> Match(int count)
    {
        var clients = new List<EngineClient>();
        for (int i = 0; i < count; i++) clients.Add(CtfWorld.Join(_net, "p" + i, _build));
        foreach (var c in clients) c.WaitFor(e => MatchWorld.Count(e) == count, $"all {count} tanks");
        _net.RunFrames(10);
        return clients;
    }

    /// <summary>Puts the owner's tank at <paramref name="at"/> and waits until <paramref name="master"/>'s copy is there.</summary>
    private void Drive(EngineClient owner, EngineClient master, Vector3 at)
    {
        int actor = MatchWorld.Actor(owner);
        owner.Do(e => MatchWorld.Own(e)!.Transform.Position = at);
        master.WaitFor(e => Vector3.Distance(MatchWorld.TankOf(e, actor)!.Transform.Position, at) < 0.3f, $"{owner.Name}'s tank at {at} on the master");
    }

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
        master.Do(e => MatchWorld.TankOf(e, user)!.GetView().SetHealth(42));
        Drive(clients[1], master, at);
        foreach (var c in clients) c.WaitFor(e => CtfWorld.Where(e, view) == "absent", $"the {name} power-up used up");
        double usedAt = master.Get(_ => Network.Time);
        _net.RunFrames(30);
        var (health, shield) = master.Get(e => (MatchWorld.TankOf(e, user)!.GetView().GetHealth(), MatchWorld.TankOf(e, user)!.GetView().GetShield()));
        Assert.Equal(name == "Health" ? (47.0, 0.0) : (42.0, 50.0), (health, shield));
        // Off the spot again, so the power-up's return is not used at once.
        Drive(clients[1], master, CtfWorld.SpawnCentres[1]);

        foreach (var c in clients) c.WaitFor(e => CtfWorld.Where(e, view) == "home", $"the {name} power-up back", cap: 60 * (delay + 2));
        double backAt = master.Get(_ => Network.Time);
        Assert.InRange(backAt - usedAt, delay - 0.2, delay + 0.2);
        foreach (var c in clients)
        {
            Assert.Equal(1, c.Get(e => CtfWorld.Calls(e, name, "Destroy")));
            Assert.Equal(2, c.Get(e => CtfWorld.Calls(e, name, "Instantiate")));
        }
    }
}
