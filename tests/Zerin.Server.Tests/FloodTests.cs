/*
 * Floods a UDP server with refused connections, more honest connections than it can hold and
 * random datagrams, while one player in a room keeps calling another. The test passes if each call
 * arrives in order, each connection attempt gets the right verdict and both players stay in the
 * room.
 */
using System.Net;
using System.Net.Sockets;
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class FloodTests
{
    [Fact]
    public void AFloodOfConnectionAttemptsAndGarbageDoesNotHurtAConnectedClient()
    {
        using var server = TestServer.Start(Transport.Udp, maxPeers: 40);
        var c = Room(server, 2);
        var raws = new List<RawPeer>();
        try
        {
            // 150 attempts with a wrong id, 60 honest ones of which only some fit, and raw garbage datagrams.
            for (int i = 0; i < 150; i++) raws.Add(new RawPeer(server, RawPeer.ConnectData($"bad{i}", appId: "nope")));
            for (int i = 0; i < 60; i++) raws.Add(new RawPeer(server, RawPeer.ConnectData($"many{i}")));
            using var udp = new UdpClient(AddressFamily.InterNetwork);
            var target = new IPEndPoint(IPAddress.Loopback, server.Port);
            // A fixed seed sends the same junk and lengths on every run.
            var rng = new Random(7);
            var junk = new byte[200];

            int marker = 0;
            for (int round = 0; round < 20; round++)
            {
                for (int k = 0; k < 250; k++)
                {
                    rng.NextBytes(junk);
                    // The upper bound is exclusive, so lengths run from 1 to 199 bytes; 20 rounds
                    // of 250 make 5000 datagrams.
                    udp.Send(junk, rng.Next(1, junk.Length), target);
                }
                foreach (var r in raws) r.Update();
                // A copy per round, so the lambda sends this round's number even if it runs after
                // marker has moved on.
                int m = ++marker;
                c[0].Do(x => x.SendRpc(5, "Beat", RpcTarget.AllViaServer, 0, [m]));
            }
            c[1].WaitFor(e => e.Count("rpc Beat") == 20, "every heartbeat call");
            // Comparing the sequence catches lost, repeated and reordered calls, which the count
            // alone would not.
            Assert.Equal(Enumerable.Range(1, 20), c[1].Events.Rpcs.Where(r => r.Method == "Beat").Select(r => (int)r.Args[0]!));

            server.StepUntil(() => raws.All(r => r.Server != null || r.Disconnected != null), "an answer to every connection attempt");
            // The split at 150 relies on the order in which the peers were added above.
            Assert.All(raws.Take(150), r => Assert.Equal(DisconnectCode.WrongApplication, r.Code));
            int accepted = raws.Skip(150).Count(r => r.Server != null && r.Disconnected == null);
            Assert.Equal(38, accepted); // 40 peers minus the two players
            // The remaining 60 - 38 = 22 must be told that the server is full.
            Assert.All(raws.Skip(150).Where(r => r.Disconnected != null), r => Assert.Equal(DisconnectCode.ServerFull, r.Code));
            foreach (var x in c)
            {
                Assert.Equal(ClientState.InRoom, x.Get(r => r.State));
                Assert.False(x.Events.Has("disconnected"));
            }
        }
        finally
        {
            foreach (var r in raws) r.Dispose();
            DisposeAll(c);
        }
    }
}
