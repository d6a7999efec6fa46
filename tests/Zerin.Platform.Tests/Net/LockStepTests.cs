/*
 * Plays one scripted match twice and requires both runs to end in exactly the same state, which
 * shows that stepping the server and clients together is deterministic. Play builds its own
 * harness, seats three clients in a fixed order, lets each act on a schedule derived from the
 * frame number, and writes everything observable into one text. It also returns a short line per
 * client, which the test matches first, so that two equal but empty runs cannot pass.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Platform.Tests.Net;

using Engine = Zerin.Platform.Engine;

public sealed class LockStepTests
{
    private const int Frames = 600;
    /// <summary>
    /// The position is the player index. Alice creates the room and the others join in this order,
    /// so index i becomes actor i + 1.
    /// </summary>
    private static readonly string[] Names = ["alice", "bob", "carol"];

    /// <summary>
    /// The round-trip format gives different floats different text, so even a difference in the
    /// last bit shows in the snapshot.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorted by key, so the text does not depend on the table's enumeration order. Arrays are
    /// spelled out because their ToString gives only the type: after frame 90 a room reads
    /// "mode=1;round=3;size=[1,2,90]".
    /// </summary>
    private static string Describe(PropertyTable t) =>
        string.Join(";", t.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value switch
        {
            Array a => "[" + string.Join(",", a.Cast<object>()) + "]",
            var v => Convert.ToString(v, CultureInfo.InvariantCulture),
        }}"));

    /// <summary>
    /// Depends on nothing but player and frame, so both runs drive the same route. Players circle
    /// around centres 5 units apart; player 0 starts at (0, 0, 3).
    /// </summary>
    private static Vector3 Path(int player, long frame) =>
        new(player * 5 + MathF.Sin(frame * 0.05f) * 3, 0, MathF.Cos(frame * 0.05f + player) * 3);

    /// <summary>Three players join a room, write properties, drive networked tanks and call each other for 600 frames.</summary>
    private static (string Snapshot, List<string> Checks) Play()
    {
        using var net = new NetHarness(Transport.Memory, new ServerSettings { AppId = "lockstep", AppVersion = "1", StatsIntervalSeconds = 0 });
        var clients = Names.Select(n => net.Engine(n)).ToArray();
        foreach (var c in clients) c.Do(_ => Network.ConnectUsingSettings());
        foreach (var c in clients) c.WaitForJournal("probe: connected");
        clients[0].Do(_ => Network.CreateRoom("r", new RoomOptions { MaxPlayers = 4, MasterOnlyPlayerKeys = ["team"], CustomRoomProperties = new PropertyTable { ["mode"] = (byte)1 } }));
        clients[0].WaitForJournal("probe: joined");
        // One at a time, each waiting until it is in, because actor numbers follow the order of
        // joining.
        foreach (var c in clients.Skip(1))
        {
            c.Do(_ => Network.JoinRoom("r"));
            c.WaitForJournal("probe: joined");
        }
        for (int i = 0; i < clients.Length; i++)
        {
            int player = i;
            clients[i].Do(_ => Network.Instantiate("Tank", Path(player, 0), Quaternion.Identity));
        }

        // The harness's own count is the limit, so frames it has already run while connecting and
        // joining are part of the 600.
        while (net.FrameCount < Frames)
        {
            long f = net.FrameCount;
            for (int i = 0; i < clients.Length; i++)
            {
                int player = i;
                clients[i].Do(_ =>
                {
                    // An actor's first identity has the id actor * 1000 + 1, so 2001 is Bob's
                    // tank. It is null until the tank exists, and that client then skips its turn.
                    var tank = Network.GetIdentity(Network.LocalPlayer!.ActorNumber * 1000 + 1);
                    if (tank == null) return;
                    tank.Transform.Position = Path(player, f);
                    tank.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(f * 0.03f + player, 0, 0);
                    // Comparing the remainder with the player index spreads the writes over
                    // neighbouring frames: Bob, index 1, writes at frames 1, 46, 91 and so on,
                    // with score 47 at frame 46.
                    if (f % 45 == player) Network.SetPlayerProperties(Network.LocalPlayer!, new PropertyTable { ["score"] = (int)f + player });
                    if (f % 50 == player) tank.Rpc("Mark", RpcTarget.AllViaServer, $"{Names[player]}@{f}");
                    if (f % 100 == player) tank.Rpc("Hit", RpcTarget.AllBuffered, (int)f);
                    if (Network.IsMasterClient && f % 30 == 0)
                    {
                        Network.SetRoomProperties(new PropertyTable { ["round"] = (int)(f / 30), ["size"] = new[] { 1, 2, (int)f } });
                        // The team flips each round: at frame 90 the round is 3, so actor 1 gets
                        // (1 + 3) % 2 = 0 and actor 2 gets 1.
                        foreach (var p in Network.PlayerList) Network.SetPlayerProperties(p, new PropertyTable { ["team"] = (byte)((p.ActorNumber + f / 30) % 2) });
                    }
                });
            }
            net.RunFrame();
        }

        // The message counters catch an extra or missing message even where the final state came
        // out the same.
        var text = new StringBuilder($"server: rooms={string.Join(",", net.Hub!.Server.RoomNames)} peers={net.PeerCount} received={net.Hub.Server.MessagesReceived} sent={net.Hub.Server.MessagesSent}\n");
        var checks = new List<string>();
        foreach (var c in clients)
        {
            text.Append(c.Get(e =>
            {
                var s = new StringBuilder($"{c.Name}: actor={Network.LocalPlayer!.ActorNumber} master={Network.IsMasterClient} time={Network.Time.ToString("R", CultureInfo.InvariantCulture)}\n");
                s.Append($"  room {Describe(Network.CurrentRoom!.Properties)}\n");
                foreach (var p in Network.PlayerList.OrderBy(p => p.ActorNumber)) s.Append($"  player {p.ActorNumber} {p.NickName} {Describe(p.Properties)}\n");
                var identities = e.FindObjectsOfType<NetworkIdentity>().OrderBy(i => i.ViewId).ToList();
                foreach (var i in identities)
                {
                    var t = i.Transform;
                    s.Append($"  view {i.ViewId} {i.SceneObject.Name} owner={i.OwnerActor} at {F(t.Position.X)},{F(t.Position.Y)},{F(t.Position.Z)} turned {F(t.Rotation.Y)},{F(t.Rotation.W)}\n");
                }
                var tanks = identities.Where(i => i.SceneObject.Name == "Tank").ToList();
                // Owner actor minus one leads back to the player index, and so to the tank's
                // starting point. A copy that never followed its owner would still be there and
                // not count as moved.
                checks.Add($"{c.Name}: tanks={tanks.Count} moved={tanks.Count(i => Vector3.Distance(i.Transform.Position, Path(i.OwnerActor - 1, 0)) > 0.5f)} marks={Journal.Of(e).Count("Mark")} hits={Journal.Of(e).Count("Hit")}");
                foreach (var line in Journal.Of(e).Lines) s.Append($"  | {line}\n");
                return s.ToString();
            }));
            foreach (var line in c.LogLines) text.Append($"  log {line}\n");
        }
        return (text.ToString(), checks);
    }

    [Fact]
    public void ThreeClientsAndAServerSteppedForTheSameFramesEndInTheSameRoomStateOnEveryRun()
    {
        var first = Play();
        var second = Play();
        // The scenario did what it says: every client sees three tanks, the others' ones moved, and every call.
        Assert.All(first.Checks, line => Assert.Matches(@"tanks=3 moved=3 marks=3\d hits=1\d$", line));
        // Compares properties, poses, journals, logs and message counts as one text, so a failure
        // points at the first character that differs.
        Assert.Equal(first.Snapshot, second.Snapshot);
    }
}
