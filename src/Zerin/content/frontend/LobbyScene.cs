using System.Numerics;
using Zerin.Content.Online;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Rendering;
using static Zerin.Content.Frontend.BackdropProps;

namespace Zerin.Content.Frontend;

/// <summary>
/// The online lobby "MultiplayerMenu", build index 1: the menu and the tank choice over a stretch of the arenas'
/// steppe, where the three tank models stand in their cards and turn slowly. It brings the session manager, and the
/// persistent audio root when the run started here rather than on the start screen.
/// </summary>
public static class LobbyScene
{
    public static readonly SceneDefinition Definition = new(SceneNames.Lobby, SceneNames.PathOf(SceneNames.Lobby), Build);

    // A line under each tank's name on its card, in choice order.
    private static readonly string[] Lines = ["Light hull, round turret", "Tall hull, box turret", "Wide skirts, flat turret"];

    /// <summary>The tanks on offer, in tank-index order: the session's choices, whose templates spawn in the arena.</summary>
    internal static readonly LobbyTank[] Tanks = OnlineTanks.Choices
        .Select((c, i) => new LobbyTank(c.DisplayName.ToUpperInvariant(), i < Lines.Length ? Lines[i] : "", c.Model, c.Accent))
        .ToArray();

    private static void Build(Engine engine)
    {
        // A run that opens here (--scene, --online) has not passed the start screen and its audio root; a visit
        // from the start screen builds a copy that removes itself.
        var keep = new SceneObject("Persistent");
        keep.AddComponent<DontDestroyManager>();
        AudioManager.AddTo(keep, MusicTracks.All());

        BuildStage();
        var menu = LobbyMenu.Build(Tanks);
        foreach (var (choice, i) in menu.Cards.Select((c, i) => (c, i))) BuildPreview(choice, Tanks[i]);
        OnlineSession.AddManager(engine);
    }

    private static void BuildStage()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(42, 25, 0);
        sun.AddComponent<DirectionalLight>().Ambient = new Color(0.46f, 0.47f, 0.54f);

        var camObj = new SceneObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.ClearColor = Palette.Sky;
        camObj.Transform.Rotation = Rotations.Euler(15, 0, 0);
        camObj.Transform.Position = new Vector3(0, 7, -14);

        Add("Steppe", Mesh.Plane(600, 600), Palette.Ground, Vector3.Zero);
        Add("Track", Mesh.Box(4f, 0.02f, 300), Palette.GroundDark, new Vector3(9, 0.01f, 60), 12);
        Add("Grass", Mesh.Box(14f, 0.02f, 9f), Palette.Grass, new Vector3(-14, 0.015f, 26), 20);

        // The far side: a field wall, a village and trees on the horizon, clear of the cards in the foreground.
        for (int i = 0; i < 18; i++)
        {
            if (i % 5 == 4) continue;
            float h = i % 3 == 1 ? 0.9f : 1.3f;
            var at = new Vector3(-26 + i * 1.6f, 0, 40);
            Add("Wall", Mesh.Box(1.55f, h, 0.7f), Palette.Wall, at + new Vector3(0, h / 2, 0));
            Add("WallCap", Mesh.Box(1.6f, 0.14f, 0.8f), Palette.WallCap, at + new Vector3(0, h + 0.07f, 0));
        }
        House(new Vector3(14, 0, 62), 10, Palette.Plaster);
        House(new Vector3(24, 0, 70), -15, Palette.PlasterWarm);
        House(new Vector3(36, 0, 64), 25, Palette.Plaster);
        Tree(new Vector3(8, 0, 56), 1.3f, Palette.LeavesDark);
        Tree(new Vector3(30, 0, 80), 1.6f, Palette.LeavesDark);
        Tree(new Vector3(44, 0, 56), 1.1f, Palette.LeavesDark);
        Tree(new Vector3(-16, 0, 120), 1.8f, Palette.LeavesDark);
        Add("Rock", Mesh.Sphere(2.4f, 7), Palette.Rock, new Vector3(30, 0.5f, 38), 30, new Vector3(1.3f, 0.7f, 1f));
        Add("Rock", Mesh.Sphere(1.5f, 6), Palette.RockDark, new Vector3(-32, 0.4f, 44), 60, new Vector3(1.2f, 0.7f, 1f));
        Add("Crate", Mesh.Box(1.4f, 1.4f, 1.4f), Palette.Crate, new Vector3(-12, 0.7f, 30), 15);
        Add("Crate", Mesh.Box(1.0f, 1.0f, 1.0f), Palette.Crate, new Vector3(-10.6f, 0.5f, 30.8f), -20);
    }

    // The model stands on a round plinth; the stand follows its card and the model on it turns.
    private static void BuildPreview(TankChoice card, LobbyTank tank)
    {
        var stand = new SceneObject("Preview" + card.value);
        var plinth = stand.CreateChild("Plinth", new Vector3(0, 0.06f, 0));
        var r = plinth.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder(2.6f, 0.12f, 24);
        r.SharedMaterial = new Material(Palette.GroundDark);
        var model = stand.CreateChild("Model");
        model.Transform.LocalRotation = Rotations.FromYaw(-140 + 40 * card.value);
        TankBody.Model(model, tank.Model, tank.Color);
        model.AddComponent<Turntable>().DegreesPerSecond = 14f;
        stand.AddComponent(new TankPreview { card = card.SceneObject.GetComponent<Platform.UI.RectTransform>()! });
    }

}

/// <summary>One tank on offer in the lobby: its card's name and line, its model and the colour of its preview.</summary>
internal sealed record LobbyTank(string Name, string Line, TankModel Model, Color Color);
