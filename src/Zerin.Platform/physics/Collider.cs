using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zerin.Platform.Physics;

/// <summary>
/// A shape of the physics world on a scene object. The colliders of an object tree below one rigid body form one
/// compound body; a collider with no rigid body above it is static, and follows its transform (as a kinematic body)
/// when that moves. A trigger collider reports entries (<see cref="ITriggerEnterHandler"/>) and never pushes.
/// The layer is the scene object's <see cref="SceneObject.Layer"/>. An inactive or disabled collider is out of the
/// physics world; it comes back where its object stands when enabled again. Engine thread only.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    internal PhysicsWorld _world = null!;
    internal int _id;                       // creation order in its world: pair keys and result order
    internal PhysicsBody? _body;            // the body it is a shape of, while registered
    internal PhysicsBody? _parkedSolo;      // its own static body, kept while disabled, taken back on enable
    internal RigidBodyShape? _shape;
    internal bool _dirty;                   // waiting in the world's list for (re)placement
    internal Vector3 _relCenter;            // centre and rotation in the body's frame (before the centre-of-mass shift)
    internal Quaternion _relRotation = Quaternion.Identity;
    internal Vector3 _scale = Vector3.One;  // lossy scale the shape was built with
    private int _geometryVersion;
    private RigidBodyShape? _cachedShape;   // the last shape built, reused while nothing it was built from changed
    private int _cachedVersion;
    private Vector3 _cachedScale, _cachedOffset;
    private Quaternion _cachedRotation;

    /// <summary>A trigger reports entries and is passed through by bodies and, unless asked, by queries.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; GeometryChanged(); }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with it).</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; GeometryChanged(); }
    }

    /// <summary>The layer of the collider's scene object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider is part of, or none for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get { _world?.Flush(); return _body?.Owner; }
    }

    /// <summary>Whether the collider takes part in the physics world now.</summary>
    public bool IsInWorld => _body != null || (_dirty && IsActiveAndEnabled);

    /// <summary>World-space axis-aligned bounds of the shape, from the object's current placement.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The shape in its own frame: sizes already multiplied by <paramref name="scale"/>; tagged with this collider.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Rotation of the primitive inside the collider's frame (a capsule along X or Z).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>Volume in cubic units at <paramref name="scale"/>: the weight of this shape in its body's centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    protected internal override void Awake()
    {
        _world = PhysicsWorld.Of(Engine);
        _id = _world.NextId();
        _world.Added(this);
    }

    protected internal override void OnEnable() => _world.Register(this);

    protected internal override void OnDisable() => _world.Unregister(this);

    protected internal override void OnDestroy() => _world.Release(this);

    /// <summary>Size, centre or trigger flag changed: the shape is rebuilt before the next step or query.</summary>
    protected void GeometryChanged()
    {
        _geometryVersion++;
        if (_world != null && IsActiveAndEnabled) _world.MarkDirty(this);
    }

    /// <summary>
    /// The shape for this collider at <see cref="_scale"/>, placed at <paramref name="offset"/> and turned by
    /// <paramref name="rotation"/> in its body; the previous one when it is free and was built the same (a pooled
    /// object enabled again), else a new one.
    /// </summary>
    internal RigidBodyShape ShapeFor(Vector3 offset, Quaternion rotation)
    {
        // A pooled shell comes back turned another way: its centre then lands a rounding error off the body's, so a
        // bare shape is matched as bare, not by the exact offset.
        bool bare = offset.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1f - 1e-6f;
        if (_cachedShape is { RigidBody: null } cached && _cachedVersion == _geometryVersion && _cachedScale == _scale
            && (bare ? cached is not ColliderTransformedShape : _cachedOffset == offset && _cachedRotation == rotation))
            return cached;
        var prim = CreatePrimitive(_scale);
        _cachedShape = bare
            ? prim
            : new ColliderTransformedShape(this, prim, offset, Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rotation));
        _cachedVersion = _geometryVersion;
        _cachedScale = _scale;
        _cachedOffset = offset;
        _cachedRotation = rotation;
        return _cachedShape;
    }

    internal Vector3 WorldCenter => Transform.TransformPoint(_center);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    /// <summary>The collider that a proxy of the Jitter tree stands for, or none.</summary>
    internal static Collider? Of(Jitter2.Collision.IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderBoxShape s => s.Owner,
        ColliderSphereShape s => s.Owner,
        ColliderTransformedShape s => s.Owner,
        ColliderCapsuleShape s => s.Owner,
        _ => null,
    };
}
