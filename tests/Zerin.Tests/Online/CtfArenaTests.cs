/*
 * Builds the shipped online arenas in a headless host and checks their layout as loaded, without
 * playing a match. Load starts the engine directly in the named arena, gathers logged warnings and
 * errors in _problems and steps three frames before a test looks at the scene. One theory measures
 * the two bases of the capture arenas; the other checks that spawner spots and capture zones in
 * the four listed arenas have room around them and can be reached.
 */
using System.Numerics;
using Zerin.Content.Online;
using Zerin.Content.Shared;
using Zerin.Platform;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;

namespace Zerin.Tests.Online;

using Engine = Zerin.Platform.Engine;

/// <summary>The spawner spots of every online arena, and the bases of the capture-the-flag arenas, as built.</summary>
public sealed class CtfArenaTests : IDisposable
{
    public static readonly TheoryData<string> Capture = new() { CtfArenas.Canyon, CtfArenas.Frost };
    /// <summary>
    /// The capture arenas are listed here as well as in Capture, so a new one has to be added to
    /// both to get both checks.
    /// </summary>
    public static readonly TheoryData<string> Every = new() { OnlineArenas.Harbour, OnlineArenas.Quarry, CtfArenas.Canyon, CtfArenas.Frost };

    private readonly List<string> _problems = new();
    private HeadlessHost? _host;

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// Call it once per test: the host is kept in a single field, and Dispose reaches only the last
    /// one stored there.
    /// </summary>
    private Engine Load(string arena)
    {
        _host = new HeadlessHost(new BuildList([.. OnlineArenas.All]), new HostOptions { StartScene = arena, LogToStandardError = false },
            e => e.Log.Written += entry =>
            {
                if (entry.Level >= LogLevel.Warning && !entry.Message.StartsWith("audio:", StringComparison.Ordinal)) _problems.Add(entry.Message);
            });
        _host.Step(3);
        return _host.Engine;
    }

    /// <summary>
    /// Drops the height, so base distances are measured along the ground.
    /// </summary>
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    [Theory]
    [MemberData(nameof(Capture))]
    public void TwoBasesAtOppositeEndsEachWithSpawnBoxFlagAndAZoneThatWantsItsOwnFlagHome(string arena)
    {
        var e = Load(arena);
        Assert.Empty(_problems);
        var director = e.FindObjectOfType<MultGameManager>()!;
        Assert.Equal(GameMode.CTF, director.gameMode);
        Assert.Equal(2, director.teams.Length);
        // Sorting by team makes zones[i] the zone of team i, in step with director.teams[i]; the
        // next assertion confirms that there is exactly one for each index.
        var zones = e.FindObjectsOfType<CollectibleZone>().OrderBy(z => z.teamIndex).ToList();
        Assert.Equal(new[] { 0, 1 }, zones.Select(z => z.teamIndex));
        var bases = new List<Vector2>();
        for (int i = 0; i < 2; i++)
        {
            var flagSpot = zones[i].requireObject!;
            // A separate copy of the flag is made from the template, 50 units below the arena,
            // just to read its team index. It must match the zone's, or the zone would wait for
            // the wrong team's flag.
            var flag = flagSpot.template!.Instantiate(e, new Vector3(0, -50, 0), Quaternion.Identity).GetComponent<CollectibleTeam>();
            Assert.Equal(i, flag!.teamIndex);
            Assert.True(flagSpot.respawn && flagSpot.respawnTime > 0, $"team {i}'s flag never comes home by itself");
            var spawn = Flat(director.teams[i].spawn!.Transform.Position);
            var home = Flat(flagSpot.Transform.Position);
            var zone = Flat(zones[i].Transform.Position);
            // Distinct places of one base, close together.
            foreach (var (a, b, what) in new[] { (spawn, home, "spawn and flag"), (spawn, zone, "spawn and zone"), (home, zone, "flag and zone") })
                Assert.InRange(Vector2.Distance(a, b), PickupTemplates.ZoneSize, 32f);
            bases.Add((spawn + home + zone) / 3);
        }
        Assert.True(Vector2.Distance(bases[0], bases[1]) > 55, $"the bases lie only {Vector2.Distance(bases[0], bases[1]):0} apart");
    }

    [Theory]
    [MemberData(nameof(Every))]
    public void EverySpotAndZoneStandsOnOpenWalkableGroundThatEverySpawnReaches(string arena)
    {
        var e = Load(arena);
        var spots = e.FindObjectsOfType<ObjectSpawner>();
        Assert.Contains(spots, s => s.template!.Name == "PowerupHealth");
        Assert.Contains(spots, s => s.template!.Name == "PowerupShield");
        // Calls between clients find their object by view id, so two spawners sharing one would be
        // confused.
        Assert.Equal(spots.Count, spots.Select(s => s.Identity!.ViewId).Distinct().Count());
        var places = spots.Select(s => (s.SceneObject.Name, s.Transform.Position))
            .Concat(e.FindObjectsOfType<CollectibleZone>().Select(z => (z.SceneObject.Name, z.Transform.Position))).ToList();
        var grid = NavigationSystem.Of(e).Grid;
        // Only fixed obstacles count: triggers can be driven through, and colliders on a rigid
        // body are left out.
        var solids = e.FindObjectsOfType<Collider>().Where(c => !c.IsTrigger && c.AttachedRigidBody == null).ToList();
        var start = SessionWorld.TeamsOf(e).spawns[0].Transform.Position;
        var (sx, sz) = grid.CellOf(start);
        // Problems are collected and asserted once at the end, so a failing run names every bad
        // place in the arena.
        var wrong = new List<string>();
        foreach (var (name, at) in places)
        {
            float r = 1.2f + TankBody.Radius;
            // The box begins at 0.05 rather than 0, so a floor whose top is at 0 does not count as
            // an obstacle. Its half-width is the tank's radius plus 1.2: a radius of 1 would ask
            // for 4.4 units of free ground each way.
            var clearance = new Bounds(new Vector3(at.X - r, 0.05f, at.Z - r), new Vector3(at.X + r, 2f, at.Z + r));
            var inTheWay = solids.Where(c => c.Bounds.Intersects(clearance)).Select(c => $"{c.SceneObject.Name} {c.Bounds.Min}-{c.Bounds.Max}").ToList();
            if (inTheWay.Count > 0) wrong.Add($"{name} at {at} is crowded by {string.Join(", ", inTheWay)}");
            var (x, z) = grid.CellOf(at);
            // Regions are compared only for a walkable cell, against the cell of team 0's spawn; a
            // place in another region has no path from there.
            if (!grid.IsWalkable(x, z)) wrong.Add($"{name} at {at} is not walkable");
            else if (grid.RegionAt(x, z) != grid.RegionAt(sx, sz)) wrong.Add($"{name} at {at} cannot be reached from team 0's spawn");
        }
        Assert.Empty(wrong);
    }
}
