using System.Numerics;

namespace Zerin.Platform.Rendering;

/// <summary>The look a batch shares: everything the lit shader takes per draw.</summary>
public readonly record struct MaterialKey(Color Color, Color Emission, bool Unlit, bool ReceiveShadows)
{
    public static MaterialKey Of(MeshRenderer r, Material m) => new(m.Color, m.Emission, m.Unlit, r.ReceiveShadows);

    /// <summary>Orders keys so that draws sharing uniforms sit together: lit before unlit, then by colour.</summary>
    public static int Compare(in MaterialKey a, in MaterialKey b)
    {
        int c = a.Unlit.CompareTo(b.Unlit);
        if (c == 0) c = a.ReceiveShadows.CompareTo(b.ReceiveShadows);
        if (c == 0) c = Compare(a.Emission, b.Emission);
        if (c == 0) c = Compare(a.Color, b.Color);
        return c;
    }

    private static int Compare(Color a, Color b)
    {
        int c = a.R.CompareTo(b.R);
        if (c == 0) c = a.G.CompareTo(b.G);
        if (c == 0) c = a.B.CompareTo(b.B);
        if (c == 0) c = a.A.CompareTo(b.A);
        return c;
    }
}

/// <summary>One merged mesh: the still meshes of a material in one cell of the ground, in world space.</summary>
public sealed class StaticBatch
{
    internal List<MeshRenderer> Members { get; } = new();
    internal bool Dirty { get; set; }
    internal int OrderFrame { get; set; }

    /// <summary>Where the first member stands among this frame's still meshes: batches are drawn in this order.</summary>
    public int Order { get; internal set; }

    internal StaticBatch(MaterialKey material, (int X, int Z) cell) { Material = material; Cell = cell; }

    public MaterialKey Material { get; }
    public (int X, int Z) Cell { get; }

    /// <summary>The members' triangles placed in the world (rebuilt when a member joins or leaves).</summary>
    public Mesh Mesh { get; internal set; } = new("Batch");

    public Vector3 Centre { get; internal set; }
    public float Radius { get; internal set; }
    public int MemberCount => Members.Count;
}

/// <summary>
/// Merges still meshes into one mesh per material and ground cell, so the scenery costs a draw call per batch
/// instead of one per prop, while a cell out of view is still skipped whole. Fed each frame with the meshes that are
/// still; only the batches whose members changed are rebuilt.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>Width of a ground cell: small enough that culling still drops what is off screen, large enough that an
    /// arena needs only a few batches per material.</summary>
    public const float CellSize = 16f;

    private static readonly (int X, int Z) LargeCell = (int.MinValue, int.MinValue);

    private readonly bool _byMaterial;
    private readonly Dictionary<MeshRenderer, Member> _members = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(MaterialKey, (int, int)), StaticBatch> _byKey = new();
    private readonly List<MeshRenderer> _gone = new();
    private readonly Comparison<StaticBatch> _byOrder = (a, b) => a.Order.CompareTo(b.Order);
    private int _frame;

    /// <param name="byMaterial">Whether batches split by material (the lit pass) or only by cell (depth only).</param>
    public StaticBatcher(bool byMaterial = true) => _byMaterial = byMaterial;

    /// <summary>The batches, in the order of their first members in the scene.</summary>
    public List<StaticBatch> Batches { get; } = new();

    /// <summary>Merged meshes replaced since the caller last emptied this list (their GPU copies can go).</summary>
    public List<Mesh> Retired { get; } = new();

    /// <summary>Rebuilds so far (tests and figures).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Takes this frame's still meshes (visible, with a mesh and material); rebuilds the batches that
    /// changed. Returns whether any did.</summary>
    public bool Update(IReadOnlyList<MeshRenderer> still)
    {
        _frame++;
        for (int i = 0; i < still.Count; i++)
        {
            var r = still[i];
            var material = _byMaterial ? MaterialKey.Of(r, r.SharedMaterial!) : default;
            int tv = r.Transform.Version, mv = r.Mesh!.Version;
            if (_members.TryGetValue(r, out var m) && m.Key.Item1 == material && m.TransformVersion == tv && m.Mesh == r.Mesh && m.MeshVersion == mv)
            {
                _members[r] = m with { LastSeen = _frame };
                Place(m.Batch!, i);
                continue;
            }
            if (m.Batch != null) Leave(m.Batch, r);
            // The cell follows the placement, so it is looked up only when that changed.
            var key = (material, CellOf(r));
            var batch = Batch(key);
            batch.Members.Add(r);
            batch.Dirty = true;
            _members[r] = new Member(key, tv, r.Mesh, mv, batch, _frame);
            Place(batch, i);
        }
        foreach (var (r, m) in _members)
            if (m.LastSeen != _frame) _gone.Add(r);
        foreach (var r in _gone)
        {
            Leave(_members[r].Batch!, r);
            _members.Remove(r);
        }
        _gone.Clear();

        bool changed = false;
        for (int i = Batches.Count - 1; i >= 0; i--)
        {
            var b = Batches[i];
            if (!b.Dirty) continue;
            changed = true;
            Retired.Add(b.Mesh);
            if (b.Members.Count == 0)
            {
                Batches.RemoveAt(i);
                _byKey.Remove((b.Material, b.Cell));
                continue;
            }
            Build(b);
        }
        bool ordered = true;
        for (int i = 1; ordered && i < Batches.Count; i++) ordered = Batches[i - 1].Order <= Batches[i].Order;
        if (!ordered) Batches.Sort(_byOrder);
        return changed;
    }

    // A batch is drawn where its first member stands in the scene: flat decor lying flush on other flat decor (gravel
    // on a spawn pad) shows whichever was drawn last, so the scene's order must hold between batches.
    private void Place(StaticBatch b, int index)
    {
        if (b.OrderFrame == _frame) return;
        b.OrderFrame = _frame;
        b.Order = index;
    }

    private StaticBatch Batch((MaterialKey, (int, int)) key)
    {
        if (_byKey.TryGetValue(key, out var b)) return b;
        b = new StaticBatch(key.Item1, key.Item2);
        _byKey[key] = b;
        Batches.Add(b);
        return b;
    }

    private static void Leave(StaticBatch b, MeshRenderer r)
    {
        b.Members.Remove(r);
        b.Dirty = true;
    }

    private void Build(StaticBatch b)
    {
        var mesh = new Mesh("Batch");
        foreach (var r in b.Members) mesh.Append(r.Mesh!, r.Transform.LocalToWorld);
        var (min, max) = mesh.Bounds;
        b.Mesh = mesh;
        b.Centre = (min + max) * 0.5f;
        b.Radius = (max - min).Length() * 0.5f;
        b.Dirty = false;
        Rebuilds++;
    }

    // Props larger than a cell share one catch-all cell per material, so they do not stretch a small cell's bounds.
    private static (int, int) CellOf(MeshRenderer r)
    {
        var (min, max) = r.Mesh!.Bounds;
        var (c, radius) = ViewFrustum.Sphere(r.Transform.LocalToWorld, min, max);
        if (radius > CellSize * 0.5f) return LargeCell;
        return ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
    }

    private readonly record struct Member((MaterialKey, (int, int)) Key, int TransformVersion, Mesh Mesh, int MeshVersion, StaticBatch? Batch, int LastSeen);
}
