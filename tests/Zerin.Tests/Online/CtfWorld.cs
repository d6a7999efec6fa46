using System.Globalization;
using System.Numerics;
using Zerin.Content.Online;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>Writes every spawner call this client receives to its journal: "Flag0 Pickup", with the service time.</summary>
public sealed class SpawnerCalls : Component
{
    [RemoteCall("Instantiate")] public void Instantiate() => W("Instantiate");
    [RemoteCall("SetRespawn")] public void SetRespawn(float init) => W(string.Create(CultureInfo.InvariantCulture, $"SetRespawn {init:0.00}"));
    [RemoteCall("Pickup")] public void Pickup(short viewId) => W("Pickup " + viewId);
    [RemoteCall("Drop")] public void Drop(Vector3 at) => W("Drop");
    [RemoteCall("Return")] public void Return() => W("Return");
    [RemoteCall("Destroy")] public void Removed() => W("Destroy");

    private void W(string call) =>
        SessionJournal.Write(Engine, string.Create(CultureInfo.InvariantCulture, $"{SceneObject.Name} {call} @{Network.Time:0.00}"));
}

/// <summary>
/// A small capture-the-flag arena on the real templates: two teams with spawn boxes at west and east, a health and a
/// shield power-up in the middle, each team's flag north of its box and its capture zone south of it.
/// </summary>
public static class CtfWorld
{
    public const string Arena = "CTF_Test";
    public const int HealthView = 101, ShieldView = 102, FlagView0 = 103, FlagView1 = 104;
    public const int HealthDelay = 10, ShieldDelay = 20, FlagDelay = 10;

    public static readonly Vector3[] SpawnCentres = [new(-20, 0, 0), new(20, 0, 0)];
    public static readonly Vector3 HealthAt = new(0, 0, 10), ShieldAt = new(0, 0, -10);
    public static readonly Vector3[] FlagAt = [new(-20, 0, 14), new(20, 0, 14)];
    public static readonly Vector3[] ZoneAt = [new(-20, 0, -14), new(20, 0, -14)];
    public static readonly Color[] Colours = [new(1, 0, 0), new(0, 0, 1)];

    public static BuildList Build(int maxScore = 30) => new(
        new SceneDefinition(SceneNames.StartScreen, SceneNames.PathOf(SceneNames.StartScreen), _ => { }),
        new SceneDefinition(SceneNames.Lobby, SceneNames.PathOf(SceneNames.Lobby), e =>
        {
            var manager = OnlineSession.AddManager(e);
            manager.tankTemplates = MatchTemplates.Register(e);
        }),
        new SceneDefinition(Arena, SceneNames.PathOf(Arena), e => BuildArena(e, maxScore)));

