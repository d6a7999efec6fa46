/*
 * Builds the small world the network tests play in and records what happens there as text.
 * TestWorld supplies a lobby scene, an arena scene and two spawnable templates, and the Engine
 * extension bundles them into a client for a NetHarness. Components in that world turn
 * notifications, remote calls and awakenings into lines of their engine's Journal, which the
 * client exposes to the tests. Tests match those lines as text, so a changed format here breaks
 * their expectations.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.TestSupport.Net;

namespace Zerin.Platform.Tests.Net;

using Engine = Zerin.Platform.Engine;

/// <summary>What this engine's components saw, in order (one per engine).</summary>
public sealed class Journal
{
    /// <summary>
    /// Keyed by engine, so that several engines in one process keep separate journals. The keys are
    /// held weakly: an entry does not keep its engine alive, and goes away with it.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Journal> All = new();

    public List<string> Lines { get; } = new();

    /// <summary>
    /// Creates the journal on first use, so reading before anything was written gives an empty one,
    /// not null.
    /// </summary>
    public static Journal Of(Engine engine) => All.GetOrCreateValue(engine);

    public static void Write(Engine engine, string line) => Of(engine).Lines.Add(line);

    /// <summary>
    /// Matches the start of a line, so "probe: disconnected" finds it whatever cause and code
    /// follow. End a number with a space, or "playerprops 1" also finds actor 12.
    /// </summary>
    public bool Has(string prefix) => Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>Records the service's notifications while enabled.</summary>
public sealed class CallbackProbe : NetworkCallbacksBehaviour
{
    /// <summary>
    /// Starts the probe's lines, so that two probes in one engine can be told apart.
    /// </summary>
    public string Tag { get; set; } = "probe";

    private void W(string s) => Journal.Write(Engine, $"{Tag}: {s}");

    public override void OnConnectedToMaster() => W("connected");
    public override void OnDisconnected(NetDisconnect cause) => W($"disconnected {cause.Cause} {cause.Code}");
    public override void OnCreatedRoom() => W("created");
    /// <summary>
    /// Reads the master flag during the callback, so the line also shows whether the role was
    /// settled by the time the notification ran.
    /// </summary>
    public override void OnJoinedRoom() => W($"joined master={Network.IsMasterClient}");
    public override void OnJoinRandomFailed(JoinFailure code, string message) => W($"random failed {code}");
    public override void OnLeftRoom() => W("left");
    public override void OnPlayerEnteredRoom(NetPlayer player) => W($"entered {player.ActorNumber}");
    public override void OnPlayerLeftRoom(NetPlayer player) => W($"playerleft {player.ActorNumber}");
    public override void OnMasterClientSwitched(NetPlayer newMaster) => W($"master {newMaster.ActorNumber}");
    public override void OnRoomPropertiesUpdate(PropertyTable changed) => W("roomprops " + string.Join(",", changed.Keys));
    public override void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) => W($"playerprops {player.ActorNumber} " + string.Join(",", changed.Keys));
}

/// <summary>Implements the notifications directly and overrides OnEnable without any base call.</summary>
public sealed class PlainListener : Component, INetworkCallbacks
{
    protected internal override void OnEnable() => Journal.Write(Engine, "plain enabled");

    public void OnPlayerEnteredRoom(NetPlayer player) => Journal.Write(Engine, $"plain: entered {player.ActorNumber}");
}

/// <summary>A component with remote calls.</summary>
public sealed class CallTarget : NetworkBehaviour
{
    /// <summary>
    /// Static, so it counts across engines and tests in the process, and nothing here resets it.
    /// </summary>
    public static int Secrets;

    [RemoteCall]
    public void Hit(int damage, NetMessageInfo info) =>
        Journal.Write(Engine, $"Hit {damage} on {SceneObject.Name} active={SceneObject.ActiveInHierarchy} from={info.Sender?.ActorNumber}");

    [RemoteCall]
    public void Shoot(short[] position, short angle, short force) =>
        Journal.Write(Engine, $"Shoot {position[0]},{position[1]} {angle} {force} on {SceneObject.Name}");

    [RemoteCall]
    public void Drop(Vector3 at) => Journal.Write(Engine, $"Drop {at.X},{at.Y},{at.Z} on {SceneObject.Name}");

    [RemoteCall]
    public void Mark(string text) => Journal.Write(Engine, $"Mark {text} on {SceneObject.Name}");

    // Not marked: must never be reachable from the network.
    public void Secret() => Secrets++;

    /// <summary>
    /// Without an identity the last three values are blank. For a spawned object the line shows
    /// whether view id, ownership and creator were already set when Awake ran.
    /// </summary>
    protected internal override void Awake() =>
        Journal.Write(Engine, $"awake {SceneObject.Name} view={Identity?.ViewId} mine={Identity?.IsMine} creator={Identity?.CreatorActor}");
}

public static class TestWorld
{
    /// <summary>
    /// Fixed, so that tests can look the spawner up in any engine. It lies well below 1001, where
    /// the ids of actor 1's spawned objects begin.
    /// </summary>
    public const int SpawnerView = 7;

    public static BuildList Build() => new(
        new SceneDefinition("Lobby", "Scenes/Lobby", e =>
        {
            var keeper = new SceneObject("Keeper", e);
            keeper.DontDestroyOnLoad();
            // The keeper outlives its scene, so loading the lobby again finds the earlier probe. A
            // second one would log each notification twice and break tests that count lines.
            if (e.FindObjectOfType<CallbackProbe>() == null) keeper.AddComponent<CallbackProbe>();
        }),
        new SceneDefinition("Arena", "Scenes/TDM_Arena", e =>
        {
            var spawner = new SceneObject("Spawner", e);
            // The id is set before CallTarget is added, so it is in place from that component's
            // start.
            spawner.AddComponent<NetworkIdentity>().ViewId = SpawnerView;
            spawner.AddComponent<CallTarget>();
            Journal.Write(e, "arena built");
        }));

    public static void RegisterTemplates(Engine engine)
    {
        // One spawn has to number two identities, the root's and the turret's.
        engine.Templates.Register(new Template("Tank", root =>
        {
            root.AddComponent<NetworkIdentity>();
            root.AddComponent<CallTarget>();
            root.AddComponent<TransformSync>();
            var turret = root.CreateChild("Turret");
            turret.AddComponent<NetworkIdentity>();
        }));
        // Has no identity on purpose: Network.Instantiate must add one.
        engine.Templates.Register(new Template("Bare", root => root.AddComponent<CallTarget>()));
    }
}

public static class TestEngines
{
    /// <summary>A client engine on the test world, with its journal, stepped by <paramref name="net"/>.</summary>
    public static EngineClient Engine(this NetHarness net, string name, int startScene = 0) =>
        new(net, name, TestWorld.Build(), startScene, TestWorld.RegisterTemplates, e => Journal.Of(e).Lines);
}
