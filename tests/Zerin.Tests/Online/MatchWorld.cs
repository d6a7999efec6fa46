using System.Numerics;
using Zerin.Content.Online;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>
/// A small team-deathmatch arena for the networked tank: flat ground, a spawn box per team far from the others, the
/// match director and HUD, the touch controls; the lobby's session manager spawns the real tank templates.
/// </summary>
public static class MatchWorld
{
    /// <summary>Centres of the teams' spawn boxes; each box is <see cref="BoxSize"/> wide and deep.</summary>
    public static readonly Vector3[] SpawnCentres = [new(-20, 0, -20), new(20, 0, 20), new(20, 0, -20), new(-20, 0, 20)];

    public const float BoxSize = 6f;

    public static readonly Color[] TeamColours = [new(0.9f, 0.2f, 0.2f), new(0.2f, 0.4f, 0.95f), new(0.2f, 0.8f, 0.3f), new(0.95f, 0.8f, 0.2f)];

    /// <summary>Start screen, lobby (build index 1) and one arena "TDM_Harbour" with <paramref name="teams"/> teams.</summary>
    public static BuildList Build(int teams = 4, int maxScore = 30, bool friendlyFire = false) => new(
        new SceneDefinition(SceneNames.StartScreen, SceneNames.PathOf(SceneNames.StartScreen), _ => { }),
        new SceneDefinition(SceneNames.Lobby, SceneNames.PathOf(SceneNames.Lobby), e =>
        {
            var manager = OnlineSession.AddManager(e);
            manager.tankTemplates = MatchTemplates.Register(e);
        }),
        new SceneDefinition(OnlineArenas.Harbour, SceneNames.PathOf(OnlineArenas.Harbour), e => Arena(e, teams, maxScore, friendlyFire)));

    private static void Arena(Engine e, int teamCount, int maxScore, bool friendlyFire)
    {
        Zerin.Content.Shared.GameLayers.Configure(PhysicsWorld.Of(e).Layers);
        MatchTemplates.Register(e);
        var ground = new SceneObject("Ground", e);
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120, 2, 120);

        var spawner = new SceneObject("Spawner", e);
        spawner.AddComponent<NetworkIdentity>().ViewId = SessionWorld.SpawnerView;
        spawner.AddComponent<SpawnerStandIn>();

        var director = new SceneObject("Director", e).AddComponent<MultGameManager>();
        director.maxScore = maxScore;
        director.friendlyFire = friendlyFire;
        var teams = new List<MultGameManager.Team>();
        for (int i = 0; i < teamCount; i++)
        {
            var spawn = new SceneObject("Spawn" + i, e);
            spawn.Transform.Position = SpawnCentres[i];
            var box = spawn.AddComponent<BoxCollider>();
            box.Size = new Vector3(BoxSize, 2, BoxSize);
            box.IsTrigger = true;
            teams.Add(new MultGameManager.Team { name = "Team" + i, material = new Material(TeamColours[i]), spawn = spawn });
        }
        director.teams = teams.ToArray();

        var canvas = Ui.CreateCanvas("Hud");
        var hud = canvas.SceneObject.AddComponent<UIGame>();
        hud.gameManager = director;
        hud.killCounter = [Ui.CreateLabel(canvas, "Kills", "0"), Ui.CreateLabel(canvas, "Deaths", "0")];
        for (int i = 0; i < 4; i++)
        {
            hud.teamSize.Add(Ui.CreateSlider(canvas, "Size" + i, 0, 4));
            hud.teamScore.Add(Ui.CreateLabel(canvas, "Score" + i, "0"));
        }
        hud.deathText = Ui.CreateLabel(canvas, "Death", "");
        hud.spawnDelayText = Ui.CreateLabel(canvas, "SpawnDelay", "");
        hud.gameOverText = Ui.CreateLabel(canvas, "GameOver", "");
        hud.textMsg = Ui.CreateLabel(canvas, "Log", "");
        hud.textMsg.RichTextEnabled = true;
        hud.inputMsg = Ui.CreateTextInput(canvas, "Chat");
        hud.gameOverMenu = Ui.CreatePanel(canvas, "GameOverMenu").SceneObject;
        hud.gameOverMenu.SetActive(false);
        director.ui = hud;
        Ui.CreateButton(canvas, "Send", "Send").SceneObject.AddComponent<SendMsgButton>();
        hud.controls = Ui.CreateJoystick(canvas, "Joystick");
        hud.controlsFire = Ui.CreateButton(canvas, "Fire", "Fire").SceneObject.AddComponent<Joybutton>();
        hud.controlsBack = Ui.CreateButton(canvas, "Back", "Back").SceneObject.AddComponent<BackButton>();
    }

    /// <summary>The HUD's texts as a player reads them (colour tags left out).</summary>
    public static UIGame Hud => MultGameManager.GetInstance()!.ui!;

    /// <summary>A client in the lobby of <paramref name="build"/>, its name and choices stored.</summary>
    public static EngineClient Join(NetHarness net, string name, BuildList build)
    {
        var c = new EngineClient(net, name, build, 1, e => SessionWorld.Store(e, name));
        c.Do(_ => SessionWorld.Manager.StartMatch((int)NetworkMode.Online));
        c.WaitFor(e => Own(e) != null, "its own tank standing in the arena");
        return c;
    }

    public static bool InArena(Engine e) => MultGameManager.GetInstance() != null && !e.Scenes.IsLoadPending;

    /// <summary>Every tank of the scene (dead ones too), by the actor who created it.</summary>
    public static Player? TankOf(Engine e, int actor) =>
        e.FindObjectsOfType<Player>(includeInactive: true).FirstOrDefault(p => p.Identity?.CreatorActor == actor);

    public static Player? Own(Engine e) => InArena(e) ? TankOf(e, Network.System.LocalActor) : null;

    public static int Actor(EngineClient c) => c.Get(_ => Network.System.LocalActor);

    public static int Count(Engine e) => e.FindObjectsOfType<Player>(includeInactive: true).Count;

    /// <summary>The pooled projectiles now in flight.</summary>
    public static List<Bullet> Flying(Engine e) =>
        e.FindObjectsOfType<Bullet>(includeInactive: true).Where(b => b.SceneObject.ActiveInHierarchy).ToList();

    public static bool InBox(Vector3 p, int team) =>
        MathF.Abs(p.X - SpawnCentres[team].X) <= BoxSize / 2 + 1e-3f && MathF.Abs(p.Z - SpawnCentres[team].Z) <= BoxSize / 2 + 1e-3f;
}