    private static void BuildArena(Engine e, int maxScore)
    {
        GameLayers.Configure(PhysicsWorld.Of(e).Layers);
        MatchTemplates.Register(e);
        var ground = new SceneObject("Ground", e);
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120, 2, 120);
        var teams = new List<MatchTeam>();
        for (int i = 0; i < 2; i++)
        {
            var spawn = new SceneObject("Spawn" + i, e);
            spawn.Transform.Position = SpawnCentres[i];
            spawn.Layer = PhysicsLayers.IgnoreRaycast;
            spawn.AddComponent(new BoxCollider { Size = new Vector3(6, 2, 6), Center = new Vector3(0, 1, 0), IsTrigger = true });
            teams.Add(new MatchTeam("Team" + i, Colours[i], spawn));
        }
        var hud = MatchHud.Build(teams, GameMode.CTF);
        hud.Director.maxScore = maxScore;
        var t = new PickupTemplates();
        Spawner("Health", HealthView, t.Health, HealthAt, HealthDelay);
        Spawner("Shield", ShieldView, t.Shield, ShieldAt, ShieldDelay);
        var flags = new[]
        {
            Spawner("Flag0", FlagView0, t.Flag(0, Color.White), FlagAt[0], FlagDelay),
            Spawner("Flag1", FlagView1, t.Flag(1, Color.White), FlagAt[1], FlagDelay),
        };
        for (int i = 0; i < 2; i++) PickupTemplates.Zone(i, Colours[i], ZoneAt[i], flags[i]);
        hud.AddFlagStatus(flags);
    }

    private static ObjectSpawner Spawner(string name, int view, Template template, Vector3 at, int delay)
    {
        var s = PickupTemplates.Spawner(name, view, template, at, delay);
        s.SceneObject.AddComponent<SpawnerCalls>();
        return s;
    }

    /// <summary>A client in the arena of <paramref name="build"/> with its own tank, in a capture-the-flag room.</summary>
    public static EngineClient Join(NetHarness net, string name, BuildList build)
    {
        var c = new EngineClient(net, name, build, 1, e => SessionWorld.Store(e, name, GameMode.CTF), e => SessionJournal.Of(e).Lines);
        c.Do(_ => SessionWorld.Manager.StartMatch((int)NetworkMode.Online));
        c.WaitFor(e => MatchWorld.Own(e) != null, "its own tank standing in the arena");
        return c;
    }

    public static ObjectSpawner Spawner(Engine e, int view) => Network.GetIdentity(view)!.GetComponent<ObjectSpawner>()!;

    /// <summary>The spawner's object where this client shows it: "absent", "home", "dropped" or "on N" (a carrier's actor).</summary>
    public static string Where(Engine e, int view)
    {
        var s = Spawner(e, view);
        if (!s.IsPresent) return "absent";
        if (s.IsAtHome) return "home";
        if (s.IsDropped) return "dropped";
        var carrier = s.obj!.Transform.Parent?.SceneObject.GetComponent<NetworkIdentity>();
        return "on " + (carrier?.CreatorActor.ToString(CultureInfo.InvariantCulture) ?? "?");
    }

    public static int Calls(Engine e, string spawner, string call) => SessionJournal.Of(e).Count($"{spawner} {call}");

    /// <summary><paramref name="count"/> clients in one room, every tank on every client, past the first frames.</summary>
    public static List<EngineClient> Match(NetHarness net, int count, BuildList build)
    {
        var clients = new List<EngineClient>();
        for (int i = 0; i < count; i++) clients.Add(Join(net, "p" + i, build));
        foreach (var c in clients) c.WaitFor(e => MatchWorld.Count(e) == count, $"all {count} tanks");
        net.RunFrames(10);
        return clients;
    }

    /// <summary>Puts the owner's tank at <paramref name="at"/> and waits until <paramref name="master"/>'s copy is there.</summary>
    public static void Drive(EngineClient owner, EngineClient master, Vector3 at)
    {
        int actor = MatchWorld.Actor(owner);
        owner.Do(e => MatchWorld.Own(e)!.Transform.Position = at);
        master.WaitFor(e => Vector3.Distance(MatchWorld.TankOf(e, actor)!.Transform.Position, at) < 0.3f, $"{owner.Name}'s tank at {at} on the master");
    }

    /// <summary>On the master: a lethal hit on <paramref name="victim"/>'s tank by a projectile of <paramref name="killer"/>'s.</summary>
    public static void Kill(EngineClient master, int victim, int killer) => master.Do(e =>
    {
        var shooter = MatchWorld.TankOf(e, killer)!;
        var bullet = PoolManager.Spawn(shooter.bullets[0], new Vector3(0, 60, 0), Quaternion.Identity)!.GetComponent<Bullet>()!;
        bullet.owner = shooter.SceneObject;
        MatchWorld.TankOf(e, victim)!.TakeDamage(bullet, 1000);
        PoolManager.Despawn(bullet.SceneObject);
    });

    /// <summary>The spawner's object's world position on this client.</summary>
    public static Vector3 ObjectAt(Engine e, int view) => Spawner(e, view).obj!.Transform.Position;

    /// <summary>The colour the flag's cloth shows on this client.</summary>
    public static Color FlagColour(Engine e, int view) =>
        Spawner(e, view).obj!.GetComponent<CollectibleTeam>()!.targetRenderer!.SharedMaterial!.Color;
}
