using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Online;

/// <summary>
/// Stand-in online arenas until the real ones land: walled squares of steppe with a little cover, a fixed overview
/// camera and a spawn point per team (<see cref="ArenaTeams"/>). The session manager picks among them by the prefix
/// of their file names, so the names begin with the game mode's ("TDM_", "CTF_").
/// </summary>
public static class OnlineArenas
{
    public const string Harbour = "TDM_Harbour";
    public const string Quarry = "TDM_Quarry";
    public const string Fortress = "CTF_Fortress";

    private const float Half = 34f;

    /// <summary>The arenas in build order.</summary>
    public static readonly IReadOnlyList<SceneDefinition> All =
    [
        Define(Harbour, Corners(26), HarbourCover),
        Define(Quarry, Corners(24), QuarryCover),
        Define(Fortress, [(new(0, 0, -28), 0), (new(0, 0, 28), 180)], FortressCover),
    ];

    private static SceneDefinition Define(string name, (Vector3 Position, float Yaw)[] spawns, Action<ArenaBuilder> cover) =>
        new(name, SceneNames.PathOf(name), engine => Build(engine, name, spawns, cover));

    // Four teams in the corners, each facing the middle.
    private static (Vector3, float)[] Corners(float d) =>
        [(new(-d, 0, -d), 45), (new(d, 0, d), 225), (new(d, 0, -d), 315), (new(-d, 0, d), 135)];

    private static void Build(Engine engine, string name, (Vector3 Position, float Yaw)[] spawns, Action<ArenaBuilder> cover)
    {
        GameLayers.Configure(PhysicsWorld.Of(engine).Layers);
        OnlineTanks.Register(engine);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(52, 20, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Ambient = new Color(0.42f, 0.44f, 0.50f);

        var rig = new SceneObject("CameraRig");
        rig.Transform.Rotation = Rotations.Euler(40, 60, 0);
        var camera = rig.CreateChild("Camera", new Vector3(0, 0, -90)).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 30f;
        camera.NearClip = 1f;
        camera.FarClip = 300f;
        camera.ClearColor = Palette.Sky;

        var a = new ArenaBuilder();
        a.Block("Ground", new Vector3(Half * 2 + 40, 8, Half * 2 + 40), Palette.Ground, new Vector3(0, -8, 0));
        const float h = 3.2f, t = 2f;
        a.Wall(new(-Half, 0, -Half), new(Half, 0, -Half), h, t);
        a.Wall(new(-Half, 0, Half), new(Half, 0, Half), h, t);
        a.Wall(new(-Half, 0, -Half), new(-Half, 0, Half), h, t);
        a.Wall(new(Half, 0, -Half), new(Half, 0, Half), h, t);
        cover(a);

        var teams = new SceneObject("Teams").AddComponent<ArenaTeams>();
        for (int i = 0; i < spawns.Length; i++)
        {
            var spawn = new SceneObject("Spawn" + i);
            spawn.Transform.Position = spawns[i].Position;
            spawn.Transform.Rotation = Rotations.FromYaw(spawns[i].Yaw);
            teams.spawns.Add(spawn);
            teams.colors.Add(i == 0 ? Palette.Human : Palette.Bots[i - 1]);
            // A pale pad marks where the team starts.
            a.Decor("SpawnPad" + i, Mesh.Cylinder(3.5f, 0.03f, 10), teams.colors[i], spawns[i].Position + new Vector3(0, 0.01f, 0));
        }
    }

    private static void HarbourCover(ArenaBuilder a)
    {
        a.Decor("Water", Mesh.Plane(10, Half * 2 - 4), Palette.ShieldBlue, new Vector3(0, 0.02f, 0));
        a.House(new(-12, 0, 6), new(6, 3.5f, 8), 0, warm: true);
        a.House(new(12, 0, -6), new(6, 3.5f, 8), 180, warm: false);
        a.Crate(new(-9, 0, -14), 1.5f, 20);
        a.Crate(new(9, 0, 14), 1.5f, -15);
        a.Wall(new(-20, 0, -4), new(-20, 0, 8));
        a.Wall(new(20, 0, 4), new(20, 0, -8));
    }

    private static void QuarryCover(ArenaBuilder a)
    {
        var rnd = new Random(7);
        foreach (var c in new Vector3[] { new(0, 0, 0), new(-14, 0, 10), new(14, 0, -10), new(10, 0, 16), new(-10, 0, -16) })
            for (int i = 0; i < 3; i++)
                a.Rock(c + new Vector3((float)rnd.NextDouble() * 5 - 2.5f, 0, (float)rnd.NextDouble() * 5 - 2.5f),
                    1.4f + (float)rnd.NextDouble() * 1.4f, (float)rnd.NextDouble() * 360, dark: i % 2 == 0);
        a.Tree(new(-24, 0, 0), 1.1f);
        a.Tree(new(24, 0, 0), 1.1f);
    }

    private static void FortressCover(ArenaBuilder a)
    {
        foreach (float z in new[] { -18f, 18f })
        {
            a.Wall(new(-12, 0, z), new(-4, 0, z));
            a.Wall(new(4, 0, z), new(12, 0, z));
        }
        a.Rock(new(-16, 0, 0), 2.2f, 30);
        a.Rock(new(16, 0, 0), 2.2f, 200, dark: true);
        a.Crate(new(0, 0, 0), 1.8f, 45);
    }
}
