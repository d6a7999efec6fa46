using System.Numerics;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;
using Zerin.Platform.Rendering;

namespace Zerin.Content.Online;

/// <summary>
/// The capture-the-flag arenas, two teams at opposite ends. Each base holds a spawn box, the team's flag spot and its
/// capture zone. Between them a short route lies open and a longer one runs under cover, so taking the enemy flag
/// home is a choice between speed and safety; health lies on the covered routes and the shield on the open one.
/// "CTF_Canyon": a red-rock desert canyon along west–east, a dry riverbed straight down the middle, winding gullies
/// between mesas north and south. "CTF_Frost": a snowy valley north–south cut by a frozen river, crossed by one bare
/// bridge in the middle and by two fords far out in the pine woods.
/// </summary>
internal static class CtfArenas
{
    public const string Canyon = "CTF_Canyon";
    public const string Frost = "CTF_Frost";

    /// <summary>Scene identities of the arenas' spawners: the flags first, then the power-ups.</summary>
    public const int FlagView = 100, PowerupView = 110;

    public const float SpawnBox = 8f;

    /// <summary>What a capture arena tells its builder about each team's base.</summary>
    private readonly record struct Base(Vector3 Spawn, float Yaw, Vector3 Flag, Vector3 Zone);

    public static SceneDefinition[] Definitions =>
    [
        new(Canyon, SceneNames.PathOf(Canyon), engine => Build(engine, CanyonSky, BuildCanyon, CanyonBases, CanyonPowerups, new Vector2(CanyonHalfX, CanyonHalfZ))),
        new(Frost, SceneNames.PathOf(Frost), engine => Build(engine, FrostSky, BuildFrost, FrostBases, FrostPowerups, new Vector2(FrostHalfX, FrostHalfZ))),
    ];

    private static void Build(Engine engine, Color sky, Action<ArenaBuilder> layout, Base[] bases, (bool Health, Vector3 At)[] powerups, Vector2 half)
    {
        OnlineArenas.Common(engine, sky);
        var a = new ArenaBuilder();
        layout(a);
        var teams = new List<MatchTeam>();
        for (int i = 0; i < bases.Length; i++)
            teams.Add(new MatchTeam(OnlineArenas.Teams[i].Name, OnlineArenas.Teams[i].Color, OnlineArenas.SpawnArea(i, bases[i].Spawn, bases[i].Yaw, SpawnBox)));
        var hud = MatchHud.Build(teams, GameMode.CTF);
        var templates = new PickupTemplates();
        var flags = new List<ObjectSpawner>();
        for (int i = 0; i < bases.Length; i++)
        {
            var color = OnlineArenas.Teams[i].Color;
            OnlineArenas.SpawnPad(a, i, bases[i].Spawn, color, SpawnBox);
            var flag = PickupTemplates.Spawner("FlagSpot" + i, FlagView + i, templates.Flag(i, Color.Lerp(color, Color.White, 0.25f)), bases[i].Flag,
                PickupTemplates.FlagReturn);
            FlagStand(a, bases[i].Flag, color);
            flags.Add(flag);
            PickupTemplates.Zone(i, color, bases[i].Zone, flag);
        }
        hud.AddFlagStatus(flags);
        OnlineArenas.AddPowerups(templates, powerups, PowerupView);
        NavigationSystem.Of(engine).Settings = new NavGridSettings
        {
            Area = new Bounds(new Vector3(-half.X, -0.5f, -half.Y), new Vector3(half.X, 3f, half.Y)),
            AgentRadius = TankBody.Radius,
            AgentHeight = 2f,
            LayerMask = PhysicsLayers.Mask(PhysicsLayers.Default),
        };
    }

