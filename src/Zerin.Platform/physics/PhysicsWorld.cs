using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Zerin.Platform.Physics;

/// <summary>
/// The physics world of one engine, over Jitter2: it steps once per engine physics step (0.02 s), single-threaded
/// and deterministic (same scene, same calls, same bits), then writes body poses to transforms and delivers trigger
/// entries. Found or created with <see cref="Of"/>; the static <see cref="Physics"/> facade reaches the world of the
/// engine running on the calling thread. Engine thread only.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly World _jw;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<RigidBody> _dirtyBodies = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<IDynamicTreeProxy> _scratchProxies = new();
    private readonly ContactTracker _contacts;
    private readonly JitterCapacity? _capacity;
    private bool _flushing;
    private int _nextId;
    private float _dt = 0.02f;

    public PhysicsWorld() : this(sizeJitterUpFront: true) { }

    /// <param name="sizeJitterUpFront">Whether Jitter's collections are sized when bodies are made
    /// (<see cref="JitterCapacity"/>); off only to show that the sizing changes nothing.</param>
    internal PhysicsWorld(bool sizeJitterUpFront)
    {
        _jw = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = 1,
            AllowDeactivation = true,
        };
        _contacts = new ContactTracker(this);
        _jw.BroadPhaseFilter = _contacts;
        _jw.NarrowPhaseFilter = _contacts;
        if (sizeJitterUpFront) _capacity = new JitterCapacity(_jw);
    }

    /// <summary>The physics world of <paramref name="engine"/>, created on first use.</summary>
    public static PhysicsWorld Of(Engine engine) => engine.GetOrAddSystem(static () => new PhysicsWorld());

    /// <summary>Layer names and the layer collision matrix.</summary>
    public PhysicsLayers Layers { get; } = new();

    /// <summary>Gravity in units per second squared; (0, -9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _jw.Gravity;
        set
        {
            _jw.Gravity = value;
            float len = value.Length();
            UpAxis = len > 1e-6f ? -value / len : Vector3.UnitY;
        }
    }

    /// <summary>The direction against gravity (+Y without gravity).</summary>
    public Vector3 UpAxis { get; private set; } = Vector3.UnitY;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the world: rigid bodies and static colliders.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Length of the physics step in seconds.</summary>
    internal float StepSeconds => _dt;

    internal int NextId() => ++_nextId;

    internal ContactTracker Contacts => _contacts;

    /// <summary>Keeps a pair of colliders from touching (contacts and trigger entries), or lets them touch again.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true) => _contacts.SetIgnored(a, b, ignore);

    /// <summary>Whether <see cref="IgnoreCollision"/> keeps the pair apart.</summary>
    public bool IsIgnoringCollision(Collider a, Collider b) => _contacts.IsIgnored(a, b);

    protected internal override void OnAttached() => _dt = Engine.Time.FixedDeltaTime;

    protected internal override void Shutdown()
    {
        _bodies.Clear();
        if (!_jw.IsDisposed) _jw.Dispose();
    }

    /// <summary>
    /// Where a body launched from <paramref name="origin"/> at <paramref name="velocity"/> in the step it was created
    /// or re-enabled is after <paramref name="seconds"/> (whole steps), without drag: the world applies gravity from
    /// the second step on, so the height follows y0 + vy·t − ½·g·t·(t − dt) rather than the continuous ½·g·t².
    /// </summary>
    public Vector3 BallisticPosition(Vector3 origin, Vector3 velocity, float seconds) =>
        origin + velocity * seconds + Gravity * (0.5f * seconds * MathF.Max(0f, seconds - _dt));

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (c._body == null) MarkDirty(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (c._dirty) return;
        c._dirty = true;
        _dirtyColliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c._dirty) { c._dirty = false; _dirtyColliders.Remove(c); }
        _contacts.Forget(c);
        Detach(c, wakeAround: true, park: true);
    }

    internal void Register(RigidBody rb)
    {
        if (rb._body == null && !_dirtyBodies.Contains(rb)) _dirtyBodies.Add(rb);
    }

    internal void Unregister(RigidBody rb)
    {
        _dirtyBodies.Remove(rb);
        var b = rb._body;
        if (b == null) return;
        rb._body = null;
        WakeAround(b);
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            _contacts.Forget(c);
            c._body = null;
            c._shape = null;
            // Colliders that stay active fall back to an ancestor's body, or become static.
            if (c.IsActiveAndEnabled) MarkDirty(c);
        }
        b.Colliders.Clear();
        Park(b);
        rb._parked = b;
    }

    /// <summary>
    /// Takes a disabled rigid body's Jitter body out of the simulation but keeps it: a pooled object enabled again
    /// (a shell fired again) gets it back instead of a new one. Shapes leave the tree (and with them every contact).
    /// </summary>
    private void Park(PhysicsBody b)
    {
        var jb = b.Jb;
        RemoveAllShapes(jb);
        ShelveTiltLock(b);
        jb.MotionType = MotionType.Static;
        jb.EnableCcd = false;
        _bodies.Remove(b);
    }

    /// <summary>Removes the shapes one by one: Jitter's own ClearShapes allocates a set on every call.</summary>
    private static void RemoveAllShapes(Jitter2.Dynamics.RigidBody jb)
    {
        for (int i = jb.Shapes.Count - 1; i >= 0; i--) jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);
    }

    // Rigid bodies and colliders in the world, enabled or not: all of them may be enabled in one frame (a round's
    // tanks put back), and the lists that wait for them are sized with them rather than grown then.
    private int _rigidBodyCount;

    internal void Added(RigidBody rb)
    {
        _rigidBodyCount++;
        if (_dirtyBodies.Capacity < _rigidBodyCount) _dirtyBodies.Capacity = Math.Max(_rigidBodyCount, 2 * _dirtyBodies.Capacity);
        _capacity?.Counts(_rigidBodyCount, ColliderCount);
    }

    /// <summary>Colliders in the world, enabled or not: the most that any query can find.</summary>
    public int ColliderCount { get; private set; }

    internal void Added(Collider c)
    {
        ColliderCount++;
        if (_dirtyColliders.Capacity < ColliderCount) _dirtyColliders.Capacity = Math.Max(ColliderCount, 2 * _dirtyColliders.Capacity);
        // One tree proxy per collider: a query's scratch list can never need more.
        if (_scratchProxies.Capacity < ColliderCount) _scratchProxies.Capacity = Math.Max(ColliderCount, 2 * _scratchProxies.Capacity);
        _capacity?.Counts(_rigidBodyCount, ColliderCount);
    }

    /// <summary>A destroyed rigid body gives its kept Jitter body back to the world.</summary>
    internal void Release(RigidBody rb)
    {
        _rigidBodyCount--;
        RemoveParked(ref rb._parked);
    }

    /// <summary>A destroyed static collider gives its kept Jitter body back to the world.</summary>
    internal void Release(Collider c)
    {
        ColliderCount--;
        RemoveParked(ref c._parkedSolo);
    }

    private void RemoveParked(ref PhysicsBody? parked)
    {
        if (parked is not { } b || _jw.IsDisposed) return;
        parked = null;
        b.Removed = true;
        _jw.Remove(b.Jb);
    }

    /// <summary>
    /// Takes a collider out of its body. A static collider's own body leaves the world with it; when the collider is
    /// only disabled (<paramref name="park"/>) its Jitter body is kept, shapeless and static, for its return (a pick-up
    /// that comes back every few seconds).
    /// </summary>
    private void Detach(Collider c, bool wakeAround, bool park = false)
    {
        var b = c._body;
        if (b == null) return;
        if (c._shape != null)
        {
            if (wakeAround) WakeAround(c._shape.WorldBoundingBox, b);
            b.Jb.RemoveShape(c._shape, MassInertiaUpdateMode.Preserve);
        }
        b.Colliders.Remove(c);
        c._body = null;
        c._shape = null;
        if (!b.IsStandalone) b.ShapesDirty = true;
        else if (park && b.Solo == c && !b.Removed) ParkStandalone(b);
        else RemoveBody(b);
    }

    private void ParkStandalone(PhysicsBody b)
    {
        _sceneryVersion++;
        b.Jb.MotionType = MotionType.Static;
        _bodies.Remove(b);
        b.Solo!._parkedSolo = b;
    }

    private void RemoveBody(PhysicsBody b)
    {
        if (b.Removed) return;
        b.Removed = true;
        if (b.IsStandalone) _sceneryVersion++;
        _jw.Remove(b.Jb);
        _bodies.Remove(b);
    }

    /// <summary>Wakes the bodies resting on or against a body that leaves, so nothing floats where it was.</summary>
    private void WakeAround(PhysicsBody b)
    {
        for (int i = 0; i < b.Colliders.Count; i++)
            if (b.Colliders[i]._shape is { } s) WakeAround(s.WorldBoundingBox, b);
    }

    private void WakeAround(JBoundingBox box, PhysicsBody except)
    {
        box.Min -= new JVector(0.05f);
        box.Max += new JVector(0.05f);
        _scratchProxies.Clear();
        _jw.DynamicTree.Query(_scratchProxies, box);
        foreach (var p in _scratchProxies)
        {
            if (p is RigidBodyShape s && s.RigidBody is { } jb && jb != except.Jb && jb.MotionType == MotionType.Dynamic && !jb.IsActive)
                jb.SetActivationState(true);
        }
        _scratchProxies.Clear();
    }

    // ---- building bodies ----

    /// <summary>Places colliders and bodies that were enabled or changed since the last step. Queries and body access call it.</summary>
    internal void Flush()
    {
        if (_flushing || (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0 && !_shapesDirty)) return;
        _flushing = true;
        try
        {
            for (int i = 0; i < _dirtyBodies.Count; i++)
            {
                var rb = _dirtyBodies[i];
                if (rb._body != null || !rb.IsActiveAndEnabled) continue;
                CreateBody(rb);
                // Colliders below may have been static or part of an ancestor's body until now.
                _scratchColliders.Clear();
                rb.SceneObject.GetComponentsInChildren(_scratchColliders);
                foreach (var c in _scratchColliders) if (c.IsActiveAndEnabled) MarkDirty(c);
                _scratchColliders.Clear();
            }
            _dirtyBodies.Clear();

            for (int i = 0; i < _dirtyColliders.Count; i++)
            {
                var c = _dirtyColliders[i];
                c._dirty = false;
                if (!c.IsActiveAndEnabled) continue;
                var owner = FindOwner(c);
                var target = owner?._body;
                if (target == null)
                {
                    target = c._body != null && c._body.Solo == c ? c._body : CreateStandalone(c);
                }
                if (c._body != target)
                {
                    _contacts.Forget(c);
                    Detach(c, wakeAround: false);
                    c._body = target;
                    InsertByOrder(target.Colliders, c);
                }
                target.ShapesDirty = true;
                _shapesDirty = true;
            }
            _dirtyColliders.Clear();

            if (_shapesDirty)
            {
                _shapesDirty = false;
                for (int i = 0; i < _bodies.Count; i++)
                    if (_bodies[i].ShapesDirty) RebuildShapes(_bodies[i]);
            }
        }
        finally { _flushing = false; }
    }

    private bool _shapesDirty;
    // Bumped whenever static scenery appears, leaves, moves or changes shape: kept guard results are stale then.
    private int _sceneryVersion;

    private static void InsertByOrder(List<Collider> list, Collider c)
    {
        int at = list.Count;
        while (at > 0 && list[at - 1]._id > c._id) at--;
        list.Insert(at, c);
    }

    /// <summary>The nearest active rigid body on the collider's object or above it.</summary>
    internal static RigidBody? FindOwner(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    private void CreateBody(RigidBody rb)
    {
        var t = rb.Transform;
        var b = rb._parked;
        rb._parked = null;
        if (b == null) b = new PhysicsBody(_jw.CreateRigidBody(), rb, null, rb.SceneObject, rb._id);
        else b.ResetForReuse();
        var jb = b.Jb;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        jb.Tag = b;   // a kept body was parked static: no velocity, no queued force
        rb._body = b;
        b.SyncedVersion = t.Version;
        InsertBody(b);
        ApplySettings(b);
        ApplyMotionType(b);
        ApplyMass(b);
        b.ShapesDirty = true;
        _shapesDirty = true;
    }

    private PhysicsBody CreateStandalone(Collider c)
    {
        var b = c._parkedSolo;
        c._parkedSolo = null;
        b?.ResetForReuse();
        var jb = b?.Jb ?? _jw.CreateRigidBody();
        var t = c.Transform;
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        jb.MotionType = MotionType.Static;
        // A pair takes the larger friction: let the moving body's own value decide.
        jb.Friction = 0f;
        b ??= new PhysicsBody(jb, null, c, c.SceneObject, c._id);
        jb.Tag = b;
        InsertBody(b);
        _sceneryVersion++;
        return b;
    }

    private void InsertBody(PhysicsBody b)
    {
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Order > b.Order) at--;
        _bodies.Insert(at, b);
    }

    private void RebuildShapes(PhysicsBody b)
    {
        b.ShapesDirty = false;
        var jb = b.Jb;
        RemoveAllShapes(jb);
        if (b.IsStandalone) _sceneryVersion++;
        var t = b.Anchor.Transform;
        var pA = t.Position;
        var qA = t.Rotation;
        var qInv = Quaternion.Conjugate(qA);

        bool anySolid = false;
        foreach (var c in b.Colliders) anySolid |= !c.IsTrigger;
        float volume = 0;
        var com = Vector3.Zero;
        foreach (var c in b.Colliders)
        {
            var ct = c.Transform;
            c._scale = Vector3.Abs(ct.LossyScale);
            c._relCenter = Vector3.Transform(c.WorldCenter - pA, qInv);
            c._relRotation = Quaternion.Normalize(qInv * ct.Rotation);
            if (anySolid && c.IsTrigger) continue;
            float v = MathF.Max(c.Volume(c._scale), 1e-9f);
            volume += v;
            com += c._relCenter * v;
        }
        com = volume > 0 ? com / volume : Vector3.Zero;
        b.ComLocal = com;
        b.Scale = Vector3.Abs(t.LossyScale);

        // Pose first, shapes after: new proxies then start where the body is.
        jb.Position = pA + Vector3.Transform(com, qA);
        jb.Orientation = qA;
        b.SyncedVersion = t.Version;
        KeepTiltLockAimed(b);

        b.Thickness = float.MaxValue;
        b.HasTriggerShape = false;
        b.HasSolidShape = false;
        b.HasChildColliders = false;
        foreach (var c in b.Colliders)
        {
            var rot = Quaternion.Normalize(c._relRotation * c.PrimitiveRotation);
            var off = c._relCenter - com;
            var shape = c.ShapeFor(off, rot);
            var prim = shape is ColliderTransformedShape ts ? (RigidBodyShape)ts.OriginalShape : shape;
            c._shape = shape;
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.Thickness = MathF.Min(b.Thickness, InnerRadius(prim));
            b.HasTriggerShape |= c.IsTrigger;
            b.HasSolidShape |= !c.IsTrigger;
            b.HasChildColliders |= c.SceneObject != b.Anchor;
        }
        if (b.Owner != null) ApplyMass(b);
        _capacity?.FitBody(b);
    }

    private static float InnerRadius(RigidBodyShape prim) => prim switch
    {
        BoxShape box => 0.5f * MathF.Min(box.Size.X, MathF.Min(box.Size.Y, box.Size.Z)),
        SphereShape s => s.Radius,
        CapsuleShape cap => cap.Radius,
        _ => 0.1f,
    };

    internal void ApplyMass(PhysicsBody b)
    {
        var rb = b.Owner;
        if (rb == null) return;
        var jb = b.Jb;
        bool anySolid = false;
        foreach (var c in b.Colliders) anySolid |= !c.IsTrigger;
        var inertia = JSymmetricMatrix.Zero;
        float mass = 0;
        foreach (var c in b.Colliders)
        {
            if (c._shape == null || (anySolid && c.IsTrigger)) continue;
            c._shape.CalculateMassInertia(out var shapeInertia, out _, out float m);
            inertia = JSymmetricMatrix.Add(inertia, shapeInertia);
            mass += m;
        }
        if (mass > 1e-12f) jb.SetMassInertia(JSymmetricMatrix.Multiply(inertia, rb.Mass / mass), rb.Mass);
        else jb.SetMassInertia(rb.Mass);
        TuneTiltLock(b);
    }

    internal void ApplySettings(PhysicsBody b)
    {
        var rb = b.Owner;
        if (rb == null) return;
        var jb = b.Jb;
        jb.Damping = (1f - 1f / (1f + rb.Drag * _dt), 1f - 1f / (1f + rb.AngularDrag * _dt));
        jb.AffectedByGravity = rb.UseGravity;
        ApplyRotationLocks(b);
        jb.Friction = rb.Friction;
        jb.Restitution = rb.Restitution;
    }

    /// <summary>
    /// Two locks (a tank: no pitch, no roll) become a soft hinge to the world about the one free axis rather than
    /// Jitter's own axis lock. That lock zeroes the locked inertia, and a body that cannot tilt rests on whichever
    /// ground contact the solver meets first: all its weight, so all its friction, sits on one corner and it keeps
    /// turning about that corner, sliding as it goes, long after it was let go. Through the hinge every corner
    /// carries its share, so friction stops it as it stops a free body. One or three locks keep Jitter's lock
    /// (three allow no turning to slip into; one leaves the body free to rock onto its other contacts).
    /// </summary>
    private void ApplyRotationLocks(PhysicsBody b)
    {
        var rb = b.Owner!;
        var jb = b.Jb;
        b.LockedAxes = new Vector3(rb.LockRotationX ? 1 : 0, rb.LockRotationY ? 1 : 0, rb.LockRotationZ ? 1 : 0);
        int locked = (rb.LockRotationX ? 1 : 0) + (rb.LockRotationY ? 1 : 0) + (rb.LockRotationZ ? 1 : 0);
        var axes = MotionAxes.Linear;
        if (locked == 2)
        {
            var free = Vector3.One - b.LockedAxes;
            axes |= MotionAxes.Angular;
            if (b.TiltLock == null || b.TiltLockAxis != free)
            {
                ShelveTiltLock(b);
                b.TiltLock = TakeShelvedTiltLock(b) ?? _jw.CreateConstraint<HingeAngle>(_jw.NullBody, jb);
                b.TiltLockAxis = free;
                AimTiltLock(b);
            }
            // Turning about the locked axes that the body has now stops, as under Jitter's lock.
            var w = (Vector3)jb.AngularVelocity;
            if (jb.MotionType == MotionType.Dynamic && WithoutLockedTurn(b, w) != w) jb.AngularVelocity = WithoutLockedTurn(b, w);
        }
        else
        {
            ShelveTiltLock(b);
            if (!rb.LockRotationX) axes |= MotionAxes.AngularX;
            if (!rb.LockRotationY) axes |= MotionAxes.AngularY;
            if (!rb.LockRotationZ) axes |= MotionAxes.AngularZ;
        }
        if (jb.AllowedMotion != axes) jb.AllowedMotion = axes;
    }

    /// <summary>
    /// Switches the tilt lock off and keeps it for the body's next lock: a tank parked and enabled again each round
    /// would otherwise build a new constraint every time. Removing the body from the world removes it too.
    /// </summary>
    private static void ShelveTiltLock(PhysicsBody b)
    {
        if (b.TiltLock is not { } h) return;
        h.IsEnabled = false;
        b.ShelvedTiltLock = h;
        b.TiltLock = null;
    }

    /// <summary>The shelved tilt lock, on again and as new: no impulse left to warm-start from, as a created one.</summary>
    private static HingeAngle? TakeShelvedTiltLock(PhysicsBody b)
    {
        if (b.ShelvedTiltLock is not { } h) return null;
        b.ShelvedTiltLock = null;
        h.IsEnabled = true;
        h.ResetWarmStart();
        h.Data.Hemisphere = 0;   // the side it last measured its angle from; a created one has none yet
        return h;
    }

    /// <summary>
    /// How far the tilt lock gives, against the body's own inverse inertia about the locked axes. A rigid hinge
    /// leaves the weight on one corner again; this much give shares it and keeps a hard corner hit under about 1°.
    /// </summary>
    private const float TiltLockGive = 0.06f;

    /// <summary>Holds the body at the tilt it has now: the hinge keeps this body axis on the world's free axis.</summary>
    private void AimTiltLock(PhysicsBody b)
    {
        var h = b.TiltLock!;
        h.Initialize(b.TiltLockAxis, AngularLimit.Full);
        b.TiltLockLocal = Vector3.Transform(b.TiltLockAxis, Quaternion.Conjugate((Quaternion)b.Jb.Orientation));
        TuneTiltLock(b);
    }

    /// <summary>Scales the lock's give to the body's inertia, so a heavy body is held as firmly as a light one.</summary>
    private void TuneTiltLock(PhysicsBody b)
    {
        if (b.TiltLock is not { } h) return;
        var inv = b.Jb.InverseInertia;
        var l = b.LockedAxes;
        float invLocked = (inv.M11 * l.X + inv.M22 * l.Y + inv.M33 * l.Z) / 2f;
        h.Softness = TiltLockGive * invLocked * _dt;
    }

    /// <summary>Re-aims the tilt lock after the game put the body at a different tilt (a turn about the free axis needs nothing).</summary>
    internal void KeepTiltLockAimed(PhysicsBody b)
    {
        if (b.TiltLock == null) return;
        var local = Vector3.Transform(b.TiltLockAxis, Quaternion.Conjugate((Quaternion)b.Jb.Orientation));
        if (Vector3.DistanceSquared(local, b.TiltLockLocal) > 1e-10f) AimTiltLock(b);
    }

    /// <summary>An angular velocity with the turning about locked world axes taken out.</summary>
    internal static Vector3 WithoutLockedTurn(PhysicsBody b, Vector3 w) => w * (Vector3.One - b.LockedAxes);

    internal void ApplyMotionType(PhysicsBody b)
    {
        var jb = b.Jb;
        if (b.Owner!.IsKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.SetActivationState(true);
        }
    }

    // ---- pose helpers ----

    /// <summary>The anchor's world position for the body's current pose.</summary>
    internal static Vector3 PivotOf(PhysicsBody b) =>
        (Vector3)b.Jb.Position - Vector3.Transform(b.ComLocal, (Quaternion)b.Jb.Orientation);

    /// <summary>Teleports the body to where its transform says, now.</summary>
    internal void TakeTransform(PhysicsBody b)
    {
        var t = b.Anchor.Transform;
        var q = t.Rotation;
        b.Jb.Position = t.Position + Vector3.Transform(b.ComLocal, q);
        b.Jb.Orientation = q;
        b.SyncedVersion = t.Version;
        KeepTiltLockAimed(b);
        if (b.Jb.MotionType == MotionType.Kinematic) b.MovedKinematic = true;
        if (b.Jb.MotionType != MotionType.Static) b.Jb.SetActivationState(true);
    }

    /// <summary>Distance from a point to the nearest solid collider surface of the body; 0 inside.</summary>
    internal float DistanceToSurface(PhysicsBody b, Vector3 point)
    {
        var jb = b.Jb;
        bool anySolid = false;
        foreach (var c in b.Colliders) anySolid |= !c.IsTrigger;
        var support = SupportPrimitives.CreatePoint();
        JVector p = point;
        float best = float.MaxValue;
        bool any = false;
        foreach (var c in b.Colliders)
        {
            if (c._shape is not { } s || (anySolid && c.IsTrigger)) continue;
            any = true;
            if (!NarrowPhase.Distance(in support, in s, JQuaternion.Identity, jb.Orientation, p, jb.Position,
                    out _, out _, out _, out float d))
                return 0f;
            if (d < best) best = d;
        }
        return any ? MathF.Max(0f, best) : Vector3.Distance(point, jb.Position);
    }
}
