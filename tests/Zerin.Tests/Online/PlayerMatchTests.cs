/*
 * Plays matches between several client engines and checks that shots, damage, deaths, respawns,
 * scores and chat come out the same on each of them. Match joins the clients in order and lets
 * them settle; the first one in is the master. Place moves a tank on its owner's engine and waits
 * for the copies, while Hit applies damage directly on the master without a flying shot. The
 * effects are then read back per client, through State or a query on its engine, after enough
 * frames for them to travel. Waits are counted in frames, 60 to the second, so their lengths have
 * to fit the five-second respawn countdown.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.Platform.UI;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>The networked tank in a match of several client engines against one room server, in lock step.</summary>
public sealed class PlayerMatchTests : IDisposable
{
    private static readonly ServerSettings Settings = new() { AppId = "zerin-match-test", AppVersion = "7", StatsIntervalSeconds = 0 };
    /// <summary>
    /// xUnit creates a new instance for each test case, so each match has a server of its own and
    /// no room or score carries over.
    /// </summary>
    private readonly NetHarness _net = new(Transport.Memory, Settings);

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Index in the returned list equals entry order, and the tests build on that: client 0 is
    /// master, and with enough teams client i plays for team i.
    /// </summary>
    private List<EngineClient> Match(int count, BuildList build)
    {
        var clients = new List<EngineClient>();
        for (int i = 0; i < count; i++) clients.Add(MatchWorld.Join(_net, "p" + i, build));
        foreach (var c in clients) c.WaitFor(e => MatchWorld.Count(e) == count, $"all {count} tanks");
        // Past the first frames: every copy has had its first frame and the properties have settled.
        _net.RunFrames(10);
        return clients;
    }

    /// <summary>Places the owner's tank and lets the others' copies catch up with it.</summary>
    private void Place(EngineClient owner, Vector3 position, float yaw)
    {
        // Written on the owner's engine because the copies elsewhere follow the owner's state;
        // moving a copy would not move the tank for the others.
        owner.Do(e =>
        {
            var t = MatchWorld.Own(e)!;
            t.Transform.Position = position;
            t.Transform.Rotation = Rotations.FromYaw(yaw);
        });
        _net.RunFrames(30);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void ShotLeavesOnEveryClientSixtyPercentFromItsOwnMuzzleTowardTheShooters(int count)
    {
        var clients = Match(count, MatchWorld.Build());
        var shooter = clients[^1];
        int actor = MatchWorld.Actor(shooter);
        Place(shooter, new Vector3(3, 0, 0), 90);
        // The shooter moves on at once, so the other copies still show its muzzle where it was.
        shooter.Do(e =>
        {
            var t = MatchWorld.Own(e)!;
            t.Transform.Position = new Vector3(5, 0, 1);
            t.m_CurrentLaunchForce = 30;
            t.Shoot();
        });
        // Read before any further frame runs, so this is the muzzle position and hull angle the
        // shot was sent with.
        var (sent, angle) = shooter.Get(e => (MatchWorld.Own(e)!.shotPos.Transform.Position, MatchWorld.Own(e)!.tankRotation));
        // Whole degrees, truncated: the barrel sits a hair off the hull's axis.
        Assert.InRange(angle, 89, 90);
        // Built from the truncated angle, not from the true yaw of 90, because the velocity check
        // below allows an error of only 0.01.
        var heading = Vector3.Transform(Vector3.UnitZ, Rotations.FromYaw(angle));
        foreach (var c in clients)
        {
            c.WaitFor(e => MatchWorld.Flying(e).Count == 1, "the shot in flight");
            // Shot and muzzle are read in one call so that they belong to the same moment. At
            // speed 30 a shot covers 0.6 in 0.02 s, far more than the tolerance, so it must be
            // caught before it has moved.
            var (shot, muzzle, velocity) = c.Get(e =>
            {
                var b = MatchWorld.Flying(e)[0];
                return (b.Transform.Position, MatchWorld.TankOf(e, actor)!.shotPos.Transform.Position, b.myBody.Velocity);
            });
            // The shooter jumped from (3, 0) to (5, 1), about 2.2 away. If a copy had already
            // followed, muzzle and sent position would coincide and the sixty percent rule would
            // go untested.
            if (c != shooter) Assert.True(Vector3.Distance(muzzle with { Y = 0 }, sent with { Y = 0 }) > 1f, $"{c.Name}: its copy has caught up already");
            // The sender's x and z are cut to tenths toward zero, 5.37 becoming 5.3, and the
            // height comes from the viewer's own muzzle.
            var target = new Vector3((int)(sent.X * 10) / 10f, muzzle.Y, (int)(sent.Z * 10) / 10f);
            // With the copy's muzzle at x 3.4 and a target of 5.3, the shot starts at 3.4 + 0.6 ×
            // 1.9 = 4.54.
            var expected = muzzle + 0.6f * (target - muzzle);
            Assert.True(Vector3.Distance(expected, shot) < 1e-3f, $"{c.Name}: shot at {shot}, expected {expected} (muzzle {muzzle})");
            Assert.True(Vector3.Distance(30 * heading, velocity) < 1e-2f, $"{c.Name}: velocity {velocity}");
        }
    }

    /// <summary>
    /// Sixty units up, clear of the tanks near the ground, so the projectile made by Hit can touch
    /// nothing and only its explicit TakeDamage calls count.
    /// </summary>
    private static readonly Vector3 Aside = new(0, 60, 0);

    /// <summary>On the master: hits the tank of <paramref name="victim"/> with a projectile of <paramref name="killer"/>'s tank.</summary>
    private static void Hit(EngineClient master, int victim, int killer, params float[] damages) => master.Do(e =>
    {
        // The projectile comes from the killer's own bullet list and is given that tank as owner,
        // which is how the kill gets its credit. All damages land within one Do, with no frame
        // between them, and the projectile goes back to the pool before it can fly.
        var shooter = MatchWorld.TankOf(e, killer)!;
        var bullet = PoolManager.Spawn(shooter.bullets[0], Aside, Quaternion.Identity)!.GetComponent<Bullet>()!;
        bullet.owner = shooter.SceneObject;
        foreach (var d in damages) MatchWorld.TankOf(e, victim)!.TakeDamage(bullet, d);
        PoolManager.Despawn(bullet.SceneObject);
    });

    /// <summary>
    /// Reads one client's view of a tank. Shield and health come from the networked properties,
    /// alive from the object being active; a dead tank is still found, only inactive.
    /// </summary>
    private static (double Shield, double Health, bool Alive) State(EngineClient c, int actor) => c.Get(e =>
    {
        var t = MatchWorld.TankOf(e, actor)!;
        return (t.GetView().GetShield(), t.GetView().GetHealth(), t.SceneObject.ActiveSelf);
    });

    /// <summary>
    /// Shield 10 against a hit of 20 absorbs 10, so health falls to 90. Health 15 minus 13.7 leaves
    /// 1.3, stored as 1. In the last row 5 + 15 - 20 is exactly zero: the tank dies, and its health
    /// already reads 100 again while it is down.
    /// </summary>
    [Theory]
    [InlineData(50, 100, 20, 30, 100)]
    [InlineData(20, 100, 20, 0, 100)]
    [InlineData(10, 100, 20, 0, 90)]
    [InlineData(0, 15, 13.7f, 0, 1)]
    [InlineData(5, 15, 20, 0, 100)]
    public void HitTakesTheShieldFirstThenTruncatedHealthAndAnExactZeroKills(int shield, int health, float hit, int shieldAfter, int healthAfter)
    {
        var clients = Match(2, MatchWorld.Build());
        var (master, victim) = (clients[0], MatchWorld.Actor(clients[1]));
        // Sets the starting values on the master, then runs frames so that both clients hold them
        // before the hit.
        master.Do(e =>
        {
            var view = MatchWorld.TankOf(e, victim)!.GetView();
            view.SetShield(shield);
            view.SetHealth(health);
        });
        _net.RunFrames(10);
        Hit(master, victim, MatchWorld.Actor(master), hit);
        _net.RunFrames(10);
        // Uses the untruncated sum, so 1.3 left still counts as alive.
        bool dies = health + shield - hit <= 0;
        foreach (var c in clients)
            Assert.Equal(((double)shieldAfter, (double)healthAfter, !dies), State(c, victim));
    }

    [Fact]
    public void KillTakesTheVictimDownOnceEverywhereCountsForTheKillerAndRespawnsItInsideItsTeamsBox()
    {
        var clients = Match(3, MatchWorld.Build());
        // Three separate clients, so that applying the damage, earning the kill and respawning
        // each happen on a different engine.
        var (master, killer, victim) = (clients[0], clients[1], clients[2]);
        int victimActor = MatchWorld.Actor(victim), killerActor = MatchWorld.Actor(killer);
        int team = victim.Get(_ => Network.LocalPlayer!.GetTeam());
        // Kept for the check on seen positions below, which has to tell the place of death from
        // the team's box.
        var deathPlace = new Vector3(0, 0, 0);
        Place(victim, deathPlace, 0);
        // Two lethal hits in one step: the second finds the tank dead already.
        Hit(master, victimActor, killerActor, 200, 200);
        foreach (var c in clients) c.WaitFor(e => !MatchWorld.TankOf(e, victimActor)!.SceneObject.ActiveSelf, "the victim down");
        var counts = new List<string>();
        // The wait condition doubles as a recorder: on each poll it notes the countdown text if it
        // is visible, not empty and different from the last one noted, so "5", "5", "4" is kept as
        // "5", "4". Five seconds are 300 frames, which the limit of 400 leaves room for.
        victim.WaitFor(e =>
        {
            string shown = MatchWorld.Hud.spawnDelayText!.Text;
            if (MatchWorld.Hud.spawnDelayText.SceneObject.ActiveInHierarchy && shown != "" && (counts.Count == 0 || counts[^1] != shown)) counts.Add(shown);
            return MatchWorld.Own(e)!.SceneObject.ActiveSelf;
        }, "the victim back after its countdown", 400);
        Assert.Equal(["5", "4", "3", "2", "1"], counts);
        // The other copies show the return at once: never gliding across the arena from where the tank died.
        var seen = new List<Vector3>();
        // Again a condition that records: it stores each position at which an active victim is
        // shown, up to the first one inside the box.
        foreach (var c in new[] { master, killer })
            c.WaitFor(e =>
            {
                var t = MatchWorld.TankOf(e, victimActor)!;
                if (t.SceneObject.ActiveSelf) seen.Add(t.Transform.Position);
                return t.SceneObject.ActiveSelf && MatchWorld.InBox(t.Transform.Position, team);
            }, "the victim back in its box", 120);
        // A position may be in the box or within 1 of the place of death; anything in between
        // would be a copy sliding from one to the other.
        Assert.All(seen, p => Assert.True(MatchWorld.InBox(p, team) || Vectors.Flat(p - deathPlace).Length() < 1f, $"the victim shown at {p}"));
        _net.RunFrames(30);

        // One kill despite two lethal hits, and only on the killer's own screen.
        Assert.Equal("1", killer.Get(_ => MultGameManager.GetInstance()!.ui!.killCounter[0].Text));
        Assert.All(new[] { master, victim }, c => Assert.Equal("0", c.Get(_ => MultGameManager.GetInstance()!.ui!.killCounter[0].Text)));
        foreach (var c in clients)
        {
            // The killer came in second and plays for team 1, so slot 1 holds the single point.
            Assert.Equal("0 1 0 0", c.Get(_ => string.Join(" ", Network.CurrentRoom!.GetScore()!)));
            var (alive, position, health) = c.Get(e =>
            {
                var t = MatchWorld.TankOf(e, victimActor)!;
                return (t.SceneObject.ActiveSelf, t.Transform.Position, t.GetView().GetHealth());
            });
            Assert.True(alive, $"{c.Name}: the victim is back");
            Assert.True(MatchWorld.InBox(position, team), $"{c.Name}: the victim stands at {position}, outside team {team}'s box");
            Assert.Equal(100, health);
        }
    }

    [Fact]
    public void TeammateKillWithFriendlyFireOnScoresNothingAndTheVictimStillRespawns()
    {
        // With two teams the third player wraps round to team 0 and joins the first one, which the
        // equality check confirms before the hit.
        var clients = Match(3, MatchWorld.Build(teams: 2, friendlyFire: true));
        var (killer, victim) = (clients[0], clients[2]);
        Assert.Equal(killer.Get(_ => Network.LocalPlayer!.GetTeam()), victim.Get(_ => Network.LocalPlayer!.GetTeam()));
        int victimActor = MatchWorld.Actor(victim);
        Hit(clients[0], victimActor, MatchWorld.Actor(killer), 120);
        foreach (var c in clients) c.WaitFor(e => !MatchWorld.TankOf(e, victimActor)!.SceneObject.ActiveSelf, "the victim down");
        foreach (var c in clients) c.WaitFor(e => MatchWorld.TankOf(e, victimActor)!.SceneObject.ActiveSelf, "the victim back", 400);
        // Zero in each slot shows that a teammate kill neither adds a point nor takes one away.
        foreach (var c in clients) Assert.Equal("0 0 0 0", c.Get(_ => string.Join(" ", Network.CurrentRoom!.GetScore()!)));
    }

    [Fact]
    public void LateJoinerSeesADeadTankDeadThenItsRespawnAndEveryTankInItsTeamColour()
    {
        var build = MatchWorld.Build();
        var clients = Match(2, build);
        int victimActor = MatchWorld.Actor(clients[1]);
        Hit(clients[0], victimActor, MatchWorld.Actor(clients[0]), 150);
        // One second into the five-second countdown, so the newcomer joins while the tank is still
        // down and there is time left to see it so.
        _net.RunFrames(60);
        var late = MatchWorld.Join(_net, "late", build);
        late.WaitFor(e => MatchWorld.Count(e) == 3, "every tank");
        _net.RunFrames(5);
        Assert.False(State(late, victimActor).Alive, "the joiner sees the dead tank dead");
        late.WaitFor(e => MatchWorld.TankOf(e, victimActor)!.SceneObject.ActiveSelf, "the dead tank's respawn", 400);
        // A further second would expose a death that reaches the joiner late and takes the tank
        // down again.
        _net.RunFrames(60);
        Assert.True(State(late, victimActor).Alive, "the tank stays alive after its respawn");
        foreach (var c in clients.Append(late))
        {
            // Inactive tanks are included, so one that is wrongly hidden still gets its colour and
            // health checked instead of dropping out of the list.
            var tanks = c.Get(e => e.FindObjectsOfType<Player>(includeInactive: true)
                .Select(t => (Team: t.GetView().GetTeam(), Colour: t.renderers[0].SharedMaterial!.Color, Bar: t.healthSlider.Value, Health: t.GetView().GetHealth()))
                .ToList());
            Assert.Equal(3, tanks.Count);
            Assert.All(tanks, t => Assert.Equal(MatchWorld.TeamColours[t.Team], t.Colour));
            // Ties the bar on screen to the networked health, for the joiner as well, who did not
            // see the values change.
            Assert.All(tanks, t => Assert.Equal((float)t.Health, t.Bar));
            Assert.All(tanks, t => Assert.Equal(100, t.Health));
        }
    }

    [Fact]
    public void MatchDecidedWhileATankWaitsToRespawnKeepsItDownAndSendsNoRespawn()
    {
        // With a limit of 2, the first kill brings team 1 to one point and the second decides the
        // match while the first victim is still waiting.
        var clients = Match(3, MatchWorld.Build(maxScore: 2));
        int master = MatchWorld.Actor(clients[0]), killer = MatchWorld.Actor(clients[1]), waiting = MatchWorld.Actor(clients[2]);
        Hit(clients[0], waiting, killer, 150);
        // Its return falls due 2 s after the match is decided: before the result gives way to the menu (3 s).
        _net.RunFrames(180);
        Hit(clients[0], master, killer, 150);
        foreach (var c in clients) c.WaitFor(_ => MatchWorld.Hud.gameOverText!.VisibleText == "TEAM Team1 WINS!", "the winner shown");
        // 180 of the 300 countdown frames had passed before the second kill, leaving 120. Another
        // 150 go past the moment the tank would have returned.
        _net.RunFrames(150);
        foreach (var c in clients)
        {
            Assert.False(State(c, waiting).Alive, $"{c.Name}: the waiting tank came back after the match was decided");
            // The deciding kill ends the match without taking its victim down, unlike an ordinary
            // one.
            Assert.True(State(c, master).Alive, $"{c.Name}: the last victim stays active");
            Assert.False(c.Get(_ => Network.CurrentRoom!.IsOpen), $"{c.Name}: the decided room is still open to newcomers");
        }
    }

    [Fact]
    public void AfterTheMasterLeavesTheNewMastersCopyOfAShotDealsTheDamage()
    {
        var clients = Match(3, MatchWorld.Build());
        // Picked out before the list is changed; after RemoveAt the indexes shift by one.
        var (target, shooter) = (clients[1], clients[2]);
        int targetActor = MatchWorld.Actor(target);
        clients[0].Dispose();
        // The shot must wait for the handover, because the damage is to come from the new master's
        // copy, and the new master is the target itself.
        target.WaitFor(_ => Network.IsMasterClient, "the mastership handed over");
        clients.RemoveAt(0);
        foreach (var c in clients) c.WaitFor(e => MatchWorld.Count(e) == 2, "the old master's tank gone");
        // The target stands 12 ahead on the z axis of a shooter facing yaw 0, so a shot straight
        // ahead meets it.
        Place(target, new Vector3(0, 0, 12), 0);
        Place(shooter, new Vector3(0, 0, 0), 0);
        shooter.Do(e =>
        {
            var t = MatchWorld.Own(e)!;
            // Sets the launch force directly, which spares the test the charging through the fire
            // button.
            t.m_CurrentLaunchForce = 30;
            t.Shoot();
        });
        foreach (var c in clients) c.WaitFor(e => MatchWorld.TankOf(e, targetActor)!.GetView().GetHealth() < 100, "the hit's damage");
        _net.RunFrames(30);
        double health = State(target, targetActor).Health;
        Assert.InRange(health, 80, 99);
        // Both clients must agree on the health once the frames above have carried it across.
        Assert.Equal(health, State(shooter, targetActor).Health);
        // Ignores case and matches "refused" as well as "refusal": neither remaining client may
        // have logged such a line.
        Assert.DoesNotContain(clients.SelectMany(c => c.LogLines), l => l.Contains("refus", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void ChatLinesReachEveryClientWithTheSendersNameAndTeamAndTheMasterAnnouncesEachTank()
    {
        var clients = Match(2, MatchWorld.Build());
        var sender = clients[1];
        // An empty message is sent too, and is expected to arrive as "p1: " with nothing after it.
        foreach (var text in new[] { "hello", "" })
        {
            sender.Do(_ =>
            {
                var ui = MultGameManager.GetInstance()!.ui!;
                ui.inputMsg!.Text = text;
                ClickSend(ui);
            });
            // The input field has to be empty as soon as the click returns, without a frame in
            // between.
            Assert.Equal("", sender.Get(_ => MultGameManager.GetInstance()!.ui!.inputMsg!.Text));
        }
        _net.RunFrames(10);
        foreach (var c in clients)
        {
            var lines = c.Get(_ => MatchWorld.Hud.textMsg!.VisibleText.Split('\n').ToList());
            // Each tank is announced once, to those in the room when it was made: p1 came after p0's tank.
            Assert.Equal(c == clients[0] ? ["p0 connected", "p1 connected"] : ["p1 connected"], lines.Where(l => l.EndsWith(" connected", StringComparison.Ordinal)));
            Assert.Equal(["p1: hello", "p1: "], lines.Where(l => l.StartsWith("p1:", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// Looks for the button in the engine the given UI belongs to and clicks it, so the message
    /// takes the same path as a player's click.
    /// </summary>
    private static void ClickSend(UIGame ui) =>
        ui.Engine.FindObjectOfType<SendMsgButton>()!.GetComponent<Button>()!.Click();

    [Fact]
    public void DeathDropsACarriedFlagWhereTheTankStoodForEveryoneAndForLaterJoiners()
    {
        var build = MatchWorld.Build();
        var clients = Match(2, build);
        int victim = MatchWorld.Actor(clients[1]);
        Place(clients[1], new Vector3(4, 0, 6), 0);
        // Attached only on the master's copy, where Hit applies the death.
        clients[0].Do(e => MatchWorld.TankOf(e, victim)!.SceneObject.CreateChild("Flag").AddComponent<CarriedFlagStandIn>());
        Hit(clients[0], victim, MatchWorld.Actor(clients[0]), 150);
        _net.RunFrames(20);
        var late = MatchWorld.Join(_net, "late", build);
        _net.RunFrames(20);
        foreach (var c in clients.Append(late))
        {
            // Exactly one drop per client, the late joiner included. Its x and z must be exactly 4
            // and 6, while the height may be 0 with an optional sign and tenth, as in "-0.1".
            var drops = c.Get(e => SessionJournal.Of(e).Lines.Where(l => l.StartsWith("Drop", StringComparison.Ordinal)).ToList());
            // The tank rests on the ground a hair below its spawn height: x and z are what place the flag.
            Assert.Matches(@"^Drop 4,-?0(\.\d)?,6$", Assert.Single(drops));
        }
    }
}
