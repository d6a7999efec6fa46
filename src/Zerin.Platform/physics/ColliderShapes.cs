using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Zerin.Platform.Physics;

/// <summary>A Jitter shape that knows the collider it stands for, so tree hits and contact pairs lead back to it.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

// Sealed classes with a plain field: the broad-phase filter runs for every candidate pair of every step, and an
// exact type test plus a field read is cheaper there than an interface cast and call.
internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public readonly Collider Owner = collider;
    public Collider Collider => Owner;
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public readonly Collider Owner = collider;
    public Collider Collider => Owner;
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public readonly Collider Owner = collider;
    public Collider Collider => Owner;
}

/// <summary>A primitive placed off the body's centre of mass or turned against the body.</summary>
internal sealed class ColliderTransformedShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IColliderShape
{
    public readonly Collider Owner = collider;
    public Collider Collider => Owner;
}
