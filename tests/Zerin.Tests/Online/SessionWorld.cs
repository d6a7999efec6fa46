using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Zerin.Content.Online;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>What one engine's session saw, in order.</summary>
public sealed class SessionJournal
{
    private static readonly ConditionalWeakTable<Engine, SessionJournal> All = new();

    public List<string> Lines { get; } = new();

    public static SessionJournal Of(Engine engine) => All.GetOrCreateValue(engine);

    public static void Write(Engine engine, string line) => Of(engine).Lines.Add(line);

    public int Count(string prefix) => Lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>Records the service's notifications and the session manager's failure notification, across scene loads.</summary>
public sealed class SessionProbe : Component, INetworkCallbacks
{
    protected override void Awake() =>
        NetworkManagerCustom.connectionFailedEvent += () => SessionJournal.Write(Engine, "connection failed");

    private void W(string line) => SessionJournal.Write(Engine, line);

    public void OnConnectedToMaster() => W("connected");
    public void OnJoinRandomFailed(JoinFailure code, string message) => W("random join failed");
    public void OnCreatedRoom() => W("created");
    public void OnJoinedRoom() => W($"joined master={Network.IsMasterClient}");
    public void OnDisconnected(NetDisconnect cause) => W($"disconnected {cause.Cause}");
}

/// <summary>Stands in for a spawner's identity: it hears "Drop" and any other call.</summary>
public sealed class SpawnerStandIn : Component
{
    [RemoteCall]
    public void Drop(Vector3 at) => SessionJournal.Write(Engine, string.Create(CultureInfo.InvariantCulture, $"Drop {at.X:0.#},{at.Y:0.#},{at.Z:0.#}"));

    [RemoteCall]
    public void Mark(string text) => SessionJournal.Write(Engine, $"Mark {text}");
}

/// <summary>A pick-up riding on a tank, placed by the arena's spawner.</summary>
public sealed class CarriedFlagStandIn : Component, ICarriedPickup
{
    public NetworkIdentity? SpawnerIdentity => Network.GetIdentity(SessionWorld.SpawnerView);
}

/// <summary>A bot tank's own fields.</summary>
public sealed class BotStandIn : Component, IBotTank
{
    public string myName { get; set; } = "";
    public int teamIndex { get; set; }
    public double health { get; set; }
    public double shield { get; set; }
    public int ammo { get; set; }
    public int currentBullet { get; set; }
}

/// <summary>
/// The game's scenes as the session sees them: a start screen, the lobby with the session manager (build index 1), the
/// solo arena, then the stand-in online arenas, each with a spawner identity. Settings per client are in memory.
/// </summary>
public static class SessionWorld
{
    public const int SpawnerView = 7;
    public const int Start = 0, Lobby = 1, Solo = 2;

    public static BuildList Build(IEnumerable<SceneDefinition>? arenas = null)
    {
        var list = new BuildList(
            new SceneDefinition(SceneNames.StartScreen, SceneNames.PathOf(SceneNames.StartScreen), Probe),
            new SceneDefinition(SceneNames.Lobby, SceneNames.PathOf(SceneNames.Lobby), e =>
            {
                Probe(e);
                OnlineSession.AddManager(e);
            }),
            new SceneDefinition(SceneNames.Solo, SceneNames.PathOf(SceneNames.Solo), Probe));
        foreach (var arena in arenas ?? OnlineArenas.All)
            list.Add(new SceneDefinition(arena.Name, arena.Path, e =>
            {
                arena.Build(e);
                var spawner = new SceneObject("Spawner", e);
                spawner.AddComponent<NetworkIdentity>().ViewId = SpawnerView;
                spawner.AddComponent<SpawnerStandIn>();
            }));
        return list;
    }

    /// <summary>Scenes that hold nothing but their name, for the arena pick.</summary>
    public static SceneDefinition Empty(string name) => new(name, SceneNames.PathOf(name), _ => { });

    private static void Probe(Engine e)
    {
        if (e.FindObjectOfType<SessionProbe>() != null) return;
        var probe = new SceneObject("Probe", e);
        probe.DontDestroyOnLoad();
        probe.AddComponent<SessionProbe>();
    }

    /// <summary>Stores what the lobby would have stored.</summary>
    public static void Store(Engine e, string name, GameMode mode = GameMode.TDM, int tank = 0)
    {
        e.Settings.SetString(PrefsKeys.playerName, name);
        e.Settings.SetInt(PrefsKeys.gameMode, (int)mode);
        e.Settings.SetString(PrefsKeys.activeTank, tank.ToString(System.Globalization.CultureInfo.InvariantCulture));
        e.Settings.SetString(PrefsKeys.serverAddress, "127.0.0.1");
    }

    /// <summary>A client engine in the lobby with its settings stored, stepped by <paramref name="net"/>.</summary>
    public static EngineClient Player(this NetHarness net, string name, GameMode mode = GameMode.TDM, int tank = 0, BuildList? build = null) =>
        new(net, name, build ?? Build(), Lobby, e => Store(e, name, mode, tank), e => SessionJournal.Of(e).Lines);

    public static NetworkManagerCustom Manager => NetworkManagerCustom.GetInstance() ?? throw new InvalidOperationException("no session manager");

    /// <summary>The players' networked tanks in the active scene (offline bots left out), by creator.</summary>
    public static List<(int Creator, SceneObject Tank)> Tanks(Engine e) =>
        e.FindObjectsOfType<Player>(includeInactive: true).Where(t => t.GetComponent<IBotTank>() == null)
            .Select(t => (t.Identity!.CreatorActor, t.SceneObject)).OrderBy(t => t.CreatorActor).ToList();

    public static bool InArena(Engine e) => e.FindObjectOfType<MultGameManager>() != null && !e.Scenes.IsLoadPending;

    /// <summary>The arena's teams as its director holds them: spawn objects, colours and names.</summary>
    public static (List<SceneObject> spawns, List<Color> colors, List<string> names) TeamsOf(Engine e)
    {
        var teams = e.FindObjectOfType<MultGameManager>()!.teams;
        return (teams.Select(t => t.spawn!).ToList(), teams.Select(t => t.material.Color).ToList(), teams.Select(t => t.name).ToList());
    }
}