    // A round plinth in the team's colour around the flag's spot: where the flag stands when it is home.
    private static void FlagStand(ArenaBuilder a, Vector3 at, Color color)
    {
        a.Decor("FlagStand", Mesh.Cylinder(2.2f, 0.04f, 16), Color.Lerp(color, Color.White, 0.35f), at + new Vector3(0, 0.02f, 0));
        a.Decor("FlagRing", Mesh.Cylinder(2.6f, 0.03f, 16), color * 0.7f, at + new Vector3(0, 0.015f, 0));
    }

    // ---- Canyon -------------------------------------------------------------------------------------------------

    private const float CanyonHalfX = 46f, CanyonHalfZ = 26f;

    private static readonly Color CanyonSky = new(0.78f, 0.74f, 0.66f);
    private static readonly Color Sand = new(0.86f, 0.68f, 0.47f);
    private static readonly Color SandDark = new(0.78f, 0.58f, 0.40f);
    private static readonly Color Riverbed = new(0.92f, 0.84f, 0.68f);
    private static readonly Color Sandstone = new(0.76f, 0.40f, 0.25f);
    private static readonly Color SandstoneDark = new(0.60f, 0.30f, 0.20f);
    private static readonly Color SandstoneLight = new(0.86f, 0.55f, 0.35f);
    private static readonly Color Cactus = new(0.36f, 0.55f, 0.32f);
    private static readonly Color Adobe = new(0.82f, 0.62f, 0.45f);
    private static readonly Color Canvas = new(0.70f, 0.56f, 0.42f);

    // Team 0 in the west, team 1 the same turned half round about the middle, so neither side is favoured.
    private static readonly Base[] CanyonBases =
    [
        new(new(-38, 0, -14), 90, new(-39, 0, 13), new(-35, 0, 0)),
        new(new(38, 0, 14), 270, new(39, 0, -13), new(35, 0, 0)),
    ];

    private static readonly (bool Health, Vector3 At)[] CanyonPowerups =
    [
        (true, new(0, 0, 18)), (true, new(0, 0, -18)), (false, new(0, 0, 0)),
    ];

