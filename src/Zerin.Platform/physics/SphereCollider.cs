/*
 * Derives a sphere's bounds, physics shape and volume from one world-space radius, so the three
 * agree for the same scale.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zerin.Platform.Physics;

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        // Setting the same value again returns early, so GeometryChanged runs only when the radius
        // differs.
        set { if (_radius == value) return; _radius = value; GeometryChanged(); }
    }

    public override Bounds Bounds
    {
        get
        {
            float r = ScaledRadius(Transform.LossyScale);
            return Bounds.FromCenterExtents(WorldCenter, new Vector3(r));
        }
    }

    /// <summary>
    /// Signs are dropped and the result is at least 0.001, so a zero radius or scale still gives a
    /// positive size. Radius 0.5 at scale (1, -3, 2) gives 0.5 × 3 = 1.5.
    /// </summary>
    private float ScaledRadius(Vector3 scale) => MathF.Max(1e-3f, MathF.Abs(_radius) * MaxComponent(Abs(scale)));

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new ColliderSphereShape(this, ScaledRadius(scale));

    internal override float Volume(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }
}
