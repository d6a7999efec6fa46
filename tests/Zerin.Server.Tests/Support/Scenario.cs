/*
 * Builds the room setups that tests start from, driving clients through create and join requests
 * and blocking until the matching events arrive. Room connects its clients, lets the first create
 * "r" and adds the rest through Join. Callers own the returned clients and pass them to
 * DisposeAll.
 */
using Zerin.Platform.Net;
using Zerin.TestSupport.Net;

namespace Zerin.Server.Tests.Support;

/// <summary>Small steps most tests share.</summary>
public static class Scenario
{
    public static PropertyTable Props(params (string Key, object? Value)[] items)
    {
        var t = new PropertyTable();
        foreach (var (k, v) in items) t[k] = v;
        return t;
    }

    public static void Create(BareClient c, string name, RoomOptions? options = null)
    {
        c.Do(x => x.CreateRoom(name, options ?? new RoomOptions { MaxPlayers = 8 }));
        c.WaitFor("joined");
    }

    public static void Join(BareClient c, string name)
    {
        // Counted before the request, so a "joined" left from an earlier room cannot satisfy the
        // wait.
        int before = c.Events.Count("joined");
        c.Do(x => x.JoinRoom(name));
        c.WaitFor(e => e.Count("joined") > before, $"joining \"{name}\"");
    }

    /// <summary>Connected clients in one room "r"; the first is the master client (actor 1).</summary>
    public static BareClient[] Room(NetHarness server, int count, RoomOptions? options = null)
    {
        var clients = new BareClient[count];
        for (int i = 0; i < count; i++)
        {
            clients[i] = server.Client($"p{i + 1}");
            clients[i].ConnectAndWait();
        }
        Create(clients[0], "r", options);
        for (int i = 1; i < count; i++)
        {
            Join(clients[i], "r");
            // Joining one at a time keeps index and actor number in step: clients[2] enters as
            // actor 3, seen by clients 0 and 1.
            for (int j = 0; j < i; j++) clients[j].WaitFor($"entered {i + 1}");
        }
        return clients;
    }

    public static void DisposeAll(IEnumerable<BareClient> clients)
    {
        foreach (var c in clients) c.Dispose();
    }
}
