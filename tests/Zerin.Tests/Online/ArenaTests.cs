/*
 * Loads the online arenas and checks them through what the engine makes of them: colliders, the
 * baked navigation grid, the teams' spawns and moving tanks. Most tests call Load, which starts a
 * headless host in one arena and steps it until the grid can be baked, and then query the grid or
 * drive a physical tank with StraightDrive. The camera test instead joins two clients over an
 * in-memory network harness. The host and the harness are kept in fields so that Dispose can
 * release whichever one a test created.
 */
using System.Numerics;
using Zerin.Content.Online;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Navigation;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.Platform.Physics;
using Zerin.TestSupport.Net;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>The two team-deathmatch arenas as built: their teams, spawn boxes, grid, and the camera on the local tank.</summary>
public sealed class ArenaTests : IDisposable
{
    public static readonly TheoryData<string> Deathmatch = new() { OnlineArenas.Harbour, OnlineArenas.Quarry };

    /// <summary>
    /// Filled by the log handler that Load attaches; a test that wants a clean start asserts that
    /// it is empty.
    /// </summary>
    private readonly List<string> _problems = new();
    private HeadlessHost? _host;
    private NetHarness? _net;

    public void Dispose()
    {
        _host?.Dispose();
        _net?.Dispose();
    }

    /// <summary>
    /// Stores the new host in the field without releasing an earlier one, so a test that loads
    /// twice must dispose the first host itself.
    /// </summary>
    private Engine Load(string arena)
    {
        _host = new HeadlessHost(new BuildList([.. OnlineArenas.All]), new HostOptions { StartScene = arena, LogToStandardError = false },
            e => e.Log.Written += entry =>
            {
                // Messages with the "audio:" prefix are left out, so that they do not fail a test
                // about the layout.
                if (entry.Level >= LogLevel.Warning && !entry.Message.StartsWith("audio:", StringComparison.Ordinal)) _problems.Add(entry.Message);
            });
        // A few frames, so that every static collider stands before the grid is baked.
        _host.Step(3);
        return _host.Engine;
    }

    private static Bounds SpawnBox(SceneObject spawn) => spawn.GetComponent<BoxCollider>()!.Bounds;

