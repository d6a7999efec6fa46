using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Online;

/// <summary>
/// The online arenas. The session manager picks among them by the prefix of their file names, so the names begin
/// with the game mode's ("TDM_", "CTF_"). The two team-deathmatch arenas are square fields of 72 units with a team
/// in each corner: "TDM_Harbour", concrete quays between water, cranes and container stacks; "TDM_Quarry", a dusty
/// pit ringed by rock walls with raised terraces up ramps and idle machinery. Each has two health and two shield
/// power-ups. The capture-the-flag arenas are in <see cref="CtfArenas"/>.
/// </summary>
public static class OnlineArenas
{
    public const string Harbour = "TDM_Harbour";
    public const string Quarry = "TDM_Quarry";
    /// <summary>The first capture-the-flag arena (under the name the stand-in once had).</summary>
    public const string Fortress = CtfArenas.Canyon;

    /// <summary>Half the side of a team-deathmatch field, inside its bounds.</summary>
    public const float Half = 36f;

    /// <summary>Side of a team's square spawn box.</summary>
    public const float SpawnBox = 8f;

    private const float SpawnCorner = 27f;

    /// <summary>First scene identity of a deathmatch arena's power-up spawners.</summary>
    private const int PowerupView = 110;

    /// <summary>The teams of a four-team arena, in team-index order.</summary>
    public static readonly IReadOnlyList<(string Name, Color Color)> Teams =
    [
        ("Blue", Palette.Human),
        ("Red", Palette.Bots[0]),
        ("Amber", Palette.Bots[1]),
        ("Violet", Palette.Bots[2]),
    ];

    // Health on the far side of cover from the open middle, shields out in the open: a detour or a risk.
    private static readonly (bool Health, Vector3 At)[] HarbourPowerups =
    [
        (true, new(-8, 0, -16)), (true, new(13, 0, -1)), (false, new(-5, 0, 0)), (false, new(24, 0, 26)),
    ];

    private static readonly (bool Health, Vector3 At)[] QuarryPowerups =
    [
        (true, new(-12, 0, 8)), (true, new(12, 0, -6)), (false, new(0, 0, -24)), (false, new(0, 0, 26)),
    ];

    /// <summary>The arenas in build order.</summary>
    public static readonly IReadOnlyList<SceneDefinition> All =
    [
        new(Harbour, SceneNames.PathOf(Harbour), engine => BuildDeathmatch(engine, Palette.HarbourSky, BuildHarbour, HarbourPowerups)),
        new(Quarry, SceneNames.PathOf(Quarry), engine => BuildDeathmatch(engine, Palette.QuarrySky, BuildQuarry, QuarryPowerups)),
        .. CtfArenas.Definitions,
    ];


    // Four teams in the corners, each facing the middle; opposite corners are teams 0 and 1, so the first two players
    // of a fresh room start as far apart as the field allows.
    private static readonly (Vector3 Position, float Yaw)[] Corners =
    [
        (new(-SpawnCorner, 0, -SpawnCorner), 45), (new(SpawnCorner, 0, SpawnCorner), 225),
        (new(SpawnCorner, 0, -SpawnCorner), 315), (new(-SpawnCorner, 0, SpawnCorner), 135),
    ];

    private static void BuildDeathmatch(Engine engine, Color sky, Action<ArenaBuilder> layout, (bool Health, Vector3 At)[] powerups)
    {
        Common(engine, sky);
        var a = new ArenaBuilder();
        layout(a);
        var teams = new List<MatchTeam>();
        for (int i = 0; i < Corners.Length; i++)
        {
            teams.Add(new MatchTeam(Teams[i].Name, Teams[i].Color, SpawnArea(i, Corners[i].Position, Corners[i].Yaw, SpawnBox)));
            SpawnPad(a, i, Corners[i].Position, Teams[i].Color, SpawnBox);
        }
        MatchHud.Build(teams, GameMode.TDM);
        AddPowerups(new PickupTemplates(), powerups, PowerupView);
        // Baked on first use after the load, once every static collider stands.
        NavigationSystem.Of(engine).Settings = new NavGridSettings
        {
            Area = new Bounds(new Vector3(-Half, -0.5f, -Half), new Vector3(Half, 3f, Half)),
            AgentRadius = TankBody.Radius,
            AgentHeight = 2f,
            LayerMask = PhysicsLayers.Mask(PhysicsLayers.Default),
        };
    }

