using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;
using Zerin.Platform.UI;

namespace Zerin.Content.Solo;

/// <summary>
/// The solo arena "Main": a walled steppe with a village in the north, rock fields in the middle and a ruined fort
/// in the south; one human slot, AI slots each in its own colour, health and shield pick-up spots, the camera rig,
/// the labels and the touch controls.
/// </summary>
public static class MainScene
{
    /// <summary>AI slots of the shipped arena; the stored difficulty decides how many of them take part.</summary>
    public const int DefaultBotCount = 4;

    /// <summary>The arena's walkable floor: the AI's wander rectangle with a margin, inside the outer walls.</summary>
    public const float MinX = -46, MaxX = 52, MinZ = -157, MaxZ = 53;

    private static readonly Vector3 HumanSpawn = new(2, 0, -22);

    // Farthest first, so that every difficulty starts its AI tanks far off and spread around the player; the first
    // four face away from the player's spawn, so none sees the player before it has roamed a while.
    private static readonly (Vector3 Position, float Yaw)[] BotSpawns =
    [
        (new(8, 0, -142), AwayFromHuman(new(8, 0, -142))),
        (new(-30, 0, 40), AwayFromHuman(new(-30, 0, 40))),
        (new(38, 0, -128), AwayFromHuman(new(38, 0, -128))),
        (new(30, 0, 34), AwayFromHuman(new(30, 0, 34))),
        (new(-24, 0, -112), 30),
        (new(32, 0, -74), 300),
        (new(-28, 0, 6), 120),
        (new(-32, 0, -58), 90),
    ];

    private static float AwayFromHuman(Vector3 spawn) => Rotations.YawOf(spawn - HumanSpawn);

    private static readonly Vector3[] HealthSpots = [new(-14, 0, -30), new(20, 0, 8), new(-6, 0, -96), new(30, 0, -140)];
    private static readonly Vector3[] ShieldSpots = [new(12, 0, -48), new(-26, 0, 28), new(9, 0, -128)];

    // Declared after the spawn tables it reads.
    public static readonly SceneDefinition Definition = new(SceneNames.Solo, SceneNames.PathOf(SceneNames.Solo),
        engine => Build(engine, Math.Min(DefaultBotCount, SoloDifficulty.BotCount(SoloDifficulty.Read(engine.Settings)))));

    /// <summary>The arena with <paramref name="botCount"/> AI slots (1 to 8), whatever the stored difficulty.</summary>
    public static SceneDefinition Create(int botCount)
    {
        if (botCount < 1 || botCount > BotSpawns.Length) throw new ArgumentOutOfRangeException(nameof(botCount), botCount, $"The arena has 1 to {BotSpawns.Length} AI slots.");
        return new SceneDefinition(SceneNames.Solo, SceneNames.PathOf(SceneNames.Solo), engine => Build(engine, botCount));
    }

    /// <summary>The arena with as many AI slots as <paramref name="difficulty"/> sets.</summary>
    public static SceneDefinition Create(Difficulty difficulty) => Create(SoloDifficulty.BotCount(difficulty));

    private static void Build(Engine engine, int botCount)
    {
        GameLayers.Configure(PhysicsWorld.Of(engine).Layers);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(52, 20, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Ambient = new Color(0.42f, 0.44f, 0.50f);

        var rig = BuildCameraRig();
        var arena = new ArenaBuilder();
        BuildGround(arena);
        BuildWalls(arena);
        BuildVillage(arena);
        BuildRockFields(arena);
        BuildFort(arena);
        // Setting these has the grid baked as the load ends, from every static collider of the arena, not in a frame of play.
        NavigationSystem.Of(engine).Settings = new NavGridSettings
        {
            Area = new Bounds(new Vector3(MinX, -0.5f, MinZ), new Vector3(MaxX, 3f, MaxZ)),
            AgentRadius = TankBody.Radius,
            AgentHeight = 2f,
            LayerMask = PhysicsLayers.Mask(PhysicsLayers.Default),
        };

        var hud = SoloHud.Build();
        var templates = new SoloTemplates(engine);

        var director = new SceneObject("GameManager");
        var music = director.AddComponent<AudioSource>();
        music.Clip = SoloSounds.Music;
        music.Loop = true;
        music.Volume = 0.35f;
        music.PlayOnEnable = true;

        var manager = new GameManager
        {
            m_CameraControl = rig,
            m_MessageText = hud.Message,
            m_UIcontroller = hud.Clock,
            m_TankTemplate = templates.HumanTank,
            m_TankTemplateBot = templates.BotTank,
            m_PowerUpHealthTemplate = templates.HealthPickup,
            m_PowerUpShieldTemplate = templates.ShieldPickup,
            m_Tanks = [new TankManager { m_PlayerColor = Palette.Human, m_SpawnPoint = SpawnPoint("HumanSpawn", HumanSpawn, 0) }],
            m_TanksBot = Enumerable.Range(0, botCount).Select(i => new TankManagerBot
            {
                m_PlayerColor = Palette.Bots[i],
                m_SpawnPoint = SpawnPoint("BotSpawn" + i, BotSpawns[i].Position, BotSpawns[i].Yaw),
            }).ToArray(),
            m_PowerUpHealth = HealthSpots.Select((p, i) => new PowerupHealthSingle { m_SpawnPoint = SpawnPoint("HealthSpot" + i, p, 0) }).ToArray(),
            m_PowerUpShield = ShieldSpots.Select((p, i) => new PowerupShieldSingle { m_SpawnPoint = SpawnPoint("ShieldSpot" + i, p, 0) }).ToArray(),
        };
        director.AddComponent(manager);

        if (Autopilot.Requested) new SceneObject("Autopilot").AddComponent<Autopilot>();
    }

    private static SceneObject SpawnPoint(string name, Vector3 position, float yaw)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Rotations.FromYaw(yaw);
        return o;
    }

