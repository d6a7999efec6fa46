using System.Numerics;
using Zerin.Platform.Navigation;
using Zerin.Platform.Physics;
using Zerin.Platform.Tests.Physics;

namespace Zerin.Platform.Tests.Navigation;

public class NavAgentTests
{
    // A 30 × 30 floor with a wall across the middle (x -10..10 at z = 0); the gap is at the +X end.
    private static PhysicsScene WallScene()
    {
        var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        s.Box("wall", new Vector3(-3, 1, 0), new Vector3(24, 2, 0.5f));
        NavigationSystem.Of(s.Engine).Settings = new NavGridSettings { CellSize = 0.5f, AgentRadius = 0.75f };
        return s;
    }

    public enum Mover { DynamicBody, KinematicBody, TransformOnly }

    [Theory]
    [InlineData(Mover.DynamicBody)]
    [InlineData(Mover.KinematicBody)]
    [InlineData(Mover.TransformOnly)]
    public void AgentWalksAroundAWallToItsDestination(Mover mover)
    {
        using var s = WallScene();
        var tank = mover == Mover.TransformOnly
            ? new SceneObject("tank", s.Engine)
            : s.Box("tank", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 10);
        tank.Transform.Position = new Vector3(-5, 0.5f, -6);
        if (mover != Mover.TransformOnly)
        {
            var b = PhysicsScene.Body(tank);
            b.LockRotationX = b.LockRotationZ = true;
            b.IsKinematic = mover == Mover.KinematicBody;
        }
        var agent = tank.AddComponent<NavAgent>();
        agent.Speed = 6f;
        agent.StoppingDistance = 0.5f;
        s.Step(2);
        var goal = new Vector3(-5, 0.5f, 6);
        Assert.True(agent.SetDestination(goal));
        float before = agent.RemainingDistance;
        Assert.True(before > 20f, $"the path should go round the wall end, not through it: {before}");
        var grid = NavigationSystem.Of(s.Engine).Grid;
        for (int i = 1; i < agent.Corners.Count; i++)
            Assert.True(grid.LineWalkable(agent.Corners[i - 1], agent.Corners[i]), $"leg {i} crosses the wall");

        bool arrived = s.Host.StepUntil(() => agent.RemainingDistance < agent.StoppingDistance, 60 * 20);
        Assert.True(arrived, $"the agent did not arrive; {agent.RemainingDistance} left at {tank.Transform.Position}");
        s.Step(30);
        Assert.True(Vector2.Distance(new Vector2(goal.X, goal.Z), new Vector2(tank.Transform.Position.X, tank.Transform.Position.Z)) < 0.6f,
            $"stopped at {tank.Transform.Position}");
        Assert.True(agent.RemainingDistance < agent.StoppingDistance);
    }

    [Fact]
    public void DestinationOffTheWalkableAreaGoesToTheNearestWalkableCell()
    {
        using var s = WallScene();
        var tank = new SceneObject("tank", s.Engine);
        tank.Transform.Position = new Vector3(0, 0, -6);
        var agent = tank.AddComponent<NavAgent>();
        Assert.True(agent.SetDestination(new Vector3(-3, 0, 0.1f)));        // inside the wall
        var end = agent.Destination;
        // Nearest cells clear of a wall 0.25 thick plus an agent radius of 0.75: |z| a cell past 1.0.
        Assert.InRange(MathF.Abs(end.Z), 1.0f, 1.6f);
        Assert.InRange(end.X, -3.6f, -2.4f);
        Assert.True(agent.SetDestination(new Vector3(100, 0, -6)));         // far off the floor
        Assert.InRange(agent.Destination.X, 13f, 15f);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void GridMarksCellsNearObstaclesAndSplitsUnreachableTops()
    {
        using var s = WallScene();
        var grid = NavigationSystem.Of(s.Engine).Grid;
        var (wx, wz) = grid.CellOf(new Vector3(-3, 0, 0.6f));
        Assert.False(grid.IsWalkable(wx, wz));                 // within the agent radius of the wall
        var (ox, oz) = grid.CellOf(new Vector3(-3, 0, 5));
        Assert.True(grid.IsWalkable(ox, oz));
        var (gx, gz) = grid.CellOf(new Vector3(12, 0, 0));      // the gap past the wall's end
        Assert.True(grid.IsWalkable(gx, gz));
        Assert.Equal(grid.RegionAt(ox, oz), grid.RegionAt(gx, gz));
        var corners = new List<Vector3>();
        Assert.True(grid.FindPath(new Vector3(-5, 0, -6), new Vector3(-5, 0, 6), corners));
        Assert.True(corners.Count >= 3, "the path must turn at the wall end");
        // Round the wall's end, clear of it by the agent's radius: at best about 32.8 units; an unsmoothed
        // staircase of cells would be about 35.3.
        float length = 0;
        for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        Assert.True(length > 32.5f && length < 34.2f, $"length {length}: {string.Join(" ", corners)}");
    }
}

public class NavigationBakeTests
{
    private static void Floor(string name, float size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
    }

    // The arena's scene sets the settings while it is built: its grid stands before the first frame, with all of
    // its scenery in it; a scene that sets none bakes when first asked, from its own scenery.
    private static readonly SceneDefinition Navigated = new("Navigated", "Scenes/Navigated", engine =>
    {
        Floor("floor", 20);
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 1);
        // A given area, as the arena's: the bake must not count on measuring the scenery to take it in.
        NavigationSystem.Of(engine).Settings = new NavGridSettings
        {
            CellSize = 0.5f, AgentRadius = 0.5f, Area = new Bounds(new Vector3(-10, -1, -10), new Vector3(10, 3, 10)),
        };
    });

    private static readonly SceneDefinition Plain = new("Plain", "Scenes/Plain", _ => Floor("floor", 8));

    [Fact]
    public void AScenePuttingSettingsHasItsGridBakedAsItsLoadEnds()
    {
        using var host = new HeadlessHost(new BuildList(Navigated, Plain), new HostOptions { LogToStandardError = false });
        var nav = NavigationSystem.Of(host.Engine);
        Assert.True(nav.IsBaked, "the grid was baked with the load");
        var baked = nav.Grid;
        Assert.Equal(NavGrid.Bake(PhysicsWorld.Of(host.Engine), nav.Settings).WalkableCount, baked.WalkableCount);
        Assert.False(baked.LineWalkable(new Vector3(0, 0, -5), new Vector3(0, 0, 5)), "the wall is in the grid");
        Assert.True(baked.LineWalkable(new Vector3(-5, 0, -5), new Vector3(5, 0, -5)));

        host.Engine.Scenes.Load("Plain");
        host.Step(2);
        Assert.False(nav.IsBaked, "a scene without settings of its own bakes on first use");
        Assert.True(nav.FindPath(new Vector3(-3, 0, -3), new Vector3(3, 0, 3), new List<Vector3>()));
        Assert.NotSame(baked, nav.Grid);

        host.Engine.Scenes.Load("Navigated");
        host.Step(2);
        Assert.True(nav.IsBaked);
        Assert.Equal(baked.WalkableCount, nav.Grid.WalkableCount);
    }
}
