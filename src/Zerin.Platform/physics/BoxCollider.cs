using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Zerin.Platform.Physics;

/// <summary>A box collider: <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>, in the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local units (scaled with the object). Negative values count as positive.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; GeometryChanged(); }
    }

    /// <summary>World-space bounds of the (possibly turned) box.</summary>
    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var half = Abs(_size * t.LossyScale) * 0.5f;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
            var ext = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return Bounds.FromCenterExtents(WorldCenter, ext);
        }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var s = Vector3.Max(Abs(_size * scale), new Vector3(1e-3f));
        return new ColliderBoxShape(this, s);
    }

    internal override float Volume(Vector3 scale)
    {
        var s = Abs(_size * scale);
        return s.X * s.Y * s.Z;
    }
}