    /// <summary>Team <paramref name="team"/>'s first spawn point, its box of side <paramref name="size"/> the respawn area.</summary>
    internal static SceneObject SpawnArea(int team, Vector3 at, float yaw, float size)
    {
        var spawn = new SceneObject("Spawn" + team);
        spawn.Transform.Position = at;
        spawn.Transform.Rotation = Rotations.FromYaw(yaw);
        // The respawn area: a trigger out of the casts' way, so nothing stops on it and the grid ignores it.
        spawn.Layer = PhysicsLayers.IgnoreRaycast;
        var box = spawn.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 2f, size);
        box.Center = new Vector3(0, 1f, 0);
        return spawn;
    }

    /// <summary>A power-up spawner at each spot, scene identities from <paramref name="firstView"/> on.</summary>
    internal static void AddPowerups(PickupTemplates templates, (bool Health, Vector3 At)[] spots, int firstView)
    {
        for (int i = 0; i < spots.Length; i++)
        {
            var (health, at) = spots[i];
            PickupTemplates.Spawner((health ? "HealthSpot" : "ShieldSpot") + i, firstView + i, health ? templates.Health : templates.Shield, at,
                health ? PickupTemplates.HealthRespawn : PickupTemplates.ShieldRespawn);
        }
    }

    internal static void Common(Engine engine, Color sky)
    {
        GameLayers.Configure(PhysicsWorld.Of(engine).Layers);
        OnlineTanks.Register(engine);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(52, 20, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Ambient = new Color(0.42f, 0.44f, 0.50f);

        // The rig stands on the ground, over the middle of the field until the local tank spawns and then by it; its
        // camera hangs back along the view axis, looking down.
        var rig = new SceneObject("CameraRig");
        rig.Transform.Rotation = Rotations.Euler(40, 60, 0);
        var camera = rig.CreateChild("Camera", new Vector3(0, 0, -80)).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = CameraControl.WorkingSize;
        camera.NearClip = 1f;
        camera.FarClip = 300f;
        camera.ClearColor = sky;
        rig.AddComponent<AudioListener>();
        rig.AddComponent<CameraControl>();
        rig.AddComponent<LocalTankCamera>();
    }

    // A painted square where the team starts, its colour on the floor and on four corner posts. Flat marks on the
    // ground keep their tops a few millimetres apart (gravel 0.016, track 0.026, pad 0.034, mark 0.045): two at
    // one height flicker through each other.
    internal static void SpawnPad(ArenaBuilder a, int team, Vector3 at, Color color, float size)
    {
        a.Decor("SpawnPad" + team, Mesh.Box(size, 0.02f, size), Color.Lerp(color, Palette.Concrete, 0.65f), at + new Vector3(0, 0.024f, 0));
        a.Decor("SpawnMark" + team, Mesh.Cylinder(2.2f, 0.03f, 8), color, at + new Vector3(0, 0.03f, 0));
        float e = size / 2;
        foreach (var (x, z) in new[] { (-e, -e), (e, -e), (-e, e), (e, e) })
            a.Decor("SpawnPost", Mesh.Cylinder(0.15f, 1.2f, 6), color, at + new Vector3(x, 0.6f, z));
    }

    // ---- Harbour ------------------------------------------------------------------------------------------------

    private static void BuildHarbour(ArenaBuilder a)
    {
        // Quays to the north and east, open water beyond their kerbs; warehouse walls close the south and west.
        a.Block("Ground", new Vector3(Half * 2 + 80, 8, Half * 2 + 80), Palette.ConcreteDark, new Vector3(0, -8, 0));
        a.Decor("Quay", Mesh.Box(Half * 2, 0.02f, Half * 2), Palette.Concrete, new Vector3(0, 0.005f, 0));
        a.Decor("Sea", Mesh.Plane(Half * 2 + 80, 40), Palette.Water, new Vector3(0, 0.03f, Half + 20.6f));
        a.Decor("Sea", Mesh.Plane(40, Half * 2 + 1.2f), Palette.Water, new Vector3(Half + 20.6f, 0.03f, 0));
        Kerb(a, new(-Half - 1, 0, Half + 0.3f), new(Half + 0.6f, 0, Half + 0.3f));
        Kerb(a, new(Half + 0.3f, 0, -Half - 1), new(Half + 0.3f, 0, Half + 0.6f));
        // Low yard walls: the camera looks in over them from the south-west, so they must hide no tank.
        a.Block("YardWall", new Vector3(Half * 2 + 4, 1.6f, 2f), Palette.ConcreteDark, new Vector3(0, 0, -Half - 1));
        a.Block("YardWall", new Vector3(2f, 1.6f, Half * 2 + 4), Palette.ConcreteDark, new Vector3(-Half - 1, 0, 0));
        HarbourOutskirts(a);

        // A dock slip cuts into the north quay: two halves of the north meet only south of it.
        Basin(a, new Vector3(0, 0, 25), 8f, 22f);
        // Painted lanes on the quay.
        a.Decor("Line", Mesh.Plane(0.4f, Half * 2 - 4), Palette.Paint, new Vector3(-10, 0.02f, 0));
        a.Decor("Line", Mesh.Plane(0.4f, Half * 2 - 4), Palette.Paint, new Vector3(10, 0.02f, 0));
        a.Decor("Line", Mesh.Plane(Half * 2 - 4, 0.4f), Palette.Paint, new Vector3(0, 0.02f, -12));

        Crane(a, new Vector3(-14, 0, 28), 0);
        Crane(a, new Vector3(28, 0, 4), 90);

        // Container stacks: lanes through the middle, a wall of them south of the slip with gaps to slip through.
        var c = Palette.Containers;
        a.Container(new(-6, 0, 6), 90, c[0]);
        a.Container(new(6.5f, 0, 6), 90, c[1]);
        a.Container(new(6.5f, 2.6f, 6), 90, c[3]);
        a.Container(new(-18, 0, 4), 0, c[2]);
        a.Container(new(-15.4f, 0, 4), 0, c[1]);
        a.Container(new(-16.7f, 2.6f, 4), 0, c[0]);
        a.Container(new(18, 0, 16), 0, c[3]);
        a.Container(new(16, 0, 22), 0, c[4]);
        a.Container(new(-2, 0, -8), 0, c[4]);
        a.Container(new(2, 0, -4), 30, c[2]);
        a.Container(new(16, 0, -14), 90, c[0]);
        a.Container(new(16, 2.6f, -14), 90, c[2]);
        a.Container(new(-16, 0, -18), 90, c[3]);
        a.Container(new(-24, 0, -8), 0, c[1]);
        a.Container(new(6, 0, -24), 0, c[1]);
        a.Container(new(8.6f, 0, -24), 0, c[4]);

        // The warehouse in the south-west, a smaller shed by the east quay.
        Shed(a, new(-12, 0, -29.5f), new(10, 4.5f, 6), 0);
        Shed(a, new(26, 0, -12), new(6, 3.5f, 6), 90);
        // Loose cargo and bollards for small cover.
        a.Crate(new(-8, 0, 16), 1.4f, 15);
        a.Crate(new(-9.5f, 0, 17.5f), 1.1f, -20);
        a.Crate(new(16, 0, -32), 1.5f, 40);
        a.Crate(new(-30, 0, 8), 1.4f, 10);
        foreach (var p in new Vector3[] { new(-10, 0, 20), new(10, 0, -16), new(-28, 0, -14), new(0, 0, -20), new(22, 0, 10) })
            Drums(a, p);
        for (float x = -32; x <= 32; x += 8)
            a.Decor("Bollard", Mesh.Cylinder(0.3f, 0.7f, 8), Palette.Steel, new Vector3(x, 0.35f, Half - 0.6f));
        for (float z = -32; z <= 32; z += 8)
            a.Decor("Bollard", Mesh.Cylinder(0.3f, 0.7f, 8), Palette.Steel, new Vector3(Half - 0.6f, 0.35f, z));
        // A moored barge off the east quay.
        var barge = a.Decor("Barge", Mesh.Box(6, 1.2f, 18), Palette.Rust, new Vector3(Half + 6, 0.3f, -8));
        a.Decor("Hold", Mesh.Box(4.6f, 0.2f, 15), Palette.Gravel, new Vector3(0, 0.65f, 0), 0, barge);
        a.Decor("Bridge", Mesh.Box(4, 2.2f, 3), Palette.Plaster, new Vector3(0, 1.7f, -7), 0, barge);
    }

    // Outside the yard walls: asphalt, a rail siding with flat wagons, grass verges. All low and flat-topped, since
    // these lie between the camera and the field.
    private static void HarbourOutskirts(ArenaBuilder a)
    {
        a.Decor("Asphalt", Mesh.Box(Half * 2 + 60, 0.02f, 30), Palette.Steel, new Vector3(-20, 0.005f, -Half - 17));
        a.Decor("Asphalt", Mesh.Box(30, 0.02f, Half * 2 + 30), Palette.Steel, new Vector3(-Half - 17, 0.005f, 0));
        foreach (float off in new[] { 6f, 8f })
        {
            a.Decor("Rail", Mesh.Box(Half * 2 + 50, 0.15f, 0.15f), Palette.ConcreteDark, new Vector3(-10, 0.08f, -Half - off));
            a.Decor("Rail", Mesh.Box(0.15f, 0.15f, Half * 2 + 30), Palette.ConcreteDark, new Vector3(-Half - off, 0.08f, 0));
        }
        for (float x = -Half - 20; x < Half + 15; x += 1.5f)
            a.Decor("Sleeper", Mesh.Box(0.4f, 0.08f, 3f), Palette.Trunk, new Vector3(x, 0.04f, -Half - 7));
        for (float z = -Half + 0; z < Half + 5; z += 1.5f)
            a.Decor("Sleeper", Mesh.Box(3f, 0.08f, 0.4f), Palette.Trunk, new Vector3(-Half - 7, 0.04f, z));
        for (int i = 0; i < 4; i++)
        {
            var wagon = a.Decor("Wagon", Mesh.Box(2.6f, 0.5f, 9f), Palette.Rust, new Vector3(-Half - 7, 0.7f, -20 + i * 10f));
            a.Decor("Cargo", Mesh.Box(2.2f, 0.6f, 6f), Palette.Containers[i % 5], new Vector3(0, 0.55f, 0), 0, wagon);
        }
        a.Decor("Verge", Mesh.Box(Half * 2 + 60, 0.03f, 10), Palette.Grass, new Vector3(-20, 0.01f, -Half - 16));
        a.Decor("Verge", Mesh.Box(10, 0.03f, Half * 2 + 30), Palette.Grass, new Vector3(-Half - 16, 0.01f, 0));
    }

    // A low concrete kerb at the water's edge, shells fly over it. A tank would climb 0.6 m, so an invisible barrier
    // on the kerb, which only tanks meet, keeps them out of the water.
    private static void Kerb(ArenaBuilder a, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = new Vector2(d.X, d.Z).Length();
        var kerb = a.Block("Kerb", new Vector3(0.6f, 0.6f, length), Palette.ConcreteDark, (from + to) / 2, Rotations.YawOf(d));
        var barrier = kerb.CreateChild("Barrier");
        barrier.Layer = GameLayers.TankBarrier;
        var box = barrier.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 3f, length);
        box.Center = new Vector3(0, 1.2f, 0);
    }

    private static void Basin(ArenaBuilder a, Vector3 centre, float width, float length)
    {
        var water = a.Decor("Slip", Mesh.Plane(width, length), Palette.WaterDeep, centre + new Vector3(0, 0.04f, 0));
        // The water itself stops tanks, low enough that shells cross it.
        var box = water.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 0.6f, length);
        box.Center = new Vector3(0, 0.3f, 0);
        float w = width / 2 + 0.3f, south = centre.Z - length / 2 - 0.3f;
        Kerb(a, new(centre.X - w, 0, south), new(centre.X + w, 0, south));
        Kerb(a, new(centre.X - w, 0, south), new(centre.X - w, 0, Half));
        Kerb(a, new(centre.X + w, 0, south), new(centre.X + w, 0, Half));
    }

    // A gantry crane: four legs a tank can hide behind, a girder overhead and a boom reaching out over the water.
    private static void Crane(ArenaBuilder a, Vector3 at, float yaw)
    {
        var crane = a.Root.CreateChild("Crane", at, Rotations.FromYaw(yaw));
        foreach (var (x, z) in new[] { (-3f, -2.5f), (3f, -2.5f), (-3f, 2.5f), (3f, 2.5f) })
        {
            var leg = a.Decor("Leg", Mesh.Box(0.9f, 9f, 0.9f), Palette.CraneYellow, new Vector3(x, 4.5f, z), 0, crane);
            leg.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 9f, 0.9f);
            a.Decor("Foot", Mesh.Box(1.4f, 0.5f, 1.4f), Palette.Steel, new Vector3(x, 0.25f, z), 0, crane);
        }
        a.Decor("Girder", Mesh.Box(7.6f, 1f, 1f), Palette.CraneYellow, new Vector3(0, 9.2f, -2.5f), 0, crane);
        a.Decor("Girder", Mesh.Box(7.6f, 1f, 1f), Palette.CraneYellow, new Vector3(0, 9.2f, 2.5f), 0, crane);
        a.Decor("Boom", Mesh.Box(1.4f, 1.2f, 22f), Palette.CraneYellow, new Vector3(0, 10.2f, 6f), 0, crane);
        a.Decor("Cab", Mesh.Box(2f, 1.8f, 2.2f), Palette.Plaster, new Vector3(1.8f, 8.8f, 0), 0, crane);
        a.Decor("Hook", Mesh.Box(0.1f, 5f, 0.1f), Palette.Steel, new Vector3(0, 7.2f, 14f), 0, crane);
        a.Decor("Load", Mesh.Box(2.4f, 2.6f, 6f), Palette.Containers[4], new Vector3(0, 3.4f, 14f), 90, crane);
    }

    private static void Shed(ArenaBuilder a, Vector3 at, Vector3 size, float yaw)
    {
        var shed = a.Block("Shed", size, Palette.ConcreteDark, at, yaw);
        a.Decor("Roof", Mesh.Box(size.X + 0.6f, 0.4f, size.Z + 0.6f), Palette.Steel, new Vector3(0, size.Y / 2 + 0.2f, 0), 0, shed);
        a.Decor("Door", Mesh.Box(size.X * 0.4f, size.Y * 0.6f, 0.1f), Palette.Containers[1], new Vector3(0, -size.Y * 0.2f, size.Z / 2 + 0.03f), 0, shed);
    }

    private static void Drums(ArenaBuilder a, Vector3 at)
    {
        foreach (var (x, z, k) in new[] { (0f, 0f, 0), (0.9f, 0.3f, 3), (0.3f, 0.95f, 0) })
        {
            var d = a.Decor("Drum", Mesh.Cylinder(0.42f, 1.1f, 8), Palette.Containers[k], at + new Vector3(x, 0.55f, z));
            d.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.1f, 0.8f);
        }
    }

    // ---- Quarry -------------------------------------------------------------------------------------------------

    // Gentle ramps: a tank-wide grid probe must not touch the slope ahead of it (radius times slope below a step).
    private const float TerraceHeight = 1.2f;

    private static void BuildQuarry(ArenaBuilder a)
    {
        a.Block("Ground", new Vector3(Half * 2 + 80, 8, Half * 2 + 80), Palette.Dust, new Vector3(0, -8, 0));
        var rnd = new Random(13);
        for (int i = 0; i < 14; i++)
        {
            float x = -Half + 4 + (float)rnd.NextDouble() * (Half * 2 - 8), z = -Half + 4 + (float)rnd.NextDouble() * (Half * 2 - 8);
            a.Decor("Gravel", Mesh.Cylinder(2.5f + (float)rnd.NextDouble() * 4f, 0.02f, 7), i % 2 == 0 ? Palette.DustDark : Palette.Gravel, new Vector3(x, 0.006f, z), (float)rnd.NextDouble() * 360);
        }
        // Tyre tracks of the haul road from the north gap to the crusher.
        a.Decor("Track", Mesh.Plane(5, 40), Palette.DustDark, new Vector3(-22, 0.026f, 4));
        RockWalls(a, rnd);
        // Scrub on the rim beyond the low faces.
        a.Decor("Rim", Mesh.Box(Half * 2 + 60, 0.03f, 30), Palette.Grass, new Vector3(-20, 0.01f, -Half - 20));
        a.Decor("Rim", Mesh.Box(30, 0.03f, Half * 2 + 30), Palette.Grass, new Vector3(-Half - 20, 0.01f, 0));
        for (int i = 0; i < 14; i++)
        {
            float along = -Half - 10 + i * 7f + (float)rnd.NextDouble() * 3;
            a.Decor("Shrub", Mesh.Sphere(0.9f + (float)rnd.NextDouble() * 0.5f, 6), Palette.LeavesDark, new Vector3(along, 0.4f, -Half - 8 - (float)rnd.NextDouble() * 6));
            a.Decor("Shrub", Mesh.Sphere(0.9f + (float)rnd.NextDouble() * 0.5f, 6), Palette.Leaves, new Vector3(-Half - 8 - (float)rnd.NextDouble() * 6, 0.4f, along));
        }

        // The central mesa: up a ramp from the north or the south, a look-out over the whole pit.
        Terrace(a, new Vector3(0, 0, 0), new Vector3(16, TerraceHeight, 12));
        a.Ramp(new(0, 0, -16), new(0, 0, -6), 5, TerraceHeight, Palette.DustDark);
        a.Ramp(new(0, 0, 16), new(0, 0, 6), 5, TerraceHeight, Palette.DustDark);
        a.Rock(new(-5, TerraceHeight, 2), 1.6f, 30, dark: true);
        a.Rock(new(5.5f, TerraceHeight, -2.5f), 1.4f, 200);
        // Side benches cut into the east and west walls, each with one ramp toward the middle.
        Terrace(a, new Vector3(Half - 5, 0, 0), new Vector3(10, TerraceHeight, 16));
        a.Ramp(new(Half - 20, 0, 0), new(Half - 10, 0, 0), 5, TerraceHeight, Palette.DustDark);
        Terrace(a, new Vector3(-Half + 5, 0, 0), new Vector3(10, TerraceHeight, 16));
        a.Ramp(new(-Half + 20, 0, 0), new(-Half + 10, 0, 0), 5, TerraceHeight, Palette.DustDark);

        Excavator(a, new Vector3(14, 0, 18), 200);
        DumpTruck(a, new Vector3(-14, 0, -16), 70);
        Crusher(a, new Vector3(-16, 0, 18));
        Conveyor(a, new Vector3(10, 0, -16), 135);

        // Rock piles and blocks of cut stone for cover between the corners and the middle.
        foreach (var c in new Vector3[] { new(-20, 0, -11), new(21, 0, -10), new(8, 0, -25), new(-8, 0, 25), new(28, 0, -14), new(-28, 0, 14) })
            for (int i = 0; i < 3; i++)
                a.Rock(c + new Vector3((float)rnd.NextDouble() * 4 - 2, 0, (float)rnd.NextDouble() * 4 - 2),
                    1.2f + (float)rnd.NextDouble() * 1.2f, (float)rnd.NextDouble() * 360, dark: i % 2 == 0);
        foreach (var (p, yaw) in new[] { (new Vector3(-8, 0, -20), 20f), (new Vector3(9, 0, 22), -15f), (new Vector3(-26, 0, -12), 80f), (new Vector3(20, 0, 14), 10f) })
            a.Block("CutStone", new Vector3(3.2f, 1.8f, 1.6f), Palette.Stone, p, yaw);
        Pile(a, new Vector3(-8, 0, 14), 3.2f);
        Pile(a, new Vector3(10, 0, -12), 2.6f);
    }

    // Tall stepped rock faces instead of built walls, uneven in height and depth.
    private static void RockWalls(ArenaBuilder a, Random rnd)
    {
        for (int side = 0; side < 4; side++)
            for (float s = -Half - 2; s < Half + 2; s += 6)
            {
                // The south and west faces lie between the camera and the field, so they stay low enough to hide no tank.
                bool near = side == 0 || side == 2;
                float height = near ? 1.6f + (float)rnd.NextDouble() * 0.6f : 4.5f + (float)rnd.NextDouble() * 3f;
                float depth = 3f + (float)rnd.NextDouble() * 2f;
                var color = (int)((s + 40) / 6) % 2 == 0 ? Palette.StoneDark : Palette.Stone;
                float inner = Half + depth / 2;
                var p = side switch
                {
                    0 => new Vector3(s + 3, 0, -inner),
                    1 => new Vector3(s + 3, 0, inner),
                    2 => new Vector3(-inner, 0, s + 3),
                    _ => new Vector3(inner, 0, s + 3),
                };
                var size = side < 2 ? new Vector3(6.2f, height, depth) : new Vector3(depth, height, 6.2f);
                a.Block("RockFace", size, color, p);
                // A lower ledge of another layer of stone at the foot.
                if (near) continue;
                var ledge = side < 2 ? new Vector3(6.2f, 1.2f, depth + 1.4f) : new Vector3(depth + 1.4f, 1.2f, 6.2f);
                a.Decor("Ledge", Mesh.Box(ledge), color == Palette.Stone ? Palette.StoneDark : Palette.Stone, p + new Vector3(0, 0.6f, 0));
            }
    }

    private static void Terrace(ArenaBuilder a, Vector3 at, Vector3 size)
    {
        var t = a.Block("Terrace", size, Palette.Stone, at);
        a.Decor("TerraceTop", Mesh.Box(size.X - 0.4f, 0.04f, size.Z - 0.4f), Palette.Dust, new Vector3(0, size.Y / 2 + 0.02f, 0), 0, t);
    }

    private static void Pile(ArenaBuilder a, Vector3 at, float radius)
    {
        var pile = a.Decor("Pile", Mesh.Frustum(radius, 0.4f, radius * 0.8f, 8), Palette.Gravel, at + new Vector3(0, radius * 0.4f, 0));
        pile.AddComponent<BoxCollider>().Size = new Vector3(radius * 1.4f, radius * 0.8f, radius * 1.4f);
    }

    private static void Excavator(ArenaBuilder a, Vector3 at, float yaw)
    {
        var body = a.Block("Excavator", new Vector3(3.2f, 1.0f, 4.4f), Palette.Steel, at, yaw);
        a.Decor("Track", Mesh.Box(0.8f, 0.9f, 4.6f), Palette.Rust * 0.6f, new Vector3(-1.5f, -0.05f, 0), 0, body);
        a.Decor("Track", Mesh.Box(0.8f, 0.9f, 4.6f), Palette.Rust * 0.6f, new Vector3(1.5f, -0.05f, 0), 0, body);
        var house = a.Decor("House", Mesh.Box(2.8f, 1.6f, 3.0f), Palette.Machine, new Vector3(0, 1.3f, -0.3f), 0, body);
        a.Decor("Cab", Mesh.Box(1.2f, 1.2f, 1.4f), Palette.Plaster, new Vector3(-0.7f, 1.3f, 0.6f), 0, house);
        var boom = a.Decor("Boom", Mesh.Box(0.5f, 0.5f, 4.5f), Palette.Machine, new Vector3(0.5f, 1.8f, 2.8f), 0, house);
        boom.Transform.LocalRotation = Rotations.Euler(-30, 0, 0);
        var stick = a.Decor("Stick", Mesh.Box(0.4f, 0.4f, 3.2f), Palette.Machine, new Vector3(0.5f, 0.3f, 5.8f), 0, house);
        stick.Transform.LocalRotation = Rotations.Euler(50, 0, 0);
        a.Decor("Bucket", Mesh.Box(1.4f, 0.9f, 0.9f), Palette.Steel, new Vector3(0.5f, -1.6f, 6.9f), 0, house);
    }

    private static void DumpTruck(ArenaBuilder a, Vector3 at, float yaw)
    {
        var truck = a.Block("DumpTruck", new Vector3(2.8f, 1.6f, 6f), Palette.Machine, at + new Vector3(0, 0.6f, 0), yaw);
        truck.GetComponent<BoxCollider>()!.Center = new Vector3(0, -0.3f, 0);
        truck.GetComponent<BoxCollider>()!.Size = new Vector3(2.8f, 2.2f, 6f);
        a.Decor("Bed", Mesh.Box(2.9f, 0.8f, 3.8f), Palette.Rust, new Vector3(0, 1.2f, -1f), 0, truck);
        a.Decor("Load", Mesh.Frustum(1.3f, 0.3f, 0.8f, 7), Palette.Gravel, new Vector3(0, 1.6f, -1f), 0, truck);
        a.Decor("Cab", Mesh.Box(2.4f, 1.4f, 1.6f), Palette.Plaster, new Vector3(0, 1.5f, 2f), 0, truck);
        foreach (var (x, z) in new[] { (-1.5f, 2f), (1.5f, 2f), (-1.5f, -1.8f), (1.5f, -1.8f) })
        {
            var w = a.Decor("Wheel", Mesh.Cylinder(0.7f, 0.6f, 8), Palette.Steel * 0.5f, new Vector3(x, -0.8f, z), 0, truck);
            w.Transform.LocalRotation = Rotations.Euler(0, 0, 90);
        }
    }

    private static void Crusher(ArenaBuilder a, Vector3 at)
    {
        var c = a.Block("Crusher", new Vector3(5, 3.4f, 5), Palette.Rust, at);
        a.Decor("Hopper", Mesh.Frustum(1.6f, 2.8f, 1.8f, 4), Palette.Machine, new Vector3(0, 2.6f, 0), 45, c);
        a.Decor("Stack", Mesh.Cylinder(0.4f, 3f, 8), Palette.Steel, new Vector3(1.8f, 3f, -1.8f), 0, c);
    }

    // A belt on trestles; the pile it feeds lies under its high end.
    private static void Conveyor(ArenaBuilder a, Vector3 at, float yaw)
    {
        var root = a.Root.CreateChild("Conveyor", at, Rotations.FromYaw(yaw));
        var belt = a.Decor("Belt", Mesh.Box(1.2f, 0.4f, 12f), Palette.Steel, new Vector3(0, 3.2f, 0), 0, root);
        belt.Transform.LocalRotation = Rotations.Euler(-18, 0, 0);
        foreach (float z in new[] { -4f, 0f, 4f })
        {
            float h = 3.2f + z * MathF.Tan(18 * MathF.PI / 180) - 0.2f;
            var leg = a.Decor("Trestle", Mesh.Box(0.5f, h, 0.5f), Palette.Machine, new Vector3(0, h / 2, z), 0, root);
            leg.AddComponent<BoxCollider>().Size = new Vector3(0.5f, h, 0.5f);
        }
        Pile(a, Vector3.Transform(new Vector3(0, 0, 7.5f), Rotations.FromYaw(yaw)) + at, 2.8f);
    }
}