    private static CameraControl BuildCameraRig()
    {
        // The rig stands on the ground over the battle; its camera hangs back along the view axis, looking down.
        var rig = new SceneObject("CameraRig");
        rig.Transform.Position = HumanSpawn;
        rig.Transform.Rotation = Rotations.Euler(40, 60, 0);
        var camera = rig.CreateChild("Camera", new Vector3(0, 0, -80)).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CameraControl.WorkingSize;
        camera.NearClip = 1f;
        camera.FarClip = 300f;
        camera.ClearColor = Palette.Sky;
        // The ears ride with the rig, which stands on the ground among the player's tanks, not with the camera 80 units up.
        rig.AddComponent<AudioListener>();
        return rig.AddComponent<CameraControl>();
    }

    private static void BuildGround(ArenaBuilder a)
    {
        const float margin = 40f;
        // Thick, so that a tank shoved into it by a crowd or a blast is pushed back up, never out through its underside.
        const float depth = 8f;
        var size = new Vector3(MaxX - MinX + margin * 2, depth, MaxZ - MinZ + margin * 2);
        var centre = new Vector3((MinX + MaxX) / 2, -depth, (MinZ + MaxZ) / 2);
        a.Block("Ground", size, Palette.Ground, centre);
        // Flat patches a hair above the ground: a road through the arena and some grass.
        a.Decor("Road", Mesh.Plane(7, MaxZ - MinZ - 6), Palette.Road, new Vector3(4, 0.02f, (MinZ + MaxZ) / 2));
        a.Decor("Road", Mesh.Plane(MaxX - MinX - 6, 6), Palette.Road, new Vector3((MinX + MaxX) / 2, 0.025f, -40));
        var rnd = new Random(5);
        for (int i = 0; i < 26; i++)
        {
            float x = MinX + 4 + (float)rnd.NextDouble() * (MaxX - MinX - 8);
            float z = MinZ + 4 + (float)rnd.NextDouble() * (MaxZ - MinZ - 8);
            var color = i % 3 == 0 ? Palette.GroundDark : Palette.Grass;
            a.Decor("Patch", Mesh.Cylinder(3f + (float)rnd.NextDouble() * 4f, 0.02f, 7), color, new Vector3(x, 0.01f, z), (float)rnd.NextDouble() * 360);
        }
    }

    private static void BuildWalls(ArenaBuilder a)
    {
        const float h = 3.2f, t = 2f;
        a.Wall(new(MinX - 1, 0, MinZ - 1), new(MaxX + 1, 0, MinZ - 1), h, t);
        a.Wall(new(MinX - 1, 0, MaxZ + 1), new(MaxX + 1, 0, MaxZ + 1), h, t);
        a.Wall(new(MinX - 1, 0, MinZ - 1), new(MinX - 1, 0, MaxZ + 1), h, t);
        a.Wall(new(MaxX + 1, 0, MinZ - 1), new(MaxX + 1, 0, MaxZ + 1), h, t);
    }

