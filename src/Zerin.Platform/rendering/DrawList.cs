using System.Numerics;

namespace Zerin.Platform.Rendering;

/// <summary>One mesh to draw on its own this frame, with its placement and bounds.</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Mesh Mesh, MaterialKey Material, Matrix4x4 World, Vector3 Centre, float Radius, int Order);

/// <summary>
/// Sorts a frame's mesh renderers for drawing: the still opaque ones go into <see cref="StaticBatcher"/> batches, the
/// other opaque ones are sorted by material then mesh (so uniforms change once per run), and see-through ones keep
/// the scene's order and come last, over what they cover. Each renderer's world placement and bounding sphere are
/// kept and recomputed only when its transform or mesh changed.
/// </summary>
/// <remarks>
/// A mesh counts as still once it has kept its placement, mesh and look for <see cref="SettleFrames"/> frames, has
/// no rigid body on it or above it, is not marked <see cref="MeshRenderer.Dynamic"/> and is not mirrored. What
/// changed once stays out of the batches for good: it will likely change again, and each change costs a rebuild.
/// </remarks>
public sealed class DrawList
{
    /// <summary>Frames a mesh must hold still before it joins a batch.</summary>
    public const int SettleFrames = ShadowCasterCache.SettleFrames;

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, (int Version, Vector3 Min, Vector3 Max)> _bounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _still = new();
    private readonly List<MeshRenderer> _gone = new();
    private readonly Comparison<DrawItem> _byLook = (a, b) =>
    {
        int c = MaterialKey.Compare(a.Material, b.Material);
        if (c == 0) c = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.Mesh));
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };
    private int _frame;

    /// <summary>The still opaque meshes, merged.</summary>
    public StaticBatcher Batcher { get; } = new();

    /// <summary>This frame's opaque meshes drawn one by one, sorted by material and mesh.</summary>
    public List<DrawItem> Opaque { get; } = new();

    /// <summary>This frame's see-through meshes, in the scene's order.</summary>
    public List<DrawItem> Transparent { get; } = new();

    /// <summary>Sorts this frame's live renderers (hidden ones and those without mesh or material are skipped).</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers)
    {
        _frame++;
        Opaque.Clear();
        Transparent.Clear();
        _still.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.SharedMaterial;
            if (!r.Visible || r.Mesh == null || m == null) continue;
            var key = MaterialKey.Of(r, m);
            var e = Refresh(r, key);
            bool opaque = m.Color.A >= 0.99f;
            if (opaque && !e.Changed && e.Fixed && !r.Dynamic && _frame - e.Since >= SettleFrames)
            {
                _still.Add(r);
                continue;
            }
            var item = new DrawItem(r, r.Mesh, key, e.World, e.Centre, e.Radius, i);
            (opaque ? Opaque : Transparent).Add(item);
        }
        Opaque.Sort(_byLook);
        Batcher.Update(_still);
        Forget();
    }

    /// <summary>The kept placement and bounding sphere of a renderer sorted this frame.</summary>
    public bool TryGetPlacement(MeshRenderer r, out Matrix4x4 world, out Vector3 centre, out float radius)
    {
        bool found = _entries.TryGetValue(r, out var e) && e.LastSeen == _frame;
        world = e.World;
        centre = e.Centre;
        radius = e.Radius;
        return found;
    }

    private Entry Refresh(MeshRenderer r, MaterialKey key)
    {
        int tv = r.Transform.Version, mv = r.Mesh!.Version;
        bool known = _entries.TryGetValue(r, out var e);
        if (known && e.TransformVersion == tv && e.Mesh == r.Mesh && e.MeshVersion == mv && e.Material == key)
        {
            if (e.LastSeen != _frame - 1) e = e with { Changed = true };   // hidden for a while: it blinks
            e = e with { LastSeen = _frame };
            _entries[r] = e;
            return e;
        }
        var world = r.Transform.LocalToWorld;
        var (min, max) = Bounds(r.Mesh);
        var (centre, radius) = ViewFrustum.Sphere(world, min, max);
        // A mirrored placement would flip the merged triangles' facing.
        bool fixedHere = world.GetDeterminant() > 0 && r.SceneObject.GetComponentInParent<Physics.RigidBody>() == null;
        e = known
            ? e with { TransformVersion = tv, Mesh = r.Mesh, MeshVersion = mv, Material = key, World = world, Centre = centre, Radius = radius, Changed = true, Fixed = e.Fixed && fixedHere }
            : new Entry(tv, r.Mesh, mv, key, world, centre, radius, _frame, fixedHere);
        e = e with { LastSeen = _frame };
        _entries[r] = e;
        return e;
    }

    private (Vector3 Min, Vector3 Max) Bounds(Mesh mesh)
    {
        if (_bounds.TryGetValue(mesh, out var b) && b.Version == mesh.Version) return (b.Min, b.Max);
        var (min, max) = mesh.Bounds;
        _bounds[mesh] = (mesh.Version, min, max);
        return (min, max);
    }

    // Renderers unseen for a while (destroyed, pooled away) are dropped, so one that comes back starts afresh.
    private void Forget()
    {
        if (_frame % SettleFrames != 0) return;
        foreach (var (r, e) in _entries)
            if (_frame - e.LastSeen > SettleFrames) _gone.Add(r);
        foreach (var r in _gone) _entries.Remove(r);
        _gone.Clear();
        if (_bounds.Count > 4 * _entries.Count + 64) _bounds.Clear();
    }

    private readonly record struct Entry(int TransformVersion, Mesh Mesh, int MeshVersion, MaterialKey Material, Matrix4x4 World,
        Vector3 Centre, float Radius, int Since, bool Fixed)
    {
        public bool Changed { get; init; }
        public int LastSeen { get; init; }
    }
}
