/*
 * Tests the search for LAN servers as a game sees it through Network. The first test runs a real
 * UDP server and checks that it is found once, and that the reports arrive on the engine thread.
 * The second searches a port where nothing answers and steps frames by hand, to show that the
 * search window is measured in engine time.
 */
using System.Net;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Platform.Tests.Net;

using Engine = Zerin.Platform.Engine;

public sealed class LanDiscoverySystemTests
{
    private static readonly ServerSettings Settings = new() { AppId = "zerin-engine-test", AppVersion = "3", StatsIntervalSeconds = 0, Name = "Yurt" };

    [Fact]
    public void TheEngineFindsALoopbackServerOfItsServicesApplicationAndReportsItOnTheEngineThread()
    {
        // Needs the UDP transport, because the search has to reach a real port; the memory
        // transport serves the other test.
        using var net = new NetHarness(Transport.Udp, Settings);
        var a = net.Engine("alice");
        a.Do(_ =>
        {
            // Journal.Write needs the engine thread: a report from elsewhere throws and is never written.
            Network.LanDiscovery.ServerFound += s => Journal.Write(Engine.Current!, $"found {s.Name} {s.Port}");
            Network.LanDiscovery.SearchFinished += () => Journal.Write(Engine.Current!, "search finished");
            Assert.True(Network.FindLanServers([new IPEndPoint(IPAddress.Loopback, net.Port)]));
        });
        a.WaitForJournal("search finished");
        // Comparing the whole list also proves that the server was reported once, and before the
        // search finished.
        Assert.Equal([$"found Yurt {net.Port}", "search finished"], a.JournalLines.Where(l => !l.StartsWith("probe:")));
        Assert.Equal(["Yurt"], a.Get(_ => Network.LanServers.Select(s => s.Name).ToList()));
    }

    [Fact]
    public void TheSearchWindowRunsOnTheEnginesClock()
    {
        using var net = new NetHarness(Transport.Memory, Settings);
        var a = net.Engine("alice");
        int silentPort;
        // Binding to port 0 makes the system pick a free one, and closing the socket at once
        // leaves it without a listener.
        using (var probe = new System.Net.Sockets.UdpClient(0)) silentPort = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        a.Do(_ => Assert.True(Network.FindLanServers([new IPEndPoint(IPAddress.Loopback, silentPort)], windowSeconds: 0.5)));

        // 30 frames of 1/60 s are half a second of stepped time, however long they take on the wall.
        net.RunFrames(29);
        // 29 frames are 0.483 s, just short of the 0.5 s window; the next one completes it.
        Assert.True(a.Get(_ => Network.LanDiscovery.IsSearching), "the search ended before half a second of engine time");
        net.RunFrames(1);
        Assert.False(a.Get(_ => Network.LanDiscovery.IsSearching), "the search outlived half a second of engine time");
        Assert.Empty(a.Get(_ => Network.LanServers));
    }
}
