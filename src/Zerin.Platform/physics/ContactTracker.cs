using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zerin.Platform.Physics;

/// <summary>
/// The layer matrix and ignored pairs (Jitter's broad-phase filter), and trigger entries: trigger pairs are taken out
/// of the narrow phase (no push), recorded per step, and an entry is a pair seen this step that was not open before.
/// A pair whose two bodies the engine did not test this step (asleep, or static and still) stays open, so a parked
/// body is not "left" and entered again. Entries are delivered after the step, sorted by collider creation order.
/// </summary>
internal sealed class ContactTracker : IBroadPhaseFilter, INarrowPhaseFilter
{
    private struct Pair
    {
        public Collider A, B;   // A has the lower id
        public long Seen;
    }

    private readonly PhysicsWorld _world;
    // Sized for a busy arena up front: growing them later would allocate inside a physics step.
    private readonly Dictionary<long, Pair> _pairs = new(512);
    private readonly HashSet<long> _ignored = new();
    private readonly List<long> _entered = new(128);
    private readonly List<long> _stale = new(128);
    private long _step;
    private bool _dispatching;

    public ContactTracker(PhysicsWorld world) => _world = world;

    public int OpenPairCount => _pairs.Count;

    private static long Key(Collider a, Collider b) =>
        a._id < b._id ? ((long)a._id << 32) | (uint)b._id : ((long)b._id << 32) | (uint)a._id;

    public bool Allowed(Collider a, Collider b)
    {
        if (!_world.Layers.Collides(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        return _ignored.Count == 0 || !_ignored.Contains(Key(a, b));
    }

    public void SetIgnored(Collider a, Collider b, bool ignore)
    {
        if (a == b) return;
        if (ignore) _ignored.Add(Key(a, b)); else _ignored.Remove(Key(a, b));
    }

    public bool IsIgnored(Collider a, Collider b) => _ignored.Contains(Key(a, b));

    public bool HasPair(Collider a, Collider b) => _pairs.ContainsKey(Key(a, b));

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Pairs Jitter drops right after this filter anyway (both asleep, or no dynamic body) need no layer look-up.
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb)
        {
            ref var da = ref sa.RigidBody.Data;
            ref var db = ref sb.RigidBody.Data;
            if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic))
                return true;
        }
        if (Collider.Of(proxyA) is not { } a || Collider.Of(proxyB) is not { } b) return true;
        return Allowed(a, b);
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB,
        ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // Most pairs are solid against solid: the body's flag answers that without finding the colliders.
        if (shapeA.RigidBody.Tag is PhysicsBody { HasTriggerShape: false } && shapeB.RigidBody.Tag is PhysicsBody { HasTriggerShape: false })
            return true;
        if (Collider.Of(shapeA) is not { } ca || Collider.Of(shapeB) is not { } cb) return true;
        if (!ca.IsTrigger && !cb.IsTrigger) return true;
        // Continuous detection also reports pairs that are only about to meet (negative penetration): not yet an entry.
        if (penetration >= 0f) Touch(ca, cb);
        return false;
    }

    /// <summary>Records that the pair overlaps in this step.</summary>
    public void Touch(Collider a, Collider b)
    {
        long key = Key(a, b);
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        if (!exists)
        {
            if (a._id < b._id) { p.A = a; p.B = b; } else { p.A = b; p.B = a; }
            _entered.Add(key);
        }
        p.Seen = _step;
    }

    /// <summary>Before the world steps: pairs the engine will not test keep their state.</summary>
    public void BeginStep()
    {
        _step++;
        foreach (var key in _pairs.Keys)
        {
            ref var p = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, key);
            if (!Tested(p.A._body) && !Tested(p.B._body)) p.Seen = _step;
        }
    }

    private static bool Tested(PhysicsBody? b)
    {
        if (b == null) return false;
        var jb = b.Jb;
        return (jb.MotionType == MotionType.Dynamic && jb.IsActive) || b.MovedKinematic;
    }

    /// <summary>After the step: close pairs that were not seen, then deliver the new ones in a fixed order.</summary>
    public void EndStep()
    {
        foreach (var kv in _pairs)
            if (kv.Value.Seen != _step) _stale.Add(kv.Key);
        foreach (var key in _stale) _pairs.Remove(key);
        _stale.Clear();

        if (_entered.Count == 0) return;
        _entered.Sort();
        _dispatching = true;
        try
        {
            for (int i = 0; i < _entered.Count; i++)
            {
                long key = _entered[i];
                if (!_pairs.TryGetValue(key, out var p)) continue;
                Deliver(p.A, p.B);
                Deliver(p.B, p.A);
            }
        }
        finally
        {
            _dispatching = false;
            _entered.Clear();
        }
    }

    /// <summary>Drops every open pair of a collider that leaves the world: coming back is a new entry.</summary>
    public void Forget(Collider c)
    {
        if (_pairs.Count == 0) return;
        int id = c._id;
        foreach (var key in _pairs.Keys)
            if ((int)(key >> 32) == id || (int)key == id) _stale.Add(key);
        foreach (var key in _stale) _pairs.Remove(key);
        _stale.Clear();
        if (_dispatching) return;
        int w = 0;
        for (int r = 0; r < _entered.Count; r++)
        {
            long k = _entered[r];
            if ((int)(k >> 32) != id && (int)k != id) _entered[w++] = k;
        }
        _entered.RemoveRange(w, _entered.Count - w);
    }

    /// <summary>Tells the components of <paramref name="self"/>'s object, and of its rigid body's object, about <paramref name="other"/>.</summary>
    private void Deliver(Collider self, Collider other)
    {
        if (!self.IsActiveAndEnabled || !other.IsActiveAndEnabled) return;
        var own = self.SceneObject;
        Notify(own, self, other);
        var bodyObject = self._body?.Owner?.SceneObject;
        if (bodyObject != null && bodyObject != own && self.IsActiveAndEnabled && other.IsActiveAndEnabled)
            Notify(bodyObject, self, other);
    }

    private void Notify(SceneObject target, Collider self, Collider other)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerEnterHandler handler || !comps[i].IsActiveAndEnabled) continue;
            if (!other.IsActiveAndEnabled) return;
            try { handler.OnTriggerEnter(other); }
            catch (Exception e) { _world.Engine.Log.Error($"{comps[i]} failed in OnTriggerEnter: {e}"); }
        }
    }
}
