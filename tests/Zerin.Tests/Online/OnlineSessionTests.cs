/*
 * Runs whole online sessions, from starting a match to losing the connection, with several client
 * engines and one room server held by a NetHarness. A test creates clients through Player, brings
 * them into the arena with Enter, then acts on one client and waits until the others show the
 * result. Network is static yet answers for one client, so it is read inside that client's Do, Get
 * or WaitFor callback. Two sources back the assertions: the live state of each engine, and its
 * SessionJournal, whose lines are counted to prove that something happened once or not at all.
 */
using System.Globalization;
using System.Numerics;
using Zerin.Content.Online;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>Sessions of several client engines against one room server, stepped in lock step (a few over loopback UDP).</summary>
public sealed class OnlineSessionTests : IDisposable
{
    private static readonly ServerSettings Settings = new() { AppId = "zerin-session-test", AppVersion = "7", StatsIntervalSeconds = 0 };
    /// <summary>
    /// Starts on the in-memory transport; a test that needs another calls Use before it creates
    /// clients, because Use disposes this harness.
    /// </summary>
    private NetHarness _net = new(Transport.Memory, Settings);

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Keeps the current harness if it already runs on the wanted transport, otherwise disposes it
    /// and builds a new one with the same settings. Clients made earlier would belong to the
    /// disposed harness, so this comes first in a test.
    /// </summary>
    private void Use(Transport transport)
    {
        if (transport == _net.Transport) return;
        _net.Dispose();
        _net = new NetHarness(transport, Settings);
    }

    /// <summary>
    /// Adds a SceneLoaded handler that writes "loaded" and the scene name to the client's journal.
    /// The disconnect test counts those lines, so a client made straight from the harness would
    /// lack them.
    /// </summary>
    private EngineClient Player(string name, GameMode mode = GameMode.TDM, BuildList? build = null)
    {
        var c = _net.Player(name, mode, build: build);
        c.Do(e => e.Scenes.SceneLoaded += s => SessionJournal.Write(e, "loaded " + s.Name));
        return c;
    }

    /// <summary>
    /// The arena check comes first, so tanks are looked up only once the arena is the scene. A tank
    /// is the client's own when its creator is the local actor number.
    /// </summary>
    private static bool HasOwnTank(Engine e) =>
        SessionWorld.InArena(e) && SessionWorld.Tanks(e).Any(t => t.Creator == Network.System.LocalActor);

    /// <summary>Starts the session and runs frames until the client stands in the arena in its own tank.</summary>
    private static void Enter(EngineClient c, NetworkMode mode = NetworkMode.Online)
    {
        c.Do(_ => SessionWorld.Manager.StartMatch((int)mode));
        c.WaitFor(HasOwnTank, "its own tank standing in the arena");
    }

    /// <summary>
    /// Turns a room array into text such as "1 1 0 0", so it can be compared by value; two arrays
    /// would compare by reference. A property that has not been set reads "none" and simply fails
    /// to match while a wait goes on polling.
    /// </summary>
    private static string Text(int[]? values) => values == null ? "none" : string.Join(" ", values);

