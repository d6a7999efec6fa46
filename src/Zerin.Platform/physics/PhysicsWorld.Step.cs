using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zerin.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private const int MaxSweepHits = 4;
    private const float GuardThreshold = 0.02f;
    private const float GuardDepth = 0.01f;   // how far the body may reach into the face: a real contact forms
    private readonly SweepHit[] _sweepHits = new SweepHit[16];
    private int _sweepHitCount;
    private Collider? _sweepCollider;
    private PhysicsBody? _sweepBody;

    private struct SweepHit
    {
        public Collider Self, Other;
        public float Lambda;
        public bool Blocks;
    }

    /// <summary>One physics step: take moved transforms, step Jitter, sweep fast bodies, write poses, deliver entries.</summary>
    protected internal override void OnFixedStep(float dt) => Simulate(dt);

    /// <summary>Stopwatch ticks spent in <see cref="Simulate"/> since the world was made; for benchmarks.</summary>
    public long StepTicks { get; private set; }

    /// <summary>Stopwatch ticks of those spent in Jitter's own step; the rest is this layer's work.</summary>
    public long JitterStepTicks { get; private set; }

    /// <summary>
    /// Runs one physics step of <paramref name="dt"/> seconds now. The engine calls it once per physics step; call it
    /// yourself only from tools and benchmarks that drive a world without engine frames (never from a component,
    /// which would step the world twice).
    /// </summary>
    public void Simulate(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        _dt = dt;
        Flush();
        DetectStructuralChanges();
        Flush();
        // Once per step, not per flush: a scene built with a query between each body is sized once.
        _capacity?.Fit();
        PrepareBodies(dt);
        _contacts.BeginStep();
        long j0 = Stopwatch.GetTimestamp();
        _jw.Step(dt, false);
        JitterStepTicks += Stopwatch.GetTimestamp() - j0;
        FinishMoves();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Owner != null && b.Jb.MotionType != MotionType.Static && b.Colliders.Count > 0) SweepIfFast(b);
        }
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].MovedKinematic) KinematicOverlaps(_bodies[i]);
        WritePoses();
        StepCount++;
        _contacts.EndStep();
        StepTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Finds colliders that were re-parented, rescaled or moved inside their body since the last step.</summary>
    private void DetectStructuralChanges()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var t = b.Anchor.Transform;
            if (b.IsStandalone)
            {
                if (t.Version == b.SyncedVersion) continue;
                var c = b.Solo!;
                if (FindOwner(c) != null || Vector3.Abs(t.LossyScale) != b.Scale) MarkDirty(c);
                continue;
            }
            if (t.Version != b.SyncedVersion && Vector3.Abs(t.LossyScale) != b.Scale) { b.ShapesDirty = true; _shapesDirty = true; }
            if (!b.HasChildColliders) continue;
            var pA = t.Position;
            var qInv = Quaternion.Conjugate(t.Rotation);
            foreach (var c in b.Colliders)
            {
                if (c.SceneObject == b.Anchor) continue;
                var ct = c.Transform;
                if (FindOwner(c) != b.Owner) { MarkDirty(c); continue; }
                var rel = Vector3.Transform(c.WorldCenter - pA, qInv);
                var relRot = qInv * ct.Rotation;
                if (Vector3.DistanceSquared(rel, c._relCenter) > 1e-8f
                    || MathF.Abs(Quaternion.Dot(relRot, c._relRotation)) < 1f - 1e-6f
                    || Vector3.Abs(ct.LossyScale) != c._scale)
                {
                    b.ShapesDirty = true;
                    _shapesDirty = true;
                }
            }
        }
    }

    private void PrepareBodies(float dt)
    {
        float inv = 1f / dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.Jb;
            var t = b.Anchor.Transform;
            b.MovedKinematic = false;
            if (b.IsStandalone)
            {
                if (t.Version != b.SyncedVersion)
                {
                    // A static collider whose transform moved is carried along by velocity, so it pushes what it meets.
                    var q = t.Rotation;
                    b.FollowPosition = t.Position + Vector3.Transform(b.ComLocal, q);
                    b.FollowRotation = q;
                    b.FollowTarget = true;
                    if (b.HasSolidShape) _sceneryVersion++;   // shapes kept near bodies hold its old pose
                    b.SyncedVersion = t.Version;
                    b.StillSteps = 0;
                    if (jb.MotionType != MotionType.Kinematic) jb.MotionType = MotionType.Kinematic;
                    jb.Velocity = (b.FollowPosition - (Vector3)jb.Position) * inv;
                    jb.AngularVelocity = AngularVelocityBetween(jb.Orientation, q, dt);
                    b.MovedKinematic = true;
                }
                else if (jb.MotionType == MotionType.Kinematic && ++b.StillSteps >= 2)
                {
                    jb.MotionType = MotionType.Static;
                }
                b.StepStart = jb.Position;
                continue;
            }

            if (t.Version != b.SyncedVersion) TakeTransform(b);
            bool kinematic = jb.MotionType == MotionType.Kinematic;
            b.StepPivot = PivotOf(b);
            if (b.HasMove)
            {
                var pivot = PivotOf(b);
                var v = (b.MoveTarget - pivot) * inv;
                if (kinematic) jb.Velocity = v;
                else
                {
                    // Sideways the move replaces the velocity for this step; along gravity the body keeps falling.
                    var up = UpAxis;
                    jb.Velocity = v + up * Vector3.Dot(up, jb.Velocity);
                }
                if (kinematic) b.MovedKinematic = true;
            }
            if (b.HasMoveRotation)
            {
                jb.AngularVelocity = WithoutLockedTurn(b, AngularVelocityBetween(jb.Orientation, b.MoveRotationTarget, dt));
                if (kinematic) b.MovedKinematic = true;
            }
            if (!kinematic)
            {
                // Jitter makes a contact only once shapes overlap, so a solid body moving more than a couple of
                // centimetres per step sinks that far into a wall (a tank at 13 u/s: a third of a unit) before it is
                // pushed out. A sweep against the static scenery trims the velocity so the body stops at the face.
                // A body faster than its own thickness also gets Jitter's continuous detection (for moving targets).
                // Trigger shapes are swept after the step instead.
                float travel = b.HasSolidShape ? ((Vector3)jb.Velocity).Length() * dt : 0f;
                if (travel > GuardThreshold && SceneryWithinReach(b, dt)) GuardAgainstScenery(b, dt);
                bool fast = travel > b.Thickness;
                if (jb.EnableCcd != fast) jb.EnableCcd = fast;
            }
            b.StepStart = jb.Position;
        }
    }

    /// <summary>
    /// Trims the velocity of a solid body so that in this step it reaches static scenery ahead by no more than
    /// <see cref="GuardDepth"/>: enough for Jitter to make the contact that then holds it, not enough to sink in.
    /// It sweeps against the static shapes kept near the body (<see cref="SceneryWithinReach"/>), box against box
    /// by separating axes, anything else through Jitter's narrow phase.
    /// </summary>
    private void GuardAgainstScenery(PhysicsBody b, float dt)
    {
        var jb = b.Jb;
        Vector3 v = jb.Velocity;
        float speed = v.Length();
        var near = b.Near;
        int count = b.NearCount;
        var orientation = jb.Orientation;
        var colliders = b.Colliders;
        for (int ci = 0; ci < colliders.Count; ci++)
        {
            var c = colliders[ci];
            if (c._shape is not { } shape || c.IsTrigger) continue;
            if (speed < 1e-6f) break;
            var dir = v / speed;
            // Ground it stands on is no wall ahead (unless it is heading down into it).
            float ground = v.Y > -0.2f * speed ? shape.WorldBoundingBox.Min.Y + 0.02f : float.NegativeInfinity;
            // Start a little behind the body, so a face it already presses into is still found ahead.
            float back = b.Thickness;
            float length = back + speed * dt + GuardDepth;
            JVector from = (Vector3)jb.Position - dir * back;
            bool isBox = OrientedBox.TryOf(shape, orientation, from, out var self);
            shape.CalculateBoundingBox(orientation, from, out var swept);
            JVector ahead = dir * length;
            swept = JBoundingBox.CreateMerged(swept, new JBoundingBox(swept.Min + ahead, swept.Max + ahead));

            float best = float.MaxValue;
            var into = Vector3.Zero;
            for (int k = 0; k < count; k++)
            {
                ref var other = ref near[k];
                if (!(other.Bounds.Max.Y > ground) || !Overlaps(other.Bounds, swept) || !_contacts.Allowed(c, other.Collider)) continue;
                Vector3 normal;
                float lambda;
                if (isBox && other.IsBox)
                {
                    if (!BoxSweep.Cast(self, other.Box, dir, length, out normal, out lambda)) continue;
                }
                else
                {
                    var os = other.Shape;
                    ref var od = ref os.RigidBody.Data;
                    JVector jdir = dir;
                    if (!NarrowPhase.Sweep(in shape, in os, orientation, od.Orientation, from, od.Position, jdir, JVector.Zero,
                            out _, out _, out var jn, out lambda) || lambda > length)
                        continue;
                    normal = jn;
                }
                // Scenery the body already touches (the floor under a driving tank) or only grazes is the solver's business.
                if (!(lambda > 0f) || Vector3.Dot(normal, dir) <= 0.1f * normal.Length() || lambda >= best) continue;
                best = lambda;
                into = normal;
            }
            if (best == float.MaxValue) continue;
            // The normal points from the body into the obstacle.
            into = Vector3.Normalize(into);
            float approach = Vector3.Dot(v, into);
            if (approach <= 0f) continue;
            float allowed = MathF.Max(0f, (best - back) * Vector3.Dot(dir, into) + GuardDepth) / dt;
            if (approach > allowed)
            {
                v -= into * (approach - allowed);
                speed = v.Length();
            }
        }
        jb.Velocity = v;
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
        && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>How far around a body the scenery is looked up at once; a body stays that long without a new look.</summary>
    private const float GuardMargin = 1.5f;

    /// <summary>
    /// Whether the guard sweep could meet anything this step. Static scenery near a body is looked up once for a box
    /// around it and kept (with each shape's box) until the body leaves the box or scenery changes: a tank in the
    /// open sweeps nothing. Kept verdicts are exact (they never skip a sweep the guard would stop at).
    /// </summary>
    private bool SceneryWithinReach(PhysicsBody b, float dt)
    {
        var jb = b.Jb;
        Vector3 v = jb.Velocity;
        float speed = v.Length();
        bool down = !(v.Y > -0.2f * speed);
        // Everything the sweep covers: the shapes grown by the reach of the sweep, back and ahead.
        float reach = MathF.Max(b.Thickness, speed * dt + GuardDepth);
        var need = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        float bottom = float.MaxValue;
        var colliders = b.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c._shape is not { } shape || c.IsTrigger) continue;
            shape.CalculateBoundingBox(jb.Orientation, jb.Position, out var box);
            JBoundingBox.CreateMerged(need, box, out need);
            bottom = MathF.Min(bottom, shape.WorldBoundingBox.Min.Y);
        }
        if (bottom == float.MaxValue) return false;
        need.Min -= new JVector(reach);
        need.Max += new JVector(reach);
        if (b.GuardVersion != _sceneryVersion || b.GuardDown != down || b.GuardRegion.Contains(need) != JBoundingBox.ContainmentType.Contains)
        {
            b.GuardRegion = new JBoundingBox(need.Min - new JVector(GuardMargin), need.Max + new JVector(GuardMargin));
            b.GuardVersion = _sceneryVersion;
            b.GuardDown = down;
            Array.Clear(b.Near, 0, b.NearCount);
            b.NearCount = 0;
            var sink = new ScenerySink(b, down ? float.NegativeInfinity : bottom + 0.02f);
            _jw.DynamicTree.Query(ref sink, b.GuardRegion);
            b.GuardBlocked = sink.Blocked;
            b.GuardGroundTop = sink.GroundTop;
        }
        // Ground the body stood above when looked up may be ahead once it is lower.
        return b.GuardBlocked || b.GuardGroundTop > bottom + 0.02f;
    }

    /// <summary>
    /// Keeps the static solid shapes in a box, and sorts them into ground below the body (the sweep passes it) and
    /// the rest.
    /// </summary>
    private struct ScenerySink(PhysicsBody body, float ground) : ISink<IDynamicTreeProxy>
    {
        public bool Blocked;
        public float GroundTop = float.NegativeInfinity;

        public void Add(in IDynamicTreeProxy item)
        {
            if (item is not RigidBodyShape shape || Collider.Of(item) is not { IsTrigger: false } other
                || other._body is not { IsStandalone: true } ob || ob == body)
                return;
            if (body.NearCount == body.Near.Length) Array.Resize(ref body.Near, Math.Max(8, body.Near.Length * 2));
            ref var n = ref body.Near[body.NearCount++];
            var jb = ob.Jb;
            n.Shape = shape;
            n.Collider = other;
            n.Bounds = item.WorldBoundingBox;
            n.IsBox = OrientedBox.TryOf(shape, jb.Orientation, jb.Position, out n.Box);
            float top = item.WorldBoundingBox.Max.Y;
            if (top > ground) Blocked = true;
            else GroundTop = MathF.Max(GroundTop, top);
        }
    }

    private void FinishMoves()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b.Jb;
            if (b.FollowTarget)
            {
                b.FollowTarget = false;
                if (b.HasSolidShape) _sceneryVersion++;
                jb.Position = b.FollowPosition;
                jb.Orientation = b.FollowRotation;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                continue;
            }
            if (!b.HasMove && !b.HasMoveRotation) continue;
            b.MovedThisStep = true;
            if (jb.MotionType == MotionType.Kinematic)
            {
                // Land exactly on the target, turned about the pivot as the game asked.
                var q = b.HasMoveRotation ? b.MoveRotationTarget : (Quaternion)jb.Orientation;
                var pivot = b.HasMove ? b.MoveTarget : b.StepPivot;
                jb.Orientation = q;
                KeepTiltLockAimed(b);
                jb.Position = pivot + Vector3.Transform(b.ComLocal, q);
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            else
            {
                // A move leaves no sideways velocity behind: the body stops where the move ended.
                if (b.HasMove) { var up = UpAxis; jb.Velocity = up * Vector3.Dot(up, jb.Velocity); }
                if (b.HasMoveRotation) jb.AngularVelocity = JVector.Zero;
            }
            b.HasMove = false;
            b.HasMoveRotation = false;
        }
    }

    private static JVector AngularVelocityBetween(JQuaternion from, Quaternion to, float dt)
    {
        var q = Quaternion.Normalize(to * Quaternion.Conjugate((Quaternion)from));
        if (q.W < 0) q = -q;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
        if (s < 1e-7f) return JVector.Zero;
        float angle = 2f * MathF.Atan2(s, q.W);
        var axis = new Vector3(q.X, q.Y, q.Z) / s;
        return axis * (angle / dt);
    }

    private void WritePoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Owner == null) continue;
            var jb = b.Jb;
            if (jb.MotionType == MotionType.Static) continue;
            // A kinematic body that only followed its transform must not write back: it would undo its parent's move.
            if (jb.MotionType == MotionType.Kinematic ? !b.MovedThisStep : !jb.IsActive && !b.MovedThisStep) continue;
            b.MovedThisStep = false;
            var q = (Quaternion)jb.Orientation;
            var t = b.Anchor.Transform;
            t.SetPositionAndRotation((Vector3)jb.Position - Vector3.Transform(b.ComLocal, q), q);
            b.SyncedVersion = t.Version;
        }
    }

    // ---- sweeps of fast bodies ----

    /// <summary>
    /// A body that moved further than half its thinnest extent in this step is swept from where it started: a trigger
    /// shape reports what it crossed, and stops at the first solid collider it met (so it is found at the wall, not
    /// past it). Solid-against-solid pairs are left to Jitter's continuous detection. A box query over the path
    /// finds what to test (most fast bodies fly through open space), and each of those is swept on its own.
    /// </summary>
    private void SweepIfFast(PhysicsBody b)
    {
        var jb = b.Jb;
        var p0 = b.StepStart;
        var d = (Vector3)jb.Position - p0;
        float dist = d.Length();
        if (dist <= b.Thickness || dist < 1e-6f) return;
        var dir = d / dist;
        _sweepHitCount = 0;
        _sweepBody = b;
        JVector origin = p0, jdir = dir;
        var ori = jb.Orientation;
        var colliders = b.Colliders;
        for (int ci = 0; ci < colliders.Count; ci++)
        {
            var c = colliders[ci];
            if (c._shape is not { } shape) continue;
            _sweepCollider = c;
            shape.CalculateBoundingBox(ori, jb.Position, out var box);
            JVector back = d;
            box = JBoundingBox.CreateMerged(box, new JBoundingBox(box.Min - back, box.Max - back));
            var sink = new CandidateSink(this);
            _jw.DynamicTree.Query(ref sink, box);
            if (_candidateCount == 0) continue;
            int first = _sweepHitCount;

            // Spheres and boxes meet boxes analytically; anything else goes through Jitter's support-function sweep.
            bool selfBox = OrientedBox.TryOf(shape, ori, origin, out var selfAsBox);
            bool selfSphere = SphereOf(shape, ori, origin, out var sphereCenter, out float sphereRadius);
            for (int k = 0; k < _candidateCount; k++)
            {
                var os = _candidates[k];
                _candidates[k] = null!;
                ref var od = ref os.RigidBody.Data;
                float lambda;
                var outcome = BoxSweep.Outcome.Unsure;
                if ((selfBox || selfSphere) && OrientedBox.TryOf(os, od.Orientation, od.Position, out var otherBox))
                {
                    if (selfSphere) outcome = BoxSweep.CastSphere(sphereCenter, sphereRadius, dir, dist, otherBox, out _, out lambda);
                    else outcome = BoxSweep.Cast(selfAsBox, otherBox, dir, dist, out _, out lambda) ? BoxSweep.Outcome.Hit : BoxSweep.Outcome.Miss;
                }
                else lambda = 0f;
                if (outcome == BoxSweep.Outcome.Miss) continue;
                if (outcome == BoxSweep.Outcome.Unsure
                    && (!NarrowPhase.Sweep(in shape, in os, ori, od.Orientation, origin, od.Position, jdir, JVector.Zero,
                        out _, out _, out _, out lambda) || lambda > dist))
                    continue;
                // Touching at the start: the narrow phase has that pair.
                if (!(lambda > 1e-5f)) continue;
                var other = Collider.Of(os)!;
                if (_contacts.HasPair(c, other)) continue;
                InsertHit(first, new SweepHit { Self = c, Other = other, Lambda = lambda, Blocks = c.IsTrigger && !other.IsTrigger });
            }
            _candidateCount = 0;
            // What lies beyond the first solid face a trigger met was never reached.
            int keep = Math.Min(_sweepHitCount - first, MaxSweepHits);
            for (int i = 0; i < keep; i++)
                if (_sweepHits[first + i].Blocks) { keep = i + 1; break; }
            for (int i = first + keep; i < _sweepHitCount; i++) _sweepHits[i] = default;
            _sweepHitCount = first + keep;
        }
        _sweepCollider = null;
        _sweepBody = null;
        if (_sweepHitCount == 0) return;

        float stop = float.MaxValue;
        for (int i = 0; i < _sweepHitCount; i++) if (_sweepHits[i].Blocks) stop = MathF.Min(stop, _sweepHits[i].Lambda);
        for (int i = 0; i < _sweepHitCount; i++)
        {
            ref var h = ref _sweepHits[i];
            if (h.Lambda <= stop) _contacts.Touch(h.Self, h.Other);
            h = default;
        }
        _sweepHitCount = 0;
        if (stop < float.MaxValue && jb.MotionType == MotionType.Dynamic)
        {
            jb.Position = p0 + dir * stop;
            b.MovedThisStep = true;
        }
    }

    /// <summary>Centre and radius of one of our sphere shapes (plain, or placed off the body's centre) at a body pose.</summary>
    private static bool SphereOf(RigidBodyShape shape, in JQuaternion orientation, in JVector position, out Vector3 center, out float radius)
    {
        if (shape is ColliderSphereShape plain)
        {
            center = position;
            radius = plain.Radius;
            return true;
        }
        if (shape is ColliderTransformedShape { OriginalShape: SphereShape inner } placed)
        {
            center = position + JVector.Transform(placed.Translation, orientation);
            radius = inner.Radius;
            return true;
        }
        center = default;
        radius = 0f;
        return false;
    }

    /// <summary>Adds a hit of one collider's sweep, nearest first; a full table drops the farthest.</summary>
    private void InsertHit(int first, SweepHit hit)
    {
        if (_sweepHitCount == _sweepHits.Length)
        {
            // Only this collider's own hits (from first on) may make room.
            if (_sweepHitCount - 1 < first || hit.Lambda >= _sweepHits[_sweepHitCount - 1].Lambda) return;
            _sweepHitCount--;
        }
        int at = _sweepHitCount++;
        while (at > first && _sweepHits[at - 1].Lambda > hit.Lambda)
        {
            _sweepHits[at] = _sweepHits[at - 1];
            at--;
        }
        _sweepHits[at] = hit;
    }

    private RigidBodyShape[] _candidates = new RigidBodyShape[16];
    private int _candidateCount;

    /// <summary>Collects what a fast body's sweep tests: shapes of other bodies that a trigger may report.</summary>
    private struct CandidateSink(PhysicsWorld world) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is not RigidBodyShape shape || !world.StepSweepPre(item)) return;
            if (world._candidateCount == world._candidates.Length) Array.Resize(ref world._candidates, world._candidates.Length * 2);
            world._candidates[world._candidateCount++] = shape;
        }
    }

    private bool StepSweepPre(IDynamicTreeProxy proxy)
    {
        if (Collider.Of(proxy) is not { } other || other._body == _sweepBody || other._body == null) return false;
        var self = _sweepCollider!;
        if (!self.IsTrigger && !other.IsTrigger) return false;
        return _contacts.Allowed(self, other);
    }

    // ---- kinematic movers against static and kinematic colliders (Jitter skips pairs without a dynamic body) ----

    private void KinematicOverlaps(PhysicsBody b)
    {
        var jb = b.Jb;
        foreach (var c in b.Colliders)
        {
            if (c._shape is not { } shape) continue;
            shape.CalculateBoundingBox(jb.Orientation, jb.Position, out var box);
            _scratchProxies.Clear();
            _jw.DynamicTree.Query(_scratchProxies, box);
            for (int i = 0; i < _scratchProxies.Count; i++)
            {
                var p = _scratchProxies[i];
                if (Collider.Of(p) is not { } other || other._body is not { } ob || ob == b) continue;
                if (ob.Jb.MotionType == MotionType.Dynamic) continue;
                if (!c.IsTrigger && !other.IsTrigger) continue;
                if (!_contacts.Allowed(c, other)) continue;
                var os = (RigidBodyShape)p;
                if (NarrowPhase.Overlap(in shape, in os, jb.Orientation, ob.Jb.Orientation, jb.Position, ob.Jb.Position))
                    _contacts.Touch(c, other);
            }
        }
        _scratchProxies.Clear();
    }
}
