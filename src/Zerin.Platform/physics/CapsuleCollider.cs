using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zerin.Platform.Physics;

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>
/// A capsule collider: <see cref="Height"/> from tip to tip (caps included) along <see cref="Direction"/>, of
/// <see cref="Radius"/>. A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; GeometryChanged(); }
    }

    /// <summary>Length from tip to tip in local units.</summary>
    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; GeometryChanged(); }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set { if (_direction == value) return; _direction = value; GeometryChanged(); }
    }

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var (r, half) = Dimensions(t.LossyScale);
            var axis = Vector3.Transform(AxisVector, t.Rotation) * half;
            var c = WorldCenter;
            var ext = Vector3.Abs(axis) + new Vector3(r);
            return Bounds.FromCenterExtents(c, ext);
        }
    }

    private Vector3 AxisVector => _direction switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };

    /// <summary>Scaled radius and half length of the straight part.</summary>
    private (float Radius, float HalfSegment) Dimensions(Vector3 scale)
    {
        var s = Abs(scale);
        float along = _direction switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
        float across = _direction switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Max(1e-3f, MathF.Abs(_radius) * across);
        float h = MathF.Abs(_height) * along;
        return (r, MathF.Max(0f, h * 0.5f - r));
    }

    internal override Quaternion PrimitiveRotation => _direction switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var (r, half) = Dimensions(scale);
        return new ColliderCapsuleShape(this, r, 2f * half);
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, half) = Dimensions(scale);
        return MathF.PI * r * r * (2f * half) + 4f / 3f * MathF.PI * r * r * r;
    }
}
