/*
 * Checks that a client sees its own property writes at once, and that a write the server refuses
 * is undone without losing what arrived in between. The first test uses full engines that the
 * harness steps. The other two use bare RoomClients, which move only when PumpUntil names them, so
 * a test can hold one client still while the server and the other client go on. Notes records
 * notifications and refusals in one list, which makes their relative order something a test can
 * assert.
 */
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Platform.Tests.Net;

using Engine = Zerin.Platform.Engine;

public sealed class PropertyWriteTests : IDisposable
{
    private readonly NetHarness _net = new(Transport.Memory, new ServerSettings { AppId = "zerin-props-test", AppVersion = "1", StatsIntervalSeconds = 0 });
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // The bare clients are connected to the harness's hub, so they are disposed before it.
        foreach (var d in _owned) d.Dispose();
        _net.Dispose();
    }

    /// <summary>
    /// Keys are sorted ordinally so the text does not depend on the table's own order, and a null
    /// value is spelled out as "null". That lets whole tables be compared as strings.
    /// </summary>
    private static string Describe(PropertyTable t) =>
        string.Join(";", t.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value ?? "null"}"));

    /// <summary>What a bare room client reports: each player-property notification with the table as it then reads.</summary>
    private sealed class Notes : IRoomClientListener
    {
        public List<string> Lines { get; } = new();
        public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) =>
            Lines.Add($"{player.ActorNumber} {Describe(changed)} | now {Describe(player.Properties)}");
        public void OnRefused(OpCode operation, string reason) => Lines.Add($"refused {operation}");
    }

    /// <summary>A room client the test pumps by hand (the harness does not step it), on the harness's hub.</summary>
    private (RoomClient Client, Notes Notes, List<string> Warnings) Bare(string name)
    {
        var warnings = new List<string>();
        var notes = new Notes();
        var client = new RoomClient(warn: warnings.Add, clock: _net.NextClientClock()) { NickName = name, Listener = notes };
        _owned.Add(client);
        client.ConnectInMemory(_net.Hub!, _net.Settings.AppId, _net.Settings.AppVersion);
        return (client, notes, warnings);
    }

    /// <summary>Runs frames of the hub, pumping the given clients (and only those), until <paramref name="done"/> holds.</summary>
    private void PumpUntil(Func<bool> done, string what, params RoomClient[] clients)
    {
        // The condition is tested before any stepping, so one that already holds costs no frame. A
        // condition that never holds ends in a failure naming the awaited event instead of a hang.
        for (int frame = 0; !done(); frame++)
        {
            if (frame >= NetHarness.DefaultCap) Assert.Fail($"{what} did not happen within {NetHarness.DefaultCap} frames");
            // The clock moves first, then the hub, then the clients, so a client pumped in this
            // frame can pick up what the hub has just handled.
            _net.Clock!.Step();
            _net.Hub!.Pump();
            foreach (var c in clients) c.Pump();
        }
    }

    [Fact]
    public void AWriterReadsItsWritesAtOnceSoTheMastersReadModifyWriteKeepsEveryHitAndEachWriteNotifiesOnce()
    {
        var a = _net.Engine("alice");
        a.Do(_ => Network.ConnectUsingSettings());
        a.WaitForJournal("probe: connected");
        a.Do(_ => Network.CreateRoom("r", new RoomOptions { MasterOnlyPlayerKeys = ["health"] }));
        a.WaitForJournal("probe: joined");
        // The write and the read share one callback, so the value must come from the local table
        // and not from a server reply handled in a later frame.
        Assert.Equal((byte)1, a.Get(_ =>
        {
            Network.SetPlayerProperties(Network.LocalPlayer!, new PropertyTable { ["team"] = (byte)1 });
            return Network.LocalPlayer!.Properties.Get("team");
        }));

        var b = _net.Engine("bob");
        b.Do(_ => Network.ConnectUsingSettings());
        b.WaitForJournal("probe: connected");
        b.Do(_ => Network.JoinRoom("r"));
        a.WaitForJournal("probe: entered 2");

        // Two hits in one frame: each reads the health the one before it wrote.
        a.Do(_ =>
        {
            var target = Network.CurrentRoom!.GetPlayer(2)!;
            // Health is not set yet, so the first hit reads the default 100 and writes 70, and the
            // second reads 70 and writes 40. If the writer saw its write only after the echo, both
            // hits would write 70 and one would be lost.
            for (int hit = 0; hit < 2; hit++)
            {
                int health = target.Properties.Get("health") as int? ?? 100;
                Network.SetPlayerProperties(target, new PropertyTable { ["health"] = health - 30 });
            }
        });
        b.WaitFor(_ => Network.LocalPlayer!.Properties.Get("health") is 40, "bob's health to reach 40");
        Assert.Equal(40, a.Get(_ => Network.CurrentRoom!.GetPlayer(2)!.Properties.Get("health")));
        Assert.Equal((byte)1, b.Get(_ => Network.CurrentRoom!.GetPlayer(1)!.Properties.Get("team")));

        // Once a later write of alice's has come back, every echo before it has been handled.
        a.Do(_ => Network.SetPlayerProperties(Network.LocalPlayer!, new PropertyTable { ["mark"] = true }));
        a.WaitForJournal("probe: playerprops 1 mark");
        b.WaitForJournal("probe: playerprops 1 mark");
        // Two writes must give exactly two health notifications on both clients. On alice, the
        // writer, a count above two would mean that the local change and its echo were both
        // announced.
        foreach (var c in new[] { a, b }) Assert.Equal(2, c.Get(e => Journal.Of(e).Count("probe: playerprops 2 health")));
        Assert.Equal(1, a.Get(e => Journal.Of(e).Count("probe: playerprops 1 team")));
    }

    /// <summary>A master whose room keeps "team" to itself, and alice (actor 2) in it.</summary>
    private ((RoomClient Client, Notes Notes) Master, (RoomClient Client, Notes Notes, List<string> Warnings) Alice) MasterAndAlice()
    {
        // The master has to be in the room before alice joins: creating it makes this client the
        // master, and alice then becomes actor 2, the number the tests use.
        var (master, masterNotes, _) = Bare("master");
        PumpUntil(() => master.State == ClientState.ConnectedToServer, "the master's connection", master);
        master.CreateRoom("r", new RoomOptions { MasterOnlyPlayerKeys = ["team"] });
        PumpUntil(() => master.State == ClientState.InRoom, "the room's creation", master);
        var alice = Bare("alice");
        PumpUntil(() => alice.Client.State == ClientState.ConnectedToServer, "alice's connection", alice.Client);
        alice.Client.JoinRoom("r");
        // Waiting for alice's own state is not enough, because the tests go on to read actor 2
        // from the master's room, which would still be null until the master has handled the join.
        PumpUntil(() => alice.Client.State == ClientState.InRoom && master.Room!.GetPlayer(2) != null, "alice's join", alice.Client, master);
        return ((master, masterNotes), alice);
    }

    [Fact]
    public void ARefusedWriteIsUndoneOnTheWriterOverTheEchoesThatArrivedMeanwhile()
    {
        var ((master, masterNotes), (a, notes, warnings)) = MasterAndAlice();
        // Both tables are fetched once and read again after later updates, so the assertions rely
        // on the player keeping the same table instance.
        var mine = a.LocalPlayer!.Properties;
        var masterView = master.Room!.GetPlayer(2)!.Properties;

        // From here alice does not pump: her writes stay in flight while the server answers them.
        a.SetPlayerProperties(2, new PropertyTable { ["health"] = 90 });
        Assert.Equal("health=90", Describe(mine));
        PumpUntil(() => masterView.Get("health") is 90, "alice's first write to reach the master", master);
        master.SetPlayerProperties(2, new PropertyTable { ["team"] = (byte)2 });
        PumpUntil(() => masterNotes.Lines.Any(l => l.StartsWith("2 team=2", StringComparison.Ordinal)), "the master's write to come back", master);
        // Alice has not yet received team=2. The server refuses this write because of "team", and
        // health=80 has to fall with it although she may write that key.
        a.SetPlayerProperties(2, new PropertyTable { ["health"] = 80, ["team"] = (byte)1 });
        Assert.Equal("health=80;team=1", Describe(mine));

        PumpUntil(() => notes.Lines.Contains("refused SetPlayerProperties"), "the refusal of alice's second write", a);
        // The two echoes are reported while the table still shows the pending 80 and 1. The
        // refusal then puts back the newest server values, health=90 and team=2, and announces
        // them before OnRefused. Restoring what the table held just before the write would give
        // health=90 with no team, losing the master's change.
        Assert.Equal(
        [
            "2 health=90 | now health=80;team=1",
            "2 team=2 | now health=80;team=1",
            "2 health=90;team=2 | now health=90;team=2",
            "refused SetPlayerProperties",
        ], notes.Lines);
        Assert.Contains(warnings, w => w.Contains("only the master client writes \"team\"") && w.Contains("undone"));
        Assert.Equal(Describe(masterView), Describe(mine));
    }

    [Fact]
    public void AWriteForAPlayerThisClientDoesNotKnowStillAnswersItsOwnRefusalSoALaterUndoRestoresTheRightKeys()
    {
        var ((master, _), (a, notes, warnings)) = MasterAndAlice();
        var mine = a.LocalPlayer!.Properties;
        a.SetPlayerProperties(2, new PropertyTable { ["health"] = 90 });
        PumpUntil(() => master.Room!.GetPlayer(2)!.Properties.Get("health") is 90, "alice's first write to reach the master", master);

        // No player 99 is in the room, so there is no local table to change, yet the server still
        // answers with a refusal. If this write were not remembered in order, that first refusal
        // would be matched to the next write and undo the wrong keys.
        a.SetPlayerProperties(99, new PropertyTable { ["x"] = 1, ["y"] = 2 });
        a.SetPlayerProperties(2, new PropertyTable { ["health"] = 80, ["team"] = (byte)1 });
        PumpUntil(() => notes.Lines.Count(l => l == "refused SetPlayerProperties") == 2, "both refusals", a);

        // "team" had no value before the refused write, so undoing it removes the key rather than
        // leaving it as null, which Describe would show.
        Assert.Equal("health=90", Describe(mine));
        Assert.Contains(warnings, w => w.Contains("undone here: x, y", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("undone here: health, team", StringComparison.Ordinal));
    }
}
