using System.Numerics;
using Zerin.Platform.Physics;

namespace Zerin.Platform.Navigation;

/// <summary>
/// A walkable grid baked from the static colliders of a physics world: a cell is walkable when there is ground under
/// its centre and an upright cylinder of the agent's radius and height stands there without touching static
/// scenery. Neighbouring cells connect (8 ways, no corner cutting) when their ground heights differ by at most the
/// step height; connected cells form regions. Paths are found with A* and smoothed by string pulling.
/// Engine thread only; a path search allocates nothing once its buffers have grown.
/// </summary>
public sealed class NavGrid
{
    private const float Sqrt2 = 1.41421356f;
    // Weighted A*: a heuristic 20 % over the true distance expands far fewer cells on open ground; the path is at
    // most 20 % longer than the shortest before string pulling, which straightens what open ground allows.
    private const float HeuristicWeight = 1.2f;
    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    private readonly bool[] _walkable;
    private readonly float[] _height;
    private readonly int[] _region;
    private readonly byte[] _links;      // bit k: the cell connects to its neighbour k (see Dx, Dz)
    // A* state, reused between searches; a cell's entry is valid when its stamp equals the search's.
    // One record per cell keeps what a visit touches in one cache line.
    private struct Node
    {
        public float G;
        public int Parent;
        public int Stamp;
        public bool Closed;
    }

    private readonly Node[] _nodes;
    private int _search;
    private int[] _heap;
    private float[] _heapKey;
    private int _heapCount;
    private readonly List<int> _cellPath;
    private readonly List<Vector3> _points;

    private NavGrid(NavGridSettings settings, Vector3 origin, int width, int depth)
    {
        Settings = settings;
        Origin = origin;
        Width = width;
        Depth = depth;
        int n = width * depth;
        _walkable = new bool[n];
        _height = new float[n];
        _region = new int[n];
        _links = new byte[n];
        _nodes = new Node[n];
        // Sized from the grid, so the searches of a match do not grow them one by one: a path runs about the grid's
        // width plus depth in cells at most around an arena's obstacles, and the open set a few times that.
        _cellPath = new List<int>(width + depth);
        _points = new List<Vector3>(width + depth);
        _heap = new int[Math.Max(256, 8 * (width + depth))];
        _heapKey = new float[_heap.Length];
        CornerRoom = Math.Max(16, (width + depth) / 8);
    }

    /// <summary>Room a corner list is given on its first path: a turn every eight cells across the grid's width and
    /// depth, far more than a path around an arena's obstacles takes.</summary>
    internal int CornerRoom { get; }

    public NavGridSettings Settings { get; }
    /// <summary>World position of the corner of cell (0, 0) (x, z; y is the bottom of the baked area).</summary>
    public Vector3 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize => Settings.CellSize;
    public int WalkableCount { get; private set; }
    public int RegionCount { get; private set; }

    public bool IsWalkable(int x, int z) => InGrid(x, z) && _walkable[z * Width + x];

    /// <summary>Ground height of a cell (meaningful for walkable cells).</summary>
    public float HeightAt(int x, int z) => _height[z * Width + x];

