using System.Numerics;

namespace Zerin.Platform.Physics;

/// <summary>
/// The first thing a ray or sphere cast met. <see cref="SceneObject"/> is the object that carries the hit
/// collider's rigid body, or the collider's own object when it belongs to no rigid body.
/// </summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body the collider belongs to, or none for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public SceneObject SceneObject => Collider.AttachedRigidBody?.SceneObject ?? Collider.SceneObject;

    public Transform Transform => SceneObject.Transform;
}