    private static void BuildCanyon(ArenaBuilder a)
    {
        a.Block("Ground", new Vector3(CanyonHalfX * 2 + 80, 8, CanyonHalfZ * 2 + 80), Sand, new Vector3(0, -8, 0));
        var rnd = new Random(29);
        for (int i = 0; i < 18; i++)
        {
            float x = -CanyonHalfX + 4 + (float)rnd.NextDouble() * (CanyonHalfX * 2 - 8), z = -CanyonHalfZ + 3 + (float)rnd.NextDouble() * (CanyonHalfZ * 2 - 6);
            a.Decor("Drift", Mesh.Cylinder(2f + (float)rnd.NextDouble() * 3.5f, 0.02f, 7), SandDark, new Vector3(x, 0.01f, z), (float)rnd.NextDouble() * 360);
        }
        // The open route: a pale dry riverbed straight from base to base, with nothing to hide behind.
        a.Decor("Riverbed", Mesh.Box(60, 0.02f, 8), Riverbed, new Vector3(0, 0.02f, 0));
        for (int i = 0; i < 9; i++)
            a.Decor("Pebbles", Mesh.Cylinder(0.7f + (float)rnd.NextDouble(), 0.03f, 6), SandDark, new Vector3(-26 + i * 6.5f, 0.03f, (float)rnd.NextDouble() * 5 - 2.5f));

        // Ridges along both banks, broken in the middle and near the bases so tanks can change routes.
        foreach (float side in new[] { 1f, -1f })
        {
            bool near = side < 0;
            float height = near ? 1.8f : 3.2f;
            foreach (var (from, to) in new[] { (-24f, -5f), (5f, 24f) })
                Ridge(a, new Vector3(from, 0, side * 7f), new Vector3(to, 0, side * 7f), height, rnd);
        }
        // The covered routes bend round two spurs each (turned half round in the south), so they are the long way.
        CanyonSpur(a, new Vector3(-13, 0, 8), new Vector3(-13, 0, 18), 4.5f, rnd);
        CanyonSpur(a, new Vector3(13, 0, 15), new Vector3(13, 0, 26), 4.5f, rnd);
        CanyonSpur(a, new Vector3(13, 0, -8), new Vector3(13, 0, -18), 1.8f, rnd);
        CanyonSpur(a, new Vector3(-13, 0, -15), new Vector3(-13, 0, -26), 1.8f, rnd);
        // Mesas and pillars in the gullies for cover.
        Mesa(a, new Vector3(-26, 0, 18), new Vector3(6, 5.5f, 5));
        Mesa(a, new Vector3(26, 0, -18), new Vector3(6, 1.8f, 5));
        Mesa(a, new Vector3(7, 0, 23.5f), new Vector3(5, 4.5f, 3.5f));
        Mesa(a, new Vector3(-7, 0, -23.5f), new Vector3(5, 1.8f, 3.5f));
        foreach (var p in new Vector3[] { new(-6, 0, 13), new(6, 0, -13), new(22, 0, 12), new(-22, 0, -12), new(-30, 0, 9), new(30, 0, -9) })
            a.Rock(p, 1.4f + (float)rnd.NextDouble() * 0.6f, (float)rnd.NextDouble() * 360, dark: rnd.NextDouble() < 0.5);

        CanyonWalls(a, rnd);
        for (int i = 0; i < 2; i++)
        {
            float s = i == 0 ? 1 : -1;
            Outpost(a, new Vector3(-s * 42, 0, 0), s);
        }
        foreach (var p in new Vector3[] { new(-18, 0, 21), new(18, 0, -21), new(8, 0, 11), new(-8, 0, -11), new(-40, 0, 22), new(40, 0, -22), new(-28, 0, -22), new(28, 0, 22) })
            CactusAt(a, p, (float)rnd.NextDouble() * 360);
        for (int i = 0; i < 14; i++)
        {
            float x = -CanyonHalfX + 3 + (float)rnd.NextDouble() * (CanyonHalfX * 2 - 6), z = rnd.NextDouble() < 0.5 ? 10 + (float)rnd.NextDouble() * 12 : -10 - (float)rnd.NextDouble() * 12;
            a.Decor("Scrub", Mesh.Sphere(0.45f + (float)rnd.NextDouble() * 0.3f, 5), Cactus * 0.8f, new Vector3(x, 0.25f, z));
        }
    }

    // A row of rock blocks of uneven height from one point to another.
    private static void Ridge(ArenaBuilder a, Vector3 from, Vector3 to, float height, Random rnd)
    {
        var d = to - from;
        int n = Math.Max(1, (int)(d.Length() / 3.2f));
        for (int i = 0; i < n; i++)
        {
            var p = from + d * ((i + 0.5f) / n);
            float h = height * (0.85f + 0.3f * (float)rnd.NextDouble());
            var color = i % 3 == 0 ? SandstoneDark : Sandstone;
            var block = a.Block("Ridge", new Vector3(d.Length() / n + 0.3f, h, 2.2f + (float)rnd.NextDouble() * 0.8f), color, p, Rotations.YawOf(d) - 90);
            // A paler band of rock near the top, the strata of the canyon.
            a.Decor("Stratum", Mesh.Box(d.Length() / n + 0.35f, 0.3f, 2.3f), SandstoneLight, new Vector3(0, h / 2 - 0.5f, 0), 0, block);
        }
    }

    private static void CanyonSpur(ArenaBuilder a, Vector3 from, Vector3 to, float height, Random rnd) => Ridge(a, from, to, height, rnd);

    private static void Mesa(ArenaBuilder a, Vector3 at, Vector3 size)
    {
        var m = a.Block("Mesa", size, Sandstone, at);
        a.Decor("MesaBand", Mesh.Box(size.X + 0.1f, size.Y * 0.18f, size.Z + 0.1f), SandstoneLight, new Vector3(0, size.Y * 0.15f, 0), 0, m);
        a.Decor("MesaTop", Mesh.Box(size.X + 0.6f, 0.35f, size.Z + 0.6f), SandstoneDark, new Vector3(0, size.Y / 2 + 0.17f, 0), 0, m);
    }

