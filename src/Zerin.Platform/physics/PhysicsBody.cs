using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Zerin.Platform.Physics;

/// <summary>
/// One body of the Jitter world and what it stands for: a <see cref="RigidBody"/> with the colliders below it, or a
/// single collider that belongs to no rigid body (static, kinematic while its transform moves).
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(JRigidBody jb, RigidBody? owner, Collider? solo, SceneObject anchor, int order)
    {
        Jb = jb;
        Owner = owner;
        Solo = solo;
        Anchor = anchor;
        Order = order;
    }

    public readonly JRigidBody Jb;
    public readonly RigidBody? Owner;
    public readonly Collider? Solo;
    /// <summary>The object whose transform the body drives or follows.</summary>
    public readonly SceneObject Anchor;
    /// <summary>Creation order; bodies are walked in it.</summary>
    public readonly int Order;
    public readonly List<Collider> Colliders = new(1);

    /// <summary>Centre of mass in the anchor's frame: the Jitter body sits there.</summary>
    public Vector3 ComLocal;
    /// <summary>Transform version after the last sync: any other version means the game moved the object.</summary>
    public int SyncedVersion = int.MinValue;
    public bool ShapesDirty = true;
    /// <summary>Smallest inner half-thickness over the shapes: how far a step may move before it is swept.</summary>
    public float Thickness = float.MaxValue;
    public bool HasTriggerShape;
    public bool HasSolidShape;
    /// <summary>Some collider sits on an object below the anchor: its placement is checked every step.</summary>
    public bool HasChildColliders;
    public int SizedSolidShapes;      // most solid shapes it had, and most shapes of all while it had a solid one:
    public int SizedShapes;           // Jitter's collections are sized for them
    public bool Removed;

    // per step
    public Vector3 StepStart;
    public Vector3 StepPivot;
    public bool MovedKinematic;
    public int StillSteps;
    public bool HasMove;
    public Vector3 MoveTarget;
    public bool HasMoveRotation;
    public Quaternion MoveRotationTarget = Quaternion.Identity;
    public bool MovedThisStep;
    public bool FollowTarget;         // a standalone collider being carried by its transform this step
    public Vector3 FollowPosition;
    public Quaternion FollowRotation = Quaternion.Identity;
    /// <summary>Keeps the body turning about one world axis only (two rotation locks); see <c>ApplySettings</c>.</summary>
    public HingeAngle? TiltLock;
    /// <summary>A tilt lock switched off while the body is parked or unlocked, kept to be switched on again.</summary>
    public HingeAngle? ShelvedTiltLock;
    /// <summary>The world axis the body may turn about while <see cref="TiltLock"/> holds.</summary>
    public Vector3 TiltLockAxis;
    /// <summary>That axis in the body's frame when the lock was aimed; a teleport that tilts the body re-aims it.</summary>
    public Vector3 TiltLockLocal;
    /// <summary>World axes the body must not turn about (1 = locked), as X, Y, Z.</summary>
    public Vector3 LockedAxes;
    public Vector3 Scale = Vector3.One;

    // guard against scenery: a box around the body and what static scenery it holds, valid for one scenery version
    public JBoundingBox GuardRegion;
    public int GuardVersion = -1;
    public bool GuardDown;
    public bool GuardBlocked;
    public float GuardGroundTop;
    /// <summary>The static shapes in <see cref="GuardRegion"/>: the guard sweeps against these alone.</summary>
    public NearShape[] Near = [];
    public int NearCount;

    public bool IsStandalone => Owner == null;

    /// <summary>Forgets what the body did before it was parked: it comes back as a fresh one.</summary>
    public void ResetForReuse()
    {
        SyncedVersion = int.MinValue;
        ShapesDirty = true;
        StepStart = StepPivot = Vector3.Zero;
        MovedKinematic = HasMove = HasMoveRotation = MovedThisStep = FollowTarget = false;
        StillSteps = 0;
        GuardVersion = -1;
        Array.Clear(Near, 0, NearCount);
        NearCount = 0;
    }
}

/// <summary>A static shape near a body, with what its guard sweep needs of it.</summary>
internal struct NearShape
{
    public RigidBodyShape Shape;
    public Collider Collider;
    public JBoundingBox Bounds;
    public bool IsBox;
    public OrientedBox Box;
}