    [Theory]
    [InlineData(Transport.Memory, NetworkMode.Online, 2)]
    [InlineData(Transport.Memory, NetworkMode.Online, 4)]
    [InlineData(Transport.Memory, NetworkMode.LAN, 3)]
    [InlineData(Transport.Udp, NetworkMode.Online, 2)]
    [InlineData(Transport.Udp, NetworkMode.LAN, 2)]
    public void ClientsMeetInOneTeamDeathmatchRoomOnTeamsInEntryOrder(Transport transport, NetworkMode mode, int count)
    {
        Use(transport);
        var clients = new List<EngineClient>();
        // Clients enter strictly one after another: Enter returns only when client i has its tank.
        // That makes the entry order known, which is what lets the test expect client i on team i.
        for (int i = 0; i < count; i++)
        {
            var c = Player("p" + i);
            // The port has to be set before Enter calls StartMatch, since the harness decides
            // which port its server listens on.
            if (transport == Transport.Udp) c.Do(_ => SessionWorld.Manager.lanPort = _net.Port);
            Enter(c, mode);
            clients.Add(c);
        }
        // Earlier clients entered before the later tanks existed, so each is given time to receive
        // them.
        foreach (var c in clients) c.WaitFor(e => SessionWorld.Tanks(e).Count == count, $"all {count} tanks");

        // Four team slots with one player in each of the first count teams: a count of 2 gives "1
        // 1 0 0", a count of 4 gives "1 1 1 1".
        string expectedSize = string.Join(" ", Enumerable.Range(0, 4).Select(i => i < count ? 1 : 0));
        // Pairs room name with scene name, so a single distinct pair proves both that the clients
        // share a room and that they loaded the same arena.
        var rooms = clients.Select(c => c.Get(e => (Network.CurrentRoom!.Name, e.Scenes.ActiveScene.Name))).Distinct().ToList();
        Assert.Single(rooms);
        Assert.StartsWith("TDM_", rooms[0].Item2);
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i, clients[i].Get(_ => Network.LocalPlayer!.GetTeam()));
            // The size is polled because a client may still hold an older value of the room
            // property. The position check below compares item by item, so it relies on tanks
            // being listed in the same order as the team spawns.
            clients[i].WaitFor(_ => Text(Network.CurrentRoom!.GetSize()) == expectedSize, $"\"size\" {expectedSize}");
            // Everyone sees each tank at the spawn point of its owner's team (its body settles onto the ground); a
            // remote tank shows its owner's state two send periods late, so the settled state may still be on its way.
            clients[i].WaitFor(e => SessionWorld.TeamsOf(e).spawns.Take(count).Select(s => Vectors.Flat(s.Transform.Position))
                .SequenceEqual(SessionWorld.Tanks(e).Select(t => Vectors.Flat(t.Tank.Transform.Position)), Near), "every tank shown at its team's spawn");
            var tanks = clients[i].Get(e => SessionWorld.Tanks(e).Select(t => (t.Creator, t.Tank.Transform.Position)).ToList());
            var spawns = clients[i].Get(e => SessionWorld.TeamsOf(e).spawns.Select(s => s.Transform.Position).ToList());
            // On sockets the frames run in wall time, so a settling body may slide by a few hundred-thousandths.
            Assert.Equal(spawns.Take(count).Select(Vectors.Flat), tanks.Select(t => Vectors.Flat(t.Position)), Near.Equals);
        }
        // The first client finds no room to join, so its random join fails once and it ends up in
        // a new room. The later ones must get in at the first try; a failure there would mean they
        // had opened rooms of their own.
        Assert.Equal(1, clients[0].Get(e => SessionJournal.Of(e).Count("random join failed")));
        Assert.All(clients.Skip(1), c => Assert.Equal(0, c.Get(e => SessionJournal.Of(e).Count("random join failed"))));
    }

    [Fact]
    public void ACaptureTheFlagPlayerNeverJoinsATeamDeathmatchRoomAndGetsTwoSlotArrays()
    {
        // The team deathmatch room is already up and has free places when the second player looks
        // for a match, so only the game mode can keep that player out.
        var tdm = Player("tdm");
        Enter(tdm);
        var ctf = Player("ctf", GameMode.CTF);
        Enter(ctf);

        Assert.NotEqual(tdm.Get(_ => Network.CurrentRoom!.Name), ctf.Get(_ => Network.CurrentRoom!.Name));
        Assert.StartsWith("CTF_", ctf.Get(e => e.Scenes.ActiveScene.Name), StringComparison.Ordinal);
        Assert.Equal("1 0", ctf.Get(_ => Text(Network.CurrentRoom!.GetSize())));
        Assert.Equal("0 0", ctf.Get(_ => Text(Network.CurrentRoom!.GetScore())));
        // Holds when the server has exactly two rooms, one for each mode.
        Assert.Equal(1, _net.Hub!.Server.RoomCount - 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ALeaversCarriedPickUpIsDroppedItsTankRemovedAndItsTeamShrinksEvenWhenTheMasterLeaves(int leaver)
    {
        // Entry order puts client i on team i and makes client 0 the master, so leaver 0 covers
        // the handover of mastership and leaver 1 an ordinary departure.
        var clients = new List<EngineClient>();
        for (int i = 0; i < 3; i++)
        {
            clients.Add(Player("p" + i));
            Enter(clients[i]);
        }
        foreach (var c in clients) c.WaitFor(e => SessionWorld.Tanks(e).Count == 3, "all three tanks");
        // An earlier buffered call on the spawner that a later joiner must no longer get.
        clients[0].Do(_ => Network.GetIdentity(SessionWorld.SpawnerView)!.Rpc("Mark", RpcTarget.AllBuffered, "early"));
        // Read before the client is disposed; afterwards its engine can no longer be asked, and
        // the others know the tank only by this actor number.
        int actor = clients[leaver].Get(_ => Network.System.LocalActor);
        var stay = clients.Where((_, i) => i != leaver).ToList();
        // The flag is attached on each remaining client's copy of the tank, because whichever of
        // them is master after the departure has to find it there.
        foreach (var c in stay)
            c.Do(e => SessionWorld.Tanks(e).Single(t => t.Creator == actor).Tank.CreateChild("Flag").AddComponent<CarriedFlagStandIn>());
        // Taken while the tank still exists; it is removed together with its player.
        var at = stay[0].Get(e => SessionWorld.Tanks(e).Single(t => t.Creator == actor).Tank.Transform.Position);

        clients[leaver].Dispose();
        // Three players fill "1 1 1 0", and the leaver's slot falls back to zero: slot 0 for
        // leaver 0, slot 1 for leaver 1.
        string size = leaver == 0 ? "0 1 1 0" : "1 0 1 0";
        foreach (var c in stay)
        {
            c.WaitFor(e => SessionWorld.Tanks(e).Count == 2 && Text(Network.CurrentRoom!.GetSize()) == size, $"the leaver's tank gone and \"size\" {size}");
            // The journal line looks like "Drop 4,0,6". The range [5..] cuts off "Drop " and
            // leaves three comma-separated numbers, parsed with the invariant culture so that a
            // local decimal comma cannot break them.
            c.WaitFor(e => SessionJournal.Of(e).Count("Drop") == 1, "the drop");
            // Where the master saw the tank (written to a tenth); a remote copy may be a few millimetres short of its owner's last state.
            var dropped = c.Get(e => SessionJournal.Of(e).Lines.Single(l => l.StartsWith("Drop", StringComparison.Ordinal)))[5..]
                .Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            Assert.True(Vector3.Distance(at, new Vector3(dropped[0], dropped[1], dropped[2])) < 0.1f, $"dropped at {string.Join(",", dropped)}, the tank stood at {at}");
        }

        var late = Player("late");
        Enter(late);
        late.WaitFor(e => SessionJournal.Of(e).Count("Drop") == 1, "the buffered drop");
        Assert.Equal(0, late.Get(e => SessionJournal.Of(e).Count("Mark")));
        // The newcomer fills the gap: with sizes "1 0 1 0" the first empty slot is 1, and with "0
        // 1 1 0" it is 0, although slot 3 is empty as well.
        Assert.Equal(leaver, late.Get(_ => Network.LocalPlayer!.GetTeam()));
    }

    /// <summary>Positions a settling body reaches within a centimetre.</summary>
    private static readonly IEqualityComparer<Vector3> Near = EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) < 0.01f, _ => 0);

    /// <summary>How each case ends the connection, from the arena unless it says otherwise.</summary>
    public enum Ending
    {
        DroppedDuringPlay,
        /// <summary>
        /// Expected to stay in the arena: the failure is reported, but no scene is loaded.
        /// </summary>
        DroppedWhileTheGameOverMenuShows,
        DroppedInTheLobby,
        /// <summary>
        /// The client announces version "6" while the server is set to "7", so it never gets as far
        /// as a room.
        /// </summary>
        RefusedByTheServer,
        /// <summary>
        /// Leaves the room and reaches the start screen first, then disconnects by its own call.
        /// </summary>
        ArenaQuitThenDisconnect,
        /// <summary>
        /// Disconnects from within the arena and loads the offline scene itself, which accounts for
        /// the one load expected.
        /// </summary>
        HudDisconnect,
        DroppedOnTheStartScreenAfterLeaving,
    }

    /// <summary>
    /// After the ending come the final scene, the number of "connection failed" lines and the
    /// number of scene loads after the setup. "arena" is no scene name but a marker for whichever
    /// arena the client had entered.
    /// </summary>
    [Theory]
    [InlineData(Ending.DroppedDuringPlay, SceneNames.Lobby, 1, 1)]
    [InlineData(Ending.DroppedWhileTheGameOverMenuShows, "arena", 1, 0)]
    [InlineData(Ending.DroppedInTheLobby, SceneNames.Lobby, 1, 0)]
    [InlineData(Ending.RefusedByTheServer, SceneNames.Lobby, 1, 0)]
    [InlineData(Ending.ArenaQuitThenDisconnect, SceneNames.StartScreen, 0, 0)]
    [InlineData(Ending.HudDisconnect, SceneNames.Lobby, 0, 1)]
    [InlineData(Ending.DroppedOnTheStartScreenAfterLeaving, SceneNames.StartScreen, 1, 0)]
    public void ADisconnectReturnsToTheLobbyOnlyFromPlayAndAnAskedForOneIsNoFailure(Ending ending, string scene, int failures, int loads)
    {
        bool inLobby = ending is Ending.DroppedInTheLobby or Ending.RefusedByTheServer;
        // Without an arena for the mode the client stays in its room in the lobby.
        var c = Player("p", build: inLobby ? SessionWorld.Build([]) : null);
        if (ending == Ending.RefusedByTheServer)
        {
            // Changed before StartMatch so that the connection attempt already carries the wrong
            // version.
            c.Do(_ => Network.System.Settings = Network.System.Settings with { AppVersion = "6" });
            c.Do(_ => SessionWorld.Manager.StartMatch((int)NetworkMode.Online));
        }
        else if (inLobby)
        {
            c.Do(_ => SessionWorld.Manager.StartMatch((int)NetworkMode.Online));
            c.WaitFor(_ => Network.InRoom, "the room joined");
        }
        else
        {
            Enter(c);
        }
        // Compared only in the case marked "arena"; for the lobby cases this merely holds the
        // scene they are in.
        string arena = c.Get(e => e.Scenes.ActiveScene.Name);
        switch (ending)
        {
            case Ending.DroppedWhileTheGameOverMenuShows:
                c.Do(e => e.FindObjectOfType<UIGame>()!.gameOverMenu!.SetActive(true));
                break;
            case Ending.ArenaQuitThenDisconnect:
            case Ending.DroppedOnTheStartScreenAfterLeaving:
                c.Do(e =>
                {
                    Network.LeaveRoom();
                    e.Scenes.Load(SceneNames.StartScreen);
                });
                // Waits for both effects, since ending the connection while still in the room
                // would test a drop from play instead.
                c.WaitFor(e => e.Scenes.ActiveScene.Name == SceneNames.StartScreen && !Network.InRoom, "the start screen, out of the room");
                break;
            case Ending.HudDisconnect:
                c.Do(e =>
                {
                    Network.Disconnect();
                    e.Scenes.Load(SessionWorld.Manager.offlineSceneIndex);
                });
                break;
        }
        // Counted after the setup, so that entering the arena or going to the start screen does
        // not count as a load caused by the disconnect.
        int loadsBefore = c.Get(e => SessionJournal.Of(e).Count("loaded"));
        // The client hangs up itself in one case, and two others need no action here. In the
        // remaining ones the server side cuts the connection, found by the name "p" given to
        // Player above.
        if (ending == Ending.ArenaQuitThenDisconnect) c.Do(_ => Network.Disconnect());
        else if (ending is not (Ending.HudDisconnect or Ending.RefusedByTheServer)) _net.Hub!.Find("p")!.Drop();
        c.WaitFor(e => SessionJournal.Of(e).Count("disconnected") == 1, "the disconnect");
        // A few more frames give an unwanted scene load or a second failure report time to appear
        // before the counts are taken.
        _net.RunFrames(10);

        Assert.Equal(scene == "arena" ? arena : scene, c.Get(e => e.Scenes.ActiveScene.Name));
        Assert.Equal(failures, c.Get(e => SessionJournal.Of(e).Count("connection failed")));
        Assert.Equal(loads, c.Get(e => SessionJournal.Of(e).Count("loaded")) - loadsBefore);
        if (ending == Ending.RefusedByTheServer)
            Assert.Contains("disconnected Rejected", c.Get(e => SessionJournal.Of(e).Lines));
    }
}