    // Cliffs: tall in the north and east, low in the south and west where they stand between the camera and the field.
    private static void CanyonWalls(ArenaBuilder a, Random rnd)
    {
        for (float x = -CanyonHalfX - 2; x < CanyonHalfX + 2; x += 6)
        {
            float tall = 5f + (float)rnd.NextDouble() * 3f, low = 1.4f + (float)rnd.NextDouble() * 0.4f;
            var north = a.Block("Cliff", new Vector3(6.3f, tall, 4), x % 12 == 0 ? Sandstone : SandstoneDark, new Vector3(x + 3, 0, CanyonHalfZ + 2));
            a.Decor("Stratum", Mesh.Box(6.35f, 0.5f, 4.05f), SandstoneLight, new Vector3(0, tall * 0.2f, 0), 0, north);
            a.Block("Bank", new Vector3(6.3f, low, 3), SandstoneDark, new Vector3(x + 3, 0, -CanyonHalfZ - 1.5f));
        }
        for (float z = -CanyonHalfZ; z < CanyonHalfZ; z += 6)
        {
            float tall = 5f + (float)rnd.NextDouble() * 3f;
            a.Block("Cliff", new Vector3(4, tall, 6.3f), z % 12 == 0 ? Sandstone : SandstoneDark, new Vector3(CanyonHalfX + 2, 0, z + 3));
            a.Block("Bank", new Vector3(3, 1.5f, 6.3f), SandstoneDark, new Vector3(-CanyonHalfX - 1.5f, 0, z + 3));
        }
        // Desert beyond the low banks.
        a.Decor("Dunes", Mesh.Box(CanyonHalfX * 2 + 60, 0.03f, 30), SandDark, new Vector3(-10, 0.01f, -CanyonHalfZ - 18));
        a.Decor("Dunes", Mesh.Box(30, 0.03f, CanyonHalfZ * 2 + 30), SandDark, new Vector3(-CanyonHalfX - 18, 0.01f, 0));
    }

    // A team's outpost at its end: adobe walls behind the base with a striped awning.
    private static void Outpost(ArenaBuilder a, Vector3 at, float side)
    {
        var wall = a.Block("Adobe", new Vector3(1.4f, 2f, 12), Adobe, at + new Vector3(-side * 1.5f, 0, side * 14));
        a.Decor("AdobeCap", Mesh.Box(1.7f, 0.25f, 12.3f), SandstoneLight, new Vector3(0, 1.1f, 0), 0, wall);
        var hut = a.Block("Hut", new Vector3(4, 2.6f, 4), Adobe, at + new Vector3(side * 1, 0, -side * 20));
        a.Decor("Awning", Mesh.Box(5, 0.15f, 5), Canvas, new Vector3(0, 1.45f, 0), 0, hut);
        a.Crate(at + new Vector3(side * 4, 0, -side * 8), 1.3f, 20);
        a.Crate(at + new Vector3(side * 5.5f, 0, -side * 9), 1.0f, -15);
    }

    private static void CactusAt(ArenaBuilder a, Vector3 at, float yaw)
    {
        var trunk = a.Decor("Cactus", Mesh.Cylinder(0.35f, 2.6f, 8), Cactus, at + new Vector3(0, 1.3f, 0), yaw);
        trunk.AddComponent<BoxCollider>().Size = new Vector3(0.7f, 2.6f, 0.7f);
        a.Decor("Arm", Mesh.Cylinder(0.22f, 1.0f, 6), Cactus, new Vector3(0.6f, 0.3f, 0), 0, trunk);
        a.Decor("Arm", Mesh.Box(0.6f, 0.3f, 0.3f), Cactus, new Vector3(0.3f, -0.1f, 0), 0, trunk);
        a.Decor("Arm", Mesh.Cylinder(0.2f, 0.8f, 6), Cactus, new Vector3(-0.55f, 0.1f, 0), 0, trunk);
        a.Decor("Arm", Mesh.Box(0.5f, 0.28f, 0.28f), Cactus, new Vector3(-0.28f, -0.25f, 0), 0, trunk);
    }