    /// <summary>The connected region of a cell, or -1.</summary>
    public int RegionAt(int x, int z) => InGrid(x, z) ? _region[z * Width + x] : -1;

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    /// <summary>The cell that holds a world point (possibly outside the grid).</summary>
    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Origin.X) / CellSize), (int)MathF.Floor((p.Z - Origin.Z) / CellSize));

    /// <summary>Centre of a cell on its ground.</summary>
    public Vector3 CellCenter(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, InGrid(x, z) ? _height[z * Width + x] : Origin.Y, Origin.Z + (z + 0.5f) * CellSize);

    /// <summary>Bakes a grid from the static solid colliders of <paramref name="world"/>. An empty world gives an empty grid.</summary>
    public static NavGrid Bake(PhysicsWorld world, NavGridSettings? settings = null)
    {
        settings ??= new NavGridSettings();
        if (!(settings.CellSize > 0)) throw new ArgumentOutOfRangeException(nameof(settings), "The cell size must be positive.");
        world.Flush(); // colliders added since the last step (a scene just built) must be in the world
        var area = settings.Area ?? world.StaticBounds(settings.LayerMask) ?? new Bounds(Vector3.Zero, Vector3.Zero);
        float cs = settings.CellSize;
        int w = Math.Max(0, (int)MathF.Ceiling(area.Size.X / cs));
        int d = Math.Max(0, (int)MathF.Ceiling(area.Size.Z / cs));
        var grid = new NavGrid(settings, area.Min, w, d);
        float top = area.Max.Y + 1f;
        float drop = area.Size.Y + 2f;
        float r = MathF.Max(1e-3f, settings.AgentRadius);
        float clear = MathF.Max(1e-3f, settings.AgentHeight - settings.StepHeight);
        for (int z = 0; z < d; z++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                var c = new Vector3(area.Min.X + (x + 0.5f) * cs, top, area.Min.Z + (z + 0.5f) * cs);
                if (!world.StaticRaycast(c, -Vector3.UnitY, drop, settings.LayerMask, out float dist)) continue;
                float ground = top - dist;
                grid._height[i] = ground;
                var mid = new Vector3(c.X, ground + settings.StepHeight + clear * 0.5f, c.Z);
                if (world.StaticOverlapCylinder(mid, r, clear * 0.5f, settings.LayerMask)) continue;
                grid._walkable[i] = true;
                grid.WalkableCount++;
            }
        }
        grid.BuildLinks();
        grid.FindRegions();
        return grid;
    }

    private bool Connected(int x, int z, int k)
    {
        int nx = x + Dx[k], nz = z + Dz[k];
        if (!InGrid(nx, nz)) return false;
        int a = z * Width + x, b = nz * Width + nx;
        if (!_walkable[b] || MathF.Abs(_height[a] - _height[b]) > Settings.StepHeight) return false;
        if (k < 4) return true;
        // Diagonal: both side cells must be passable too, so paths never cut a corner.
        int s1 = z * Width + nx, s2 = nz * Width + x;
        return _walkable[s1] && _walkable[s2]
            && MathF.Abs(_height[a] - _height[s1]) <= Settings.StepHeight
            && MathF.Abs(_height[a] - _height[s2]) <= Settings.StepHeight;
    }

    private void BuildLinks()
    {
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                if (!_walkable[i]) continue;
                int m = 0;
                for (int k = 0; k < 8; k++) if (Connected(x, z, k)) m |= 1 << k;
                _links[i] = (byte)m;
            }
    }

    private void FindRegions()
    {
        Array.Fill(_region, -1);
        var stack = new Stack<int>();
        int region = 0;
        for (int i = 0; i < _walkable.Length; i++)
        {
            if (!_walkable[i] || _region[i] >= 0) continue;
            _region[i] = region;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                int cx = c % Width, cz = c / Width;
                for (int k = 0; k < 8; k++)
                {
                    if ((_links[c] & (1 << k)) == 0) continue;
                    int n = (cz + Dz[k]) * Width + cx + Dx[k];
                    if (_region[n] >= 0) continue;
                    _region[n] = region;
                    stack.Push(n);
                }
            }
            region++;
        }
        RegionCount = region;
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/> (horizontally), within <paramref name="region"/> when it is
    /// 0 or more; false when there is none.
    /// </summary>
    public bool NearestWalkable(Vector3 p, int region, out int cellX, out int cellZ)
    {
        cellX = cellZ = -1;
        if (WalkableCount == 0) return false;
        var (px, pz) = CellOf(p);
        float best = float.MaxValue;
        int maxRing = Math.Max(Width, Depth) + Math.Max(Math.Abs(px), Math.Abs(pz));
        for (int ring = 0; ring <= maxRing; ring++)
        {
            // Every cell of this ring is at least (ring - 1) cells away: stop once that beats the best found.
            float minD = (ring - 1) * CellSize;
            if (minD > 0 && minD * minD > best) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                int step = (dz == -ring || dz == ring) ? 1 : 2 * ring;
                for (int dx = -ring; dx <= ring; dx += Math.Max(1, step))
                {
                    int x = px + dx, z = pz + dz;
                    if (!InGrid(x, z)) continue;
                    int i = z * Width + x;
                    if (!_walkable[i] || (region >= 0 && _region[i] != region)) continue;
                    var c = CellCenter(x, z);
                    float dd = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (dd < best) { best = dd; cellX = x; cellZ = z; }
                }
            }
        }
        return cellX >= 0;
    }

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/> and writes its corners to
    /// <paramref name="corners"/> (cleared first): the start, the turning points, and the end. A start or end off
    /// the walkable area is moved to the nearest walkable cell (the end within the start's region). False when the
    /// grid has no walkable cell.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (corners.Capacity < CornerRoom) corners.Capacity = CornerRoom;
        var (sx, sz) = CellOf(from);
        if (!IsWalkable(sx, sz) && !NearestWalkable(from, -1, out sx, out sz)) return false;
        int region = _region[sz * Width + sx];
        var (gx, gz) = CellOf(to);
        var end = to;
        if (!IsWalkable(gx, gz) || _region[gz * Width + gx] != region)
        {
            if (!NearestWalkable(to, region, out gx, out gz)) return false;
            end = CellCenter(gx, gz);
        }
        else end.Y = _height[gz * Width + gx];

        if (!AStar(sz * Width + sx, gz * Width + gx)) return false;

        // Points to pull the string through: the start, every cell where the path turns, the end.
        _points.Clear();
        _points.Add(from);
        for (int i = 1; i < _cellPath.Count - 1; i++)
        {
            int a = _cellPath[i - 1], b = _cellPath[i], c = _cellPath[i + 1];
            if (b - a != c - b) _points.Add(CellCenter(b % Width, b / Width));
        }
        _points.Add(end);

        corners.Add(from);
        var anchor = from;
        int k = 1;
        while (k < _points.Count)
        {
            int last = k;
            while (last + 1 < _points.Count && LineWalkable(anchor, _points[last + 1])) last++;
            corners.Add(_points[last]);
            anchor = _points[last];
            k = last + 1;
        }
        // Second pass: drop every corner its two neighbours can see past.
        for (int i = 1; i < corners.Count - 1;)
        {
            if (LineWalkable(corners[i - 1], corners[i + 1])) corners.RemoveAt(i);
            else i++;
        }
        return true;
    }

    private bool AStar(int start, int goal)
    {
        _cellPath.Clear();
        var nodes = _nodes;
        if (++_search == int.MaxValue)
        {
            for (int i = 0; i < nodes.Length; i++) nodes[i].Stamp = 0;
            _search = 1;
        }
        int w = Width;
        int gz = goal / w, gx = goal - gz * w;
        ReadOnlySpan<int> dx = [1, -1, 0, 0, 1, 1, -1, -1];
        ReadOnlySpan<int> dz = [0, 0, 1, -1, 1, -1, 1, -1];
        _heapCount = 0;
        Open(start, start % w, start / w, 0f, -1, gx, gz);
        while (_heapCount > 0)
        {
            int cur = Pop();
            ref var cn = ref nodes[cur];
            if (cn.Closed) continue;
            cn.Closed = true;
            if (cur == goal)
            {
                for (int c = goal; c >= 0; c = nodes[c].Parent) _cellPath.Add(c);
                _cellPath.Reverse();
                return true;
            }
            int cz = cur / w, cx = cur - cz * w;
            float gCur = cn.G;
            int links = _links[cur];
            for (int k = 0; k < 8; k++)
            {
                if ((links & (1 << k)) == 0) continue;
                int n = cur + dz[k] * w + dx[k];
                float g = gCur + (k < 4 ? 1f : Sqrt2);
                ref var nn = ref nodes[n];
                if (nn.Stamp == _search && (nn.Closed || nn.G <= g)) continue;
                Open(n, cx + dx[k], cz + dz[k], g, cur, gx, gz);
            }
        }
        return false;
    }

    private void Open(int n, int x, int z, float g, int parent, int gx, int gz)
    {
        ref var node = ref _nodes[n];
        if (node.Stamp != _search) { node.Stamp = _search; node.Closed = false; }
        node.G = g;
        node.Parent = parent;
        int ax = Math.Abs(x - gx), az = Math.Abs(z - gz);
        float h = Math.Max(ax, az) + (Sqrt2 - 1f) * Math.Min(ax, az);
        Push(n, g + h * HeuristicWeight);
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heap[i] = _heap[p]; _heapKey[i] = _heapKey[p];
            i = p;
        }
        _heap[i] = node; _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        float key = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[m] >= key) break;
            _heap[i] = _heap[m]; _heapKey[i] = _heapKey[m];
            i = m;
        }
        if (_heapCount > 0) { _heap[i] = last; _heapKey[i] = key; }
        return top;
    }

    /// <summary>
    /// Whether the straight segment between two points crosses only walkable cells that connect to each other
    /// (checked cell by cell; where it passes a cell corner, both side cells must be walkable).
    /// </summary>
    public bool LineWalkable(Vector3 a, Vector3 b)
    {
        float ax = (a.X - Origin.X) / CellSize, az = (a.Z - Origin.Z) / CellSize;
        float bx = (b.X - Origin.X) / CellSize, bz = (b.Z - Origin.Z) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tmx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.MaxValue;
        float tmz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.MaxValue;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            int px = x, pz = z;
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                if (!Step(px, pz, px + sx, pz) || !Step(px, pz, px, pz + sz)) return false;
                x += sx; z += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { x += sx; tmx += tdx; }
            else { z += sz; tmz += tdz; }
            if (!Step(px, pz, x, z)) return false;
        }
        return true;
    }

    private bool Step(int x0, int z0, int x1, int z1)
    {
        if (!IsWalkable(x1, z1)) return false;
        return MathF.Abs(_height[z0 * Width + x0] - _height[z1 * Width + x1]) <= Settings.StepHeight;
    }
}
