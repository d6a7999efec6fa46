using System.Numerics;
using Zerin.Content.Frontend;
using Zerin.Content.Online;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>
/// A bare team-deathmatch arena with the match director and HUD of <see cref="MatchHud"/>: four teams in pure
/// colours, each spawn with a 6 × 6 box as its respawn area, nothing else.
/// </summary>
public static class DirectorWorld
{
    public const string Arena = "TDM_Test";

    public static readonly (string Name, Color Color, Vector3 At)[] Teams =
    [
        ("Red", new Color(1, 0, 0), new(-20, 0, -20)),
        ("Green", new Color(0, 1, 0), new(20, 0, 20)),
        ("Blue", new Color(0, 0, 1), new(20, 0, -20)),
        ("Gold", new Color(1, 0.8f, 0), new(-20, 0, 20)),
    ];

    public static SceneDefinition Definition => new(Arena, SceneNames.PathOf(Arena), Build);

    /// <summary>A stand-in start screen, the real lobby (its menu, session manager and audio), the arena.</summary>
    public static BuildList BuildList() => new(
        new SceneDefinition(SceneNames.StartScreen, SceneNames.PathOf(SceneNames.StartScreen), _ => new SceneObject("StartScreen")),
        new SceneDefinition(SceneNames.Lobby, SceneNames.PathOf(SceneNames.Lobby), e =>
        {
            LobbyScene.Definition.Build(e);
            if (e.FindObjectOfType<SessionProbe>() != null) return;
            var probe = new SceneObject("Probe", e);
            probe.DontDestroyOnLoad();
            probe.AddComponent<SessionProbe>();
        }),
        SessionWorld.Empty(SceneNames.Solo),
        Definition);

    private static void Build(Engine e)
    {
        GameLayers.Configure(PhysicsWorld.Of(e).Layers);
        OnlineTanks.Register(e);
        var teams = new List<MatchTeam>();
        foreach (var (name, color, at) in Teams)
        {
            var spawn = new SceneObject(name + "Spawn");
            spawn.Transform.Position = at;
            spawn.AddComponent(new BoxCollider { Size = new Vector3(6, 2, 6), IsTrigger = true });
            teams.Add(new MatchTeam(name, color, spawn));
        }
        MatchHud.Build(teams);
    }

    public static MultGameManager Director(Engine e) => e.FindObjectOfType<MultGameManager>() ?? throw new InvalidOperationException("no director");

    public static UIGame Hud(Engine e) => e.FindObjectOfType<UIGame>() ?? throw new InvalidOperationException("no HUD");

    public static bool InArena(Engine e) => e.FindObjectOfType<MultGameManager>() != null && !e.Scenes.IsLoadPending;

    /// <summary>The stand-in tank of <paramref name="actor"/> with the networked tank's component added (on this
    /// client only: every client that should hear its calls adds it too).</summary>
    public static Player TankOf(Engine e, int actor)
    {
        var tank = Tanks(e).First(t => t.Creator == actor).Tank;
        return tank.GetComponent<Player>() ?? tank.AddComponent<Player>();
    }

    /// <summary>The players' networked tanks in the active scene (whatever component makes them tanks; bots left out), by creator.</summary>
    public static List<(int Creator, SceneObject Tank)> Tanks(Engine e) =>
        e.FindObjectsOfType<NetworkIdentity>(includeInactive: true)
            .Where(i => i.GetComponent<INetworkedTank>() != null && i.GetComponent<IBotTank>() == null)
            .Select(i => (i.CreatorActor, i.SceneObject)).OrderBy(t => t.CreatorActor).ToList();

    /// <summary>A bot tank (offline, it keeps its own name and team) standing in for a killer.</summary>
    public static Player Killer(Engine e, string name, int team, int viewId = 500)
    {
        var o = new SceneObject("Killer" + name);
        o.AddComponent<NetworkIdentity>().ViewId = viewId;
        o.AddComponent(new BotStandIn { myName = name, teamIndex = team });
        return o.AddComponent<Player>();
    }
}
