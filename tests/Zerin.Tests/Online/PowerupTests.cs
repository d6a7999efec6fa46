/*
 * Checks health and shield power-ups in two ways: applied directly to a tank in an offline room,
 * and touched by two tanks at once in a networked match. The first test creates a headless host
 * and the second a two-client harness, each leaving the other field null. xUnit builds a new
 * instance per case and calls Dispose after it, which releases whichever of the two was made.
 */
using System.Numerics;
using Zerin.Content.Online;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.Platform.Physics;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

/// <summary>What a health or shield power-up does to the tank that touches it.</summary>
public sealed class PowerupTests : IDisposable
{
    private static readonly ServerSettings Settings = new() { AppId = "zerin-powerup-test", AppVersion = "7", StatsIntervalSeconds = 0 };
    private NetHarness? _net;
    private HeadlessHost? _host;

    public void Dispose()
    {
        _net?.Dispose();
        _host?.Dispose();
    }

    [Theory]
    [InlineData(true, 42, 0, true, 47, 0)]
    [InlineData(true, 97, 0, true, 100, 0)]
    [InlineData(true, 100, 0, false, 100, 0)]
    [InlineData(false, 100, 0, true, 100, 50)]
    [InlineData(false, 100, 20, true, 100, 50)]
    [InlineData(false, 100, 50, false, 100, 50)]
    [InlineData(false, 100, 80, true, 100, 50)]
    public void HealthAddsFiveUpToTheMaximumAndShieldSetsFiftyUnlessNothingWouldChange(
        bool health, double h0, double s0, bool used, double h1, double s1)
    {
        _host = new HeadlessHost();
        Network.OfflineMode = true;
        Network.CreateRoom("offline");
        GameLayers.Configure(PhysicsWorld.Of(_host.Engine).Layers);
        var templates = new MatchTemplates();
        var tank = templates.Tank("Tank", new TankDesign(TankModels.Human, templates.TankExplosion))
            .Instantiate(_host.Engine, Vector3.Zero, Quaternion.Identity).GetComponent<Player>()!;
        tank.GetView().ViewId = 5;
        _host.Step(2);
        var view = tank.GetView();
        view.SetHealth(h0);
        view.SetShield(s0);
        Collectible powerup = health ? new PowerupHealth() : new PowerupShield();

        // Apply runs before the read-back because it changes the view. Health 97 ends at 100, not
        // 102, while a shield of 80 drops to 50 and still counts as used.
        Assert.Equal(used, powerup.Apply(tank));
        Assert.Equal((h1, s1), (view.GetHealth(), view.GetShield()));
        Assert.False(powerup.Apply(null));
    }

    [Fact]
    public void TwoTanksEnteringOnePowerUpInTheSameStepUseItOnce()
    {
        _net = new NetHarness(Transport.Memory, Settings);
        var clients = CtfWorld.Match(_net, 2, CtfWorld.Build());
        var master = clients[0];
        int[] actors = clients.Select(MatchWorld.Actor).ToArray();
        master.Do(e =>
        {
            var item = CtfWorld.Spawner(e, CtfWorld.HealthView).obj!.GetComponent<Collectible>()!;
            foreach (int a in actors) MatchWorld.TankOf(e, a)!.GetView().SetHealth(42);
            // Both entries run inside one Do with no frame between them, so the second tank
            // touches the same component the first has just used.
            foreach (int a in actors) item.OnTriggerEnter(MatchWorld.TankOf(e, a)!.GetComponent<BoxCollider>()!);
        });
        _net.RunFrames(20);
        // Only the first actor gains: 42 + 5 = 47, and the second stays at 42.
        Assert.Equal(new[] { 47.0, 42.0 }, master.Get(e => actors.Select(a => MatchWorld.TankOf(e, a)!.GetView().GetHealth()).ToArray()));
        foreach (var c in clients)
        {
            Assert.Equal("absent", c.Get(e => CtfWorld.Where(e, CtfWorld.HealthView)));
            // A single Destroy on each client shows that the second touch sent no removal of its
            // own.
            Assert.Equal(1, c.Get(e => CtfWorld.Calls(e, "Health", "Destroy")));
        }
    }
}
