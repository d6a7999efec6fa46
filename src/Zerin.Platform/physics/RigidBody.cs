using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Zerin.Platform.Physics;

/// <summary>
/// Makes its object (and the colliders below it) a moving body of the physics world. The body's pose is written to
/// the transform after every physics step; a transform moved by the game is taken over before the next step
/// (a teleport). Velocities are in units per second (angular: radians per second, world axes). A kinematic body
/// ignores forces and gravity and moves only by <see cref="MovePosition"/>/<see cref="MoveRotation"/> or its
/// transform; it passes through static colliders. Engine thread only. A deactivated body leaves the physics world
/// and comes back at rest where its object stands.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _lockX, _lockY, _lockZ;
    private float _friction = 0.4f;
    private float _restitution;

    internal PhysicsWorld _world = null!;
    internal PhysicsBody? _body;
    internal PhysicsBody? _parked;          // the body kept while disabled, taken back on enable
    internal int _id;

    /// <summary>Mass in kilograms; inertia follows the shape of the solid colliders. Values ≤ 0 are raised to 1e-4.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); if (Body is { } b) _world.ApplyMass(b); }
    }

    /// <summary>Linear drag per second: each step multiplies the velocity by 1 / (1 + drag·dt). 0 keeps it (the default).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); if (Body is { } b) _world.ApplySettings(b); }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/>; 0.05 by default.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); if (Body is { } b) _world.ApplySettings(b); }
    }

    /// <summary>Whether the world's gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is { } b) _world.ApplySettings(b); }
    }

    /// <summary>
    /// A kinematic body is moved by the game only; switching it on stops the body, switching it off lets it fall
    /// and collide again from where it stands. May change at any time.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body is { } b) _world.ApplyMotionType(b);
        }
    }

    /// <summary>Locks turning about the world X axis (a tank that never pitches).</summary>
    public bool LockRotationX { get => _lockX; set { _lockX = value; if (Body is { } b) _world.ApplySettings(b); } }
    /// <summary>Locks turning about the world Y axis.</summary>
    public bool LockRotationY { get => _lockY; set { _lockY = value; if (Body is { } b) _world.ApplySettings(b); } }
    /// <summary>Locks turning about the world Z axis (a tank that never rolls).</summary>
    public bool LockRotationZ { get => _lockZ; set { _lockZ = value; if (Body is { } b) _world.ApplySettings(b); } }

    /// <summary>Friction coefficient (0.4 by default); a pair uses the larger of its two bodies' values.</summary>
    public float Friction { get => _friction; set { _friction = MathF.Max(0f, value); if (Body is { } b) _world.ApplySettings(b); } }

    /// <summary>Bounciness 0 to 1 (0 by default); a pair uses the larger value.</summary>
    public float Restitution { get => _restitution; set { _restitution = Math.Clamp(value, 0f, 1f); if (Body is { } b) _world.ApplySettings(b); } }

    /// <summary>Linear velocity in units per second. Writing wakes the body; a kinematic body keeps no velocity of its own.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? (Vector3)b.Jb.Velocity : Vector3.Zero;
        set
        {
            if (Body is not { } b || b.Jb.MotionType != MotionType.Dynamic) return;
            b.Jb.Velocity = value;
            b.Jb.SetActivationState(true);
        }
    }

    /// <summary>
    /// Angular velocity in radians per second about world axes. A write drops the turning about locked axes; under two
    /// locks contacts may still leave a trace of it for a step (the lock is a stiff spring there, see the README).
    /// </summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? (Vector3)b.Jb.AngularVelocity : Vector3.Zero;
        set
        {
            if (Body is not { } b || b.Jb.MotionType != MotionType.Dynamic) return;
            b.Jb.AngularVelocity = PhysicsWorld.WithoutLockedTurn(b, value);
            b.Jb.SetActivationState(true);
        }
    }

    /// <summary>
    /// World position of the object (its pivot): the body's pose, or the transform when the game moved that since the
    /// last step. Writing teleports the body at once, without a sweep.
    /// </summary>
    public Vector3 Position
    {
        get => Body is { } b && b.SyncedVersion == Transform.Version ? PhysicsWorld.PivotOf(b) : Transform.Position;
        set
        {
            Transform.Position = value;
            if (Body is { } b) _world.TakeTransform(b);
        }
    }

    /// <summary>World rotation of the object. Writing turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Body is { } b && b.SyncedVersion == Transform.Version ? (Quaternion)b.Jb.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Body is { } b) _world.TakeTransform(b);
        }
    }

    /// <summary>World centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body is { } b ? (Vector3)b.Jb.Position : Transform.Position;

    /// <summary>True while the body rests and the world does not simulate it. Any write or force wakes it.</summary>
    public bool IsSleeping => Body is { } b && b.Jb.MotionType != MotionType.Static && !b.Jb.IsActive;

    /// <summary>Wakes a sleeping body from the next step on.</summary>
    public void WakeUp() => Body?.Jb.SetActivationState(true);

    /// <summary>
    /// Moves the body so that it reaches <paramref name="position"/> at the end of the next physics step, by velocity,
    /// so it still collides and stops at walls. A dynamic body keeps falling meanwhile and keeps no sideways velocity
    /// from the move afterwards. The last call before a step wins.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (Body is not { } b) { Transform.Position = position; return; }
        b.HasMove = true;
        b.MoveTarget = position;
        b.Jb.SetActivationState(true);
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step, by angular velocity.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body is not { } b) { Transform.Rotation = rotation; return; }
        b.HasMoveRotation = true;
        b.MoveRotationTarget = Quaternion.Normalize(rotation);
        b.Jb.SetActivationState(true);
    }

    /// <summary>Adds a force at the centre of mass. Kinematic bodies ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || b.Jb.MotionType != MotionType.Dynamic) return;
        JVector impulse = mode switch
        {
            ForceMode.Force => force * _world.StepSeconds,
            ForceMode.Acceleration => force * (_world.StepSeconds * _mass),
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
        b.Jb.ApplyImpulse(impulse, true);
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="center"/>. The strength falls off linearly with the
    /// distance from the centre to the nearest point of the body's colliders, from full at the surface (or inside) to
    /// zero at <paramref name="radius"/> and beyond. The push points from the centre, lowered by
    /// <paramref name="upwardsModifier"/> units, to the centre of mass. Kinematic bodies and a radius ≤ 0 do nothing.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || b.Jb.MotionType != MotionType.Dynamic || !(radius > 0)) return;
        float d = _world.DistanceToSurface(b, center);
        if (d >= radius) return;
        var from = center - _world.UpAxis * upwardsModifier;
        var dir = (Vector3)b.Jb.Position - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : _world.UpAxis;
        AddForce(dir * (force * (1f - d / radius)), mode);
    }

    /// <summary>The world's body for this component, built if it is waiting; none while inactive.</summary>
    internal PhysicsBody? Body
    {
        get
        {
            // Colliders added after the body (a template adds them one by one) join it here.
            _world.Flush();
            return _body;
        }
    }

    protected internal override void Awake()
    {
        _world = PhysicsWorld.Of(Engine);
        _id = _world.NextId();
        _world.Added(this);
    }

    protected internal override void OnEnable() => _world.Register(this);

    protected internal override void OnDisable() => _world.Unregister(this);

    protected internal override void OnDestroy() => _world.Release(this);
}