    // ---- Frost --------------------------------------------------------------------------------------------------

    private const float FrostHalfX = 32f, FrostHalfZ = 44f;

    private static readonly Color FrostSky = new(0.80f, 0.86f, 0.92f);
    private static readonly Color Snow = new(0.93f, 0.95f, 0.98f);
    private static readonly Color SnowShade = new(0.82f, 0.87f, 0.94f);
    private static readonly Color Ice = new(0.62f, 0.80f, 0.90f);
    private static readonly Color IceDeep = new(0.48f, 0.68f, 0.82f);
    private static readonly Color Granite = new(0.55f, 0.58f, 0.63f);
    private static readonly Color GraniteDark = new(0.42f, 0.45f, 0.51f);
    private static readonly Color Pine = new(0.20f, 0.40f, 0.32f);
    private static readonly Color PineDark = new(0.14f, 0.31f, 0.26f);
    private static readonly Color Timber = new(0.50f, 0.34f, 0.22f);
    private static readonly Color TimberDark = new(0.36f, 0.24f, 0.16f);

    /// <summary>The river's banks (z) and the fords' spans (x) across it.</summary>
    private const float RiverHalf = 4f, FordInner = 19f, FordOuter = 27f, BridgeHalf = 4f;

    private static readonly Base[] FrostBases =
    [
        new(new(12, 0, -36), 0, new(-12, 0, -37), new(0, 0, -29)),
        new(new(-12, 0, 36), 180, new(12, 0, 37), new(0, 0, 29)),
    ];

    private static readonly (bool Health, Vector3 At)[] FrostPowerups =
    [
        (true, new(-23, 0, 9)), (true, new(23, 0, -9)), (false, new(0, 0, 0)),
    ];

    private static void BuildFrost(ArenaBuilder a)
    {
        a.Block("Ground", new Vector3(FrostHalfX * 2 + 80, 8, FrostHalfZ * 2 + 80), Snow, new Vector3(0, -8, 0));
        var rnd = new Random(41);
        for (int i = 0; i < 16; i++)
        {
            float x = -FrostHalfX + 3 + (float)rnd.NextDouble() * (FrostHalfX * 2 - 6), z = -FrostHalfZ + 3 + (float)rnd.NextDouble() * (FrostHalfZ * 2 - 6);
            a.Decor("Drift", Mesh.Cylinder(2f + (float)rnd.NextDouble() * 4f, 0.02f, 8), SnowShade, new Vector3(x, 0.01f, z), (float)rnd.NextDouble() * 360);
        }
        FrozenRiver(a);
        Bridge(a);
        // Pine woods round both fords: the covered way across, far out to the sides.
        foreach (float s in new[] { -1f, 1f })
        {
            for (int i = 0; i < 16; i++)
            {
                float x = s * (14 + (float)rnd.NextDouble() * 16);
                float z = (6 + (float)rnd.NextDouble() * 16) * (rnd.NextDouble() < 0.5 ? 1 : -1);
                // Keep the track to each ford clear.
                if (MathF.Abs(MathF.Abs(x) - (FordInner + FordOuter) / 2) < 3.5f) continue;
                PineAt(a, new Vector3(x, 0, z), 0.9f + (float)rnd.NextDouble() * 0.5f, s * z > 0 ? 1.2f : 3f);
            }
            a.Rock(new Vector3(s * 17, 0, s * 12), 1.8f, 40, dark: true);
            a.Rock(new Vector3(-s * 29, 0, s * 17), 1.5f, 120);
        }
        // The open middle: a few low snow-covered boulders, nothing that hides a tank for long.
        foreach (var p in new Vector3[] { new(-7, 0, 14), new(7, 0, -14), new(5, 0, 20), new(-5, 0, -20) })
            Boulder(a, p, 1.1f);
        FrostWalls(a, rnd);
        Lodge(a, new Vector3(-2, 0, -41), 0);
        Lodge(a, new Vector3(2, 0, 41), 180);
        foreach (float s in new[] { -1f, 1f })
        {
            // Log barricades in front of each base, cover for its defenders.
            a.Block("Logs", new Vector3(6, 1.3f, 1.2f), Timber, new Vector3(s * 7, 0, s * 22), 0);
            a.Block("Logs", new Vector3(6, 1.3f, 1.2f), TimberDark, new Vector3(-s * 14, 0, s * 26), 20);
        }
    }

