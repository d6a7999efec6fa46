using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Navigation;

/// <summary>
/// The navigation grid of one engine. A scene that sets <see cref="Settings"/> while it is built gets its grid baked
/// at the end of its load, before its first frame (a bake takes tens of milliseconds and megabytes: it must not land
/// in a frame of play); other scenes bake on first use. Either way the scenery placed when the scene is built is in
/// it; later changes need a new bake (<see cref="Bake"/>).
/// Engine thread only.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private NavGrid? _grid;
    private NavGridSettings _settings = new();
    private bool _bakeAtLoad;

    /// <summary>The navigation system of <paramref name="engine"/>, created on first use.</summary>
    public static NavigationSystem Of(Engine engine) => engine.GetOrAddSystem(static () => new NavigationSystem());

    /// <summary>Settings of the next bake. Set while a scene is built, they have its grid baked as the load ends.</summary>
    public NavGridSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value;
            _bakeAtLoad = true;
        }
    }

    /// <summary>Whether a grid stands now (uses of <see cref="Grid"/> then cost no bake).</summary>
    public bool IsBaked => _grid != null;

    /// <summary>The current grid, baked now if there is none.</summary>
    public NavGrid Grid => _grid ??= Bake();

    /// <summary>Bakes the grid again from the static colliders as they stand.</summary>
    public NavGrid Bake()
    {
        _grid = NavGrid.Bake(PhysicsWorld.Of(Engine), Settings);
        return _grid;
    }

    /// <summary>Drops the grid; the next use bakes a new one.</summary>
    public void Invalidate() => _grid = null;

    /// <inheritdoc cref="NavGrid.FindPath"/>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners) => Grid.FindPath(from, to, corners);

    /// <summary>The centre of the walkable cell nearest to <paramref name="point"/>; false when nothing is walkable.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 nearest)
    {
        var g = Grid;
        if (g.NearestWalkable(point, -1, out int x, out int z)) { nearest = g.CellCenter(x, z); return true; }
        nearest = point;
        return false;
    }

    protected internal override void OnSceneLoaded()
    {
        _grid = null;
        if (!_bakeAtLoad) return;
        _bakeAtLoad = false;
        Bake();
    }
}
