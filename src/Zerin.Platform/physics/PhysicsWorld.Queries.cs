using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zerin.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private int _qMask;
    private bool _qTriggers;
    private SceneObject? _qIgnore;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPost;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider within <paramref name="radius"/> of
    /// <paramref name="center"/> (exact shapes, not boxes) on the layers of <paramref name="layerMask"/>, in creation
    /// order; returns the count. Allocation-free once the list has room. A negative or NaN radius finds nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = PhysicsLayers.AllLayers,
        QueryTriggers triggers = QueryTriggers.Ignore)
    {
        results.Clear();
        if (!(radius >= 0)) return 0;
        Flush();
        var half = new JVector(radius);
        JVector c = center;
        var box = new JBoundingBox(c - half, c + half);
        _scratchProxies.Clear();
        _jw.DynamicTree.Query(_scratchProxies, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        for (int i = 0; i < _scratchProxies.Count; i++)
        {
            var p = _scratchProxies[i];
            if (Collider.Of(p) is not { } col || col._body is not { } b) continue;
            if (!Accepts(col, layerMask, triggers == QueryTriggers.Collide, null)) continue;
            var shape = (RigidBodyShape)p;
            if (NarrowPhase.Overlap(in sphere, in shape, JQuaternion.Identity, b.Jb.Orientation, c, b.Jb.Position))
                results.Add(col);
        }
        _scratchProxies.Clear();
        SortByCreation(results);
        return results.Count;
    }

    /// <summary>Insertion sort by creation order: results are short, and List.Sort with a comparer allocates a delegate.</summary>
    private static void SortByCreation(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            while (j >= 0 && list[j]._id > c._id) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but zero) up to
    /// <paramref name="maxDistance"/> units (infinite by default) and reports the first collider it enters. Colliders
    /// the ray starts inside are passed through, as are the colliders of <paramref name="ignore"/> and its descendants.
    /// The normal is the surface normal at the hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, SceneObject? ignore = null)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0)) return false;
        Flush();
        var dir = direction / len;
        SetQuery(layerMask, triggers, ignore);
        _rayPre ??= proxy => Collider.Of(proxy) is { } c && Accepts(c, _qMask, _qTriggers, _qIgnore);
        _rayPost ??= static r => r.Lambda > 0f;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? _jw.DynamicTree.RayCast(origin, dir, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _jw.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        _qIgnore = null;
        if (!ok || Collider.Of(proxy) is not { } col) return false;
        hit = new RaycastHit(col, origin + dir * lambda, Vector3.Normalize(normal), lambda);
        return true;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// up to <paramref name="maxDistance"/> units (infinite by default) and reports the first collider it touches:
    /// the point on that collider, its surface normal, and the distance the sphere's centre travelled. Colliders
    /// the sphere overlaps at the start are passed through, as are the colliders of <paramref name="ignore"/> and its
    /// descendants (a caster leaves itself out this way).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, SceneObject? ignore = null)
    {
        if (!(radius > 0)) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, ignore);
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0)) return false;
        Flush();
        JVector dir = direction / len;
        JVector o = origin;
        SetQuery(layerMask, triggers, ignore);
        _sweepPre ??= proxy => Collider.Of(proxy) is { } c && Accepts(c, _qMask, _qTriggers, _qIgnore);
        _sweepPost ??= static r => r.Lambda > 0f;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? _jw.DynamicTree.SweepCastSphere(radius, o, dir, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : _jw.DynamicTree.SweepCastSphere(radius, o, dir, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        _qIgnore = null;
        if (!ok || Collider.Of(proxy) is not { } col) return false;
        // Jitter's sweep normal points from the sphere into the target; callers want the surface normal.
        var n = -(Vector3)normal;
        float nl = n.Length();
        hit = new RaycastHit(col, pointB, nl > 1e-9f ? n / nl : Vector3.Zero, lambda);
        return true;
    }

    private void SetQuery(int mask, QueryTriggers triggers, SceneObject? ignore)
    {
        _qMask = mask;
        _qTriggers = triggers == QueryTriggers.Collide;
        _qIgnore = ignore;
    }

    private static bool Accepts(Collider c, int mask, bool triggers, SceneObject? ignore)
    {
        if ((mask & (1 << c.SceneObject.Layer)) == 0) return false;
        if (c.IsTrigger && !triggers) return false;
        if (ignore != null)
        {
            for (var o = c.SceneObject; o != null; o = o.Parent)
                if (o == ignore) return false;
        }
        return true;
    }
}