    private static void BuildVillage(ArenaBuilder a)
    {
        a.House(new(-16, 0, 34), new(7, 4, 9), 10, warm: false);
        a.House(new(-4, 0, 42), new(6, 3.5f, 7), -5, warm: true);
        a.House(new(14, 0, 36), new(8, 4.5f, 6), 80, warm: false);
        a.House(new(34, 0, 16), new(6, 3.5f, 8), 30, warm: true);
        a.House(new(-34, 0, 18), new(7, 4, 7), -20, warm: false);
        a.House(new(36, 0, 42), new(6, 3, 6), 0, warm: false);
        a.Wall(new(-8, 0, 22), new(8, 0, 22));
        a.Wall(new(20, 0, 24), new(28, 0, 30));
        a.Crate(new(-9, 0, 20), 1.4f, 15);
        a.Crate(new(-10.5f, 0, 21.5f), 1.1f, -20);
        a.Crate(new(26, 0, 4), 1.5f, 40);
        foreach (var p in new Vector3[] { new(-24, 0, 44), new(0, 0, 30), new(24, 0, 46), new(44, 0, 30), new(-40, 0, 34), new(10, 0, 16) })
            a.Tree(p, 1.1f);
    }

    private static void BuildRockFields(ArenaBuilder a)
    {
        var rnd = new Random(11);
        Vector3[] clusters = [new(-22, 0, -14), new(24, 0, -22), new(-30, 0, -74), new(16, 0, -84), new(38, 0, -50), new(-10, 0, -60)];
        foreach (var c in clusters)
            for (int i = 0; i < 4; i++)
            {
                var offset = new Vector3((float)rnd.NextDouble() * 8 - 4, 0, (float)rnd.NextDouble() * 8 - 4);
                a.Rock(c + offset, 1.2f + (float)rnd.NextDouble() * 1.6f, (float)rnd.NextDouble() * 360, dark: i % 2 == 0);
            }
        a.Wall(new(-40, 0, -30), new(-30, 0, -36));
        a.Wall(new(30, 0, -8), new(44, 0, -8));
        a.Wall(new(-4, 0, -70), new(8, 0, -66));
        for (int i = 0; i < 10; i++)
            a.Tree(new Vector3(MinX + 6 + (float)rnd.NextDouble() * (MaxX - MinX - 12), 0, -20 - (float)rnd.NextDouble() * 90), 0.8f + (float)rnd.NextDouble() * 0.5f);
    }

    private static void BuildFort(ArenaBuilder a)
    {
        // A ruined square fort with gaps in each side, and a tower in two corners.
        var c = new Vector3(0, 0, -118);
        const float r = 14;
        a.Wall(c + new Vector3(-r, 0, r), c + new Vector3(-4, 0, r), 3f, 1.6f);
        a.Wall(c + new Vector3(4, 0, r), c + new Vector3(r, 0, r), 3f, 1.6f);
        a.Wall(c + new Vector3(-r, 0, -r), c + new Vector3(-3, 0, -r), 3f, 1.6f);
        a.Wall(c + new Vector3(5, 0, -r), c + new Vector3(r, 0, -r), 3f, 1.6f);
        a.Wall(c + new Vector3(-r, 0, -r), c + new Vector3(-r, 0, -2), 3f, 1.6f);
        a.Wall(c + new Vector3(-r, 0, 5), c + new Vector3(-r, 0, r), 3f, 1.6f);
        a.Wall(c + new Vector3(r, 0, -r), c + new Vector3(r, 0, -5), 3f, 1.6f);
        a.Wall(c + new Vector3(r, 0, 3), c + new Vector3(r, 0, r), 3f, 1.6f);
        foreach (var corner in new[] { new Vector3(-r, 0, r), new Vector3(r, 0, -r) })
        {
            var tower = a.Decor("Tower", Mesh.Cylinder(2.2f, 5f, 8), Palette.Wall, c + corner + new Vector3(0, 2.5f, 0));
            tower.AddComponent<BoxCollider>().Size = new Vector3(3.6f, 5f, 3.6f);
            a.Decor("TowerRoof", Mesh.Frustum(2.6f, 0, 2f, 8), Palette.Roof, new Vector3(0, 3.5f, 0), 0, tower);
        }
        a.Crate(c + new Vector3(-3, 0, 2), 1.6f, 10);
        a.Crate(c + new Vector3(5, 0, -4), 1.3f, 55);
        a.Rock(c + new Vector3(30, 0, 16), 2.4f, 40);
        a.Rock(c + new Vector3(-30, 0, 20), 2.0f, 10, dark: true);
        a.Rock(c + new Vector3(-26, 0, -24), 2.6f, 70);
    }
}
