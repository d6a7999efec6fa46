using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zerin.Platform.Physics;

// Queries over the static scenery only (solid colliders that belong to no rigid body): the navigation grid bakes from them.
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre? _staticRayPre;

    private bool IsStaticSolid(IDynamicTreeProxy proxy) =>
        Collider.Of(proxy) is { } c && c._body is { IsStandalone: true } b && b.Jb.MotionType == MotionType.Static
        && !c.IsTrigger && (_qMask & (1 << c.SceneObject.Layer)) != 0;

    /// <summary>World bounds of the static solid colliders on <paramref name="layerMask"/>; none when there are none.</summary>
    internal Bounds? StaticBounds(int layerMask)
    {
        Flush();
        Bounds? all = null;
        foreach (var b in _bodies)
        {
            if (!b.IsStandalone || b.Jb.MotionType != MotionType.Static) continue;
            var c = b.Solo!;
            if (c.IsTrigger || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            var cb = c.Bounds;
            all = all is { } a ? a.Encapsulate(cb) : cb;
        }
        return all;
    }

    /// <summary>Distance along a ray to the first static solid collider, or none.</summary>
    internal bool StaticRaycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out float distance)
    {
        _qMask = layerMask;
        _staticRayPre ??= IsStaticSolid;
        bool ok = _jw.DynamicTree.RayCast(origin, direction, maxDistance, _staticRayPre, null, out _, out _, out distance);
        return ok;
    }

    /// <summary>Whether an upright cylinder overlaps a static solid collider.</summary>
    internal bool StaticOverlapCylinder(Vector3 center, float radius, float halfHeight, int layerMask)
    {
        _qMask = layerMask;
        JVector c = center;
        var half = new JVector(radius, halfHeight, radius);
        var box = new JBoundingBox(c - half, c + half);
        _scratchProxies.Clear();
        _jw.DynamicTree.Query(_scratchProxies, box);
        var cyl = SupportPrimitives.CreateCylinder(radius, halfHeight);
        bool hit = false;
        for (int i = 0; i < _scratchProxies.Count && !hit; i++)
        {
            var p = _scratchProxies[i];
            if (!IsStaticSolid(p)) continue;
            var shape = (RigidBodyShape)p;
            var jb = shape.RigidBody;
            hit = NarrowPhase.Overlap(in cyl, in shape, JQuaternion.Identity, jb.Orientation, c, jb.Position);
        }
        _scratchProxies.Clear();
        return hit;
    }
}