    [Theory]
    [MemberData(nameof(Deathmatch))]
    public void FourNamedTeamsInTheirOwnColoursEachWithARespawnTriggerBoxOnTheGroundFarFromTheOthers(string arena)
    {
        var e = Load(arena);
        // Covers what was logged during loading and the first three frames.
        Assert.Empty(_problems);
        var teams = SessionWorld.TeamsOf(e);
        Assert.Equal(4, teams.spawns.Count);
        Assert.Equal(4, teams.colors.Distinct().Count());
        // Empty names are dropped before counting, so a single unnamed team already brings the
        // count down to 3.
        Assert.Equal(4, teams.names.Where(n => n.Length > 0).Distinct().Count());
        for (int i = 0; i < 4; i++)
        {
            var spawn = teams.spawns[i];
            // The manager's team index and the position in the spawn list must agree, since other
            // code asks for a spawn by team number.
            Assert.Same(spawn, e.FindObjectOfType<MultGameManager>()!.GetTeamSpawn(i));
            var box = spawn.GetComponent<BoxCollider>();
            // The pattern is also false for null, so a missing box and a solid one both end in
            // this message.
            Assert.True(box is { IsTrigger: true }, $"team {i}'s spawn has no trigger box");
            var b = SpawnBox(spawn);
            // The respawn height is that of the box object: the ground.
            Assert.Equal(0f, spawn.Transform.Position.Y);
            Assert.InRange(b.Size.X, 6f, 12f);
            Assert.InRange(b.Size.Z, 6f, 12f);
            // The point is lifted half a unit off the ground, so that the result does not hang on
            // where exactly the box's lower face lies.
            Assert.True(b.Contains(spawn.Transform.Position + new Vector3(0, 0.5f, 0)), $"team {i}'s first spawn point lies outside its box");
            // Comparing only with earlier teams covers each pair once: 0 + 1 + 2 + 3 = 6 pairs.
            for (int j = 0; j < i; j++)
            {
                // Measured between box centres in the ground plane. With boxes at most 12 wide, 40
                // units still leave 28 between two boxes lined up along an axis.
                float apart = Vector2.Distance(new(b.Center.X, b.Center.Z), new(SpawnBox(teams.spawns[j]).Center.X, SpawnBox(teams.spawns[j]).Center.Z));
                Assert.True(apart >= 40f, $"teams {j} and {i} start only {apart:0.#} apart");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Deathmatch))]
    public void EverySpawnBoxIsClearOfSolidsAndAllWalkableAndEverySpawnReachesEveryOther(string arena)
    {
        var e = Load(arena);
        var teams = SessionWorld.TeamsOf(e);
        var grid = NavigationSystem.Of(e).Grid;
        // Static obstacles only: triggers block nobody, and colliders on a rigid body can move
        // away.
        var solids = e.FindObjectsOfType<Collider>().Where(c => !c.IsTrigger && c.AttachedRigidBody == null).ToList();
        // Without any solids the clearance check below would pass for every box without testing
        // anything.
        Assert.NotEmpty(solids);
        var regions = new List<int>();
        foreach (var spawn in teams.spawns)
        {
            var b = SpawnBox(spawn);
            // Above the ground's top face, widened by a tank's radius: nothing solid may stand there.
            var clearance = new Bounds(new Vector3(b.Min.X - TankBody.Radius, 0.05f, b.Min.Z - TankBody.Radius),
                new Vector3(b.Max.X + TankBody.Radius, b.Max.Y, b.Max.Z + TankBody.Radius));
            // Compares bounding boxes, so a solid may count as in the way although its actual
            // shape stops short. The list goes into the message, with name and extent, to show
            // what to move.
            var inTheWay = solids.Where(c => c.Bounds.Intersects(clearance)).Select(c => $"{c.SceneObject.Name} {c.Bounds.Min}-{c.Bounds.Max}").ToList();
            Assert.True(inTheWay.Count == 0, $"{spawn.Name}'s box is crowded by {string.Join(", ", inTheWay)}");

            // The cells of the two opposite corners, both included in the loops below, so cells
            // that the box covers only in part are checked as well.
            var (x0, z0) = grid.CellOf(b.Min);
            var (x1, z1) = grid.CellOf(b.Max);
            // The first cell sets the region for the box; any other cell in a different region
            // means that a barrier cuts through it.
            var region = grid.RegionAt(x0, z0);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    Assert.True(grid.IsWalkable(x, z), $"{spawn.Name}'s box has an unwalkable cell at {grid.CellCenter(x, z)}");
                    Assert.Equal(region, grid.RegionAt(x, z));
                }
            regions.Add(region);
        }
        // One region holds all four boxes, and the path finder finds a way from each to each that ends in the box.
        Assert.Single(regions.Distinct());
        // One list serves all the searches, so its last entry must be read before the next call to
        // FindPath.
        var corners = new List<Vector3>();
        foreach (var from in teams.spawns)
            foreach (var to in teams.spawns)
            {
                // Only a spawn paired with itself is skipped. Both directions of each pair are
                // searched, which makes 4 * 3 = 12 paths.
                if (from == to) continue;
                Assert.True(grid.FindPath(from.Transform.Position, to.Transform.Position, corners), $"no path from {from.Name} to {to.Name}");
                var end = corners[^1];
                // Ending less than one cell's width from the spawn counts as arriving.
                Assert.True(Vector2.Distance(new(end.X, end.Z), new(to.Transform.Position.X, to.Transform.Position.Z)) < grid.CellSize,
                    $"the path from {from.Name} to {to.Name} stops at {end}");
            }
    }

    /// <summary>
    /// The points are the middle of the field and two spots 5 units inside its left and right
    /// edges.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(OnlineArenas.Half - 5, 0f)]
    [InlineData(-OnlineArenas.Half + 5, 0f)]
    public void EveryQuarryTerraceIsRaisedAndReachedUpItsRamp(float x, float z)
    {
        var e = Load(OnlineArenas.Quarry);
        var grid = NavigationSystem.Of(e).Grid;
        var (cx, cz) = grid.CellOf(new Vector3(x, 0, z));
        Assert.True(grid.IsWalkable(cx, cz), $"the terrace top at {x}, {z} is not walkable");
        // The ground at the spawns lies at 0, so at least 1 means a raised top and not the floor
        // beside it.
        Assert.InRange(grid.HeightAt(cx, cz), 1f, 2f);
        // One spawn is enough, because another test holds that all four share a region. The same
        // region for the terrace proves a way up: a walkable top without a ramp would be a region
        // of its own.
        var spawn = SessionWorld.TeamsOf(e).spawns[0].Transform.Position;
        var (sx, sz) = grid.CellOf(spawn);
        Assert.Equal(grid.RegionAt(sx, sz), grid.RegionAt(cx, cz));
    }

    /// <summary>Drives its tank straight ahead at full forward speed, moved the way the tank's own drive moves it.</summary>
    private sealed class StraightDrive : Component
    {
        private RigidBody _body = null!;

        protected override void Awake()
        {
            _body = GetComponent<RigidBody>()!;
            // The body has to be dynamic, so that slopes and barriers act on it while it is being
            // driven.
            _body.IsKinematic = false;
        }

        /// <summary>
        /// At 13 units a second each fixed step asks for 13 * FixedDeltaTime units. Forward is read
        /// anew each time, so a tank that gets turned drives on along its new heading.
        /// </summary>
        protected override void FixedUpdate() => _body.MovePosition(_body.Position + Transform.Forward * 13f * Time.FixedDeltaTime);
    }

    /// <summary>
    /// Each row is a start point and a heading. The first two drive inwards to the middle terrace,
    /// the last two outwards to the ones at the sides.
    /// </summary>
    [Theory]
    [InlineData(0f, -24f, 0f, 1f)]
    [InlineData(0f, 24f, 0f, -1f)]
    [InlineData(12f, 0f, 1f, 0f)]
    [InlineData(-12f, 0f, -1f, 0f)]
    public void ATankDrivenAtARampClimbsItOntoTheTerrace(float x, float z, float dx, float dz)
    {
        var e = Load(OnlineArenas.Quarry);
        var tank = new SceneObject("Tank", e);
        tank.Transform.Position = new Vector3(x, 0, z);
        tank.Transform.Rotation = Rotations.LookRotation(new Vector3(dx, 0, dz), Vector3.UnitY);
        TankBody.Build(tank, new TankDesign(TankModels.Human, Effects.TankExplosion()));
        // Comes after TankBody.Build, because Awake fetches the rigid body and would find none on
        // a bare object.
        tank.AddComponent<StraightDrive>();
        // 20 units of road at 13 units a second: the ramp's foot, its 10 units of slope and onto the top.
        Assert.True(_host!.StepUntil(() => tank.Transform.Position.Y > 1.1f, 120), $"the tank stopped at {tank.Transform.Position}");
    }

    // The quay kerbs are low enough to climb: without the barrier on them a tank drove out over the sea.
    [Theory]
    [InlineData(0f, 28f, 0f, 1f)]
    [InlineData(28f, 0f, 1f, 0f)]
    public void ATankDrivenAtTheHarbourKerbStaysOnTheQuay(float x, float z, float dx, float dz)
    {
        var e = Load(OnlineArenas.Harbour);
        var tank = new SceneObject("Tank", e);
        tank.Transform.Position = new Vector3(x, 0, z);
        tank.Transform.Rotation = Rotations.LookRotation(new Vector3(dx, 0, dz), Vector3.UnitY);
        TankBody.Build(tank, new TankDesign(TankModels.Human, Effects.TankExplosion()));
        tank.AddComponent<StraightDrive>();
        _host!.Step(180); // three seconds at full speed: far past the kerb if nothing held it
        var p = tank.Transform.Position;
        // The larger of the two coordinates is tested, so a tank that slides along the kerb and
        // leaves over another side is caught too. Unhindered, it would cover 39 units from its
        // start at 28.
        Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < OnlineArenas.Half, $"the tank left the quay, at {p}");
    }

    [Fact]
    public void TheTwoArenasAreLaidOutDifferently()
    {
        // The solid footprints of one arena are not those of the other: not the same field under another colour.
        var footprints = new List<HashSet<(int, int)>>();
        foreach (var arena in new[] { OnlineArenas.Harbour, OnlineArenas.Quarry })
        {
            var grid = NavigationSystem.Of(Load(arena)).Grid;
            // Cells are recorded by grid index, so the comparison is between the same places in
            // both arenas.
            var blocked = new HashSet<(int, int)>();
            for (int z = 0; z < grid.Depth; z++)
                for (int x = 0; x < grid.Width; x++)
                    if (!grid.IsWalkable(x, z)) blocked.Add((x, z));
            footprints.Add(blocked);
            // Releases the first arena before Load replaces the field. Setting it to null keeps
            // Dispose from releasing the host a second time.
            _host!.Dispose();
            _host = null;
        }
        // The blocked cells common to both are weighed against all those blocked in either. With
        // 300 in either, at most 149 may be shared; two empty fields fail as well, since 0 is not
        // less than 0.
        int shared = footprints[0].Intersect(footprints[1]).Count();
        int either = footprints[0].Union(footprints[1]).Count();
        Assert.True(shared < either / 2, $"{shared} of {either} blocked cells are blocked in both arenas");
    }

    private static readonly ServerSettings Server = new() { AppId = "zerin-arena-test", AppVersion = "1", StatsIntervalSeconds = 0 };

    private static List<(int Creator, SceneObject Tank)> Tanks(Engine e) => SessionWorld.Tanks(e);

    /// <summary>
    /// Depends on the static Network state, so it has to run inside a client's Do, Get or WaitFor.
    /// Single throws when the own tank is missing or there are two.
    /// </summary>
    private static SceneObject OwnTank(Engine e) => Tanks(e).Single(t => t.Creator == Network.System.LocalActor).Tank;

    /// <summary>
    /// Distance in the ground plane only: the rig's height must not count as being off target.
    /// </summary>
    private static float Off(Engine e, Vector3 p)
    {
        var rig = e.FindObjectOfType<CameraControl>()!.Transform.Position;
        return Vector2.Distance(new(rig.X, rig.Z), new(p.X, p.Z));
    }

    [Fact]
    public void EachClientsCameraFollowsItsOwnTankAndWaitsWhereItDied()
    {
        _net = new NetHarness(Transport.Memory, Server);
        var clients = new[] { _net.Player("p0", build: SessionWorld.Build(OnlineArenas.All.Take(2))), _net.Player("p1", build: SessionWorld.Build(OnlineArenas.All.Take(2))) };
        // The first client is in the arena with its tank before the second one starts, which gives
        // the second the order of arrival that this test needs.
        foreach (var c in clients)
        {
            c.Do(_ => SessionWorld.Manager.StartMatch((int)NetworkMode.Online));
            c.WaitFor(e => SessionWorld.InArena(e) && Tanks(e).Any(t => t.Creator == Network.System.LocalActor), "its own tank standing in the arena");
        }
        // With only one tank present, picking the own one would prove nothing, so both must be
        // there on both clients first.
        foreach (var c in clients) c.WaitFor(e => Tanks(e).Count == 2, "both tanks");
        // The second client saw the first one's tank before its own: it must still pick its own.
        foreach (var c in clients)
        {
            // The tank's position is read again on each check, so the rig has to catch up with the
            // tank and not with an old point.
            c.WaitFor(e => Off(e, OwnTank(e).Transform.Position) < 0.5f, "the rig reaching its own tank");
            Assert.Same(c.Get(OwnTank), c.Get(e => e.FindObjectOfType<LocalTankCamera>()!.Target));
        }

        // A dead tank is inactive: the rig stays over the wreck instead of drifting to the middle.
        var wreck = clients[1].Get(e => OwnTank(e).Transform.Position);
        // Only this client's copy is switched off here, which is enough, as its own camera is what
        // is being watched.
        clients[1].Do(e => OwnTank(e).SetActive(false));
        // 120 frames give a rig that has lost its target time to move visibly away.
        _net.RunFrames(120);
        Assert.True(clients[1].Get(e => Off(e, wreck)) < 0.5f, "the rig left the dead tank's place");
        // Back at another point, the rig follows it there.
        var again = wreck + new Vector3(0, 0, -6);
        clients[1].Do(e =>
        {
            var tank = OwnTank(e);
            // Moved while still inactive, so the tank appears at the new point straight away and
            // the rig never sees it active at the old one.
            tank.Transform.Position = again;
            tank.SetActive(true);
        });
        // The second condition rules out a match at the wreck: that place is 6 units from the new
        // one, so a rig that stayed there would fail.
        clients[1].WaitFor(e => Off(e, OwnTank(e).Transform.Position) < 0.5f && Off(e, again) < 1f, "the rig following the respawned tank");
    }
}
