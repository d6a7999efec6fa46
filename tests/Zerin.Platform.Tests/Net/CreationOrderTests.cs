/*
 * Checks that remote calls made while a networked object is still waking reach other clients after
 * the object itself has been created there. EagerCaller sends one call from each of Awake,
 * OnEnable and Start, each with a different target, on a template whose root and child both carry
 * an identity. Alice creates the object with Bob already in the room, and Carol joins afterwards.
 * The order of lines in each client's journal is the evidence: creation first, then the calls.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Platform.Tests.Net;

using Engine = Zerin.Platform.Engine;

/// <summary>Calls through its identity from each of its first hooks, on the owner only.</summary>
public sealed class EagerCaller : NetworkBehaviour
{
    /// <summary>
    /// IsMine has to be settled before Awake runs, or the owner would send nothing from here. The
    /// argument names the hook, so the journal line "Mark awake on Gun" tells which hook of which
    /// object made the call.
    /// </summary>
    protected internal override void Awake()
    {
        if (IsMine) Identity!.Rpc("Mark", RpcTarget.AllViaServer, "awake");
    }

    protected internal override void OnEnable()
    {
        // The one buffered call of the three, and so the only one a late joiner may receive.
        if (IsMine) Identity!.Rpc("Mark", RpcTarget.AllBuffered, "enable");
    }

    protected internal override void Start()
    {
        if (IsMine) Identity!.Rpc("Mark", RpcTarget.All, "start");
    }
}

public sealed class CreationOrderTests : IDisposable
{
    private readonly NetHarness _net = new(Transport.Memory, new ServerSettings { AppId = "zerin-order-test", AppVersion = "1", StatsIntervalSeconds = 0 });

    public void Dispose() => _net.Dispose();

    /// <summary>A connected client that knows the "Eager" template: a root and a child, each with an identity that calls early.</summary>
    private EngineClient Connected(string name)
    {
        var c = _net.Engine(name);
        c.Do(e =>
        {
            // Registered on each client before it connects, because a client has to build the
            // object itself when another one's creation arrives.
            e.Templates.Register(new Template("Eager", root =>
            {
                root.AddComponent<NetworkIdentity>();
                root.AddComponent<CallTarget>();
                root.AddComponent<EagerCaller>();
                var gun = root.CreateChild("Gun");
                gun.AddComponent<NetworkIdentity>();
                gun.AddComponent<CallTarget>();
                gun.AddComponent<EagerCaller>();
            }));
            Network.ConnectUsingSettings();
        });
        c.WaitForJournal("probe: connected");
        return c;
    }

    /// <summary>
    /// A call that overtakes its object's creation finds no target and leaves this log line.
    /// </summary>
    private static void AssertNoDroppedCalls(EngineClient c) =>
        Assert.DoesNotContain(c.LogLines, l => l.Contains("no identity has view id"));

    [Fact]
    public void CallsFromACreatedObjectsFirstHooksArriveAfterItsCreationForPlayersInTheRoomAndLateJoiners()
    {
        var a = Connected("alice");
        a.Do(_ => Network.CreateRoom("r"));
        a.WaitForJournal("probe: joined");
        var b = Connected("bob");
        b.Do(_ => Network.JoinRoom("r"));
        // Alice must know of Bob before she creates anything, so that he gets the calls live and
        // not from the cache.
        a.WaitForJournal("probe: entered 2");

        a.Do(_ => Network.Instantiate("Eager", Vector3.Zero, Quaternion.Identity));
        b.WaitForJournal("Mark start on Gun");
        b.WaitForJournal("Mark start on Eager");
        var seen = b.JournalLines;
        foreach (var obj in new[] { "Eager", "Gun" })
        {
            // The trailing space ends the object's name, so a longer name with the same beginning
            // does not match.
            int created = seen.FindIndex(l => l.StartsWith($"awake {obj} ", StringComparison.Ordinal));
            Assert.True(created >= 0, $"bob built {obj}");
            foreach (var hook in new[] { "awake", "enable", "start" })
                Assert.True(seen.IndexOf($"Mark {hook} on {obj}") > created, $"bob ran the {hook} call on {obj} after building it");
        }
        AssertNoDroppedCalls(b);

        // The cache replays the creation ahead of the buffered call it made while waking.
        var c = Connected("carol");
        c.Do(_ => Network.JoinRoom("r"));
        c.WaitForJournal("Mark enable on Gun");
        c.WaitForJournal("Mark enable on Eager");
        var late = c.JournalLines;
        Assert.True(late.FindIndex(l => l.StartsWith("awake Eager ", StringComparison.Ordinal)) < late.IndexOf("Mark enable on Eager"));
        Assert.True(late.FindIndex(l => l.StartsWith("awake Gun ", StringComparison.Ordinal)) < late.IndexOf("Mark enable on Gun"));
        // Calls sent to AllViaServer and All are not kept for later players, so neither may show
        // up for Carol.
        Assert.DoesNotContain(late, l => l.StartsWith("Mark awake") || l.StartsWith("Mark start"));
        AssertNoDroppedCalls(c);
    }
}