    // Ice that stops tanks (shells fly over it), split where the fords and the bridge cross.
    private static void FrozenRiver(ArenaBuilder a)
    {
        a.Decor("River", Mesh.Plane(FrostHalfX * 2 + 80, RiverHalf * 2), Ice, new Vector3(0, 0.03f, 0));
        float[] edges = [-FrostHalfX - 40, -FordOuter, -FordInner, -BridgeHalf, BridgeHalf, FordInner, FordOuter, FrostHalfX + 40];
        for (int i = 0; i + 1 < edges.Length; i += 2)
        {
            float from = edges[i], to = edges[i + 1], mid = (from + to) / 2;
            var ice = a.Decor("Ice", Mesh.Plane(to - from, RiverHalf * 2 - 1f), IceDeep, new Vector3(mid, 0.04f, 0));
            var box = ice.AddComponent<BoxCollider>();
            box.Size = new Vector3(to - from, 0.6f, RiverHalf * 2);
            box.Center = new Vector3(0, 0.3f, 0);
            // Snow banks along both shores.
            foreach (float z in new[] { -RiverHalf - 0.3f, RiverHalf + 0.3f })
                a.Decor("Bank", Mesh.Box(to - from, 0.25f, 0.8f), SnowShade, new Vector3(mid, 0.12f, z));
        }
        // The fords: trampled grey slush over the ice.
        foreach (float s in new[] { -1f, 1f })
            a.Decor("Ford", Mesh.Plane(FordOuter - FordInner, RiverHalf * 2 + 2), new Color(0.70f, 0.74f, 0.78f), new Vector3(s * (FordInner + FordOuter) / 2, 0.05f, 0));
    }

    private static void Bridge(ArenaBuilder a)
    {
        a.Decor("Deck", Mesh.Box(BridgeHalf * 2, 0.1f, RiverHalf * 2 + 3), Timber, new Vector3(0, 0.06f, 0));
        for (float z = -RiverHalf - 1; z <= RiverHalf + 1; z += 1f)
            a.Decor("Plank", Mesh.Box(BridgeHalf * 2 + 0.2f, 0.04f, 0.35f), TimberDark, new Vector3(0, 0.12f, z));
        foreach (float x in new[] { -BridgeHalf - 0.2f, BridgeHalf + 0.2f })
        {
            a.Block("Rail", new Vector3(0.3f, 0.9f, RiverHalf * 2 + 3), Timber, new Vector3(x, 0, 0));
            foreach (float z in new[] { -RiverHalf - 1.5f, RiverHalf + 1.5f })
                a.Decor("Post", Mesh.Box(0.5f, 1.4f, 0.5f), TimberDark, new Vector3(x, 0.7f, z));
        }
    }

