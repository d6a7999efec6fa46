/*
 * Plays capture-the-flag matches between several client engines over an in-memory transport and
 * compares what the clients show. CtfWorld.Match brings the clients into one room, and its first
 * entry is the master. TakeFlag0 then puts team 0's flag on p1, the starting point for the tests
 * here. From there a test kills or disconnects a client, or drives p1 into its zone, and waits for
 * the state from CtfWorld.Where to settle before it reads colours, HUD lines, scores or the
 * journal of received calls. The order of entry matters, because it decides both team and master.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>
/// Team flags and capture zones in a match of client engines, in lock step. Teams go by entry: p0 (the master) and
/// p2 team 0, p1 team 1; team 0's flag is the one taken.
/// </summary>
public sealed class FlagMatchTests : IDisposable
{
    private static readonly ServerSettings Settings = new() { AppId = "zerin-flag-test", AppVersion = "7", StatsIntervalSeconds = 0 };
    /// <summary>
    /// Lies clear of both flags and both zones, and 10 units from the nearest power-up, so a tank
    /// parked here touches nothing.
    /// </summary>
    private static readonly Vector3 Away = new(0, 0, 20);
    private readonly NetHarness _net = new(Transport.Memory, Settings);

    public void Dispose() => _net.Dispose();

    private const int Flag0 = CtfWorld.FlagView0, Flag1 = CtfWorld.FlagView1;

    /// <summary>
    /// MatchWorld.Hud takes no engine argument, so it is read inside Get, where the client's own
    /// engine is the one in use.
    /// </summary>
    private static Color TeamColour(EngineClient c, int team) => c.Get(_ => MatchWorld.Hud.gameManager!.teams[team].material.Color);

    /// <summary>The HUD's line for <paramref name="team"/>'s flag, colour tags left out.</summary>
    private static string FlagLine(EngineClient c, int team) => c.Get(e =>
        System.Text.RegularExpressions.Regex.Replace(e.FindObjectOfType<FlagStatus>()!.labels[team]!.Text, "<[^>]*>", ""));

    /// <summary>p1 takes team 0's flag from home and drives off with it.</summary>
    private static void TakeFlag0(List<EngineClient> clients)
    {
        // Drive returns only once the master's copy of the tank has arrived. Without that wait the
        // second Drive could move the tank on before the master had ever seen it at the flag.
        CtfWorld.Drive(clients[1], clients[0], CtfWorld.FlagAt[0]);
        CtfWorld.Drive(clients[1], clients[0], Away);
        string on = "on " + MatchWorld.Actor(clients[1]);
        foreach (var c in clients) c.WaitFor(e => CtfWorld.Where(e, Flag0) == on, "team 0's flag on p1's tank");
    }

    [Fact]
    public void EnemyTakesTheFlagFromHomeAndEveryClientHangsItOverTheCarrierInTheCarriersColours()
    {
        var clients = CtfWorld.Match(_net, 3, CtfWorld.Build());
        // Its own team at home: nothing.
        CtfWorld.Drive(clients[2], clients[0], CtfWorld.FlagAt[0]);
        _net.RunFrames(10);
        Assert.All(clients, c => Assert.Equal("home", c.Get(e => CtfWorld.Where(e, Flag0))));
        Assert.All(clients, c => Assert.Equal("AT HOME", FlagLine(c, 0)));
        // p2 has to clear the flag's spot before p1 is driven to the same place.
        CtfWorld.Drive(clients[2], clients[0], CtfWorld.SpawnCentres[0]);

        TakeFlag0(clients);
        int carrier = MatchWorld.Actor(clients[1]);
        // A second enemy tank touching the carried flag changes nothing.
        var hang = clients[0].Get(e => MatchWorld.TankOf(e, carrier)!.Transform.TransformPoint(ObjectSpawner.CarryOffset));
        _net.RunFrames(10);
        foreach (var c in clients)
        {
            Assert.Equal("on " + carrier, c.Get(e => CtfWorld.Where(e, Flag0)));
            // Exactly one call: further frames in contact with a flag already carried must not
            // send another Pickup.
            Assert.Equal(1, c.Get(e => CtfWorld.Calls(e, "Flag0", "Pickup")));
            // The hanging point is worked out from this client's own copy of the tank, as copies
            // can stand slightly apart while positions travel between clients.
            var tankHang = c.Get(e => MatchWorld.TankOf(e, carrier)!.Transform.TransformPoint(ObjectSpawner.CarryOffset));
            Assert.True(Vector3.Distance(tankHang, c.Get(e => CtfWorld.ObjectAt(e, Flag0))) < 1e-3f, $"{c.Name}: the flag 2 above its carrier");
            Assert.Equal(TeamColour(c, 1), c.Get(e => CtfWorld.FlagColour(e, Flag0)));
            Assert.Equal(("p1 HAS IT", "AT HOME"), (FlagLine(c, 0), FlagLine(c, 1)));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CarrierWhoDiesOrLeavesDropsTheFlagWhereItWasWithOneBufferedDrop(bool leaves)
    {
        var build = CtfWorld.Build();
        var clients = CtfWorld.Match(_net, 3, build);
        TakeFlag0(clients);
        int carrier = MatchWorld.Actor(clients[1]);
        // Read before the carrier dies or leaves, since afterwards its tank no longer marks the
        // spot.
        var at = clients[0].Get(e => MatchWorld.TankOf(e, carrier)!.Transform.Position);
        if (leaves) clients[1].Dispose();
        else CtfWorld.Kill(clients[0], carrier, MatchWorld.Actor(clients[0]));
        // When the carrier only dies, the second half of the condition keeps all three clients;
        // when it leaves, its disposed engine must not be asked again.
        var stay = clients.Where(c => c != clients[1] || !leaves).ToList();
        foreach (var c in stay) c.WaitFor(e => CtfWorld.Where(e, Flag0) == "dropped", "the flag dropped");
        // The HUD reads it at its next frame.
        _net.RunFrames(2);
        foreach (var c in stay)
        {
            Assert.True(Vector3.Distance(at, c.Get(e => CtfWorld.ObjectAt(e, Flag0))) < 0.3f, $"{c.Name}: the flag where its carrier was");
            Assert.Equal(TeamColour(c, 0), c.Get(e => CtfWorld.FlagColour(e, Flag0)));
            // Only a few frames have passed since the drop, so the countdown still shows the full
            // 10.
            Assert.Equal($"DROPPED  {CtfWorld.FlagDelay}", FlagLine(c, 0));
        }
        var late = CtfWorld.Join(_net, "late", build);
        late.WaitFor(e => CtfWorld.Where(e, Flag0) == "dropped", "the flag dropped on the late joiner");
        _net.RunFrames(10);
        // The late joiner receives only what the room has buffered. One Drop and no Pickup means
        // the drop took the pickup's place, so a newcomer does not first hang the flag on a
        // carrier that may be gone.
        Assert.Equal((1, 0), late.Get(e => (CtfWorld.Calls(e, "Flag0", "Drop"), CtfWorld.Calls(e, "Flag0", "Pickup"))));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DroppedFlagGoesHomeWhenItsOwnTeamTouchesItOrItsTimeIsUp(bool byTimer)
    {
        var clients = CtfWorld.Match(_net, 3, CtfWorld.Build());
        TakeFlag0(clients);
        CtfWorld.Kill(clients[0], MatchWorld.Actor(clients[1]), MatchWorld.Actor(clients[0]));
        foreach (var c in clients) c.WaitFor(e => CtfWorld.Where(e, Flag0) == "dropped", "the flag dropped");
        // Taken when the clients have all seen the drop, slightly after the master decided it; the
        // 0.2 s tolerance below absorbs that.
        double droppedAt = clients[0].Get(_ => Network.Time);
        if (!byTimer) CtfWorld.Drive(clients[2], clients[0], clients[0].Get(e => CtfWorld.ObjectAt(e, Flag0)));
        // The cap is 60 * 12 = 720 frames, or 12 s, which leaves the 10 s timer two seconds to
        // spare.
        foreach (var c in clients) c.WaitFor(e => CtfWorld.Where(e, Flag0) == "home", "the flag home", cap: 60 * (CtfWorld.FlagDelay + 2));
        double returnedAt = clients[0].Get(_ => Network.Time);
        // The two ways home are told apart by time alone: about 10 s for the timer, under 2 s for
        // the touch.
        if (byTimer) Assert.InRange(returnedAt - droppedAt, CtfWorld.FlagDelay - 0.2, CtfWorld.FlagDelay + 0.2);
        else Assert.True(returnedAt - droppedAt < 2, $"the touch brought it home after {returnedAt - droppedAt:0.00} s");
        foreach (var c in clients)
        {
            Assert.Equal(1, c.Get(e => CtfWorld.Calls(e, "Flag0", "Return")));
            Assert.Equal(TeamColour(c, 0), c.Get(e => CtfWorld.FlagColour(e, Flag0)));
        }
    }

    [Fact]
    public void NewMasterWaitsOnlyWhatIsLeftOfADroppedFlagsReturn()
    {
        var clients = CtfWorld.Match(_net, 3, CtfWorld.Build());
        TakeFlag0(clients);
        CtfWorld.Kill(clients[0], MatchWorld.Actor(clients[1]), MatchWorld.Actor(clients[0]));
        foreach (var c in clients) c.WaitFor(e => CtfWorld.Where(e, Flag0) == "dropped", "the flag dropped");
        double droppedAt = clients[0].Get(_ => Network.Time);
        // Four of the ten seconds pass under the old master. A successor that started the delay
        // afresh would bring the flag home about 14 s after the drop, still within the wait below
        // but outside the asserted 9.8 to 10.2 s.
        _net.RunFrames(4 * 60);
        clients[0].Dispose();
        var stay = clients.Skip(1).ToList();
        foreach (var c in stay) c.WaitFor(e => CtfWorld.Where(e, Flag0) == "home", "the flag home", cap: 60 * (CtfWorld.FlagDelay + 2));
        // Read from another client than droppedAt, which works because Network.Time is the
        // service's time and not each engine's own clock.
        double returnedAt = stay[0].Get(_ => Network.Time);
        Assert.InRange(returnedAt - droppedAt, CtfWorld.FlagDelay - 0.2, CtfWorld.FlagDelay + 0.2);
        Assert.All(stay, c => Assert.Equal(1, c.Get(e => CtfWorld.Calls(e, "Flag0", "Return"))));
    }

    /// <summary>
    /// The carrier stays in the match here and only the master goes, so the flag is taken off a
    /// living tank and not dropped where that tank stands.
    /// </summary>
    [Fact]
    public void CarriedFlagGoesHomeFromItsCarrierWhenTheMasterLeaves()
    {
        var clients = CtfWorld.Match(_net, 3, CtfWorld.Build());
        TakeFlag0(clients);
        clients[0].Dispose();
        var stay = clients.Skip(1).ToList();
        foreach (var c in stay) c.WaitFor(e => CtfWorld.Where(e, Flag0) == "home", "the flag home from its carrier");
        Assert.All(stay, c => Assert.Equal(TeamColour(c, 0), c.Get(e => CtfWorld.FlagColour(e, Flag0))));
    }

    /// <summary>
    /// Where team 1's own flag is at the moment p1 brings team 0's flag into team 1's zone.
    /// </summary>
    public enum OwnFlag
    {
        Home,
        Carried,
        Dropped,
    }

    [Theory]
    [InlineData(OwnFlag.Home, 10)]
    [InlineData(OwnFlag.Carried, 0)]
    [InlineData(OwnFlag.Dropped, 0)]
    public void CaptureScoresTenOnlyWhileTheZoneTeamsOwnFlagIsHome(OwnFlag own, int score)
    {
        var clients = CtfWorld.Match(_net, 2, CtfWorld.Build());
        var master = clients[0];
        TakeFlag0(clients);
        master.Do(e =>
        {
            // The master sends the calls itself instead of driving a tank to the flag. Pickup
            // names the master's own tank, an enemy of this flag, and the id is cast to short to
            // match the call's parameter. The drop point is clear of the master's spawn box, so
            // its tank does not touch the flag there. For Home nothing is sent.
            var view = Network.GetIdentity(Flag1)!;
            if (own == OwnFlag.Carried) view.Rpc("Pickup", RpcTarget.AllBuffered, (short)MatchWorld.Own(e)!.GetView().ViewId);
            if (own == OwnFlag.Dropped) view.Rpc("Drop", RpcTarget.AllBuffered, new Vector3(-10, 0, 0));
        });
        // Gives the call time to reach p1 before the capture is tried.
        _net.RunFrames(5);
        CtfWorld.Drive(clients[1], master, CtfWorld.ZoneAt[1]);
        _net.RunFrames(20);
        foreach (var c in clients)
        {
            // Scores are joined in team order, so a capture by team 1 reads "0 10" and a refused
            // one "0 0".
            Assert.Equal($"0 {score}", c.Get(_ => string.Join(" ", Network.CurrentRoom!.GetScore()!)));
            // A refused capture costs nothing: p1 keeps the flag and can try again.
            Assert.Equal(score > 0 ? "absent" : "on " + MatchWorld.Actor(clients[1]), c.Get(e => CtfWorld.Where(e, Flag0)));
        }
    }

    [Fact]
    public void ACapturedFlagComesBackHomeInItsOwnLookNotItsCapturersColours()
    {
        var clients = CtfWorld.Match(_net, 2, CtfWorld.Build());
        var master = clients[0];
        TakeFlag0(clients);
        CtfWorld.Drive(clients[1], master, CtfWorld.ZoneAt[1]);
        _net.StepUntil(() => clients.All(c => c.Get(e => CtfWorld.Where(e, Flag0)) == "absent"), "the captured flag gone", 60);
        // 60 * 40 frames allow 40 s, far more than the 10 s FlagDelay.
        _net.StepUntil(() => clients.All(c => c.Get(e => CtfWorld.Where(e, Flag0)) == "home"), "the flag back home", 60 * 40);
        foreach (var c in clients)
        {
            var flag = c.Get(e => CtfWorld.Spawner(e, Flag0).obj!.GetComponent<CollectibleTeam>()!);
            // Compared with the flag's own base material, since the copy that returns must not
            // keep the colours it was given while carried.
            Assert.Equal(c.Get(_ => flag.baseMaterial.Color), c.Get(e => CtfWorld.FlagColour(e, Flag0)));
        }
    }

    [Fact]
    public void AfterTheMatchACapturedFlagReadsCapturedWithNoCountdown()
    {
        var clients = CtfWorld.Match(_net, 2, CtfWorld.Build());
        TakeFlag0(clients);
        CtfWorld.Drive(clients[1], clients[0], CtfWorld.ZoneAt[1]);
        _net.StepUntil(() => clients.All(c => c.Get(e => CtfWorld.Where(e, Flag0)) == "absent"), "the captured flag gone", 60);
        // Only the start of the line is compared, because the seconds after it depend on the
        // frame.
        Assert.All(clients, c => Assert.StartsWith("BACK IN ", FlagLine(c, 0)));
        // The match ends before the flag is due; the room goes away and no countdown can bring it back.
        foreach (var c in clients) c.Do(_ => MultGameManager.GetInstance()!.DisplayGameOver(1));
        _net.RunFrames(2);
        Assert.All(clients, c => Assert.Equal(("CAPTURED", "AT HOME"), (FlagLine(c, 0), FlagLine(c, 1))));
        // The disconnect after the result takes the tanks and the room away; the lines the match ended on stay.
        _net.RunFrames(4 * 60);
        Assert.All(clients, c => Assert.False(c.Get(_ => Network.IsConnected), $"{c.Name} still connected"));
        Assert.All(clients, c => Assert.Equal(("CAPTURED", "AT HOME"), (FlagLine(c, 0), FlagLine(c, 1))));
    }

    [Fact]
    public void CaptureThatReachesTheLimitEndsTheMatchOnEveryClientWithTheFlagOnItsCarrier()
    {
        // One capture is worth ten, so a limit of 10 makes the first one decide the match.
        var clients = CtfWorld.Match(_net, 2, CtfWorld.Build(maxScore: 10));
        TakeFlag0(clients);
        CtfWorld.Drive(clients[1], clients[0], CtfWorld.ZoneAt[1]);
        foreach (var c in clients)
        {
            c.WaitFor(e => MatchWorld.Hud.gameOverText!.Text.Contains("Team1", StringComparison.Ordinal), "team 1's win on screen");
            Assert.False(c.Get(e => MatchWorld.Own(e)!.Enabled), $"{c.Name}: its tank still drives");
            // In a match that goes on, a captured flag turns "absent". The capture that ends the
            // match leaves it on its carrier instead.
            Assert.Equal("on " + MatchWorld.Actor(clients[1]), c.Get(e => CtfWorld.Where(e, Flag0)));
        }
        Assert.False(clients[0].Get(_ => Network.CurrentRoom!.IsOpen), "the room still open to newcomers");
        // After the disconnect every client still reads the flag on its carrier, as the match ended.
        _net.RunFrames(4 * 60);
        Assert.All(clients, c => Assert.Equal("p1 HAS IT", FlagLine(c, 0)));
    }
}