    private static void PineAt(ArenaBuilder a, Vector3 at, float scale, float snowCap)
    {
        var trunk = a.Decor("Pine", Mesh.Cylinder(0.28f * scale, 1.4f * scale, 6), TimberDark, at + new Vector3(0, 0.7f * scale, 0));
        trunk.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.4f, 0.8f) * scale;
        a.Decor("Needles", Mesh.Frustum(1.7f * scale, 0.5f * scale, 1.8f * scale, 7), Pine, new Vector3(0, 1.5f * scale, 0), 0, trunk);
        a.Decor("Needles", Mesh.Frustum(1.3f * scale, 0.2f * scale, 1.7f * scale, 7), PineDark, new Vector3(0, 2.7f * scale, 0), 20, trunk);
        a.Decor("Snow", Mesh.Frustum(0.55f * scale, 0f, 0.8f * scale * snowCap / 2, 7), Snow, new Vector3(0, 3.7f * scale, 0), 10, trunk);
    }

    private static void Boulder(ArenaBuilder a, Vector3 at, float radius)
    {
        var rock = a.Rock(at, radius, at.X * 17, dark: true);
        rock.GetComponent<MeshRenderer>()!.SharedMaterial = a.MaterialOf(GraniteDark);
        a.Decor("SnowCap", Mesh.Sphere(radius * 0.75f, 6), Snow, new Vector3(0, radius * 0.55f, 0), 0, rock);
    }

    // Granite faces: tall in the north and east, low snowbanks in the south and west where they face the camera.
    private static void FrostWalls(ArenaBuilder a, Random rnd)
    {
        for (float x = -FrostHalfX - 2; x < FrostHalfX + 2; x += 6)
        {
            float tall = 5f + (float)rnd.NextDouble() * 3.5f;
            var face = a.Block("Face", new Vector3(6.3f, tall, 4), x % 12 == 0 ? Granite : GraniteDark, new Vector3(x + 3, 0, FrostHalfZ + 2));
            a.Decor("SnowLedge", Mesh.Box(6.4f, 0.35f, 4.1f), Snow, new Vector3(0, tall / 2 + 0.1f, 0), 0, face);
            a.Block("Snowbank", new Vector3(6.3f, 1.5f, 3), SnowShade, new Vector3(x + 3, 0, -FrostHalfZ - 1.5f));
        }
        for (float z = -FrostHalfZ; z < FrostHalfZ; z += 6)
        {
            float tall = 5f + (float)rnd.NextDouble() * 3.5f;
            var face = a.Block("Face", new Vector3(4, tall, 6.3f), z % 12 == 0 ? Granite : GraniteDark, new Vector3(FrostHalfX + 2, 0, z + 3));
            a.Decor("SnowLedge", Mesh.Box(4.1f, 0.35f, 6.4f), Snow, new Vector3(0, tall / 2 + 0.1f, 0), 0, face);
            a.Block("Snowbank", new Vector3(3, 1.5f, 6.3f), SnowShade, new Vector3(-FrostHalfX - 1.5f, 0, z + 3));
        }
        a.Decor("Field", Mesh.Box(FrostHalfX * 2 + 60, 0.03f, 30), SnowShade, new Vector3(-10, 0.01f, -FrostHalfZ - 18));
        a.Decor("Field", Mesh.Box(30, 0.03f, FrostHalfZ * 2 + 30), SnowShade, new Vector3(-FrostHalfX - 18, 0.01f, 0));
    }

    // A log lodge at the back of a base, its roof heavy with snow.
    private static void Lodge(ArenaBuilder a, Vector3 at, float yaw)
    {
        var lodge = a.Block("Lodge", new Vector3(9, 2.8f, 4), Timber, at, yaw);
        for (int i = 0; i < 4; i++)
            a.Decor("Log", Mesh.Box(9.1f, 0.12f, 4.05f), TimberDark, new Vector3(0, -1.1f + i * 0.7f, 0), 0, lodge);
        a.Decor("Roof", Mesh.Box(10, 0.5f, 5), Snow, new Vector3(0, 1.65f, 0), 0, lodge);
        a.Decor("Chimney", Mesh.Box(0.8f, 1.4f, 0.8f), Granite, new Vector3(3, 2.4f, 0), 0, lodge);
    }
}
